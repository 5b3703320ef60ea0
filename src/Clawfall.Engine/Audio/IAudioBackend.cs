namespace Clawfall.Engine.Audio;

/// <summary>
/// What plays the sound: the silent backend (headless runs, tests, machines without a sound device) or a sound
/// device that the host installs with <see cref="AudioSystem.UseBackend"/>.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A new, stopped voice for one audio source.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Called once at the end of every frame with the frame's scaled game time.</summary>
    void Tick(float deltaSeconds);
}

/// <summary>The playback of one clip for one audio source.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    bool Loop { get; set; }

    /// <summary>0 (silent) to 1 (full).</summary>
    float Volume { get; set; }

    /// <summary>Playing and not paused.</summary>
    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Playback position in seconds; 0 while stopped. Setting it moves a playing or paused voice there.</summary>
    float Time { get; set; }

    /// <summary>Starts the clip from its beginning (also when it was playing or paused).</summary>
    void Play();

    /// <summary>Holds a playing voice where it is.</summary>
    void Pause();

    /// <summary>Goes on from where a paused voice was held.</summary>
    void Resume();

    /// <summary>Ends playback; the position goes back to the start.</summary>
    void Stop();
}
