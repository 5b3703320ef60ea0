namespace Clawfall.Desktop.Gamepads;

/// <summary>
/// Runs a gamepad's rumble motors through the operating system, for the pads the window's own library cannot
/// shake. A pad is named as the window sees it: its name, and which of the pads of that name it is (0 for the
/// first). Anything that goes wrong means no rumble, never an error: a pad without motors is an ordinary pad.
/// </summary>
internal interface IPadRumble : IDisposable
{
    /// <summary>Runs the strong (left) and weak (right) motors, each 0..1, for that many seconds; false where the pad cannot.</summary>
    bool Rumble(string padName, int sameNameIndex, float strong, float weak, float seconds);
}

internal static class PadRumble
{
    /// <summary>This computer's way to rumble a pad, or none.</summary>
    public static IPadRumble? ForThisSystem()
    {
        if (OperatingSystem.IsLinux() && Environment.Is64BitProcess) return new EvdevRumble();
        if (OperatingSystem.IsWindows()) return new XInputRumble();
        return null; // macOS: the system's force-feedback framework is not wired up
    }
}
