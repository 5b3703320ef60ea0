namespace Clawfall.Engine.UI;

/// <summary>
/// The game viewport as the UI sees it, in pixels. The host sets the size whenever the viewport changes (the
/// desktop keeps it at 9:16 inside the window); headless runs keep 540 x 960. Pointer positions that the host
/// feeds into the input state are in the same pixels: origin at the viewport's top-left corner, y downwards.
/// Each runtime has its own.
/// </summary>
public sealed class Viewport
{
    int _width = Screen.DefaultWidth;
    int _height = Screen.DefaultHeight;
    RectF? _safeArea;

    public int Width
    {
        get => _width;
        set => _width = Math.Max(1, value);
    }

    public int Height
    {
        get => _height;
        set => _height = Math.Max(1, value);
    }

    /// <summary>
    /// The part of the viewport free of notches and rounded corners, in the same pixels as the viewport. On the
    /// desktop it is the whole viewport; a host or a test may set a smaller one, and <see cref="ResetSafeArea"/>
    /// goes back to the whole viewport.
    /// </summary>
    public RectF SafeArea
    {
        get => _safeArea ?? new RectF(0f, 0f, _width, _height);
        set => _safeArea = value;
    }

    public void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void ResetSafeArea() => _safeArea = null;

    /// <summary>Back to the headless defaults: 540 x 960, safe area the whole viewport.</summary>
    public void Reset()
    {
        SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        ResetSafeArea();
    }
}

/// <summary>The viewport of the current game (<see cref="Runtime.Screen"/>); with no game running, the headless one.</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    static readonly Viewport Headless = new();

    static Viewport Current => Runtime.Current.Screen;

    static Viewport Shown => Runtime.CurrentOrNull?.Screen ?? Headless;

    public static int Width
    {
        get => Shown.Width;
        set => Current.Width = value;
    }

    public static int Height
    {
        get => Shown.Height;
        set => Current.Height = value;
    }

    /// <inheritdoc cref="Viewport.SafeArea"/>
    public static RectF SafeArea
    {
        get => Shown.SafeArea;
        set => Current.SafeArea = value;
    }

    public static void SetSize(int width, int height) => Current.SetSize(width, height);

    public static void ResetSafeArea() => Current.ResetSafeArea();

    public static void Reset() => Current.Reset();
}
