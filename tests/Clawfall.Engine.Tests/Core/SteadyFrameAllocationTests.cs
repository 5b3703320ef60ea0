/*
 * Measures the bytes allocated on the test thread while the engine steps frames, and expects none.
 * One test keeps 50 moving objects busy with routines, pending calls and endless tweens; the other
 * switches eight objects on and lets timed calls switch them off again. Both take unmeasured steps
 * first, because the byte counter only grows and would include one-time work, and both check
 * afterwards that the work really ran.
 */
using System.Collections;
using System.Numerics;
using Clawfall.Engine.Tests.Support;
using Clawfall.Engine.Tweens;

namespace Clawfall.Engine.Tests.Core;

/// <summary>Moves itself and its child every frame, the way the claw and the people do.</summary>
public sealed class Mover : Component
{
    public float Sum;

    protected internal override void Tick()
    {
        Transform.LocalPosition += new Vector3(GameTime.DeltaTime, 0, 0);
        // Needs a child at index 0. Reading its world position right after the parent moved makes
        // the tick work out a changed placement instead of reusing an old one.
        Sum += Transform.GetChild(0).Position.X + Transform.Forward.Z;
    }

    protected internal override void PhysicsTick() => Transform.Rotation = MathUtil.Euler(0, Sum % 360f, 0);
}

public class SteadyFrameAllocationTests
{
    static IEnumerator Idle()
    {
        while (true) yield return null;
    }

    [Fact]
    public void A_steady_frame_of_ticking_components_routines_calls_and_tweens_allocates_nothing()
    {
        using var rt = new TestRuntime();
        for (int i = 0; i < 50; i++)
        {
            var obj = new SceneObject($"Thing{i}");
            var child = new SceneObject("Child", obj.Transform);
            child.AddComponent<Counter>();
            var mover = obj.AddComponent<Mover>();
            obj.AddComponent<Counter>();
            mover.StartRoutine(Idle());
            Delay.Call(mover, 1000f, () => { });
            // Endless loops keep the tween alive through all 1200 steps, which the tween count at
            // the end relies on.
            child.Transform.TweenLocalPositionY(1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
        rt.Step(200); // warm up: first ticks, starts, list growth

        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Step(1000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 200 warm-up steps plus 1000 measured ones, with one tick in each.
        Assert.Equal(1200, rt.Runtime.FindFirst<Counter>()!.Ticks);
        Assert.Equal(50, rt.Runtime.Routines.Count);
        Assert.Equal(50, rt.Runtime.Tweens.Count);
    }

    /// <summary>
    /// The lambda captures nothing and gets its target through the state argument, so scheduling it
    /// needs no new closure per call.
    /// </summary>
    static readonly Action<Component, object?> Hide = static (_, obj) => ((SceneObject)obj!).SetActive(false);

    [Fact]
    public void Switching_objects_on_and_off_and_timed_calls_with_a_state_allocate_nothing_once_warm()
    {
        // What a pooled effect does at a kill: it is switched on (its components created, enabled and ordered) and
        // switched off again by a timed call.
        using var rt = new TestRuntime();
        var owner = rt.Spawn("Owner", typeof(Counter)).GetComponent<Counter>()!;
        var effects = new List<SceneObject>();
        for (int i = 0; i < 8; i++)
        {
            var obj = new SceneObject($"Effect{i}");
            obj.AddComponent<Mover>();
            var child = new SceneObject("Child", obj.Transform);
            child.AddComponent<Counter>();
            obj.AddComponent<Counter>();
            obj.SetActive(false);
            effects.Add(obj);
        }
        void Round()
        {
            foreach (var e in effects)
            {
                e.SetActive(true);
                Delay.Call(owner, 0.1f, Hide, e);
            }
            // Ten steps must outlast the 0.1 delay, so that the effects are off again before the
            // next round switches them on.
            rt.Step(10);
        }
        Round();
        Round();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(effects, e => Assert.False(e.ActiveSelf));
        Assert.True(effects[0].GetComponent<Counter>()!.Ticks > 0);
    }
}
