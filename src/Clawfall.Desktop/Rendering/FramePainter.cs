using Clawfall.Desktop.Window;
using Clawfall.Engine;
using Clawfall.Engine.Content;

namespace Clawfall.Desktop.Rendering;

/// <summary>
/// Paints a runtime's scene and UI into the window's viewport (and its side bars in a wide window) and shows it.
/// The meshes it uploads and the fonts and pictures it loads stay with it, so the painter that drew the launcher's
/// rehearsal draws the player's first level with all of that already in place.
/// </summary>
internal sealed class FramePainter : IDisposable
{
    readonly SceneRenderer _renderer;
    readonly UiCommandDrawer _ui;

    public FramePainter(ContentStore content)
    {
        _renderer = new SceneRenderer();
        _ui = new UiCommandDrawer(content);
    }

    /// <summary>The player's "low" shadow quality (a smaller shadow map).</summary>
    public bool LowShadows { get => _renderer.LowShadows; set => _renderer.LowShadows = value; }

    /// <summary>Whether the UI canvases are painted over the scene.</summary>
    public bool DrawUi { get; set; } = true;

    /// <summary>
    /// Paints the current state of <paramref name="runtime"/>; shows it when <paramref name="present"/> (else the
    /// picture stays in the viewport, unseen, until the next frame paints over it); saves it when asked.
    /// </summary>
    public void Paint(Runtime runtime, GameWindow window, bool present = true, string? screenshot = null)
    {
        Engine.UI.Screen.SetSize(window.ViewportWidth, window.ViewportHeight);
        _renderer.Prepare(runtime);
        if (window.HasSides)
        {
            window.BeginSides();
            _renderer.Draw(window.SidesWidth, window.SidesHeight);
            window.EndViewport(sides: true);
        }
        window.BeginViewport();
        _renderer.Draw(window.ViewportWidth, window.ViewportHeight);
        if (DrawUi) _ui.Draw(runtime.Ui.BuildDrawList());
        window.EndViewport();
        if (present) window.Present(screenshot);
    }

    public void Dispose()
    {
        _ui.Dispose();
        _renderer.Dispose();
    }
}
