using Clawfall.Desktop.Gamepads;

namespace Clawfall.Desktop.Tests.Gamepads;

/// <summary>Finding a pad's event device for rumble on Linux, in a made-up device tree.</summary>
public sealed class PadRumbleTests : IDisposable
{
    const string Rumbles = "107030000 0"; // what a pad with motors lists: rumble, periodic, square, triangle, sine, gain

    readonly string _root = Directory.CreateTempSubdirectory("clawfall-rumble-").FullName;
    string Sys => Path.Combine(_root, "sys");
    string Dev => Path.Combine(_root, "dev");

    public PadRumbleTests()
    {
        Directory.CreateDirectory(Dev);
        Device("event2", "Pad A", Rumbles);
        Device("event10", "Pad A", Rumbles);
        Device("event3", "Pad A", "0"); // the same pad's motion sensors: same name, no motors
        Device("event4", "Keyboard", ff: null);
    }

    void Device(string eventName, string name, string? ff)
    {
        var device = Path.Combine(Sys, eventName, "device");
        Directory.CreateDirectory(Path.Combine(device, "capabilities"));
        File.WriteAllText(Path.Combine(device, "name"), name + "\n");
        if (ff is not null) File.WriteAllText(Path.Combine(device, "capabilities", "ff"), ff + "\n");
        File.WriteAllText(Path.Combine(Dev, eventName), "");
    }

    [Theory]
    [InlineData("Pad A", 0, "event2")]
    [InlineData("Pad A", 1, "event10")] // by the kernel's numbers, not by the names' spelling
    [InlineData("Pad A", 2, null)]
    [InlineData("Keyboard", 0, null)] // cannot rumble
    [InlineData("Nobody", 0, null)]
    public void The_nth_pad_of_a_name_is_the_nth_device_of_that_name_that_can_rumble(string name, int index, string? expected)
    {
        using var rumble = new EvdevRumble(Sys, Dev);
        Assert.Equal(expected is null ? null : Path.Combine(Dev, expected), rumble.FindDevice(name, index));
    }

    [Theory]
    [InlineData(Rumbles, true)]
    [InlineData("10000 0", true)]
    [InlineData("20000 0", false)] // periodic only
    [InlineData("0", false)]
    [InlineData("30000", false)] // one word: effects below 64 only
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Rumble_is_read_from_the_kernels_effect_mask(string? mask, bool expected) =>
        Assert.Equal(expected, EvdevRumble.CanRumble(mask));

    [Fact]
    public void A_device_that_refuses_the_effect_gives_no_rumble_and_is_left_alone()
    {
        using var rumble = new EvdevRumble(Sys, Dev);
        // The made-up device is a plain file: it opens, but takes no effect.
        Assert.False(rumble.Rumble("Pad A", 0, 1f, 0.5f, 0.3f));
        Assert.False(rumble.Rumble("Pad A", 0, 1f, 0.5f, 0.3f));
        Assert.Equal(0, new FileInfo(Path.Combine(Dev, "event2")).Length);
        Assert.False(new EvdevRumble(Path.Combine(_root, "missing"), Dev).Rumble("Pad A", 0, 1f, 1f, 1f));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
