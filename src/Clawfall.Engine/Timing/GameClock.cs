namespace Clawfall.Engine;

/// <summary>
/// Scaled game time. Each frame advances it by the frame's delta times the time scale; physics steps run at a
/// fixed 0.02 s from an accumulator, at most <see cref="MaxPhysicsStepsPerFrame"/> per frame (the rest is dropped
/// so that a long stall cannot snowball).
/// </summary>
public sealed class GameClock
{
    public const float FixedStep = 0.02f;
    public const int MaxPhysicsStepsPerFrame = 5;
    public const float MaxFrameDelta = 0.1f;

    float _timeScale = 1f;
    float? _effectsTimeScale;
    float _accumulator;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>
    /// How fast particle effects run against real time; null (the usual case): as fast as the game, by
    /// <see cref="TimeScale"/>. A hit-stop (the game held still for a few frames at a kill) sets it to 1 so that the
    /// kill's sparks and blood carry on through the freeze.
    /// </summary>
    public float? EffectsTimeScale
    {
        get => _effectsTimeScale;
        set => _effectsTimeScale = value is { } v && v < 0f ? 0f : value;
    }

    /// <summary>Seconds particle effects advance by in the frame being processed (see <see cref="EffectsTimeScale"/>).</summary>
    public float EffectsDelta { get; private set; }

    /// <summary>
    /// The pause gate, apart from the time scale (which slow motion and hit-stop own): while it is shut, frames
    /// pass no game time, so physics, timers, tweens, step routines and delayed calls stand still and only the
    /// components that say so (<see cref="Component.TicksWhilePaused"/>) tick. The real frame time still flows
    /// (<see cref="UnscaledDeltaTime"/>) for the pause menu's own animation.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Scaled seconds of the frame being processed; the fixed step inside physics ticks.</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : FrameDelta;

    public float FrameDelta { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time since the runtime started, in seconds.</summary>
    public double Time { get; private set; }

    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>The part of a physics step that the frames so far have paid for but not yet stepped.</summary>
    public float PhysicsCarry => _accumulator;

    /// <summary>Puts the clock where a replay's recording found it, so that its frames fall on the same physics steps.</summary>
    internal void Restore(double time, float physicsCarry)
    {
        Time = time;
        _accumulator = physicsCarry;
    }

    /// <summary>
    /// Drops the part of a step paid for but not yet stepped. A scene opened at any frame then gets its physics steps
    /// on the same frames as when it is opened first: how long the game ran before it leaves no trace in the level.
    /// </summary>
    internal void StartOnStepBoundary() => _accumulator = 0f;

    internal void BeginFrame(float unscaledDelta)
    {
        UnscaledDeltaTime = Math.Clamp(unscaledDelta, 0f, MaxFrameDelta);
        FrameDelta = Paused ? 0f : UnscaledDeltaTime * _timeScale;
        // Effects carry on through a hit-stop, but a paused game holds them too.
        EffectsDelta = Paused ? 0f : _effectsTimeScale is { } effects ? UnscaledDeltaTime * effects : FrameDelta;
        Time += FrameDelta;
        FrameCount++;
        _accumulator += FrameDelta;
    }

    /// <summary>
    /// How many fixed steps this frame owes, consuming them from the accumulator. A step is always 0.02 s of
    /// game time (the physics world steps by that much), so a time scale changes how many steps a frame gets,
    /// not how long they are.
    /// </summary>
    internal int TakePhysicsSteps()
    {
        const float step = FixedStep;
        int steps = 0;
        // A hair of tolerance so that frames of exactly 0.02 s give one step each despite rounding.
        while (_accumulator >= step - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
        }
        if (steps == MaxPhysicsStepsPerFrame && _accumulator >= step) _accumulator = 0f;
        if (_accumulator < 0f) _accumulator = 0f;
        PhysicsStepCount += steps;
        return steps;
    }
}

/// <summary>Static view of the running game's clock.</summary>
public static class GameTime
{
    public static float DeltaTime => Runtime.Current.Clock.DeltaTime;
    public static float UnscaledDeltaTime => Runtime.Current.Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => GameClock.FixedStep;
    public static double Time => Runtime.Current.Clock.Time;
    public static long FrameCount => Runtime.Current.Clock.FrameCount;

    public static float TimeScale
    {
        get => Runtime.Current.Clock.TimeScale;
        set => Runtime.Current.Clock.TimeScale = value;
    }
}
