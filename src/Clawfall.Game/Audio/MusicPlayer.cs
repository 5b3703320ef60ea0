using CallBackDelegate;
using Clawfall.Engine;
using Clawfall.Engine.Audio;
using Clawfall.Game.Characters;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Audio;

/// <summary>
/// The background music: one looping source of its own (apart from the claw's movement sounds on
/// <see cref="AudioManager"/>), on a scene object made on first use that survives every scene load, so the tune
/// runs on from the lobby through every level. Every frame it applies the player's volumes and shapes the music's
/// level: it ducks 6 dB for half a second at every death, under the jingles, and while the game is paused (or its
/// time otherwise stands still for longer than a hit-stop), and comes back smoothly. It ticks while the game is
/// paused, so the settings panel's volumes are heard at once.
/// <para>The music runs on real time: hit-stop and slow motion neither stop it nor bend its pitch, and its
/// ducks last the same whatever the game's speed.</para>
/// </summary>
public sealed class MusicPlayer : Component
{
    public const string ClipPath = "AudioClip/Music";

    /// <summary>How far and how long the music ducks at a death.</summary>
    public const float KillDuckDb = -6f;
    public const float KillDuckSeconds = 0.5f;

    /// <summary>How far the music ducks under a jingle, and while the game stands still.</summary>
    public const float JingleDuckDb = -9f;
    public const float StillDb = -6f;

    /// <summary>Time standing still for longer than this is a pause, not a hit-stop.</summary>
    public const float StillAfterSeconds = 0.25f;

    // The level moves in decibels at these rates: down fast, back gently; the very first start fades in over 0.5 s.
    const float DownDbPerSecond = 120f;   // 6 dB in 0.05 s
    const float UpDbPerSecond = 17f;      // 6 dB in about 0.35 s
    const float StartDb = -30f;
    const float StartUpDbPerSecond = 60f;

    static ref MusicPlayer? Kept => ref GameState.Current.Music;

    AudioSource musicSource = null!;
    float _levelDb = StartDb;
    float _holdDb;
    float _holdLeft;
    float _stillFor;
    bool _fadedIn;
    int _listeningScene = -1;
    readonly Callback<PlayerControl> _onPlayerDead;

    public MusicPlayer() => _onPlayerDead = OnPlayerDead;

    public static MusicPlayer Instance
    {
        get
        {
            if (!Kept.Exists())
            {
                var holder = new SceneObject("MusicPlayer");
                holder.SurviveSceneLoads();
                Kept = holder.AddComponent<MusicPlayer>();
            }
            return Kept;
        }
    }

    /// <summary>The music's own source (on the music volume).</summary>
    internal AudioSource Source => musicSource;

    /// <summary>The present duck of the music, in decibels (0: none).</summary>
    public float LevelDb => _levelDb;

    protected override void OnCreated()
    {
        musicSource = SceneObject.AddComponent<AudioSource>();
        musicSource.Group = AudioGroup.Music;
        musicSource.Loop = true;
        musicSource.Clip = AssetsLoader.Load<AudioClip>(ClipPath);
        musicSource.Volume = Gain(_levelDb);
        SceneObject.AddComponent<GameSounds>();
    }

    /// <summary>Starts the music unless it is playing already (a new level does not restart the tune).</summary>
    public void PlayMusic()
    {
        if (musicSource.IsPlaying) return;
        if (musicSource.IsPaused) musicSource.UnPause();
        else musicSource.Play();
    }

    /// <summary>Lowers the music by <paramref name="db"/> (negative) for <paramref name="seconds"/> of real time; the deepest of overlapping ducks holds.</summary>
    public void Duck(float db, float seconds)
    {
        _holdDb = _holdLeft > 0f ? Math.Min(_holdDb, db) : db;
        _holdLeft = Math.Max(_holdLeft, seconds);
    }

    /// <summary>A kill: the music steps back for half a second.</summary>
    public static void DuckForKill()
    {
        if (Kept.Exists()) Kept.Duck(KillDuckDb, KillDuckSeconds);
    }

    protected override bool TicksWhilePaused => true;

    protected override void Tick()
    {
        var runtime = Runtime.Current;
        SoundSettings.Apply(runtime);
        ListenForDeaths(runtime);

        var clock = runtime.Clock;
        float dt = clock.UnscaledDeltaTime;
        _stillFor = clock.FrameDelta <= 0f && dt > 0f ? _stillFor + dt : 0f;

        float target = 0f;
        if (_holdLeft > 0f)
        {
            target = _holdDb;
            _holdLeft -= dt;
        }
        if (clock.Paused || _stillFor > StillAfterSeconds) target = Math.Min(target, StillDb);
        _levelDb = _levelDb > target
            ? Math.Max(target, _levelDb - DownDbPerSecond * dt)
            : Math.Min(target, _levelDb + (_fadedIn ? UpDbPerSecond : StartUpDbPerSecond) * dt);
        _fadedIn |= _levelDb >= 0f;
        musicSource.Volume = Gain(_levelDb);
    }

    // The event bus belongs to the open scene: listen again on every new one.
    void ListenForDeaths(Runtime runtime)
    {
        if (_listeningScene == runtime.SceneLoadCount) return;
        _listeningScene = runtime.SceneLoadCount;
        Messenger.AddListener(GameEvent.PlayerDead, _onPlayerDead);
    }

    void OnPlayerDead(PlayerControl person) => Duck(KillDuckDb, KillDuckSeconds);

    static float Gain(float db) => MathF.Pow(10f, db / 20f);
}
