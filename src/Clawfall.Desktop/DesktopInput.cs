using Clawfall.Desktop.Window;
using Clawfall.Engine.Input;
using Raylib_cs;

namespace Clawfall.Desktop;

/// <summary>What the input feed needs of a keyboard: the keys pressed since the last frame, and which are down.</summary>
internal interface IKeyboard
{
    /// <summary>Every key that went down since the last frame, in order, also those already let go again.</summary>
    IReadOnlyList<KeyboardKey> PressedSinceLastFrame();

    bool IsDown(KeyboardKey key);

    /// <summary>Down at the last frame and up now.</summary>
    bool WasReleased(KeyboardKey key);
}

/// <summary>Hands the window's mouse and keyboard to the game's input state, once a frame before the game's frame.</summary>
internal static class DesktopInput
{
    internal static readonly (KeyboardKey Device, Key Game)[] Keys =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.F11, Key.F11), (KeyboardKey.R, Key.R), (KeyboardKey.H, Key.H),
        (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Z, Key.Z), (KeyboardKey.Y, Key.Y),
        (KeyboardKey.Q, Key.Q), (KeyboardKey.E, Key.E), (KeyboardKey.Equal, Key.Equal), (KeyboardKey.KpAdd, Key.Equal),
        (KeyboardKey.Minus, Key.Minus), (KeyboardKey.KpSubtract, Key.Minus),
        (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control), (KeyboardKey.Tab, Key.Tab),
    ];

    static readonly RaylibKeyboard Keyboard = new();

    /// <summary>
    /// Passes on what changed this frame (moves, presses and releases), so that a driver feeding the same input
    /// state (the autoplay bot) is not overruled by a mouse that merely sits still.
    /// </summary>
    public static void Feed(InputState input, GameWindow window)
    {
        // The mouse is the primary pointer, in viewport pixels with y down.
        var pointer = window.ToViewport(Raylib.GetMousePosition());
        var delta = Raylib.GetMouseDelta();
        if (delta.X != 0f || delta.Y != 0f) input.MovePointer(pointer);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PressPointer(pointer);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.ReleasePointer();
        if (Raylib.IsMouseButtonPressed(MouseButton.Right)) input.PressSecondaryPointer(pointer);
        if (Raylib.IsMouseButtonReleased(MouseButton.Right)) input.ReleaseSecondaryPointer();

        FeedKeys(input, Keyboard);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) input.TypeText(char.ConvertFromUtf32(c));
    }

    /// <summary>
    /// The keyboard's part: a key pressed since the last frame is pressed in this one, even when it was let go
    /// again before the frame (a quick tap); a key is let go when it came up and no other key for the same game
    /// key (Enter and keypad Enter) is still down.
    /// </summary>
    internal static void FeedKeys(InputState input, IKeyboard keyboard)
    {
        var pressed = keyboard.PressedSinceLastFrame();
        foreach (var (device, game) in Keys)
        {
            bool tapped = false;
            for (int i = 0; i < pressed.Count; i++)
                if (pressed[i] == device) { tapped = true; break; }
            if (tapped) input.PressKey(game);
            bool up = keyboard.WasReleased(device) || (tapped && !keyboard.IsDown(device));
            if (up && !AnyDown(keyboard, game)) input.ReleaseKey(game);
        }
    }

    static bool AnyDown(IKeyboard keyboard, Key game)
    {
        foreach (var (device, key) in Keys)
            if (key == game && keyboard.IsDown(device)) return true;
        return false;
    }

    /// <summary>Raylib's keyboard: its queue of keys pressed since the last frame, drained once a frame.</summary>
    sealed class RaylibKeyboard : IKeyboard
    {
        readonly List<KeyboardKey> _pressed = [];

        public IReadOnlyList<KeyboardKey> PressedSinceLastFrame()
        {
            _pressed.Clear();
            for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)key);
            return _pressed;
        }

        public bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);

        public bool WasReleased(KeyboardKey key) => Raylib.IsKeyReleased(key);
    }
}
