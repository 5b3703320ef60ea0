using Clawfall.Desktop.Window;
using Clawfall.Engine.Input;
using Raylib_cs;

namespace Clawfall.Desktop;

/// <summary>Hands the window's mouse and keyboard to the game's input state, once a frame before the game's frame.</summary>
internal static class DesktopInput
{
    static readonly (KeyboardKey Device, Key Game)[] Keys =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.F11, Key.F11), (KeyboardKey.H, Key.H),
    ];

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

        foreach (var (device, game) in Keys)
        {
            if (Raylib.IsKeyPressed(device)) input.PressKey(game);
            // Keypad Enter and Enter are one game key: it is let go when neither is down.
            if (Raylib.IsKeyReleased(device) && !(game == Key.Enter && (Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter))))
                input.ReleaseKey(game);
        }
    }
}
