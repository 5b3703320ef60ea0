using Clawfall.Engine.Settings;

namespace Clawfall.Game.Flow;

/// <summary>
/// The end card's bookkeeping: whether the player has seen it ("EndingShown" in the settings, so that it comes
/// once), whether the level just won earns it (the first real win of the last level), and the time played
/// ("PlayedSeconds": the seconds spent in levels, pauses and watched playbacks left out).
/// </summary>
public static class Ending
{
    public const string ShownKey = "EndingShown";
    public const string PlayedKey = "PlayedSeconds";

    static ref double Unsaved => ref GameState.Current.UnsavedPlayTime;

    /// <summary>Set by the win of the last level on the real progression when the card has never been shown.</summary>
    public static bool Due { get => GameState.Current.EndingDue; private set => GameState.Current.EndingDue = value; }

    public static bool Shown => PersistentSettings.GetInt(ShownKey, 0) != 0;

    /// <summary>Notes a win: the last level, played for real, earns the card the first time.</summary>
    internal static void NoteWin()
    {
        Due = !Replays.Playback.IsActive && LevelSetting.PickedLevel is null
              && LevelSetting.Level.Value == LevelSetting.MaxLevel && !Shown;
    }

    /// <summary>A new round: only its own win can earn the card.</summary>
    internal static void Clear() => Due = false;

    /// <summary>The player has read the card and goes on: it will not come again.</summary>
    internal static void MarkShown()
    {
        Due = false;
        PersistentSettings.SetInt(ShownKey, 1);
        SavePlayTime();
    }

    /// <summary>Adds real seconds spent playing a level (not while paused, not while watching a playback).</summary>
    internal static void AddPlayTime(float seconds)
    {
        if (!Replays.Playback.IsActive && seconds > 0f) Unsaved += seconds;
    }

    /// <summary>Every second played so far, the ones not yet stored included.</summary>
    public static int PlayedSeconds => (int)Math.Min(int.MaxValue, Math.Max(0, PersistentSettings.GetInt(PlayedKey, 0)) + Unsaved);

    /// <summary>Stores the time played (at the end of a round and when a level is left: not every frame).</summary>
    internal static void SavePlayTime()
    {
        if (Unsaved < 1.0) return;
        int total = PlayedSeconds;
        Unsaved -= Math.Floor(Unsaved);
        PersistentSettings.SetInt(PlayedKey, total);
    }

    /// <summary>"1 h 05 min", "12 min 30 s", "45 s".</summary>
    public static string Format(int seconds)
    {
        seconds = Math.Max(0, seconds);
        int h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        if (h > 0) return $"{h} h {m:00} min";
        if (m > 0) return $"{m} min {s:00} s";
        return $"{s} s";
    }
}
