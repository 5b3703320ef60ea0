using Clawfall.Engine.Audio;
using Clawfall.Engine.Content;

namespace Clawfall.Engine.Tests.Audio;

/// <summary>The clips that ship with the game: present under their exact names, readable, short and unclipped.</summary>
public class GameClipsTests
{
    public static TheoryData<string, bool> Shipped => new()
    {
        { "Resources/AudioClip/Horizontal", true },
        { "Resources/AudioClip/Vertical", true },
        { "Resources/AudioClip/Eletric", false },
        { "Resources/AudioClip/EletricBoom", false },
        { "Resources/AudioClip/Flame", false },
        { "Resources/AudioClip/Water", false },
        { "Resources/AudioClip/Blow Up", false },
        { "Sounds/KillerDeath", false },
        { "Sounds/WaterSplash", false },
        { "Sounds/MagmaBurn", false },
        { "Sounds/BarrelBlast", false },
    };

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Each_shipped_clip_is_a_short_unclipped_mono_clip(string path, bool loops)
    {
        var full = Path.Combine(ContentStore.Locate(), path + ".wav");
        var clip = WavFile.ReadFile(full, path, "content/" + path + ".wav");

        Assert.Equal((44100, 1), (clip.SampleRate, clip.Channels));
        Assert.InRange(clip.Length, 0.2f, 2f);
        var samples = clip.Samples;
        int peak = 0;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs((int)s));
        Assert.InRange(peak, 32768 / 8, 32000); // audible, and below full scale
        if (loops)
        {
            // A seamless loop steps from its last sample to its first no further than it steps anywhere inside.
            int largest = 0;
            for (int i = 1; i < samples.Length; i++) largest = Math.Max(largest, Math.Abs(samples[i] - samples[i - 1]));
            Assert.True(Math.Abs(samples[0] - samples[^1]) <= largest, $"{path} jumps at its loop point");
        }
        else
        {
            // One-shots begin and end on silence.
            Assert.True(Math.Abs((int)samples[0]) < 64 && Math.Abs((int)samples[^1]) < 64, $"{path} does not start and end quietly");
        }
    }
}
