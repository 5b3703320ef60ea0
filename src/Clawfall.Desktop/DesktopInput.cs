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
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.F11, Key.F11),
    ];

    public static void Feed(InputState input, GameWindow window)
    {
        // The mouse is the primary pointer, in viewport pixels with y down.
        var pointer = window.ToViewport(Raylib.GetMousePosition());
        input.MovePointer(pointer);
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) input.PressPointer(pointer);
        else input.ReleasePointer();
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) input.PressSecondaryPointer(pointer);
        else input.ReleaseSecondaryPointer();

        // Keypad Enter and Enter are one game key: it is held while either is down.
        var enterDown = false;
        foreach (var (device, game) in Keys)
        {
            bool down = Raylib.IsKeyDown(device);
            if (game == Key.Enter) { enterDown |= down; continue; }
            if (down) input.PressKey(game);
            else input.ReleaseKey(game);
        }
        if (enterDown) input.PressKey(Key.Enter);
        else input.ReleaseKey(Key.Enter);
    }
}
