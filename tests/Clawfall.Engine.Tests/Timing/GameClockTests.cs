/*
 * Checks how the game clock turns frame times into game time and fixed physics steps of 0.02 s,
 * with at most five steps in a frame. The tests run a headless TestRuntime, feed it chosen frame
 * times through Frame, and count steps with a Counter or Probe component or read them from the
 * clock. The second class checks that loading a scene puts the steps in a fixed phase, whatever
 * ran before.
 */
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Timing;

public class GameClockTests
{
    /// <summary>
    /// Expected steps are game time divided by 0.02 and must be exact, so rounding in the carry may
    /// not lose one: 600 frames of 1/60 s make 10 s, or 500 steps. In the last row each frame owes
    /// 0.1 * 3 / 0.02 = 15 steps but gets 5, so four frames give 20.
    /// </summary>
    [Theory]
    [InlineData(50, 0.02f, 1f, 50)]
    [InlineData(60, 1f / 60f, 1f, 50)]
    [InlineData(600, 1f / 60f, 1f, 500)]
    [InlineData(100, 0.02f, 0.5f, 50)]   // slow motion: fewer steps, each still 0.02 s of game time
    [InlineData(50, 0.02f, 2f, 100)]
    [InlineData(10, 0.02f, 0f, 0)]       // paused
    [InlineData(4, 0.5f, 1f, 20)]        // long frames: at most five steps each
    [InlineData(4, 0.1f, 3f, 20)]        // the catch-up bound holds on scaled time too
    public void Fixed_steps_follow_scaled_game_time_with_a_bounded_catch_up(int frames, float delta, float scale, int expectedSteps)
    {
        using var rt = new TestRuntime();
        var counter = rt.Spawn("C", typeof(Counter)).GetComponent<Counter>()!;
        rt.Runtime.Clock.TimeScale = scale;
        for (int i = 0; i < frames; i++) rt.Frame(delta);
        Assert.Equal(expectedSteps, counter.PhysicsTicks);
        Assert.Equal(expectedSteps, rt.Runtime.Clock.PhysicsStepCount);
        // Tick runs once in each frame whatever the scale, even when paused; only the physics
        // steps follow game time.
        Assert.Equal(frames, counter.Ticks);
        Assert.Equal(frames * MathF.Min(delta, GameClock.MaxFrameDelta) * scale, rt.Runtime.Clock.Time, 4);
    }

    [Fact]
    public void A_stall_does_not_snowball_into_the_following_frames()
    {
        using var rt = new TestRuntime();
        var counter = rt.Spawn("C", typeof(Counter)).GetComponent<Counter>()!;
        rt.Runtime.Clock.TimeScale = 3f;
        rt.Frame(0.1f); // 0.3 s of game time owed: five steps, the rest dropped
        Assert.Equal(5, counter.PhysicsTicks);
        rt.Frame(0.02f); // 0.06 s: three steps, nothing left over from the stall
        Assert.Equal(8, counter.PhysicsTicks);
    }

    [Fact]
    public void Delta_time_is_the_fixed_step_inside_physics_ticks_and_the_scaled_frame_time_elsewhere()
    {
        using var rt = new TestRuntime();
        var seen = new List<(bool Physics, float Delta, float Unscaled)>();
        var obj = new SceneObject("O");
        obj.AddComponent<Probe>().Hook = (_, evt) =>
        {
            if (evt is "Tick" or "PhysicsTick") seen.Add((evt == "PhysicsTick", GameTime.DeltaTime, GameTime.UnscaledDeltaTime));
        };
        rt.Runtime.Clock.TimeScale = 0.5f;
        rt.Frame(0.04f);
        rt.Frame(0.04f);
        // Each 0.04 s frame at half speed owes one step, and the physics tick comes before the
        // ordinary one. Both deltas happen to be 0.02 here, so this list can't tell them apart;
        // the sum below does.
        Assert.Equal([(true, 0.02f, 0.04f), (false, 0.02f, 0.04f), (true, 0.02f, 0.04f), (false, 0.02f, 0.04f)], seen);
        Assert.Equal(0.04, GameTime.Time, 5);
        Assert.Equal(2, GameTime.FrameCount);

        // The physics ticks' time adds up to the game time that passed.
        float physicsTime = 0;
        obj.GetComponent<Probe>()!.Hook = (_, evt) => { if (evt == "PhysicsTick") physicsTime += GameTime.DeltaTime; };
        // Half speed is still set, so 100 frames give 1 s of game time and 50 steps of 0.02 s. If
        // the scaled frame time of 0.01 s were seen inside the steps, the sum would be 0.5.
        for (int i = 0; i < 100; i++) rt.Frame(0.02f);
        Assert.Equal(1.0f, physicsTime, 3);
    }

    [Fact]
    public void A_negative_time_scale_or_frame_time_counts_as_zero()
    {
        using var rt = new TestRuntime();
        rt.Runtime.Clock.TimeScale = -1f;
        Assert.Equal(0f, rt.Runtime.Clock.TimeScale);
        // The scale goes back to 1 first, since at zero the time would stand still and hide a
        // negative frame time.
        rt.Runtime.Clock.TimeScale = 1f;
        rt.Frame(-0.5f);
        Assert.Equal(0.0, rt.Runtime.Clock.Time);
    }
}

public class SceneStepPhaseTests
{
    [Fact]
    public void A_scene_gets_its_physics_steps_on_the_same_frames_however_long_the_game_ran_before()
    {
        // 60 frames a second against 50 steps: every sixth frame has no step, and which one depends on the carry.
        var seen = new[] { 0, 1, 2, 3, 7 }.Select(before => (before, StepsAfterLoad(before))).ToList();
        foreach (var (before, stepped) in seen)
            Assert.True(seen[0].Item2.SequenceEqual(stepped), $"after {before} frames: steps on frames {string.Join(" ", stepped)}, not {string.Join(" ", seen[0].Item2)}");
        // Twelve frames of 1/60 s are 0.2 s, which is ten steps, so two frames go without.
        Assert.Equal(10, seen[0].Item2.Count);
    }

    static List<int> StepsAfterLoad(int framesBefore)
    {
        using var rt = new TestRuntime(new Dictionary<string, string> { ["Scenes/S.json"] = """{ "objects": [ { "name": "A" } ] }""" });
        for (int i = 0; i < framesBefore; i++) rt.Frame(1f / 60f);
        rt.Runtime.RequestSceneLoad("S");
        // The requested scene is loaded in this frame, which is left out of the count; frame 0
        // below is the one after it.
        rt.Frame(1f / 60f);
        var stepped = new List<int>();
        for (int frame = 0; frame < 12; frame++)
        {
            long before = rt.Runtime.Clock.PhysicsStepCount;
            rt.Frame(1f / 60f);
            if (rt.Runtime.Clock.PhysicsStepCount > before) stepped.Add(frame);
        }
        return stepped;
    }
}
