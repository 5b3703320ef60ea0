using System.Runtime.InteropServices;

namespace Clawfall.Desktop.Gamepads;

/// <summary>
/// Rumble on Windows through XInput, the system's interface to its standard pads. XInput numbers its pads 0..3
/// as they were plugged in, which is the order the window numbers them when only such pads are plugged in; the
/// n-th pad of a name is taken as XInput's n-th pad of its slots that answer. XInput keeps the motors running
/// until told otherwise, so a timer stops them when the rumble is over.
/// </summary>
internal sealed class XInputRumble : IPadRumble
{
    const int Slots = 4;

    [StructLayout(LayoutKind.Sequential)]
    struct Vibration
    {
        public ushort Left;
        public ushort Right;
    }

    readonly Timer?[] _stops = new Timer?[Slots];
    bool _missing;

    public bool Rumble(string padName, int sameNameIndex, float strong, float weak, float seconds)
    {
        if (_missing || sameNameIndex < 0 || sameNameIndex >= Slots) return false;
        try
        {
            uint slot = (uint)sameNameIndex;
            var vibration = new Vibration { Left = Magnitude(strong), Right = Magnitude(weak) };
            if (XInputSetState(slot, ref vibration) != 0) return false; // nothing in that slot
            var stop = _stops[slot] ??= new Timer(_ => Stop(slot));
            stop.Change(TimeSpan.FromSeconds(Math.Max(0f, seconds)), Timeout.InfiniteTimeSpan);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            return false;
        }
    }

    static ushort Magnitude(float motor) => (ushort)(Math.Clamp(motor, 0f, 1f) * ushort.MaxValue);

    static void Stop(uint slot)
    {
        var still = new Vibration();
        XInputSetState(slot, ref still);
    }

    public void Dispose()
    {
        for (uint slot = 0; slot < Slots; slot++)
        {
            if (_stops[slot] is not { } timer) continue;
            timer.Dispose();
            if (!_missing) Stop(slot);
        }
    }

    [DllImport("xinput1_4.dll")] static extern uint XInputSetState(uint userIndex, ref Vibration vibration);
}
