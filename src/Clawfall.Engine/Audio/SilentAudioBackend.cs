namespace Clawfall.Engine.Audio;

/// <summary>
/// Plays nothing but keeps time like a sound device would, in game time: a voice that plays advances by each
/// frame's scaled time; a clip that does not loop stops once its length has passed; a looping one wraps round;
/// a paused one stays where it is.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    // A frame sum that lands a hair short of the clip's length still ends it.
    const double EndTolerance = 1e-6;

    readonly List<Voice> _voices = [];

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new Voice(this, clip);
        _voices.Add(voice);
        return voice;
    }

    public void Tick(float deltaSeconds)
    {
        if (deltaSeconds <= 0f) return;
        foreach (var voice in _voices) voice.Advance(deltaSeconds);
    }

    /// <summary>Voices not yet disposed (a test's window into the backend).</summary>
    internal int VoiceCount => _voices.Count;

    enum State { Stopped, Playing, Paused }

    sealed class Voice(SilentAudioBackend owner, AudioClip clip) : IAudioVoice
    {
        State _state;
        double _time;
        float _volume = 1f;
        bool _disposed;

        public AudioClip Clip { get; } = clip;
        public bool Loop { get; set; }

        public float Volume
        {
            get => _volume;
            set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        }

        public bool IsPlaying => _state == State.Playing;
        public bool IsPaused => _state == State.Paused;

        public float Time
        {
            get => (float)_time;
            set
            {
                if (_state == State.Stopped) return;
                _time = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, Clip.LengthSeconds);
            }
        }

        public void Play()
        {
            if (_disposed) return;
            _state = State.Playing;
            _time = 0;
        }

        public void Pause()
        {
            if (_state == State.Playing) _state = State.Paused;
        }

        public void Resume()
        {
            if (_state == State.Paused) _state = State.Playing;
        }

        public void Stop()
        {
            _state = State.Stopped;
            _time = 0;
        }

        internal void Advance(double delta)
        {
            if (_state != State.Playing) return;
            double length = Clip.LengthSeconds;
            _time += delta;
            if (_time < length - EndTolerance) return;
            if (Loop && length > 0)
            {
                _time %= length;
                if (_time > length - EndTolerance) _time = 0;
            }
            else Stop();
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Stop();
            owner._voices.Remove(this);
        }
    }
}
