using System.Numerics;

namespace Clawfall.Engine.Tweens;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forth and back.</summary>
    Yoyo,
}

/// <summary>
/// A value animated over game time. Created through <see cref="TweenExtensions"/> or <see cref="Tween.Float"/>;
/// it runs until done, until killed, or until its target is destroyed (then without its completion callback).
/// </summary>
public abstract class Tween
{
    float _elapsed;
    int _completedLoops;

    protected Tween(EngineObject? target, float duration)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
    }

    public EngineObject? Target { get; private set; }
    public float Duration { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    internal Action? CompleteCallback { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Whether the tween goes on, on real time, while the game is paused (a menu's own fade).</summary>
    public bool RunsWhilePaused { get; private set; }

    public Tween SetRunsWhilePaused() { RunsWhilePaused = true; return this; }

    /// <summary>How many times to play; -1 plays without end.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public Tween OnComplete(Action callback) { CompleteCallback += callback; return this; }

    /// <summary>Stops the tween where it is; no completion callback.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Sets a spare tween up as new, for the runner's own fades.</summary>
    private protected void Restart(EngineObject? target, float duration)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        Ease = Easing.Default;
        Loops = 1;
        LoopType = LoopType.Restart;
        RunsWhilePaused = false;
        IsActive = true;
        IsComplete = false;
        CompleteCallback = null;
        _elapsed = 0f;
        _completedLoops = 0;
    }

    /// <summary>Runs when the tween has played to its end (after the completion callback).</summary>
    internal virtual void Completed() { }

    protected abstract void Apply(float eased);

    /// <summary>Advances the tween; returns false once it is finished or dead.</summary>
    internal bool Advance(float delta, out bool completed)
    {
        completed = false;
        if (!IsActive) return false;
        if (Target is not null && !Target.Exists()) { IsActive = false; return false; }

        _elapsed += delta;
        while (true)
        {
            if (Duration <= 0f || _elapsed >= Duration)
            {
                bool forward = LoopType != LoopType.Yoyo || _completedLoops % 2 == 0;
                _completedLoops++;
                if (Loops != -1 && _completedLoops >= Loops)
                {
                    Apply(Easing.Evaluate(Ease, forward ? 1f : 0f));
                    IsActive = false;
                    IsComplete = true;
                    completed = true;
                    return false;
                }
                if (Duration <= 0f) { Apply(Easing.Evaluate(Ease, forward ? 1f : 0f)); return true; }
                _elapsed -= Duration;
                continue;
            }
            float t = _elapsed / Duration;
            bool backwards = LoopType == LoopType.Yoyo && _completedLoops % 2 == 1;
            Apply(Easing.Evaluate(Ease, backwards ? 1f - t : t));
            return true;
        }
    }

    /// <summary>Tweens any float reached through a getter and a setter.</summary>
    public static Tween Float(EngineObject? target, Func<float> getter, Action<float> setter, float to, float duration) =>
        Runtime.Current.Tweens.Add(new ValueTween<float>(target, duration, getter(), to, setter, static (a, b, t) => a + (b - a) * t));

    public static Tween Vector2(EngineObject? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Runtime.Current.Tweens.Add(new ValueTween<Vector2>(target, duration, getter(), to, setter, System.Numerics.Vector2.Lerp));

    public static Tween Vector3(EngineObject? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Runtime.Current.Tweens.Add(new ValueTween<Vector3>(target, duration, getter(), to, setter, System.Numerics.Vector3.Lerp));

    public static Tween Rotation(EngineObject? target, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration) =>
        Runtime.Current.Tweens.Add(new ValueTween<Quaternion>(target, duration, getter(), to, setter, Quaternion.Slerp));

    /// <summary>
    /// Tweens a float of <paramref name="state"/> (its volume, its alpha) to <paramref name="to"/>, with the default
    /// ease, then calls <paramref name="then"/>(state). Nothing is handed back to hold on to: the runner takes the
    /// tween from its spares and keeps it once it is over, so with static lambdas a fade allocates nothing.
    /// </summary>
    public static void Fade(EngineObject? target, object state, Func<object, float> getter, Action<object, float> setter, float to, float duration,
        Action<object>? then = null) =>
        Runtime.Current.Tweens.Fade(target, state, getter, setter, to, duration, then);
}

/// <summary>A fade of <see cref="Tween.Fade"/>: a spare of the runner, used again once it is over.</summary>
internal sealed class FadeTween() : Tween(null, 0f)
{
    object? _state;
    Func<object, float>? _getter;
    Action<object, float>? _setter;
    Action<object>? _then;
    float _from, _to;

    public void Start(EngineObject? target, object state, Func<object, float> getter, Action<object, float> setter, float to, float duration, Action<object>? then)
    {
        Restart(target, duration);
        _state = state;
        _getter = getter;
        _setter = setter;
        _then = then;
        _from = getter(state);
        _to = to;
    }

    protected override void Apply(float eased) => _setter!(_state!, _from + (_to - _from) * eased);

    internal override void Completed() => _then?.Invoke(_state!);

    /// <summary>Lets go of what it pointed at, back among the spares.</summary>
    public void Clear()
    {
        _state = null;
        _getter = null;
        _setter = null;
        _then = null;
    }
}

internal sealed class ValueTween<T>(EngineObject? target, float duration, T from, T to, Action<T> setter, Func<T, T, float, T> lerp)
    : Tween(target, duration)
{
    protected override void Apply(float eased) => setter(lerp(from, to, eased));
}

/// <summary>Advances every live tween once per frame on scaled game time.</summary>
public sealed class TweenRunner
{
    readonly Runtime _runtime;
    readonly List<Tween> _tweens = [];
    readonly List<Tween> _added = [];
    readonly Stack<FadeTween> _spareFades = new();
    bool _running;

    internal TweenRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _tweens.Count + _added.Count;

    internal Tween Add(Tween tween)
    {
        if (_running) _added.Add(tween);
        else _tweens.Add(tween);
        return tween;
    }

    internal void Fade(EngineObject? target, object state, Func<object, float> getter, Action<object, float> setter, float to, float duration, Action<object>? then)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var fade = _spareFades.Count > 0 ? _spareFades.Pop() : new FadeTween();
        fade.Start(target, state, getter, setter, to, duration, then);
        Add(fade);
    }

    /// <summary>Kills every tween of a target.</summary>
    public int KillTweensOf(EngineObject target)
    {
        int n = 0;
        foreach (var t in _tweens) if (ReferenceEquals(t.Target, target) && t.IsActive) { t.Kill(); n++; }
        foreach (var t in _added) if (ReferenceEquals(t.Target, target) && t.IsActive) { t.Kill(); n++; }
        return n;
    }

    /// <summary>Advances every tween by <paramref name="delta"/>; those that run while paused by <paramref name="menuDelta"/>.</summary>
    internal void Update(float delta, float menuDelta)
    {
        _running = true;
        try
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                var tween = _tweens[i];
                bool alive;
                bool completed;
                try { alive = tween.Advance(tween.RunsWhilePaused ? menuDelta : delta, out completed); }
                catch (Exception ex)
                {
                    tween.Kill();
                    _runtime.ReportException(ex, tween.Target as Component);
                    continue;
                }
                if (!alive && completed)
                {
                    try
                    {
                        tween.CompleteCallback?.Invoke();
                        tween.Completed();
                    }
                    catch (Exception ex) { _runtime.ReportException(ex, tween.Target as Component); }
                }
            }
        }
        finally
        {
            _running = false;
            // In place, keeping the order; finished fades go back among the spares.
            int kept = 0;
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (t.IsActive) { _tweens[kept++] = t; continue; }
                if (t is FadeTween fade)
                {
                    fade.Clear();
                    _spareFades.Push(fade);
                }
            }
            _tweens.RemoveRange(kept, _tweens.Count - kept);
            if (_added.Count > 0)
            {
                _tweens.AddRange(_added);
                _added.Clear();
            }
        }
    }
}
