using System.Collections;

namespace Clawfall.Engine;

/// <summary>Something a step routine can wait for that completes on its own schedule (a load, a request).</summary>
public interface IPendingRequest
{
    bool IsDone { get; }
}

/// <summary>What a step routine yields to wait. Yielding null waits one frame.</summary>
public abstract class WaitInstruction
{
    internal abstract bool KeepWaiting(Runtime runtime);
    internal virtual void Begin(Runtime runtime) { }
}

public static class Wait
{
    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds);

    /// <summary>Resume in the first frame in which the condition holds (checked once per frame).</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitUntil(condition);

    sealed class WaitSeconds(float seconds) : WaitInstruction
    {
        double _until;
        internal override void Begin(Runtime runtime) => _until = runtime.Clock.Time + seconds;
        internal override bool KeepWaiting(Runtime runtime) => runtime.Clock.Time + 1e-6 < _until;
    }

    sealed class WaitUntil(Func<bool> condition) : WaitInstruction
    {
        internal override bool KeepWaiting(Runtime runtime) => !condition();
    }
}

/// <summary>A running step routine; it can be waited for by yielding it from another routine.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Waiting;
    internal long ResumeFrame;

    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}

/// <summary>
/// Runs step routines after the frame ticks. A routine stops when its owner is destroyed or its owner's object
/// becomes inactive. Yielding a nested enumerator runs it to its end first; yielding a <see cref="Routine"/> or an
/// <see cref="IPendingRequest"/> waits for it to finish.
/// </summary>
public sealed class RoutineScheduler
{
    readonly Runtime _runtime;
    readonly List<Routine> _routines = [];
    readonly List<Routine> _started = [];
    bool _running;

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count + _started.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner);
        routine.Frames.Push(steps);
        Advance(routine);
        if (!routine.IsDone)
        {
            if (_running) _started.Add(routine);
            else _routines.Add(routine);
        }
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (ReferenceEquals(r.Owner, owner)) r.IsDone = true;
        foreach (var r in _started) if (ReferenceEquals(r.Owner, owner)) r.IsDone = true;
    }

    internal void Update()
    {
        _running = true;
        try
        {
            for (int i = 0; i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (r.IsDone) continue;
                if (!OwnerAlive(r)) { r.IsDone = true; continue; }
                if (StillWaiting(r)) continue;
                Advance(r);
            }
        }
        finally
        {
            _running = false;
            _routines.RemoveAll(static r => r.IsDone);
            if (_started.Count > 0)
            {
                _routines.AddRange(_started);
                _started.Clear();
            }
        }
    }

    static bool OwnerAlive(Routine r) => r.Owner.Exists() && r.Owner.SceneObject.ActiveInHierarchy;

    bool StillWaiting(Routine r)
    {
        switch (r.Waiting)
        {
            case null:
                return _runtime.Clock.FrameCount < r.ResumeFrame;
            case WaitInstruction wait:
                return wait.KeepWaiting(_runtime);
            case Routine other:
                return !other.IsDone;
            case IPendingRequest request:
                return !request.IsDone;
            default:
                return false;
        }
    }

    void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.Frames.Count == 0) { r.IsDone = true; return; }
            var top = r.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                r.IsDone = true;
                _runtime.ReportException(ex, r.Owner);
                return;
            }
            if (!moved)
            {
                r.Frames.Pop();
                continue;
            }
            if (r.IsDone || !OwnerAlive(r)) { r.IsDone = true; return; }
            var yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                case WaitInstruction wait:
                    wait.Begin(_runtime);
                    r.Waiting = wait;
                    return;
                case Routine or IPendingRequest:
                    r.Waiting = yielded;
                    return;
                default:
                    r.Waiting = null;
                    r.ResumeFrame = _runtime.Clock.FrameCount + 1;
                    return;
            }
        }
    }
}
