/*
 * Checks that tweens reach exact end values, follow their ease and loops, call back once, and die
 * with their target. The tests start tweens on plain floats, transforms or UI rectangles and drive
 * them through a TestRuntime, mostly in frames of 0.1 s so that each expected value can be worked
 * out by hand. A tween first moves its value in the frame after it was started.
 * Runtime.Tweens.Count shows whether finished and killed tweens have been let go.
 */
using System.Numerics;
using Clawfall.Engine.Tests.Support;
using Clawfall.Engine.Tweens;
using Clawfall.Engine.UI;

namespace Clawfall.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// Allows for rounding: the points may lie up to 0.0001 apart.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>Runs frames of 0.1 s and records the value after each.</summary>
    static List<float> Sample(TestRuntime rt, Func<float> read, int frames)
    {
        var values = new List<float>();
        // Index i holds the value after (i + 1) × 0.1 s, so values[4] is the half-second mark and
        // values[9] the full second.
        for (int i = 0; i < frames; i++) { rt.Frame(0.1f); values.Add(read()); }
        return values;
    }

    /// <summary>
    /// Halfway through, t = 0.5: OutQuad gives 1 − (1 − 0.5)² = 0.75 and InQuad gives 0.5² = 0.25.
    /// The null row leaves SetEase uncalled.
    /// </summary>
    [Theory]
    [InlineData(null, 0.75f)]          // the default ease is OutQuad
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    public void The_ease_shapes_the_midpoint_and_the_end_is_exact(Ease? ease, float midpoint)
    {
        using var rt = new TestRuntime();
        float value = 0f;
        var tween = Tween.Float(null, () => value, v => value = v, 1f, 1f);
        if (ease is { } e) tween.SetEase(e);
        var values = Sample(rt, () => value, 10);
        Assert.Equal(midpoint, values[4], 3);
        // Compared without a tolerance: the last frame must land on the target itself, although
        // ten additions of 0.1 need not sum to exactly 1.
        Assert.Equal(1f, values[9]);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    sealed class Level { public float Value; public int Done; }

    /// <summary>
    /// The delegates capture nothing and get the Level as their argument. They are kept in fields,
    /// so starting a fade with them creates no closure that would spoil the allocation count below.
    /// </summary>
    static readonly Func<object, float> ReadLevel = static o => ((Level)o).Value;
    static readonly Action<object, float> WriteLevel = static (o, v) => ((Level)o).Value = v;
    static readonly Action<object> CountDone = static o => ((Level)o).Done++;

    [Fact]
    public void A_fade_eases_like_a_float_tween_calls_back_with_its_state_and_is_used_again_without_allocating()
    {
        using var rt = new TestRuntime();
        var owner = rt.Spawn("O", typeof(Counter));
        var faded = new Level();
        float tweened = 0f;
        Tween.Fade(owner, faded, ReadLevel, WriteLevel, 1f, 1f, CountDone);
        Tween.Float(owner, () => tweened, v => tweened = v, 1f, 1f);
        for (int i = 0; i < 12; i++)
        {
            rt.Frame(0.1f);
            // Exact equality in every frame, including two past the end, shows that the fade and
            // the float tween share the same default ease and timing.
            Assert.Equal(tweened, faded.Value);
        }
        Assert.Equal(1, faded.Done);
        Assert.Equal(0, rt.Runtime.Tweens.Count);

        // Fades one after the other, and one whose target goes, take the kept spares.
        var gone = rt.Spawn("Gone", typeof(Counter));
        Tween.Fade(gone, new Level(), ReadLevel, WriteLevel, 1f, 1f, CountDone);
        SceneObject.Destroy(gone);
        // Gives the runtime frames in which to let go of the fade whose target is gone. That fade
        // had a Level of its own, so faded.Done is not touched.
        rt.Step(3);
        void Round(int round)
        {
            // Both fades write the same value. The short one ends after one frame and has no
            // callback; the longer one ends a frame later, so its target is what remains and Done
            // rises by one a round.
            Tween.Fade(owner, faded, ReadLevel, WriteLevel, round % 2 == 0 ? 0f : 1f, 0.2f, CountDone);
            Tween.Fade(owner, faded, ReadLevel, WriteLevel, 0.5f, 0.1f);
            for (int i = 0; i < 4; i++) rt.Frame(0.1f);
        }
        Round(1); // two at once: one more spare
        // Measured after the warm-up round, when the spares for two fades at once already exist.
        // The counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 5; round++) Round(round);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One from the first fade, one from the warm-up and five from the measured rounds. The
        // last round is number 4, which is even, so the value ends at 0.
        Assert.Equal(7, faded.Done);
        Assert.Equal(0f, faded.Value);
    }

    [Fact]
    public void Transform_tweens_reach_their_targets_and_call_back_once()
    {
        using var rt = new TestRuntime();
        var obj = new SceneObject("O");
        int completions = 0;
        obj.Transform.TweenPosition(new Vector3(1, 2, 3), 0.5f).OnComplete(() => completions++);
        obj.Transform.TweenRotation(new Vector3(0, 90, 0), 0.5f);
        // OutBack overshoots before it settles, so the scale passes 3 on the way and must still
        // finish on it.
        obj.Transform.TweenScale(3f, 0.5f).SetEase(Ease.OutBack);
        rt.Step(5);
        Assert.Equal(0, completions);
        rt.Step(30);
        Assert.Equal(1, completions);
        Near(new Vector3(1, 2, 3), obj.Transform.Position);
        Near(new Vector3(3), obj.Transform.LocalScale);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows an error of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.Euler(0, 90, 0), obj.Transform.Rotation)) > 0.99999f);
        Assert.Equal(0, rt.Runtime.Tweens.Count);
    }

    [Fact]
    public void A_height_tween_leaves_the_other_axes_to_other_movers()
    {
        using var rt = new TestRuntime();
        var obj = new SceneObject("O");
        obj.Transform.TweenPositionY(4f, 1f).SetEase(Ease.Linear);
        rt.Frame(0.1f);
        // Moves X and Z while the tween is under way and hands Y back unchanged. If the tween
        // wrote the whole position, 7 and −2 would be lost in the next frame.
        obj.Transform.Position = new Vector3(7, obj.Transform.Position.Y, -2);
        for (int i = 0; i < 9; i++) rt.Frame(0.1f);
        Near(new Vector3(7, 4, -2), obj.Transform.Position);
    }

    [Fact]
    public void An_endless_yoyo_goes_forth_and_back_and_never_completes()
    {
        using var rt = new TestRuntime();
        float value = 0f;
        bool completed = false;
        // A loop count of -1 means no end, so the completion callback must never run.
        var tween = Tween.Float(null, () => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        var values = Sample(rt, () => value, 100);
        // One leg is 0.5 s, five frames of 0.2 each, and forth and back take ten. Index 99 closes
        // the tenth round trip, so the value there is 0 again.
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f, 0.8f, 0.6f, 0.4f, 0.2f, 0f, 0.2f }, values.Take(11).Select(v => MathF.Round(v, 3)));
        Assert.Equal(0f, values[99], 3);
        Assert.True(tween.IsActive);
        Assert.False(completed);
    }

    /// <summary>
    /// Each leg of a yoyo counts as one loop: two loops go forth and back and end at 0, three end
    /// at 1. Restart ends at the target whatever the count.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    public void Counted_loops_end_on_the_right_side_and_complete_once(LoopType type, int loops, float end)
    {
        using var rt = new TestRuntime();
        float value = 0f;
        int completions = 0;
        Tween.Float(null, () => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);
        // A loop lasts five frames. The ten extra frames would reveal a value that moves on after
        // the end or a second completion.
        var values = Sample(rt, () => value, loops * 5 + 10);
        Assert.Equal(end, values[loops * 5 - 1], 4);
        Assert.Equal(end, values[^1], 4);
        Assert.Equal(1, completions);
        if (type == LoopType.Restart) Assert.Equal(0.2f, values[5], 3); // the second loop starts again from the start
    }

    [Fact]
    public void A_tween_dies_with_its_target_without_calling_back_and_kill_stops_it_where_it_is()
    {
        using var rt = new TestRuntime();
        var obj = new SceneObject("O");
        bool completed = false;
        obj.Transform.TweenPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        rt.Step(3);
        SceneObject.Destroy(obj);
        // Read after the destroy, so the comparison shows that no later frame writes to the
        // transform.
        var where = obj.Transform.Position;
        rt.Step(100);
        Assert.Equal(where, obj.Transform.Position);
        Assert.False(completed);

        var ui = new SceneObject("Panel").AddComponent<RectTransform>();
        var tween = ui.TweenAnchoredPosition(new Vector2(100, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        // Called for its frames, not its samples: 0.5 s of a linear 1 s move to 100 leaves X at
        // 50, where the kill must hold it.
        Sample(rt, () => ui.AnchoredPosition.X, 5);
        tween.Kill();
        rt.Step(100);
        Assert.Equal(50f, ui.AnchoredPosition.X, 3);
        Assert.False(completed);

        var fading = ui.TweenAnchoredPositionY(30f, 1f);
        // The count is 1 because the tween killed earlier on the same rectangle no longer belongs
        // to it.
        Assert.Equal(1, rt.Runtime.Tweens.KillTweensOf(ui));
        Component.Destroy(ui);
        rt.Step();
        Assert.False(fading.IsActive);
        Assert.Equal(0, rt.Runtime.Tweens.Count);
    }

    [Fact]
    public void A_tween_started_from_a_completion_callback_runs_from_the_next_frame()
    {
        using var rt = new TestRuntime();
        float value = 0f;
        Tween.Float(null, () => value, v => value = v, 1f, 0.2f).SetEase(Ease.Linear)
            .OnComplete(() => Tween.Float(null, () => value, v => value = v, 0f, 0.2f).SetEase(Ease.Linear));
        // The first tween gives 0.5 and 1. Its callback starts the second in frame 2, which moves
        // from frame 3 on: 0.5, then 0. Had it run in the frame that started it, the second value
        // would not be 1.
        var values = Sample(rt, () => value, 5);
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0f, 0f }, values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void A_zero_length_tween_lands_on_its_target_in_the_next_frame()
    {
        using var rt = new TestRuntime();
        float value = 0f;
        int completions = 0;
        Tween.Float(null, () => value, v => value = v, 5f, 0f).OnComplete(() => completions++);
        // Starting the tween writes nothing, even with no time to wait. The first frame then sets
        // 5 and calls back, and the two frames after it must not call back again.
        Assert.Equal(0f, value);
        rt.Step(3);
        Assert.Equal((5f, 1), (value, completions));
    }
}
