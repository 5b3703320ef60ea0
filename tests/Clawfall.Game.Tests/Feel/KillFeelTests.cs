using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.Settings;
using Clawfall.Game.Characters;
using Clawfall.Game.Feel;
using Clawfall.Game.Tests.Support;
using static Clawfall.Game.Tests.Characters.PeopleScene;
using static Clawfall.Game.Tests.Traps.HazardScene;
using static Clawfall.Game.Tests.Traps.TrapScene;

namespace Clawfall.Game.Tests.Feel;

/// <summary>What a kill does to the game's time and to the picture: the hit-stop, the winning kill's slow motion, the shake.</summary>
public class KillFeelTests
{
    const float Frame = 1f / 60f;

    /// <summary>A level with the claw, the given trap and two killers (so that one kill does not win), Joker by the trap.</summary>
    static (TestGame Game, ITriggerListener Trap, PlayerControl Joker) KillScene(string template, float trapX, string extra = "", string? more = null)
    {
        string trap = $$"""{ "template": "{{template}}", "name": "Trap", "position": [{{trapX}}, 0.4, 0]{{extra}} }""";
        var game = more is null
            ? Load(ClawJson, Killer("Joker", -1f), Killer("Clyde", -5f), trap)
            : Load(ClawJson, Killer("Joker", -1f), more, trap);
        var listener = game.Runtime.Find("Trap")!.GetComponentInChildren<ITriggerListener>()!;
        return (game, listener, game.Person("Joker"));
    }

    /// <summary>Frames after the kill in which game time stood still, up to the first one in which it ran again.</summary>
    static int FrozenFrames(TestGame game, Action? eachFrame = null, int limit = 30)
    {
        var clock = game.Runtime.Clock;
        for (int frames = 0; frames < limit; frames++)
        {
            double time = clock.Time;
            long steps = clock.PhysicsStepCount;
            game.Step();
            eachFrame?.Invoke();
            if (clock.Time != time) return frames;
            Assert.Equal(steps, clock.PhysicsStepCount);
        }
        return limit;
    }

    [Theory]
    // trap template, where it stands, hit-stop (s), shake
    [InlineData("SawTrap", 3f, 0.06f, ShakeSize.Light)]
    [InlineData("Scissors", 3f, 0.06f, ShakeSize.Light)]
    [InlineData("WaterPool", 3f, 0.07f, ShakeSize.Light)]
    [InlineData("SpikePit", 3f, 0.08f, ShakeSize.Medium)]
    [InlineData("WolfWheel", 3f, 0.08f, ShakeSize.Medium)]
    [InlineData("MagmaPool", 3f, 0.09f, ShakeSize.Heavy)]
    [InlineData("Barrel", 1.2f, 0.10f, ShakeSize.Heavy)]
    public void A_kill_holds_game_time_still_for_its_traps_length_of_real_time_and_shakes_the_picture_by_its_size(
        string template, float trapX, float hitStop, ShakeSize shake)
    {
        var (game, trap, joker) = KillScene(template, trapX);
        using var _ = game;
        var clock = game.Runtime.Clock;
        var eye = CameraShake.Instance!;
        var camera = Camera.Main!;
        var cameraAt = camera.Transform.Position;
        Assert.Same(eye.Transform, camera.ViewTransform);
        var walkerAt = game.Person("Clyde").Transform.Position;

        trap.OnTriggerEntered(joker.Limb("Head"));
        Assert.True(joker.IsDead.Value, "the trap killed nobody");
        double killedAt = clock.Time;

        // The hold: whole frames of real time, the first that reaches the trap's length ends it.
        float largest = 0f;
        int frozen = FrozenFrames(game, () => largest = MathF.Max(largest, eye.Offset));
        Assert.Equal((int)MathF.Ceiling(hitStop / Frame - 1e-3f), frozen);
        Assert.InRange(frozen * Frame, hitStop - 1e-4f, hitStop + Frame);
        Assert.Equal(killedAt, clock.Time - Frame, 6);
        Assert.Equal(walkerAt, game.Person("Clyde").Transform.Position);
        // The kill's sparks, blood or splash carried on meanwhile.
        var effects = game.Runtime.FindAll<ParticleEffect>().Where(e => e.ParticleCount > 0 && e.SceneObject.Name != "WinEffect").ToList();
        if (effects.Count > 0)
            Assert.Contains(effects, e => e.Particles.ToArray().Any(p => p.Age >= (frozen - 1) * Frame - 1e-4f));

        // The shake: on the camera's child, within its size, over within its length; the camera itself stays.
        var strength = ShakeStrength.Of(shake);
        int shaking = frozen + 1;
        while (eye.IsShaking && shaking < 120) { game.Step(); shaking++; largest = MathF.Max(largest, eye.Offset); }
        Assert.Equal(strength, eye.Strength);
        Assert.InRange(largest, strength.Amplitude * 0.4f, strength.Amplitude * 1.001f);
        Assert.InRange(shaking * Frame, strength.Seconds, strength.Seconds + 2 * Frame);
        Assert.Equal(Vector3.Zero, eye.Transform.LocalPosition);
        Assert.Equal(cameraAt, camera.Transform.Position);
    }

    [Fact]
    public void The_sizes_grow_from_the_blades_to_the_explosions_and_no_hold_leaves_the_range_of_a_hit()
    {
        var light = ShakeStrength.Of(ShakeSize.Light);
        var medium = ShakeStrength.Of(ShakeSize.Medium);
        var heavy = ShakeStrength.Of(ShakeSize.Heavy);
        Assert.True(light.Amplitude < medium.Amplitude && medium.Amplitude < heavy.Amplitude);
        Assert.True(light.Seconds < medium.Seconds && medium.Seconds < heavy.Seconds && heavy.Seconds <= 0.4f);
        // The horse tramples like the spikes; something unknown still gets a short hold.
        Assert.Equal(ShakeSize.Medium, KillWeight.Of(new global::Clawfall.Game.Traps.HorseProp()).Shake);
        Assert.InRange(KillWeight.Of(null).HitStop, 0.06f, 0.1f);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_screen_shake_switch_in_the_settings_turns_the_shake_off(int setting, bool shakes)
    {
        var (game, trap, joker) = KillScene("Barrel", 1.2f);
        using var _ = game;
        PersistentSettings.SetInt(CameraShake.SettingKey, setting);

        trap.OnTriggerEntered(joker.Limb("Head"));
        float largest = 0f;
        for (int i = 0; i < 30; i++) { game.Step(); largest = MathF.Max(largest, CameraShake.Instance!.Offset); }

        Assert.Equal(shakes, largest > 0.05f);
        // The hold is the game's, not the camera's: it stays with the shake switched off.
        Assert.True(game.Runtime.Clock.PhysicsStepCount > 0);
    }

    [Fact]
    public void The_winning_kill_holds_then_runs_at_a_third_of_the_speed_and_eases_back_before_the_camera_moves_in()
    {
        using var game = Load(ClawJson, Hostage("Teddy", -4f), Killer("Joker", -1f), SawJson(3f));
        var clock = game.Runtime.Clock;
        var camera = Camera.Main!;
        var cameraAt = camera.Transform.Position;
        var saw = game.Runtime.FindFirst<global::Clawfall.Game.Traps.TrapArea>()!;

        saw.OnTriggerEntered(game.Person("Joker").Limb("Head"));
        Assert.True(global::Clawfall.Game.Flow.GameManager.Instance.IsGameOver);

        Assert.Equal(4, FrozenFrames(game)); // the saw's 60 ms
        // That first frame already ran slowly; 0.8 s of real time at a third of the speed, then the ease back.
        var scales = new List<float> { (float)(clock.FrameDelta / clock.UnscaledDeltaTime) };
        while (clock.TimeScale < 1f && scales.Count < 200)
        {
            game.Step();
            scales.Add(clock.FrameDelta / clock.UnscaledDeltaTime);
        }
        int slow = scales.Count(s => MathF.Abs(s - GameFeel.SlowMotionScale) < 1e-6f);
        Assert.InRange(slow * Frame, GameFeel.SlowMotionSeconds, GameFeel.SlowMotionSeconds + Frame + 1e-4f);
        var easing = scales.Skip(slow).ToList();
        Assert.InRange(easing.Count * Frame, GameFeel.SlowMotionEaseSeconds - Frame, GameFeel.SlowMotionEaseSeconds + Frame);
        for (int i = 1; i < easing.Count; i++) Assert.True(easing[i] >= easing[i - 1], "the ease back goes one way");
        Assert.False(GameFeel.Instance!.InSlowMotion);

        // The whole of it took well under the two seconds of game time after which the camera swings to the hostage.
        Assert.Equal(cameraAt, camera.Transform.Position);
        game.RunSeconds(3f);
        Assert.NotEqual(cameraAt, camera.Transform.Position);
        Assert.Equal(1f, clock.TimeScale);
    }

    [Fact]
    public void A_win_without_a_death_the_lion_thrown_into_the_saw_holds_like_a_kill_and_then_slows()
    {
        using var game = Load(ClawJson, Killer("Joker", -4f), Hostage("Teddy", -2f),
            """{ "template": "LionProp", "name": "LionProp", "position": [3, 4.5, 0] }""", SawJson(3f));
        var saw = game.Runtime.FindFirst<global::Clawfall.Game.Traps.TrapArea>()!;
        var lion = game.Runtime.FindFirst<global::Clawfall.Game.Traps.LionProp>()!;

        saw.OnTriggerEntered(lion.GetComponent<Collider>()!);
        Assert.True(global::Clawfall.Game.Flow.GameManager.Instance.IsGameOver);
        game.Step(); // the frame that looks at the win

        Assert.Equal((int)MathF.Ceiling(KillWeight.Of(null).HitStop / Frame - 1e-3f), FrozenFrames(game));
        Assert.True(GameFeel.Instance!.InSlowMotion);
        Assert.Equal(ShakeStrength.Of(ShakeSize.Light), CameraShake.Instance!.Strength);
    }

    [Fact]
    public void The_killed_body_is_drawn_white_for_one_frame_and_swells_a_little_while_its_limbs_stay_where_physics_has_them()
    {
        var (game, trap, joker) = KillScene("SpikePit", 3f);
        using var _ = game;
        var list = new RenderList();
        var head = joker.Model!.headTrans!;
        var limbs = joker.Model.puppet!.Bodies.Select(b => b.Transform).ToList();
        int Drawn() { list.Collect(game.Runtime); return list.Opaque.Count(i => i.Flash > 0.99f); }
        Assert.Equal(0, Drawn());

        trap.OnTriggerEntered(joker.Limb("Head"));
        int shown = joker.GetComponentsInChildren<MeshRenderer>().Count;
        Assert.Equal(shown, Drawn()); // the frame of the kill: every part of the body white, and nothing else
        var poses = limbs.Select(t => (t.Position, t.LossyScale)).ToList();

        game.Step();
        Assert.Equal(0, Drawn());
        var pulse = joker.GetComponent<DrawPulse>()!;
        Assert.True(pulse.Scale > 1.01f, $"the body does not swell ({pulse.Scale})");
        Assert.Equal(head.Position, pulse.Pivot);
        // Held still by the hit-stop, the limbs are exactly where they were: the swell is only drawn.
        Assert.Equal(poses, limbs.Select(t => (t.Position, t.LossyScale)).ToList());

        game.RunSeconds(0.5f);
        Assert.Equal(1f, pulse.Scale);
    }
}
