namespace Clawfall.Engine.Audio;

/// <summary>
/// Plays a clip on its scene object: once or looping, at a volume, with pause and stop. Scene data sets
/// <see cref="Clip"/> by sound name or resource path. Disabling the source (or its object) stops it.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? _clip;
    bool _loop;
    float _volume = 1f;
    IAudioVoice? _voice;
    IAudioBackend? _voiceBackend;
    AudioSystem? _voiceSystem;
    AudioGroup _group;

    /// <summary>The clip to play. Changing it stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            ReleaseVoice();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (CurrentVoice is { } voice) voice.Loop = value;
        }
    }

    /// <summary>The source's own volume, 0 (silent) to 1 (full); values outside are clamped. It plays at <see cref="EffectiveVolume"/>.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Which of the player's volumes this source follows (the effects' unless set).</summary>
    public AudioGroup Group
    {
        get => _group;
        set
        {
            _group = value;
            ApplyVolume();
        }
    }

    /// <summary>What it sounds at: its own volume times its group's.</summary>
    public float EffectiveVolume => _volume * (SceneObject.Runtime?.Audio.GroupVolume(_group) ?? 1f);

    internal void ApplyVolume()
    {
        if (CurrentVoice is { } voice) voice.Volume = EffectiveVolume;
    }

    /// <summary>Play the clip when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => CurrentVoice?.IsPlaying ?? false;

    public bool IsPaused => CurrentVoice?.IsPaused ?? false;

    /// <summary>Playback position in seconds; 0 while stopped. Setting it moves a playing or paused source there.</summary>
    public float Time
    {
        get => CurrentVoice?.Time ?? 0f;
        set { if (CurrentVoice is { } voice) voice.Time = value; }
    }

    /// <summary>Plays the clip from its start. Without a clip, or while the source is disabled or inactive, nothing plays.</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled || SceneObject.Runtime is not { } runtime) return;
        var voice = CurrentVoice;
        if (voice is null)
        {
            _voiceBackend = runtime.Audio.Backend;
            _voice = voice = _voiceBackend.CreateVoice(_clip);
            _voiceSystem = runtime.Audio;
            _voiceSystem.AddVoiced(this);
        }
        voice.Loop = _loop;
        voice.Volume = EffectiveVolume;
        voice.Play();
    }

    public void Pause() => CurrentVoice?.Pause();

    public void UnPause() => CurrentVoice?.Resume();

    public void Stop() => CurrentVoice?.Stop();

    /// <summary>The voice, if it belongs to the backend that plays now; one left over from an earlier backend is let go.</summary>
    IAudioVoice? CurrentVoice
    {
        get
        {
            if (_voice is null) return null;
            if (SceneObject.Runtime is { } runtime && ReferenceEquals(runtime.Audio.Backend, _voiceBackend)) return _voice;
            ReleaseVoice();
            return null;
        }
    }

    void ReleaseVoice()
    {
        _voice?.Dispose();
        _voice = null;
        _voiceBackend = null;
        _voiceSystem?.RemoveVoiced(this);
        _voiceSystem = null;
    }

    protected internal override void OnStarted()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDisabled() => CurrentVoice?.Stop();

    protected internal override void OnDestroyed() => ReleaseVoice();
}
