/*
 * Checks how routines (iterators started on a component) advance, wait and stop. StartRoutine runs
 * the code up to the first yield at once; after that the runtime resumes a routine during its
 * frames, once what it yielded is over. Most tests note the frame number or game time at which a
 * step ran, some of them in the static Steps list, which outlives a test and so has to be cleared
 * before use.
 */
using System.Collections;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Timing;

public class RoutineTests
{
    sealed class Request : IPendingRequest
    {
        /// <summary>
        /// Set by the test itself, which decides the frame in which the wait ends.
        /// </summary>
        public bool IsDone { get; set; }
    }

    static readonly List<string> Steps = [];

    /// <summary>
    /// Spawns a new object on each call, so stopping or destroying one owner leaves the routines of
    /// the others alone.
    /// </summary>
    static Counter Owner(TestRuntime rt) => rt.Spawn("Owner", typeof(Counter)).GetComponent<Counter>()!;

    /// <summary>
    /// Notes n steps, one per frame, and then the end: started in frame 0 with n = 3, it gives
    /// f0@0, f1@1, f2@2, end@3.
    /// </summary>
    static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Steps.Add($"f{i}@{GameTime.FrameCount}");
            yield return null;
        }
        Steps.Add($"end@{GameTime.FrameCount}");
    }

    [Fact]
    public void Yielding_null_waits_exactly_one_frame_and_the_first_step_runs_at_once()
    {
        using var rt = new TestRuntime();
        Steps.Clear();
        var owner = Owner(rt);
        var routine = owner.StartRoutine(Frames(3));
        Assert.Equal(["f0@0"], Steps);
        rt.Step(3);
        Assert.Equal(["f0@0", "f1@1", "f2@2", "end@3"], Steps);
        Assert.True(routine.IsDone);
        Assert.Equal(0, rt.Runtime.Routines.Count);

        // Started from a tick, the next step still comes one frame later.
        Steps.Clear();
        var starter = new SceneObject("Starter");
        starter.AddComponent<Probe>().Hook = (self, evt) => { if (evt == "Started") self.StartRoutine(Frames(1)); };
        // Three frames have passed, so the object starts in frame 4 and its routine takes the
        // first step there. Frame 4 must not advance it again, or the end would also be noted at
        // 4.
        rt.Step(2);
        Assert.Equal(["f0@4", "end@5"], Steps);
    }

    [Fact]
    public void Waiting_seconds_uses_scaled_game_time()
    {
        using var rt = new TestRuntime();
        var owner = Owner(rt);
        double? resumedAt = null;
        IEnumerator Run() { yield return Wait.Seconds(0.5f); resumedAt = GameTime.Time; }
        owner.StartRoutine(Run());
        rt.Frame(0.1f);
        rt.Frame(0.1f);
        rt.Runtime.Clock.TimeScale = 0.5f;
        // 0.2 s at full speed plus 5 × 0.05 s makes 0.45 s, still short of the half second.
        for (int i = 0; i < 5; i++) rt.Frame(0.1f);
        Assert.Null(resumedAt);
        rt.Frame(0.1f); // 0.2 + 6 × 0.05
        Assert.Equal(0.5, resumedAt!.Value, 4);
    }

    [Fact]
    public void Waiting_until_a_condition_resumes_in_the_first_frame_it_holds()
    {
        using var rt = new TestRuntime();
        var owner = Owner(rt);
        bool open = false;
        int checks = 0;
        long? resumedIn = null;
        // Counting the checks shows that the condition is not tried at the yield itself: the start
        // adds none, and four frames add four.
        IEnumerator Run() { yield return Wait.Until(() => { checks++; return open; }); resumedIn = GameTime.FrameCount; }
        owner.StartRoutine(Run());
        rt.Step(3);
        Assert.Null(resumedIn);
        open = true;
        rt.Step();
        Assert.Equal(4, resumedIn);
        Assert.Equal(4, checks); // once per frame, not more
    }

    [Fact]
    public void Nested_steps_routines_and_pending_requests_are_waited_for()
    {
        using var rt = new TestRuntime();
        Steps.Clear();
        var owner = Owner(rt);
        var request = new Request();
        IEnumerator Inner() { Steps.Add("inner start"); yield return null; Steps.Add("inner end"); }
        Routine? other = null;
        IEnumerator Outer()
        {
            // A yielded iterator runs as part of this routine: its first step comes at once, and
            // when it ends the outer code goes on in the same pass, which is why "inner end" and
            // "after inner" share frame 1.
            yield return Inner();
            Steps.Add($"after inner@{GameTime.FrameCount}");
            other = owner.StartRoutine(Frames(2));
            yield return other;
            Steps.Add($"after routine@{GameTime.FrameCount}");
            yield return request;
            Steps.Add($"after request@{GameTime.FrameCount}");
        }
        owner.StartRoutine(Outer());
        Assert.Equal(["inner start"], Steps);
        rt.Step();
        Assert.Equal(["inner start", "inner end", "after inner@1", "f0@1"], Steps);
        rt.Step(2);
        Assert.Equal(["f1@2", "end@3"], Steps[^2..]);
        rt.Step();
        Assert.Equal("after routine@4", Steps[^1]); // the waiter sees the other routine done in the next pass
        // Frames 5 to 8 pass with the request still open; it is marked done before frame 9, which
        // resumes the routine.
        rt.Step(4);
        Assert.DoesNotContain(Steps, s => s.StartsWith("after request", StringComparison.Ordinal));
        request.IsDone = true;
        rt.Step();
        Assert.Equal("after request@9", Steps[^1]);
    }

    [Fact]
    public void A_routine_stops_for_good_when_its_owner_dies_or_its_object_goes_inactive_but_not_when_disabled()
    {
        using var rt = new TestRuntime();
        int ticks = 0;
        // Counts its steps, the immediate first one included, so a routine that is stopped before
        // any frame leaves the count at 1.
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }

        var disabled = Owner(rt);
        disabled.StartRoutine(Forever());
        disabled.Enabled = false;
        rt.Step(2);
        // One step at the start and one in each of two frames: disabling the component does not
        // stop the routine.
        Assert.Equal(3, ticks);

        ticks = 0;
        // The first routine is still running and shares the counter, so it has to be stopped
        // before the next case counts.
        disabled.StopAllRoutines();
        var hidden = Owner(rt);
        hidden.StartRoutine(Forever());
        hidden.SceneObject.SetActive(false);
        rt.Step();
        // Activating the object again does not revive the routine; the count stays at 1 through
        // two more frames.
        hidden.SceneObject.SetActive(true);
        rt.Step(2);
        Assert.Equal(1, ticks);

        ticks = 0;
        var doomed = Owner(rt);
        doomed.StartRoutine(Forever());
        Component.Destroy(doomed);
        rt.Step(2);
        Assert.Equal(1, ticks);

        // A routine that destroys its own owner mid-step goes no further.
        var self = Owner(rt);
        int after = 0;
        // Frame 1 destroys the owner and the code still runs on to its next yield, but it is not
        // resumed from there.
        IEnumerator Suicide() { yield return null; SceneObject.Destroy(self.SceneObject); yield return null; after++; }
        self.StartRoutine(Suicide());
        rt.Step(3);
        Assert.Equal(0, after);

        var stopped = Owner(rt).StartRoutine(Forever());
        // Reset after the start, because the first step has already counted 1.
        ticks = 0;
        stopped.Stop();
        rt.Step(2);
        Assert.Equal(0, ticks);
        // Covers the whole test: no routine of any owner above is left behind.
        Assert.Equal(0, rt.Runtime.Routines.Count);
    }

    [Fact]
    public void A_routine_started_from_a_routine_joins_the_next_pass()
    {
        using var rt = new TestRuntime();
        Steps.Clear();
        var owner = Owner(rt);
        // In frame 1 the parent starts the child, whose first step runs inside that call. If the
        // child also joined the running pass, f1 would be noted at frame 1 instead of 2.
        IEnumerator Parent() { yield return null; owner.StartRoutine(Frames(2)); }
        owner.StartRoutine(Parent());
        rt.Step(3);
        Assert.Equal(["f0@1", "f1@2", "end@3"], Steps);
    }
}
