using System.Numerics;
using Raylib_cs;

namespace Clawfall.Desktop.Window;

/// <summary>
/// The desktop window: portrait 540 x 960 at first, resizable, with the game's 9:16 viewport scaled to fit. The game
/// draws into the viewport's render texture, which is kept at the viewport's size in window pixels, so that the
/// picture stays sharp at any window size. In a window wider than 9:16 the scene is drawn a second time, wider and
/// at half resolution, into the side bars (the play, its UI and its input stay in the 9:16 picture); in a taller one
/// the bars above and below stay black.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>"Clawfall 0.9.0": the name and the version of this build.</summary>
    public static string Title => Clawfall.Engine.Hosting.ProductInfo.NameAndVersion;

    RenderTexture2D _viewport;
    Rectangle _placement;
    // The scene as seen across the whole of a window wider than the picture, drawn at half the window's size; it
    // fills the side bars with the backdrop and the floor running on. Not made while the picture fills the width.
    RenderTexture2D _sides;

    GameWindow() { }

    /// <summary>
    /// Opens the window, or gives the reason it cannot (no display to open it on, no OpenGL 3.3) without touching
    /// the native window system when there is plainly nothing to open it on.
    /// </summary>
    /// <param name="hidden">Open it unseen (it draws all the same); <see cref="Show"/> shows it.</param>
    public static GameWindow? TryOpen(bool throttle, out string problem, string? iconPath = null, bool hidden = false)
    {
        problem = "";
        if (DisplayProbe.Problem() is { } missing)
        {
            problem = $"{missing}; run with --headless, or under a virtual screen (xvfb-run)";
            return null;
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (throttle) flags |= ConfigFlags.VSyncHint;
            if (hidden) flags |= ConfigFlags.HiddenWindow;
            Raylib.SetConfigFlags(flags);
            WindowStart.InitWindow(DefaultWidth, DefaultHeight, Title);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = $"the window library could not be loaded ({ex.Message}); run with --headless";
            return null;
        }
        if (!Raylib.IsWindowReady())
        {
            problem = "the window could not be opened on this display (is the display reachable, with OpenGL 3.3?); run with --headless";
            return null;
        }
        Raylib.SetWindowMinSize(DefaultWidth / 4, DefaultHeight / 4);
        if (iconPath is not null) SetIcon(iconPath);
        Raylib.SetTargetFPS(throttle ? 60 : 0);
        // Esc opens the pause menu; closing the window is what quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        var window = new GameWindow();
        window.FitViewport();
        return window;
    }

    // The icon is a nicety: a missing or unreadable picture leaves the window manager's default.
    static void SetIcon(string path)
    {
        if (!File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0) return;
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Shows a window that was opened hidden.</summary>
    public static void Show()
    {
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    public int ViewportWidth => _viewport.Texture.Width;
    public int ViewportHeight => _viewport.Texture.Height;

    /// <summary>The seconds the last frame took, as Raylib measured them.</summary>
    public static float FrameTime => Raylib.GetFrameTime();

    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Puts the window in full screen (borderless, the size of the monitor) or back in its frame.</summary>
    public static void SetFullscreen(bool on)
    {
        if (IsFullscreen != on) ToggleFullscreen();
    }

    /// <summary>A point in window pixels as viewport pixels (y down); outside the viewport it lies off its edges.</summary>
    public Vector2 ToViewport(Vector2 window)
    {
        if (_placement.Width <= 0 || _placement.Height <= 0) return Vector2.Zero;
        return new Vector2((window.X - _placement.X) * ViewportWidth / _placement.Width,
            (window.Y - _placement.Y) * ViewportHeight / _placement.Height);
    }

    /// <summary>The largest 9:16 rectangle that fits the window, centred in it.</summary>
    public static (int X, int Y, int Width, int Height) Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return (0, 0, 0, 0);
        int width = windowWidth, height = windowHeight;
        if ((long)windowWidth * 16 > (long)windowHeight * 9) width = Math.Max(1, (int)MathF.Round(windowHeight * 9f / 16f));
        else height = Math.Max(1, (int)MathF.Round(windowWidth * 16f / 9f));
        return ((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    void FitViewport()
    {
        var (x, y, width, height) = Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _placement = new Rectangle(x, y, width, height);
        if (width <= 0 || height <= 0) return;
        if (_viewport.Id != 0 && _viewport.Texture.Width == width && _viewport.Texture.Height == height) return;
        if (_viewport.Id != 0) Raylib.UnloadRenderTexture(_viewport);
        _viewport = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_viewport.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Whether the window is wider than the 9:16 picture, so that its side bars are filled with the scene.</summary>
    public bool HasSides => _placement.X > 0;

    public int SidesWidth => _sides.Texture.Width;
    public int SidesHeight => _sides.Texture.Height;

    /// <summary>
    /// Starts drawing the scene for the side bars (when <see cref="HasSides"/>), refitted to the window's size; end
    /// it with <see cref="EndViewport"/>. The same camera sees it wider: its middle is the picture itself.
    /// </summary>
    public void BeginSides()
    {
        FitViewport();
        int width = Math.Max(1, Raylib.GetScreenWidth() / 2), height = Math.Max(1, Raylib.GetScreenHeight() / 2);
        if (_sides.Id == 0 || _sides.Texture.Width != width || _sides.Texture.Height != height)
        {
            if (_sides.Id != 0) Raylib.UnloadRenderTexture(_sides);
            _sides = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_sides.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_sides);
        Raylib.BeginBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Starts drawing into the viewport, refitted to the window's current size. Colours blend by their alpha while
    /// the viewport's own alpha stays opaque, so that see-through things do not make holes in the picture. When the
    /// picture fills the window exactly (the window's own size), it is drawn straight into the window: copying a
    /// window-sized picture over costs a software renderer about a fifth of a frame.
    /// </summary>
    public void BeginViewport()
    {
        FitViewport();
        _direct = !HasSides && _placement.X == 0 && _placement.Y == 0 &&
                  (int)_placement.Width == Raylib.GetScreenWidth() && (int)_placement.Height == Raylib.GetScreenHeight() &&
                  Raylib.GetRenderWidth() == Raylib.GetScreenWidth() && Raylib.GetRenderHeight() == Raylib.GetScreenHeight();
        if (_direct) Raylib.BeginDrawing();
        else Raylib.BeginTextureMode(_viewport);
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    // Whether the picture being drawn goes straight into the window (see BeginViewport).
    bool _direct;

    /// <summary>Ends drawing the side bars or the viewport.</summary>
    public void EndViewport(bool sides = false)
    {
        Raylib.EndBlendMode();
        if (sides || !_direct) Raylib.EndTextureMode();
    }

    /// <summary>
    /// Shows the viewport in the window, over the scene drawn for the side bars in a wide window (black bars above
    /// and below in a tall one); saves the window as a PNG when asked.
    /// </summary>
    public void Present(string? screenshotPath = null)
    {
        if (_direct)
        {
            if (screenshotPath is not null) SaveScreenshot(screenshotPath);
            Raylib.EndDrawing();
            return;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // Render textures are stored bottom-up: a negative source height turns them the right way. The side bars
        // show the scene a shade darker, so that the picture that plays stands out.
        if (HasSides && _sides.Id != 0)
            Raylib.DrawTexturePro(_sides.Texture, new Rectangle(0, 0, SidesWidth, -SidesHeight),
                new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, new Color(222, 222, 230, 255));
        Raylib.DrawTexturePro(_viewport.Texture, new Rectangle(0, 0, ViewportWidth, -ViewportHeight), _placement, Vector2.Zero, 0f, Color.White);
        if (screenshotPath is not null) SaveScreenshot(screenshotPath);
        Raylib.EndDrawing();
    }

    static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, path)) throw new IOException($"the screenshot could not be written to {path}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (_viewport.Id != 0) Raylib.UnloadRenderTexture(_viewport);
        _viewport = default;
        if (_sides.Id != 0) Raylib.UnloadRenderTexture(_sides);
        _sides = default;
        Raylib.CloseWindow();
    }
}
