/*
 * Checks when calls scheduled with Delay.Call run, in what order, and what makes the queue drop
 * them. Each test builds its own TestRuntime, spawns owners that carry a Counter, schedules
 * callbacks that record themselves in a local list or flag, and then advances time with Frame (an
 * exact length) or Step (a number of frames). Callbacks run inside those frames, so the record can
 * be compared on either side of a due time.
 */
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Timing;

public class DelayedCallTests
{
    [Fact]
    public void Calls_run_once_when_due_in_order_of_due_time_then_of_scheduling()
    {
        using var rt = new TestRuntime();
        var owner = rt.Spawn("O", typeof(Counter)).GetComponent<Counter>()!;
        var order = new List<string>();
        Delay.Call(owner, 0.08f, () => order.Add("late"));
        Delay.Call(owner, 0.05f, () => order.Add("first"));
        Delay.Call(owner, 0.05f, () => order.Add("second"));
        Delay.Call(owner, 0.3f, () => order.Add("much later"));
        // Game time is 0.04 s here, short of the earliest due time. The next frame brings it to
        // 0.10 s, so the calls due at 0.05, 0.05 and 0.08 s all run in one frame, and the order
        // must come from the queue.
        rt.Frame(0.04f);
        Assert.Empty(order);
        rt.Frame(0.06f);
        Assert.Equal(["first", "second", "late"], order);
        rt.Step(30);
        Assert.Equal(["first", "second", "late", "much later"], order);
        Assert.Equal(0, rt.Runtime.Delayed.Count);
    }

    [Fact]
    public void Calls_with_a_state_get_their_owner_and_state_and_keep_their_place_among_plain_calls()
    {
        using var rt = new TestRuntime();
        var owner = rt.Spawn("O", typeof(Counter)).GetComponent<Counter>()!;
        var gone = rt.Spawn("Gone", typeof(Counter)).GetComponent<Counter>()!;
        var order = new List<string>();
        Action<Component, object?> note = (c, state) => order.Add($"{c.Name}:{state}");
        Delay.Call(owner, 0.08f, note, "late");
        Delay.Call(owner, 0.05f, () => order.Add("plain"));
        Delay.Call(owner, 0.05f, note, "second");
        Delay.Call(gone, 0.05f, note, "dropped");
        // A null state is passed on as null and formats as nothing, which gives the bare "O:"
        // below.
        Delay.Call(owner, 0.05f, note, null);
        SceneObject.Destroy(gone.SceneObject);
        rt.Step(10);
        Assert.Equal(["plain", "O:second", "O:", "O:late"], order);
        Assert.Equal(0, rt.Runtime.Delayed.Count);
    }

    [Fact]
    public void A_call_scheduled_from_a_call_runs_in_a_later_frame()
    {
        using var rt = new TestRuntime();
        var owner = rt.Spawn("O", typeof(Counter)).GetComponent<Counter>()!;
        var frames = new List<long>();
        // Reschedules itself with no delay until three frames are recorded. If a new call could
        // join the pass that is running, the list would be 1, 1, 1.
        void Again() { frames.Add(GameTime.FrameCount); if (frames.Count < 3) Delay.Call(owner, 0f, Again); }
        Delay.Call(owner, 0f, Again);
        rt.Step(5);
        Assert.Equal([1, 2, 3], frames);
    }

    [Fact]
    public void A_destroyed_owner_drops_its_calls_but_a_disabled_or_inactive_one_keeps_them()
    {
        using var rt = new TestRuntime();
        var ran = new List<string>();
        var disabled = rt.Spawn("Disabled", typeof(Counter)).GetComponent<Counter>()!;
        var inactive = rt.Spawn("Inactive", typeof(Counter)).GetComponent<Counter>()!;
        var destroyed = rt.Spawn("Destroyed", typeof(Counter)).GetComponent<Counter>()!;
        var cancelled = rt.Spawn("Cancelled", typeof(Counter)).GetComponent<Counter>()!;
        foreach (var c in new[] { disabled, inactive, destroyed, cancelled })
            Delay.Call(c, 0.1f, () => ran.Add(c.Name));
        disabled.Enabled = false;
        inactive.SceneObject.SetActive(false);
        SceneObject.Destroy(destroyed.SceneObject);
        // Cancel takes the owner and drops its waiting call while the owner stays alive.
        rt.Runtime.Delayed.Cancel(cancelled);
        rt.Step(10);
        Assert.Equal(["Disabled", "Inactive"], ran);

        // The owner dying after scheduling but before the call falls due also drops it.
        var late = rt.Spawn("Late", typeof(Counter)).GetComponent<Counter>()!;
        Delay.Call(late, 0.2f, () => ran.Add("Late"));
        rt.Step(2);
        // Destroys the component alone, not its scene object; that is enough to drop the call.
        Component.Destroy(late);
        rt.Step(20);
        Assert.Equal(["Disabled", "Inactive"], ran);
    }

    [Fact]
    public void Calls_wait_on_scaled_game_time()
    {
        using var rt = new TestRuntime();
        var owner = rt.Spawn("O", typeof(Counter)).GetComponent<Counter>()!;
        bool ran = false;
        Delay.Call(owner, 0.1f, () => ran = true);
        rt.Runtime.Clock.TimeScale = 0f;
        rt.Step(60);
        Assert.False(ran);
        rt.Runtime.Clock.TimeScale = 1f;
        // Exactly the full delay in one frame: the 60 paused frames added nothing, and a call
        // whose due time has just been reached counts as due.
        rt.Frame(0.1f);
        Assert.True(ran);
    }
}
