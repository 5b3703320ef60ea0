using System.Globalization;
using System.Runtime.InteropServices;

namespace Clawfall.Desktop.Gamepads;

/// <summary>
/// Rumble on Linux through the kernel's force-feedback interface: the pad's event device (found by the name the
/// window reports, among the input devices that can rumble) gets one rumble effect, uploaded again with new
/// strengths and length at each call and then played. The effect stops by itself when its length is over.
/// </summary>
internal sealed class EvdevRumble(string sysInput = "/sys/class/input", string devInput = "/dev/input") : IPadRumble
{
    // From the kernel's input headers, for 64-bit processes.
    const ushort EvFf = 0x15;
    const ushort FfRumble = 0x50;
    const uint EviocSff = 0x40304580; // _IOW('E', 0x80, struct ff_effect), 48 bytes
    const int ORdWr = 2, OCloExec = 0x80000;

    [StructLayout(LayoutKind.Explicit, Size = 48)]
    struct FfEffect
    {
        [FieldOffset(0)] public ushort Type;
        [FieldOffset(2)] public short Id;
        [FieldOffset(10)] public ushort ReplayLength; // ms
        [FieldOffset(16)] public ushort StrongMagnitude;
        [FieldOffset(18)] public ushort WeakMagnitude;
    }

    [StructLayout(LayoutKind.Explicit, Size = 24)]
    struct InputEvent
    {
        [FieldOffset(16)] public ushort Type;
        [FieldOffset(18)] public ushort Code;
        [FieldOffset(20)] public int Value;
    }

    sealed class Device
    {
        public int Fd = -1;
        public short EffectId = -1;
        public bool Broken;
    }

    readonly Dictionary<string, Device> _devices = [];

    public bool Rumble(string padName, int sameNameIndex, float strong, float weak, float seconds)
    {
        var path = FindDevice(padName, sameNameIndex);
        if (path is null) return false;
        if (!_devices.TryGetValue(path, out var device)) _devices[path] = device = new Device();
        if (device.Broken) return false;
        try
        {
            if (device.Fd < 0 && (device.Fd = open(path, ORdWr | OCloExec)) < 0) return Fail(device);
            var effect = new FfEffect
            {
                Type = FfRumble,
                Id = device.EffectId,
                ReplayLength = (ushort)Math.Clamp(seconds * 1000f, 0f, ushort.MaxValue),
                StrongMagnitude = Magnitude(strong),
                WeakMagnitude = Magnitude(weak),
            };
            if (ioctl(device.Fd, EviocSff, ref effect) < 0) return Fail(device);
            device.EffectId = effect.Id;
            var play = new InputEvent { Type = EvFf, Code = (ushort)effect.Id, Value = 1 };
            return write(device.Fd, ref play, Marshal.SizeOf<InputEvent>()) == Marshal.SizeOf<InputEvent>() || Fail(device);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Fail(device);
        }
    }

    static ushort Magnitude(float motor) => (ushort)(Math.Clamp(motor, 0f, 1f) * ushort.MaxValue);

    /// <summary>A device that refused once (no access, no effects, gone) is not asked again.</summary>
    static bool Fail(Device device)
    {
        device.Broken = true;
        if (device.Fd >= 0) close(device.Fd);
        device.Fd = -1;
        return false;
    }

    /// <summary>
    /// The event device of the <paramref name="sameNameIndex"/>-th input device, in the kernel's numbering, that
    /// carries this name and can rumble; none when there is no such device.
    /// </summary>
    internal string? FindDevice(string padName, int sameNameIndex)
    {
        if (!Directory.Exists(sysInput)) return null;
        var matches = new List<(int Number, string Name)>();
        foreach (var dir in Directory.EnumerateDirectories(sysInput, "event*"))
        {
            var name = Path.GetFileName(dir);
            if (!int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int number)) continue;
            if (ReadLine(Path.Combine(dir, "device", "name")) != padName) continue;
            if (!CanRumble(ReadLine(Path.Combine(dir, "device", "capabilities", "ff")))) continue;
            matches.Add((number, name));
        }
        matches.Sort((a, b) => a.Number.CompareTo(b.Number));
        return sameNameIndex >= 0 && sameNameIndex < matches.Count ? Path.Combine(devInput, matches[sameNameIndex].Name) : null;
    }

    static string? ReadLine(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// The kernel lists a device's effects as a bit mask in hexadecimal words, the highest word first, separated
    /// by spaces (a pad that rumbles lists e.g. "107030000 0"); rumble is bit 0x50.
    /// </summary>
    internal static bool CanRumble(string? ffCapabilities)
    {
        if (string.IsNullOrWhiteSpace(ffCapabilities)) return false;
        var words = ffCapabilities.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        const int bitsPerWord = 64; // a 64-bit kernel's words
        int word = FfRumble / bitsPerWord, bit = FfRumble % bitsPerWord;
        if (word >= words.Length) return false;
        return ulong.TryParse(words[words.Length - 1 - word], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var mask)
            && (mask >> bit & 1) == 1;
    }

    public void Dispose()
    {
        foreach (var device in _devices.Values)
            if (device.Fd >= 0) { close(device.Fd); device.Fd = -1; }
        _devices.Clear();
    }

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int ioctl(int fd, nuint request, ref FfEffect effect);
    [DllImport("libc", SetLastError = true)] static extern nint write(int fd, ref InputEvent ev, nint count);
    [DllImport("libc")] static extern int close(int fd);
}
