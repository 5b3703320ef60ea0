namespace Clawfall.Engine.Settings;

/// <summary>
/// The choices of the settings panel, kept in the game's settings file beside the level counter. Each has a
/// default that is how the game behaved before the player chose anything. Reads go to the store every time (it
/// is the one truth); a write stores the value and tells <see cref="Changed"/> which key changed, so that the
/// window, the renderer and the sound can apply it at once.
/// </summary>
public static class PlayerSettings
{
    public const string MusicVolume = "MusicVolume";
    public const string EffectsVolume = "EffectsVolume";
    public const string Vibration = "Vibration";
    public const string FullScreen = "FullScreen";
    public const string ShadowQuality = "ShadowQuality";
    public const string ScreenShake = "ScreenShake";

    public const string ShadowHigh = "high";
    public const string ShadowLow = "low";

    /// <summary>Raised after a setting was written, with its key (the listeners of the current game).</summary>
    public static event Action<string>? Changed
    {
        add => Listeners.Changed += value;
        // A listener may let go after its game has ended (nothing is left to take it from then).
        remove { if (Runtime.CurrentOrNull is { } runtime) runtime.Local<ChangeListeners>().Changed -= value; }
    }

    sealed class ChangeListeners
    {
        public Action<string>? Changed;
    }

    static ChangeListeners Listeners => Runtime.Current.Local<ChangeListeners>();

    static SettingsStore Store => Runtime.Current.Settings;

    /// <summary>A volume, 0 … 100 (100 when unset; a value out of range is clamped).</summary>
    public static int Volume(string key) => Math.Clamp(Store.GetInt(key, 100), 0, 100);

    public static bool VibrationOn => Store.GetInt(Vibration, 1) != 0;
    public static bool FullScreenOn => Store.GetInt(FullScreen, 0) != 0;
    public static bool ScreenShakeOn => Store.GetInt(ScreenShake, 1) != 0;

    /// <summary>"high" or "low"; anything else reads as "high".</summary>
    public static string Shadows => Store.GetString(ShadowQuality, ShadowHigh) == ShadowLow ? ShadowLow : ShadowHigh;

    public static void SetVolume(string key, int value) => Write(key, () => Store.SetInt(key, Math.Clamp(value, 0, 100)));

    public static void SetSwitch(string key, bool on) => Write(key, () => Store.SetInt(key, on ? 1 : 0));

    public static void SetShadows(string quality) => Write(ShadowQuality, () => Store.SetString(ShadowQuality, quality == ShadowLow ? ShadowLow : ShadowHigh));

    static void Write(string key, Action store)
    {
        store();
        Listeners.Changed?.Invoke(key);
    }
}
