/*
 * Exercises the saw wheel's TrapArea, and once the spike pit, on killers, hostages and the lion.
 * Most tests hand a collider to OnTriggerEntered, check what happens inside that call (death,
 * effect, events), then step the clock through the flicker to the finishing step at 0.8 seconds,
 * when the claw lets go and a killer is split. That later work sits in the runtime's delayed
 * calls, so timing and scene unloading matter. Scenes often hold a second killer because the death
 * of the last one wins the round.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Animation;
using Clawfall.Engine.Physics;
using Clawfall.Game.Audio;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.Traps;
using static Clawfall.Game.Tests.Characters.PeopleScene;
using static Clawfall.Game.Tests.Traps.TrapScene;

namespace Clawfall.Game.Tests.Traps;

public class TrapAreaTests
{
    /// <summary>
    /// Takes the first TrapArea found, so it suits scenes with a single wheel.
    /// </summary>
    static TrapArea Saw(TestGame game) => game.Runtime.FindFirst<TrapArea>()!;

    /// <summary>
    /// Game time, which moves only when the test steps; timings are therefore independent of how
    /// fast the machine runs.
    /// </summary>
    static double Now(TestGame game) => game.Runtime.Clock.Time;

    [Fact]
    public void A_killer_in_the_electric_wheel_dies_at_once_flickers_ten_times_and_is_cut_and_thrown_at_0_8_seconds()
    {
        using var game = Load(ClawJson, Killer("Joker", -1f), SawJson(3f));
        var joker = game.Person("Joker");
        var trap = Saw(game);
        Assert.True(trap.IsDian);
        // The claw has to be holding the killer before the hit, or its letting go at the finishing
        // step could not be seen.
        game.ClawTakes(joker);
        // Silences the manager's volume beforehand so that the explosion's own volume of 1 can be
        // told apart from it.
        AudioManager.Instance.Volume = 0f;
        game.Step();
        var heard = Record(GameEvent.PlayerDead);

        // Half-way values show every one of the ten calls, the first (which sets 0) included.
        var renderers = joker.ShownRenderers();
        Assert.NotEmpty(renderers);
        foreach (var r in renderers) r.MaterialInstance.SetFloat("_Lerp", 0.5f);

        var limb = joker.Limb("Chest");
        var origin = trap.Transform.Position;
        // Contact point and direction are worked out before the hit, since the limb may move once
        // the person is dead. The effect is expected at the limb's point nearest the wheel's
        // origin, facing away from the wheel.
        var contact = limb.ClosestPoint(origin);
        var away = Vector3.Normalize(limb.Transform.Position - origin);
        double t0 = Now(game);
        trap.OnTriggerEntered(limb);

        Assert.Equal(["PlayerDead:Joker"], heard);
        Assert.True(joker.IsDead.Value);
        Assert.Same(joker, trap.control);
        var effect = Assert.Single(game.Effects("Sparks"));
        AssertNear(contact, effect.Transform.Position, what: "the effect");
        AssertNear(away, effect.Transform.Forward, 1e-3f, "the effect's forward");

        // Every frame up to the finishing step: the flicker's changes, and the claw still holding on.
        var changes = new List<(double At, float Value)>();
        float last = 0.5f;
        // The small margin ends the loop after the step that reaches 0.8 even if the summed clock
        // falls a hair short.
        while (Now(game) - t0 < 0.8 - 1e-4)
        {
            Assert.NotNull(game.Grabber().fixedJoint!.ConnectedBody);
            Assert.False(joker.Model!.modelSplit!.ActiveSelf);
            Assert.Empty(AudioManager.Instance.PlayingSounds);
            game.Step();
            // Distinct reduces the renderers to one value if they flicker together; two values
            // would mean that one was left out.
            var values = renderers.Select(r => r.MaterialInstance.GetFloat("_Lerp")).Distinct().ToList();
            // The last pass includes the finishing step, so its value is kept out of the flicker
            // record.
            if (Now(game) - t0 < 0.8 - 1e-4)
            {
                Assert.Single(values);
                // Only a change is noted, and last is updated in the same expression. Starting
                // from 0.5, the first call's 0 counts as a change.
                if (values[0] != last) changes.Add((Now(game) - t0, last = values[0]));
            }
        }

        Assert.Equal(10, changes.Count);
        for (int i = 0; i < 10; i++)
        {
            // Call i is due at 0.1 + 0.05 * i and may come one frame late: call 3 at 0.25, the
            // last, call 9, at 0.55.
            Assert.InRange(changes[i].At, 0.1 + 0.05 * i - 1e-4, 0.1 + 0.05 * i + 1.0 / 60);
            // Even calls set 0 and odd ones 1, so the tenth leaves the value at 1.
            Assert.Equal(i % 2 == 0 ? 0f : 1f, changes[i].Value);
        }
        Assert.Equal(1f, last);

        // The finishing step has run in the last frame: the claw let go, the body is split, and the explosion
        // is on its way.
        Assert.Null(game.Grabber().fixedJoint!.ConnectedBody);
        Assert.True(joker.Model!.modelSplit!.ActiveSelf);
        Assert.False(joker.Model.model!.ActiveSelf);
        // The sound starts a little after the split, so a few more frames are needed before it can
        // be heard.
        game.RunSeconds(0.15f);
        var blast = Assert.Single(AudioManager.Instance.PlayingSounds);
        Assert.Equal("AudioClip/Blow Up", blast.Clip?.Name);
        Assert.False(blast.Loop);
        Assert.True(blast.IsPlaying);
        // Heard in full although the claw button has just turned the movement sound down to nothing.
        Assert.Equal(1f, blast.Volume);
        Assert.All(renderers, r => Assert.Equal(1f, r.MaterialInstance.GetFloat("_Lerp")));
    }

    [Fact]
    public void The_wheel_throws_the_two_halves_of_a_killer_with_50_times_head_minus_trap_origin()
    {
        using var game = Load(ClawJson, Killer("Joker", -1f), Killer("Clyde", -4f), SawJson(3f));
        var joker = game.Person("Joker");
        var trap = Saw(game);
        var head = joker.Model!.headTrans!;
        // The split model's first child holds the two halves as its own first two children.
        var halves = joker.Model.modelSplit!.Transform.GetChild(0);
        double t0 = Now(game);
        trap.OnTriggerEntered(joker.Limb("Chest"));
        Vector3 headAtFinish = default;
        while (!joker.Model.modelSplit.ActiveSelf && Now(game) - t0 < 1.0)
        {
            // Read before each step, so after the loop it holds the head's position from just
            // before the split, the closest the test can get to the one the trap used.
            headAtFinish = head.Position;
            game.Step();
        }

        // Treated as an impulse: velocity is push divided by mass. A head 1 unit from the origin
        // gives 50, which would move a half of mass 5 at 10 units a second.
        var push = (headAtFinish - trap.Transform.Position) * 50f;
        foreach (var half in new[] { halves.GetChild(0), halves.GetChild(1) })
        {
            var body = half.SceneObject.GetComponent<RigidBody>()!;
            var expected = push / body.Mass;
            // The 15 percent allows for the head's position being up to a frame old and for what
            // the physics step does to the halves.
            Assert.True(Vector3.Distance(expected, body.Velocity) < 0.15f * expected.Length(),
                $"{half.Name} moves at {body.Velocity}, expected about {expected}");
        }
    }

    [Fact]
    public void The_wheel_turns_about_its_own_x_axis_at_its_speed()
    {
        using var game = Load(SawJson(3f, "\"m_RotateSpeed\": 90"));
        var wheel = Saw(game).m_TrapWheel!;
        var q0 = wheel.LocalRotation;
        double t0 = Now(game);

        game.Step(30);

        // Undoing the start rotation on the left leaves the turn in the wheel's own frame, so the
        // axis tested is its local x and not the parent's.
        var turn = Quaternion.Normalize(Quaternion.Inverse(q0) * wheel.LocalRotation);
        // Uses the time that really passed on the clock; thirty steps of a sixtieth are 0.5
        // seconds, or 45 degrees at 90 a second.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (float)(90.0 * (Now(game) - t0)) * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(Math.Abs(Quaternion.Dot(expected, turn)) > 0.9999f, $"the wheel turned by {turn}, expected {expected}");
    }

    [Fact]
    public void Four_limbs_entering_in_one_step_give_one_death_one_effect_and_one_finishing_step()
    {
        // Clyde keeps the round open, so a GameWin in the record would be an error and not the
        // result of Joker's death.
        using var game = Load(ClawJson, Killer("Joker", -1f), Killer("Clyde", -4f), SawJson(3f));
        var joker = game.Person("Joker");
        var trap = Saw(game);
        var heard = Record(GameEvent.PlayerDead, GameEvent.GameWin);
        var limbs = joker.Limbs().Take(4).ToList();

        // The scene may already have delayed calls waiting, so only the difference is counted.
        int before = game.Runtime.Delayed.Count;
        trap.OnTriggerEntered(limbs[0]);
        int scheduledByFirst = game.Runtime.Delayed.Count - before;
        foreach (var limb in limbs.Skip(1)) trap.OnTriggerEntered(limb);

        // The first limb schedules the effect's end, ten flicker calls and the finishing step; the others nothing.
        Assert.Equal(12, scheduledByFirst);
        Assert.Equal(before + scheduledByFirst, game.Runtime.Delayed.Count);
        Assert.Single(game.Effects("Sparks"));
        Assert.Equal(["PlayerDead:Joker"], heard);

        // Runs past 0.8 seconds, so a second finishing step or a late second death would have
        // shown by now.
        game.RunSeconds(1f);
        Assert.True(joker.Model!.modelSplit!.ActiveSelf);
        Assert.Equal(["PlayerDead:Joker"], heard);
        Assert.False(game.Person("Clyde").IsDead.Value);

        // The effect lives two seconds.
        game.RunSeconds(1.05f);
        Assert.Empty(game.Effects("Sparks"));
    }

    [Theory]
    [InlineData("SawTrap", 3f)]
    [InlineData("SpikePit", 1f)]
    public void A_hostage_dropped_into_a_trap_dies_like_a_killer_and_the_round_is_lost(string template, float dropHeight)
    {
        // The person starts above the trap: at height 3 over a wheel at 1.3, or at height 1 over
        // spikes at 0.4.
        var trapJson = template == "SawTrap" ? SawJson(3f) : SpikesJson(3f);
        using var game = Load(ClawJson, Hostage("Teddy", 3f, dropHeight), Killer("Joker", -4f), trapJson);
        var teddy = game.Person("Teddy");
        var heard = Record(GameEvent.PlayerDead, GameEvent.GameFaild, GameEvent.GameWin);

        // Here the body falls in by itself, so the trap's trigger is reached through the physics
        // and not called by the test.
        Assert.True(game.RunUntil(() => teddy.IsDead.Value, 3f), "the falling hostage never entered the trap");
        // The referee answers inside the death's broadcast, before the recorder hears the death.
        Assert.Equal([GameEvent.GameFaild, "PlayerDead:Teddy"], heard);
        Assert.True(GameManager.Instance.IsGameOver);

        game.RunSeconds(1.5f);
        // A hostage has no split model, so the time after the death has to pass without one, and
        // the whole body stays visible.
        Assert.Null(teddy.Model!.modelSplit);
        Assert.True(teddy.Model.model!.ActiveSelf);
        Assert.Equal([GameEvent.GameFaild, "PlayerDead:Teddy"], heard);
        Assert.False(game.Person("Joker").IsDead.Value);
    }

    [Fact]
    public void The_lion_dropped_into_the_wheel_is_let_go_dies_and_wins_the_level_in_the_same_frame()
    {
        using var game = Load(ClawJson, Killer("Joker", -4f), Hostage("Teddy", -2f),
            """{ "template": "LionProp", "name": "LionProp", "position": [3, 4.5, 0] }""", SawJson(3f));
        var trap = Saw(game);
        var lion = game.Runtime.FindFirst<LionProp>()!;
        var body = lion.GetComponent<RigidBody>()!;
        var collider = lion.GetComponent<Collider>()!;
        // Puts the lion in the claw's grip, which switches its gravity off; the trap must undo
        // both.
        game.Grabber().BindPropGroup(lion, body);
        Assert.False(body.UseGravity);
        var heard = Record(GameEvent.PlayerDead, GameEvent.GameWin, GameEvent.GameFaild);
        bool deadAndLetGoAtWin = false;
        // The broadcast calls this listener at once, so it sees the state at the very moment of
        // the win. Checking afterwards could not tell whether the lion was released before or
        // after it.
        Messenger.AddListener(GameEvent.GameWin, () =>
            deadAndLetGoAtWin = lion.GetComponent<Animator>()!.GetBool("IsDead") && game.Grabber().propBase is null);

        trap.OnTriggerEntered(collider);

        // PlayerDead is recorded as well, so this shows that the lion's death is not announced as
        // a person's.
        Assert.Equal([GameEvent.GameWin], heard);
        Assert.True(deadAndLetGoAtWin, "the lion was not let go and dead when the win was announced");
        Assert.True(GameManager.Instance.IsGameOver);
        Assert.Null(game.Grabber().fixedJoint!.ConnectedBody);
        Assert.True(body.UseGravity);
        Assert.Null(trap.control);
        Assert.Single(game.Effects("Sparks"));

        // Let go, the lion drops through the wheel (and wins again, which the round ignores); nobody dies.
        game.RunSeconds(1f);
        Assert.False(game.Person("Joker").IsDead.Value);
        Assert.False(game.Person("Teddy").IsDead.Value);
        Assert.All(heard, e => Assert.Equal(GameEvent.GameWin, e));
    }

    [Fact]
    public void A_collider_named_LionProp_on_the_Puppet_layer_is_taken_for_a_person_and_never_for_the_lion()
    {
        // The fake would pass as the lion by its collider's name and by the components on its
        // root; only the Puppet layer speaks against it. The layer has to be tested before the
        // name.
        using var game = Load(ClawJson, Killer("Joker", -1f), Killer("Clyde", -4f), SawJson(3f), """
            { "name": "Fake", "components": [ { "type": "Animator" }, { "type": "LionProp" } ], "children": [
                { "name": "LionProp", "layer": "Puppet", "components": [ { "type": "BoxCollider" } ] } ] }
            """);
        var trap = Saw(game);
        var fake = game.Runtime.Find("Fake")!;
        var heard = Record(GameEvent.PlayerDead, GameEvent.GameWin);

        // No person behind it: nothing happens, and the lion case is not tried.
        trap.OnTriggerEntered(fake.Transform.Find("LionProp")!.SceneObject.GetComponent<Collider>()!);
        Assert.Empty(heard);
        Assert.False(fake.GetComponent<Animator>()!.GetBool("IsDead"));
        Assert.Empty(game.Effects("Sparks"));

        // A limb of a person that happens to bear the name: the person is killed.
        var joker = game.Person("Joker");
        var limb = joker.Limb("Head");
        // Renamed after the lookup, because Limb finds its collider by name.
        limb.SceneObject.Name = "LionProp";
        trap.OnTriggerEntered(limb);
        Assert.Equal(["PlayerDead:Joker"], heard);
        Assert.Same(joker, trap.control);
    }

    [Fact]
    public void A_level_unloaded_0_3_seconds_after_a_kill_runs_no_later_flicker_call_and_no_finishing_step()
    {
        using var game = Load(ClawJson, Killer("Joker", -1f), Killer("Clyde", -4f), SawJson(3f));
        var joker = game.Person("Joker");
        // The body is kept across the load, so that a flicker call that still ran would show on it.
        joker.SceneObject.SurviveSceneLoads();
        var renderers = joker.ShownRenderers();
        // A value that the flicker never sets, so what is read later must have come from its
        // calls.
        foreach (var r in renderers) r.MaterialInstance.SetFloat("_Lerp", 0.5f);
        double t0 = Now(game);
        Saw(game).OnTriggerEntered(joker.Limb("Chest"));

        while (Now(game) - t0 < 0.3 - 1e-4) game.Step();
        // Five calls have run by 0.3 seconds, the fifth setting 0. The sixth, due at 0.35, would
        // set 1, so a value still at 0 proves that it did not run.
        Assert.All(renderers, r => Assert.Equal(0f, r.MaterialInstance.GetFloat("_Lerp")));
        Assert.True(game.Runtime.LoadSceneFromText("""{ "objects": [ { "template": "LevelBase", "name": "Level" } ] }""", "Next"));
        // With the trap gone from the scene, its waiting calls must be gone too.
        Assert.Null(game.Runtime.FindFirst<TrapArea>());

        game.RunSeconds(1f);
        Assert.True(joker.Exists());
        Assert.All(renderers, r => Assert.Equal(0f, r.MaterialInstance.GetFloat("_Lerp")));
        // The split and the explosion both belong to the finishing step, so neither may appear on
        // the surviving body.
        Assert.False(joker.Model!.modelSplit!.ActiveSelf);
        Assert.Empty(AudioManager.Instance.PlayingSounds);
    }
}
