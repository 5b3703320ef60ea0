/*
 * Checks the frame-driven timers by feeding them hand-made ticks and comparing the edges they
 * raise with expected logs. Nothing here waits on a real clock: time advances only by the seconds
 * passed to OnUpdate, so results depend on tick sizes and order. Watched builds a NormalTimer with
 * counters attached, and RunClicks drives a ManyClickTimer frame by frame and returns what it
 * logged. Callbacks must be subscribed before the first tick, or early edges go uncounted. The
 * last test reuses the same counters to show that ticking allocates no memory.
 */
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Tests.Foundation;

public sealed class TimerTests
{
    /// <summary>Counts a timer's finish and reset callbacks.</summary>
    sealed class Edges
    {
        public int Finished, Reset;
        public void OnFinish() => Finished++;
        public void OnReset() => Reset++;
    }

    /// <summary>
    /// The counters are subscribed before the timer is returned, so edges raised by the caller's
    /// first tick are counted. A test that adds its own finish callback runs alongside these.
    /// </summary>
    static (NormalTimer Timer, Edges Edges) Watched(float duration)
    {
        var timer = new NormalTimer(duration);
        var edges = new Edges();
        timer.SubscribeFinish(edges.OnFinish);
        timer.SubscribeReset(edges.OnReset);
        return (timer, edges);
    }

    /// <summary>
    /// Five levels go in, and an edge is expected only where the level differs from the one before.
    /// The first true counts as a press, so the signal starts out as released. The second true and
    /// second false raise nothing and clear the flag, which gives "--".
    /// </summary>
    [Fact]
    public void SignedTimer_raises_each_edge_once_and_keeps_its_flag_until_the_next_tick()
    {
        var signal = new SignedTimer();
        var seen = new List<string>();
        signal.SubscribeDown(() => seen.Add("down"));
        signal.SubscribeUp(() => seen.Add("up"));
        var flags = new List<string>();

        foreach (var level in new[] { true, true, false, false, true })
        {
            signal.OnUpdate(level);
            // Flags are sampled after each tick, so the string shows what a reader polling later
            // in the same frame would see.
            flags.Add($"{(signal.IsPressDown.Value ? "D" : "-")}{(signal.IsPressUp.Value ? "U" : "-")}");
        }

        Assert.Equal(["down", "up", "down"], seen);
        Assert.Equal(["D-", "--", "-U", "--", "D-"], flags);
    }

    [Fact]
    public void NormalTimer_finishes_in_the_tick_that_reaches_its_duration_and_then_stands_still()
    {
        var (timer, edges) = Watched(0.5f);
        // The start value of -1 cannot be a timer reading, so the later comparison also proves
        // that the callback ran.
        float timeSeenByCallback = -1f;
        timer.SubscribeFinish(() => timeSeenByCallback = timer.timer);

        timer.OnUpdate(0.3f);
        Assert.False(timer.IsFinish);
        Assert.Equal(0.6f, timer.GetRatioComplete(), 5);
        timer.OnUpdate(0.3f);

        Assert.True(timer.IsFinish);
        Assert.Equal(0.5f, timer.timer);
        // The callback sees the unclamped 0.6, while the timer reads 0.5 after the tick. The
        // finish edge is therefore raised before the value is cut back to the duration.
        Assert.Equal(0.3f + 0.3f, timeSeenByCallback);
        Assert.Equal(1, edges.Finished);
        Assert.True(timer.IsFinishFrame);
        Assert.Equal(0f, timer.GetRatioRemaining());

        // Ticks on a finished timer change nothing, not even IsFinishFrame. That flag stays true
        // until something other than OnUpdate moves it, so it does not mean "finished in this very
        // frame".
        timer.OnUpdate(0.3f);
        timer.OnUpdate(5f);
        Assert.Equal((1, 0), (edges.Finished, edges.Reset));
        Assert.True(timer.IsFinishFrame);
        Assert.Equal(0.5f, timer.timer);
    }

    [Fact]
    public void Reset_of_a_finished_timer_raises_the_reset_edge_and_a_running_timer_raises_nothing()
    {
        var (timer, edges) = Watched(0.5f);
        timer.OnUpdate(0.6f);

        timer.Reset();
        Assert.Equal((1, 1), (edges.Finished, edges.Reset));
        Assert.False(timer.IsFinishFrame);
        Assert.True(timer.IsResetFrame);
        Assert.Equal(0f, timer.timer);

        // Now the timer is running at 0.2 of 0.5, so Reset has no finish to undo: the counts stay
        // at (1, 1) and IsResetFrame reads false.
        timer.OnUpdate(0.2f);
        Assert.Equal(0.2f, timer.timer);
        timer.Reset();
        Assert.Equal((1, 1), (edges.Finished, edges.Reset));
        Assert.False(timer.IsResetFrame);

        // A full duration after the reset finishes again, so the finish edge comes once per cycle
        // and not once per timer.
        timer.OnUpdate(0.5f);
        Assert.Equal(2, edges.Finished);
    }

    [Fact]
    public void SetFinish_raises_the_finish_edge_only_when_it_is_not_raised_yet()
    {
        var (timer, edges) = Watched(2f);

        timer.SetFinish();
        Assert.Equal(1, edges.Finished);
        Assert.True(timer.IsFinishFrame);
        Assert.Equal(2f, timer.timer);

        // Repeating the call raises no second callback but does turn IsFinishFrame off, as the
        // finish is no longer new.
        timer.SetFinish();
        Assert.Equal(1, edges.Finished);
        Assert.False(timer.IsFinishFrame);
    }

    /// <summary>
    /// With a duration of 0 the timer is finished from the start, yet ticks do not announce it.
    /// Reset leaves it at 0 of 0, which is still finished, so it raises the finish edge and not the
    /// reset edge. Both routes end at (1, 0).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_negative_duration_is_zero_finished_at_once_and_signals_only_on_Reset_or_SetFinish(bool bySetFinish)
    {
        var (timer, edges) = Watched(-1f);
        Assert.Equal(0f, timer.DurationTime);
        Assert.True(timer.IsFinish);

        timer.OnUpdate(0.1f);
        timer.OnUpdate(0.1f);
        Assert.Equal(0, edges.Finished);

        if (bySetFinish) timer.SetFinish();
        else timer.Reset();
        Assert.Equal((1, 0), (edges.Finished, edges.Reset));
    }

    [Fact]
    public void SetTimer_and_SetDurationTime_move_the_timer_without_any_edge()
    {
        var (timer, edges) = Watched(3f);

        // SetTimer may go past the duration: 10 of 3 counts as finished, and the next tick neither
        // adds time nor clamps it. Raising the duration to 20 makes the same 10 unfinished again.
        // Negative values for either become 0.
        timer.SetTimer(10f);
        Assert.True(timer.IsFinish);
        timer.OnUpdate(0.1f);
        Assert.Equal(10f, timer.timer);

        timer.SetDurationTime(20f);
        Assert.False(timer.IsFinish);
        timer.SetTimer(-4f);
        Assert.Equal(0f, timer.timer);
        timer.SetDurationTime(-1f);
        Assert.Equal(0f, timer.DurationTime);
        Assert.Equal((0, 0), (edges.Finished, edges.Reset));
    }

    /// <summary>
    /// Each step is a frame time plus H for held or R for released. Three holds of 0.4 reach 1.2
    /// and finish a 1 s press on tick 3. A release drops the gathered time, so in the second row
    /// the later 0.8 is not enough. A release raises the reset edge only after a finish, and only
    /// once.
    /// </summary>
    [Theory]
    [InlineData("0.4H 0.4H 0.4H 0.1R", "finish@3 reset@4")]
    [InlineData("0.4H 0.4R 0.4H 0.4H", "")]
    [InlineData("0.4H 0.4R 0.4H 0.4H 0.4H", "finish@5")]
    [InlineData("1H 1H 1H 0R 0R", "finish@1 reset@4")]
    public void LongPressTimer_finishes_after_a_hold_of_its_duration_and_a_release_starts_it_again(string ticks, string expected)
    {
        var press = new LongPressTimer(1f);
        var seen = new List<string>();
        int tick = 0;
        press.SubscribeFinish(() => seen.Add($"finish@{tick}"));
        press.SubscribeReset(() => seen.Add($"reset@{tick}"));

        foreach (var step in ticks.Split(' '))
        {
            // The callbacks capture this variable, so it must advance before OnUpdate for the log
            // to name the current tick, counted from 1.
            tick++;
            press.OnUpdate(float.Parse(step[..^1], System.Globalization.CultureInfo.InvariantCulture), step[^1] == 'H');
        }

        Assert.Equal(expected, string.Join(' ', seen));
    }

    /// <summary>
    /// Runs a multi-click timer on 0.1 s frames; <paramref name="clickFrames"/> are the frames with a click. The count
    /// is logged by a subscriber added after the timer's own, so an edge's callbacks come before its count line.
    /// </summary>
    static List<string> RunClicks(ManyClickTimer clicks, int frames, params int[] clickFrames)
    {
        var seen = new List<string>();
        int frame = 0;
        clicks.SubscribeFinish(() => seen.Add($"finish@{frame}"));
        clicks.SubscribeReset(() => seen.Add($"reset@{frame}"));
        clicks.counter.Subscribe(() => seen.Add($"count {clicks.counter.Value}@{frame}"), isTrigger: false);
        // The loop reuses the captured frame variable, which lets the callbacks log the frame
        // being run. Frames count from 0.
        for (frame = 0; frame < frames; frame++)
            clicks.OnUpdate(0.1f, clickFrames.Contains(frame));
        return seen;
    }

    [Fact]
    public void ManyClickTimer_finishes_on_the_counting_click_and_resets_one_window_after_the_last_click()
    {
        var clicks = new ManyClickTimer(3, 0.5f);

        // The last click is in frame 4 and the window is five frames of 0.1 s, so the reset falls
        // in frame 9.
        var seen = RunClicks(clicks, 12, 0, 2, 4);

        Assert.Equal(["count 1@0", "count 2@2", "finish@4", "count 3@4", "reset@9", "count 0@9"], seen);
        Assert.False(clicks.IsFinish);
    }

    [Fact]
    public void ManyClickTimer_clicks_further_apart_than_the_window_never_finish()
    {
        var clicks = new ManyClickTimer(3, 0.5f);

        // Clicks six frames apart miss the 0.5 s window: the count drops to 0 in frame 5, before
        // the click in frame 6. No reset edge is logged, because no finish came before it.
        var seen = RunClicks(clicks, 14, 0, 6, 12);

        Assert.Equal(["count 1@0", "count 0@5", "count 1@6", "count 0@11", "count 1@12"], seen);
    }

    [Fact]
    public void ManyClickTimer_clicks_past_the_count_run_no_finish_and_postpone_the_reset()
    {
        var clicks = new ManyClickTimer(3, 0.5f);

        // The fourth click, in frame 4, restarts the window, so the reset comes in frame 9 and not
        // in frame 7.
        var seen = RunClicks(clicks, 14, 0, 1, 2, 4);

        Assert.Equal(["count 1@0", "count 2@1", "finish@2", "count 3@2", "count 4@4", "reset@9", "count 0@9"], seen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void ManyClickTimer_with_a_count_below_one_finishes_on_the_first_click(int count)
    {
        var clicks = new ManyClickTimer(count, 0.5f);
        Assert.Equal(1, clicks.Count);

        var seen = RunClicks(clicks, 2, 1);

        Assert.Equal(["finish@1", "count 1@1"], seen);
        Assert.True(clicks.IsFinish);
    }

    [Fact]
    public void ManyClickTimer_DeltaTime_is_the_window_and_never_negative()
    {
        // The initializer replaces the 0.5 s given to the constructor, so the count falls back two
        // frames after a click.
        var clicks = new ManyClickTimer(2, 0.5f) { DeltaTime = 0.2f };
        Assert.Equal(0.2f, clicks.DeltaTime);

        var seen = RunClicks(clicks, 6, 0, 3);
        Assert.Equal(["count 1@0", "count 0@2", "count 1@3", "count 0@5"], seen);

        clicks.DeltaTime = -1f;
        Assert.Equal(0f, clicks.DeltaTime);
    }

    [Fact]
    public void Ticking_the_timers_allocates_nothing_even_on_edges()
    {
        var (normal, edges) = Watched(0.25f);
        var press = new LongPressTimer(0.25f);
        var clicks = new ManyClickTimer(2, 0.25f);
        press.SubscribeFinish(edges.OnFinish);
        press.SubscribeReset(edges.OnReset);
        clicks.SubscribeFinish(edges.OnFinish);
        clicks.SubscribeReset(edges.OnReset);

        // The periods are chosen so that all three timers pass edges repeatedly. The normal timer
        // finishes on its third tick and is reset on every fifth, the press is held for four
        // frames of six, and two clicks come in every eight.
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                normal.OnUpdate(0.1f);
                if (i % 5 == 4) normal.Reset();
                press.OnUpdate(0.1f, i % 6 < 4);
                clicks.OnUpdate(0.1f, i % 8 < 2);
            }
        }

        // A warm-up run keeps one-time costs, such as first-call setup, out of the measured run.
        Run(100);
        int finishedBefore = edges.Finished;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(1000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Without this check a run that raised no edges would also pass as allocation-free.
        Assert.True(edges.Finished > finishedBefore && edges.Reset > 0);
    }
}
