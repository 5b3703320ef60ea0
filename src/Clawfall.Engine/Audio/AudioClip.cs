namespace Clawfall.Engine.Audio;

/// <summary>
/// A sound: 16-bit PCM samples (interleaved when there is more than one channel) at a sample rate. Clips are read
/// whole when they are loaded, so there is nothing left to load when one is played.
/// </summary>
public sealed class AudioClip
{
    readonly short[] _samples;

    public AudioClip(string name, int sampleRate, int channels, short[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip needs at least one channel");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not split into whole frames of {channels} channels", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
    }

    /// <summary>The name it was loaded by: a resource path ("AudioClip/Horizontal") or a sound name ("KillerDeath").</summary>
    public string Name { get; }

    /// <summary>The file it was read from, as shown in messages ("content/Sounds/KillerDeath.wav"); null for clips made in code.</summary>
    public string? File { get; init; }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)LengthSeconds;

    internal double LengthSeconds => (double)FrameCount / SampleRate;

    /// <summary>The PCM samples, interleaved by channel.</summary>
    public ReadOnlySpan<short> Samples => _samples;

    /// <summary>Readies the sound data for playback; it is in memory from the moment the clip is loaded, so this always succeeds.</summary>
    public bool LoadAudioData() => true;

    public override string ToString() => Name;
}
