using Clawfall.Engine.Audio;
using Clawfall.Engine.Content;

namespace Clawfall.Engine.Tests.Audio;

/// <summary>The clips that ship with the game: present under their exact names, readable, of their length and unclipped.</summary>
public class GameClipsTests
{
    public static TheoryData<string, bool, float, float> Shipped => new()
    {
        { "Resources/AudioClip/Horizontal", true, 0.2f, 2f },
        { "Resources/AudioClip/Vertical", true, 0.2f, 2f },
        { "Resources/AudioClip/Eletric", false, 0.2f, 2f },
        { "Resources/AudioClip/EletricBoom", false, 0.2f, 2f },
        { "Resources/AudioClip/Flame", false, 0.2f, 2f },
        { "Resources/AudioClip/Water", false, 0.2f, 2f },
        { "Resources/AudioClip/Blow Up", false, 0.2f, 2f },
        { "Sounds/KillerDeath", false, 0.2f, 2f },
        { "Sounds/WaterSplash", false, 0.2f, 2f },
        { "Sounds/MagmaBurn", false, 0.2f, 2f },
        { "Sounds/BarrelBlast", false, 0.2f, 2f },
        { "Resources/AudioClip/Music", true, 20f, 40f },
        { "Resources/AudioClip/WinJingle", false, 1f, 3f },
        { "Resources/AudioClip/FailJingle", false, 1f, 3f },
        { "Resources/AudioClip/Click", false, 0.02f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Each_shipped_clip_is_an_unclipped_mono_clip_of_its_length(string path, bool loops, float minSeconds, float maxSeconds)
    {
        var full = Path.Combine(ContentStore.Locate(), path + ".wav");
        var clip = WavFile.ReadFile(full, path, "content/" + path + ".wav");

        Assert.Equal((44100, 1), (clip.SampleRate, clip.Channels));
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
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
