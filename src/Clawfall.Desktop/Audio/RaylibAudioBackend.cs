using System.Diagnostics;
using System.Runtime.InteropServices;
using Clawfall.Engine;
using Clawfall.Engine.Audio;
using Clawfall.Engine.Logging;
using Raylib_cs;

namespace Clawfall.Desktop.Audio;

/// <summary>
/// Plays the game's audio sources on the computer's sound device through Raylib. Each source gets a music stream
/// decoded from its clip's PCM (kept in memory as a WAV image), so loops are seamless and pause, position and
/// volume work alike for every sound.
/// <para>The host makes it with <see cref="TryCreate"/> (null: no sound device, keep the silent backend), puts it
/// on the runtime with <see cref="Install"/>, calls <see cref="Update"/> once per frame after the runtime's frame,
/// and disposes it after the runtime has shut down.</para>
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const string NoDeviceWarning = "No sound device; the game runs silent.";

    /// <summary>Set to 1, every sound that starts on the device is logged (clip, loop, volume): to check the sound by ear or by a recording.</summary>
    public const string LogSoundsVariable = "CLAWFALL_LOG_SOUNDS";

    static readonly bool LogPlays = Environment.GetEnvironmentVariable(LogSoundsVariable) == "1";

    // Frames per half of a stream's double buffer: about 93 ms at 44.1 kHz, enough to ride out a slow frame.
    const int StreamBufferFrames = 4096;

    // A stream that does not loop is stopped as soon as its last frames are queued, which drops up to both
    // halves of its buffer; one-shots carry that much silence after their sound so that only silence is lost.
    const int TailFrames = 2 * StreamBufferFrames;

    readonly Dictionary<AudioClip, ClipImage> _images = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> _voices = [];
    bool _disposed;

    RaylibAudioBackend() { }

    /// <summary>
    /// Opens the sound device. Without one, logs a single warning and gives null: Raylib's own messages and those
    /// of the system's sound libraries are kept quiet while the device is looked for.
    /// </summary>
    public static RaylibAudioBackend? TryCreate()
    {
        try
        {
            // Only Raylib's errors get through from here on; the game reports what matters in its own words.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            using (QuietStandardError.Begin()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning(NoDeviceWarning);
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning(NoDeviceWarning);
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        return new RaylibAudioBackend();
    }

    /// <summary>Makes the runtime's audio sources play through this device.</summary>
    public void Install(Runtime runtime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        runtime.Audio.UseBackend(this);
    }

    /// <summary>Keeps the device fed: refills the streams of the sounds that play. Call once per frame.</summary>
    public void Update()
    {
        if (_disposed) return;
        for (int i = 0; i < _voices.Count; i++) _voices[i].Pump();
    }

    /// <summary>The runtime's end-of-frame call; the device runs in real time, so it only keeps the streams fed.</summary>
    public void Tick(float deltaSeconds) => Update();

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var voice = new Voice(this, clip);
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Unloads every stream and closes the device. Sources still holding voices fall silent.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var voice in _voices.ToArray()) voice.Dispose();
        foreach (var image in _images.Values) image.Free();
        _images.Clear();
        _disposed = true;
        Raylib.CloseAudioDevice();
    }

    ClipImage ImageOf(AudioClip clip)
    {
        if (!_images.TryGetValue(clip, out var image)) _images[clip] = image = new ClipImage(clip);
        return image;
    }

    /// <summary>A clip as WAV bytes pinned in memory: the device's decoder reads them for as long as a stream lives.</summary>
    sealed class ClipImage(AudioClip clip)
    {
        byte[]? _loop, _once;
        GCHandle _loopPin, _oncePin;

        public byte[] Bytes(bool loop)
        {
            if (loop)
            {
                if (_loop is null) { _loop = WavFile.Encode(clip); _loopPin = GCHandle.Alloc(_loop, GCHandleType.Pinned); }
                return _loop;
            }
            if (_once is null) { _once = WavFile.Encode(clip, TailFrames); _oncePin = GCHandle.Alloc(_once, GCHandleType.Pinned); }
            return _once;
        }

        public void Free()
        {
            if (_loopPin.IsAllocated) _loopPin.Free();
            if (_oncePin.IsAllocated) _oncePin.Free();
            _loop = _once = null;
        }
    }

    enum State { Stopped, Playing, Paused }

    sealed class Voice(RaylibAudioBackend owner, AudioClip clip) : IAudioVoice
    {
        Music _music;
        bool _loaded;
        bool _loadedForLoop;
        bool _loadFailed;
        State _state;
        bool _loop;
        float _volume = 1f;
        bool _disposed;

        // The position is kept on the wall clock from the moment playback starts: the device's own count of
        // played frames is not reliable while a stream's first buffers are still queued.
        double _heldSeconds;
        long _runningSince;

        public AudioClip Clip { get; } = clip;

        bool Live => !_disposed && !owner._disposed;

        public bool Loop
        {
            get => _loop;
            set
            {
                _loop = value;
                if (_loaded && Live) _music.Looping = value;
            }
        }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
                if (_loaded && Live) Raylib.SetMusicVolume(_music, _volume);
            }
        }

        public bool IsPlaying => _state == State.Playing;
        public bool IsPaused => _state == State.Paused;

        public float Time
        {
            get
            {
                if (_state == State.Stopped) return 0f;
                double elapsed = _heldSeconds + (_state == State.Playing ? Stopwatch.GetElapsedTime(_runningSince).TotalSeconds : 0);
                double length = (double)Clip.FrameCount / Clip.SampleRate;
                return (float)(_loop && length > 0 ? elapsed % length : Math.Min(elapsed, length));
            }
            set
            {
                if (_state == State.Stopped || !_loaded || !Live) return;
                float position = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, Clip.Length);
                Raylib.SeekMusicStream(_music, position);
                _heldSeconds = position;
                _runningSince = Stopwatch.GetTimestamp();
            }
        }

        public void Play()
        {
            if (!Live || !EnsureStream()) { _state = State.Stopped; return; }
            _music.Looping = _loop;
            Raylib.SetMusicVolume(_music, _volume);
            Raylib.StopMusicStream(_music);
            Raylib.PlayMusicStream(_music);
            Raylib.UpdateMusicStream(_music);
            _state = State.Playing;
            _heldSeconds = 0;
            _runningSince = Stopwatch.GetTimestamp();
            if (LogPlays) Log.Info($"Sound: '{Clip.Name}' plays{(_loop ? " in a loop" : "")} at volume {_volume.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}");
        }

        public void Pause()
        {
            if (_state != State.Playing) return;
            if (_loaded && Live) Raylib.PauseMusicStream(_music);
            _heldSeconds += Stopwatch.GetElapsedTime(_runningSince).TotalSeconds;
            _state = State.Paused;
        }

        public void Resume()
        {
            if (_state != State.Paused) return;
            if (_loaded && Live) Raylib.ResumeMusicStream(_music);
            _runningSince = Stopwatch.GetTimestamp();
            _state = State.Playing;
        }

        public void Stop()
        {
            if (_loaded && Live) Raylib.StopMusicStream(_music);
            _state = State.Stopped;
        }

        /// <summary>
        /// Refills the stream and notices when a sound that does not loop has ended: the device stops such a stream
        /// once its last frames are queued, which with the silent tail is when the sound itself is over.
        /// </summary>
        internal void Pump()
        {
            if (_state != State.Playing || !_loaded) return;
            Raylib.UpdateMusicStream(_music);
            if (Raylib.IsMusicStreamPlaying(_music)) return;
            Raylib.StopMusicStream(_music);
            _state = State.Stopped;
        }

        /// <summary>A stream made from the form of the clip that fits the loop flag (one-shots carry a silent tail).</summary>
        bool EnsureStream()
        {
            if (_loaded && _loadedForLoop == _loop) return true;
            Unload();
            if (_loadFailed) return false;
            var music = Raylib.LoadMusicStreamFromMemory(".wav", owner.ImageOf(Clip).Bytes(_loop));
            if (!Raylib.IsMusicValid(music))
            {
                _loadFailed = true;
                Log.Error($"Sound clip '{Clip.Name}' could not be opened on the sound device; it stays silent.");
                return false;
            }
            _music = music;
            _loaded = true;
            _loadedForLoop = _loop;
            return true;
        }

        void Unload()
        {
            if (!_loaded) return;
            if (!owner._disposed)
            {
                Raylib.StopMusicStream(_music);
                Raylib.UnloadMusicStream(_music);
            }
            _loaded = false;
        }

        public void Dispose()
        {
            if (_disposed) return;
            Unload();
            _state = State.Stopped;
            _disposed = true;
            owner._voices.Remove(this);
        }
    }
}
