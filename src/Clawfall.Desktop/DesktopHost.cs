using Clawfall.Desktop.Gamepads;
using Clawfall.Desktop.Rendering;
using Clawfall.Desktop.Window;
using Clawfall.Engine;
using Clawfall.Engine.Hosting;
using Clawfall.Engine.Settings;
using Raylib_cs;

namespace Clawfall.Desktop;

/// <summary>
/// Runs the game in the window: each frame feeds the mouse and keys to the game, runs the game's frame on
/// Raylib's frame time, lets the devices follow, then draws the scene and the UI into the viewport and shows it.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    readonly Runtime _runtime;
    readonly GameWindow _window;
    readonly FramePainter _painter;
    readonly bool _ownsPainter;
    readonly RaylibGamepads _gamepads;

    /// <param name="painter">The painter to draw with (the one the launcher's rehearsal warmed up; the caller keeps
    /// it); a painter of the host's own when null.</param>
    public DesktopHost(Runtime runtime, GameWindow window, FramePainter? painter = null)
    {
        _runtime = runtime;
        _window = window;
        _ownsPainter = painter is null;
        _painter = painter ?? new FramePainter(runtime.Content);
        runtime.Input.Gamepad.Device = _gamepads = new RaylibGamepads();
        ApplySettings();
        PlayerSettings.Changed += OnSettingChanged;
    }

    /// <summary>The player's window and picture settings, as stored.</summary>
    void ApplySettings()
    {
        GameWindow.SetFullscreen(PlayerSettings.FullScreenOn);
        _painter.LowShadows = PlayerSettings.Shadows == PlayerSettings.ShadowLow;
    }

    void OnSettingChanged(string key)
    {
        if (key is PlayerSettings.FullScreen or PlayerSettings.ShadowQuality) ApplySettings();
    }

    /// <summary>The sound device and the like; each is disposed with the host.</summary>
    public List<IDesktopDevice> Devices { get; } = [];

    /// <summary>Whether the UI canvases are painted over the scene.</summary>
    public bool DrawUi { get => _painter.DrawUi; set => _painter.DrawUi = value; }

    /// <summary>Runs before every game frame, after the player's input was read (the autoplay bot).</summary>
    public Action<float>? BeforeFrame { get; set; }

    /// <summary>When set, every frame lasts exactly this long in game time instead of the measured frame time.</summary>
    public float? FixedFrameTime { get; init; }

    public long FramesRun { get; private set; }

    /// <summary>
    /// Runs frames until the window is closed (or the player quits from the pause menu), or until <paramref name="frames"/> frames or
    /// <paramref name="seconds"/> of game time have run, or <paramref name="until"/> says so; the last frame is saved to
    /// <paramref name="screenshot"/>.
    /// </summary>
    public void Run(int? frames = null, double? seconds = null, string? screenshot = null, Func<bool>? until = null)
    {
        while (!_window.CloseRequested && !_runtime.QuitRequested && until?.Invoke() != true)
        {
            bool last = (frames is { } n && FramesRun + 1 >= n) ||
                        (seconds is { } s && _runtime.Clock.Time + (FixedFrameTime ?? HeadlessHost.DefaultFrameTime) >= s - 1e-6);
            RunFrame(last ? screenshot : null);
            if (last) break;
        }
    }

    /// <summary>One frame: input, the game, the devices, then the picture.</summary>
    public void RunFrame(string? screenshot = null)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            // The window's own key: the settings follow it, so that the panel's switch shows the truth.
            GameWindow.ToggleFullscreen();
            PlayerSettings.SetSwitch(PlayerSettings.FullScreen, GameWindow.IsFullscreen);
        }
        Engine.UI.Screen.SetSize(_window.ViewportWidth, _window.ViewportHeight);
        DesktopInput.Feed(_runtime.Input, _window);
        float dt = FixedFrameTime ?? GameWindow.FrameTime;
        BeforeFrame?.Invoke(dt);
        _runtime.Frame(dt);
        foreach (var device in Devices) device.Frame(_runtime, dt);
        Draw(screenshot);
        FramesRun++;
    }

    /// <summary>Draws the current state of the scene and UI without running a game frame.</summary>
    public void Draw(string? screenshot = null) => _painter.Paint(_runtime, _window, present: true, screenshot);

    public void Dispose()
    {
        PlayerSettings.Changed -= OnSettingChanged;
        _runtime.Input.Gamepad.Device = null;
        _gamepads.Dispose();
        foreach (var device in Devices) device.Dispose();
        Devices.Clear();
        if (_ownsPainter) _painter.Dispose();
    }
}
