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

    public EngineObject? Target { get; }
    public float Duration { get; }
    public Ease Ease { get; private set; } = Easing.Default;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    internal Action? CompleteCallback { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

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
    bool _running;

    internal TweenRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _tweens.Count + _added.Count;

    internal Tween Add(Tween tween)
    {
        if (_running) _added.Add(tween);
        else _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween of a target.</summary>
    public int KillTweensOf(EngineObject target)
    {
        int n = 0;
        foreach (var t in _tweens) if (ReferenceEquals(t.Target, target) && t.IsActive) { t.Kill(); n++; }
        foreach (var t in _added) if (ReferenceEquals(t.Target, target) && t.IsActive) { t.Kill(); n++; }
        return n;
    }

    internal void Update(float delta)
    {
        _running = true;
        try
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                var tween = _tweens[i];
                bool alive;
                bool completed;
                try { alive = tween.Advance(delta, out completed); }
                catch (Exception ex)
                {
                    tween.Kill();
                    _runtime.ReportException(ex, tween.Target as Component);
                    continue;
                }
                if (!alive && completed && tween.CompleteCallback is { } callback)
                {
                    try { callback(); }
                    catch (Exception ex) { _runtime.ReportException(ex, tween.Target as Component); }
                }
            }
        }
        finally
        {
            _running = false;
            _tweens.RemoveAll(static t => !t.IsActive);
            if (_added.Count > 0)
            {
                _tweens.AddRange(_added);
                _added.Clear();
            }
        }
    }
}
