using Clawfall.Engine;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Feel;

/// <summary>
/// Makes every kill land, one per level: the game holds still for a moment at each kill (the hit-stop, sized by
/// the trap), runs at a third of its speed for a moment when the winning kill falls, shakes the camera and pops the
/// killed body. It is the one writer of the clock's time scale.
///
/// Everything here follows game events and the frames' own times (which replays record), never the wall clock:
/// the same input gives the same frames, in any process. The hit-stop holds game time itself still (physics steps,
/// timers, walkers), so a round plays out the same in game time with it as without it, only a few frames later.
/// </summary>
public sealed class GameFeel : Component
{
    /// <summary>The speed of the game in the winning kill's slow motion, and how long (real seconds) it lasts before it eases back.</summary>
    public const float SlowMotionScale = 1f / 3f;
    public const float SlowMotionSeconds = 0.8f;
    public const float SlowMotionEaseSeconds = 0.4f;

    public static GameFeel? Instance { get => GameState.Current.Feel; private set => GameState.Current.Feel = value; }

    readonly BodyPops _pops = new();
    GameClock _clock = null!;
    float _freezeLeft;
    long _freezeFrame = -1;
    bool _slowPending;
    bool _slowRunning;
    float _slowTime;
    long _slowFrame = -1;
    long _winFrame = -1;

    /// <summary>Real seconds of hit-stop still to come; 0 when the game runs.</summary>
    public float HitStopLeft => _freezeLeft;

    /// <summary>True from the winning kill until its slow motion has eased back to full speed.</summary>
    public bool InSlowMotion => _slowPending || _slowRunning;

    protected override void OnCreated()
    {
        Instance = this;
        _clock = Runtime.Current.Clock;
        SetScale(1f, effects: null);
        Messenger.AddListener<PlayerControl>(GameEvent.PlayerDead, OnPlayerDead);
        RoundResult.Decided += OnDecided;
    }

    protected override void OnDestroyed()
    {
        RoundResult.Decided -= OnDecided;
        // Whatever was going on, the next scene starts at full speed.
        SetScale(1f, effects: null);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    void OnPlayerDead(PlayerControl person)
    {
        var weight = KillWeight.Of(person.KilledBy);
        HitStop(weight.HitStop);
        CameraShake.Instance?.Shake(weight.Shake);
        _pops.Pop(person, _clock.FrameCount);
    }

    void OnDecided(string scene, bool won)
    {
        if (!won || !ReferenceEquals(Runtime.Current.Clock, _clock)) return;
        _winFrame = _clock.FrameCount;
        _slowPending = true;
        if (_freezeLeft <= 0f) BeginSlowMotion();
    }

    /// <summary>Holds game time still for <paramref name="seconds"/> of real time from the next frame on (a longer hold already running is kept).</summary>
    public void HitStop(float seconds)
    {
        if (seconds <= 0f) return;
        _freezeLeft = MathF.Max(_freezeLeft, seconds);
        _freezeFrame = _clock.FrameCount;
        SetScale(0f, effects: 1f);
    }

    void BeginSlowMotion()
    {
        _slowPending = false;
        _slowRunning = true;
        _slowTime = 0f;
        _slowFrame = _clock.FrameCount;
        SetScale(SlowMotionScale, effects: null);
    }

    protected override void Tick()
    {
        // Only frames that ran under the hold or the slow motion count towards it: the frame that asked for
        // it had already run at its old speed.
        float dt = _clock.UnscaledDeltaTime;
        // A win without a death in its frame (the lion thrown into the saw) lands like any kill.
        if (_winFrame >= 0 && _winFrame != _freezeFrame)
        {
            var weight = KillWeight.Of(null);
            HitStop(weight.HitStop);
            CameraShake.Instance?.Shake(weight.Shake);
        }
        _winFrame = -1;
        if (_freezeLeft > 0f)
        {
            if (_clock.FrameCount > _freezeFrame) _freezeLeft -= dt;
            if (_freezeLeft > 1e-5f) { _pops.Update(_clock.FrameCount, dt); return; }
            _freezeLeft = 0f;
            if (_slowPending) BeginSlowMotion();
            else if (_slowRunning) SetScale(SlowScaleAt(_slowTime), effects: null);
            else SetScale(1f, effects: null);
        }
        else if (_slowRunning)
        {
            if (_clock.FrameCount > _slowFrame) _slowTime += dt;
            float scale = SlowScaleAt(_slowTime);
            if (scale >= 1f) _slowRunning = false;
            SetScale(scale, effects: null);
        }
        _pops.Update(_clock.FrameCount, dt);
    }

    /// <summary>The game's speed <paramref name="t"/> real seconds into the winning kill's slow motion.</summary>
    public static float SlowScaleAt(float t)
    {
        if (t < SlowMotionSeconds) return SlowMotionScale;
        float u = (t - SlowMotionSeconds) / SlowMotionEaseSeconds;
        if (u >= 1f) return 1f;
        float eased = u * u * (3f - 2f * u);
        return SlowMotionScale + (1f - SlowMotionScale) * eased;
    }

    void SetScale(float scale, float? effects)
    {
        if (_clock.TimeScale != scale) _clock.TimeScale = scale;
        _clock.EffectsTimeScale = effects;
    }
}
