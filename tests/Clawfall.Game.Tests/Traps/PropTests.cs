/*
 * Covers the props of a level: stoppers and buttons that fire an event when lifted, water that
 * sinks and wins the level, and the gate that brings out a horse. The parts talk through
 * Messenger, so a test either records what a prop broadcasts or broadcasts an event itself and
 * watches the answer. Record must be called before the action, since it hears only what comes
 * afterwards. Claw tests take a prop through the grabber's trigger or by holding keys.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Input;
using Clawfall.Engine.Physics;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.Traps;
using static Clawfall.Game.Tests.Characters.PeopleScene;
using static Clawfall.Game.Tests.Traps.TrapScene;

namespace Clawfall.Game.Tests.Traps;

public class PropTests
{
    /// <summary>A stopper held still by hand: kinematic, so only the test moves it.</summary>
    static string Stopper(string kind, float pullHeight) => $$"""
        { "template": "Stopper", "name": "塞子", "position": [5, 0, 0], "components": [
            { "type": "RigidBody", "IsKinematic": true },
            { "type": "StopperProp", "m_PropType": "{{kind}}", "m_PullHeight": {{pullHeight}} } ] }
        """;

    /// <summary>
    /// Measures from the recorded start height and not from the present one, so a lift of 0 puts
    /// the stopper back down. The single step gives the stopper one frame in which to notice its
    /// new height.
    /// </summary>
    static void Lift(TestGame game, StopperProp stopper, float lift)
    {
        stopper.Transform.Position = stopper.Transform.Position with { Y = stopper.m_StartHeight + lift };
        game.Step();
    }

    /// <summary>
    /// Water obeys m_PullHeight: with 0.3 it fires at 0.31 but not at 0.29, and with 1.0 it stays
    /// silent at 0.31. The button fires at 0.31 even with a pull height of 1.0, so its limit,
    /// between 0.29 and 0.31, does not come from that field.
    /// </summary>
    [Theory]
    [InlineData("Water", 0.3f, 0.29f, null)]
    [InlineData("Water", 0.3f, 0.31f, GameEvent.WaterDown)]
    [InlineData("Water", 1.0f, 0.31f, null)]
    [InlineData("Button", 1.0f, 0.31f, GameEvent.CreateProp)]
    [InlineData("Button", 0.3f, 0.29f, null)]
    public void A_lifted_stopper_fires_its_event_in_that_frame_once_and_never_again(string kind, float pullHeight, float lift, string? fires)
    {
        using var game = Load(Stopper(kind, pullHeight));
        var stopper = game.Runtime.FindFirst<StopperProp>()!;
        Assert.Equal(0f, stopper.m_StartHeight);
        // Listens for both events, so a stopper that fires the other kind's event fails too.
        var heard = Record(GameEvent.WaterDown, GameEvent.CreateProp);

        Lift(game, stopper, lift);
        Assert.Equal(fires is null ? [] : [fires], heard);

        // Putting it down and lifting it again must not arm it anew: the list stays as it was
        // after the first lift.
        Lift(game, stopper, 0f);
        Lift(game, stopper, lift);
        game.Step(3);
        Assert.Equal(fires is null ? [] : [fires], heard);
    }

    [Fact]
    public void The_claw_takes_the_stopper_by_its_collider_named_塞子()
    {
        using var game = Load(ClawJson, """{ "template": "Stopper", "name": "塞子", "position": [0, 6.5, 0] }""", Killer("Joker", -4f));
        var stopper = game.Runtime.FindFirst<StopperProp>()!;
        var heard = Record(GameEvent.WaterDown);

        game.RunSeconds(0.6f);
        // Hands the stopper's collider straight to the grabber, so the test does not depend on
        // steering the claw onto it.
        game.Grabber().OnTriggerEntered(stopper.GetComponent<Collider>()!);
        Assert.Same(stopper, game.Grabber().propBase);
        Assert.True(stopper.IsDrag);
        Assert.False(stopper.attachedRigidbody!.UseGravity);
        // Being taken is not being pulled: the event waits for height, and the stopper has not
        // risen yet.
        Assert.Empty(heard);
    }

    [Fact]
    public void A_button_stays_in_its_socket_when_a_body_falls_on_it_until_the_claw_takes_it_and_lifts_it()
    {
        using var game = Load(ClawJson, Killer("Joker", -4f), Hostage("Teddy", 0.5f, 2.5f),
            """{ "template": "Stopper", "name": "塞子", "position": [0, 0, 0], "components": [{ "type": "StopperProp", "m_PropType": "Button" }] }""");
        var button = game.Runtime.FindFirst<StopperProp>()!;
        var heard = Record(GameEvent.CreateProp);
        var start = button.Transform.Position;

        game.RunSeconds(2f);
        // Guards the test itself: if the teddy had never reached the button, finding the button
        // unmoved would prove nothing.
        Assert.True(game.Person("Teddy").Limbs().Min(l => l.Transform.Position.Y) < 1.5f, "the teddy never came down");
        AssertNear(start, button.Transform.Position, 1e-4f, "the button under the fallen teddy");
        Assert.Empty(heard);

        // The claw then comes straight down on the button alone.
        SceneObject.Destroy(game.Person("Teddy").SceneObject);
        // Lets the removal of the teddy take effect, so the claw cannot catch one of its limbs
        // instead of the button.
        game.Step();
        var input = game.Runtime.Input;
        // A pressed key stays down until it is released, so the claw keeps descending while
        // RunUntil steps the game.
        input.PressKey(Key.Down);
        Assert.True(game.RunUntil(() => game.Grabber().IsDrag, maxSeconds: 4f), "the claw came down on nothing");
        input.ReleaseKey(Key.Down);
        Assert.Same(button, game.Grabber().propBase);
        // Once taken, the button's body is no longer kinematic, which lets the claw's pull move
        // it.
        Assert.False(button.attachedRigidbody!.IsKinematic);
        input.PressKey(Key.Up);
        game.RunSeconds(1f);
        Assert.True(button.Transform.Position.Y > start.Y + 1f, $"the claw did not lift the button (at {button.Transform.Position.Y:0.00})");
        // Still one event, although the button has risen more than a unit, far past its limit.
        Assert.Equal([GameEvent.CreateProp], heard);
    }

    [Fact]
    public void Two_waters_both_sink_to_the_ground_over_two_seconds_and_the_level_is_won_once()
    {
        using var game = Load(Killer("Joker", -4f),
            """{ "template": "Water", "name": "WaterA", "position": [2, 1.2, 0] }""",
            """{ "template": "Water", "name": "WaterB", "position": [6, 2.0, 0] }""");
        var waters = game.Runtime.FindAll<WaterDownProp>();
        Assert.Equal(2, waters.Count);
        var heard = Record(GameEvent.GameWin);
        var start = waters.Select(w => w.Transform.Position).ToList();

        Messenger.Broadcast(GameEvent.WaterDown);
        // Half the time has gone, so each surface must have left its start without having reached
        // the ground; 0.05 keeps clear of both ends.
        game.RunSeconds(1f);
        for (int i = 0; i < 2; i++)
        {
            var p = waters[i].Transform.Position;
            Assert.InRange(p.Y, 0.05f, start[i].Y - 0.05f);
            // Sinking changes the height alone.
            Assert.Equal((start[i].X, start[i].Z), (p.X, p.Z));
        }
        Assert.Empty(heard);

        game.RunSeconds(1.05f);
        // Starting from 1.2 and 2.0, both are down after the same two seconds, so each has its own
        // speed: 0.6 and 1 unit per second on average. The zero is exact, which means the last
        // step lands on the ground and not merely near it.
        Assert.All(waters, w => Assert.Equal(0f, w.Transform.Position.Y));
        // Each water announces the win when it is down, hence two broadcasts. The level must still
        // be completed once, which the single "complete" line in the analytics file shows.
        Assert.Equal([GameEvent.GameWin, GameEvent.GameWin], heard);
        Assert.True(GameManager.Instance.IsGameOver);
        var analytics = Path.Combine(game.DataFolder, Engine.Services.AnalyticsService.FileName);
        Assert.Single(File.ReadAllLines(analytics), l => l.Contains("\"complete\""));
        Assert.False(game.Person("Joker").IsDead.Value);
    }

    /// <summary>
    /// The second row names an effect that does not exist: nothing is shown, yet the horse has to
    /// come just the same.
    /// </summary>
    [Theory]
    [InlineData("Spawn")]
    [InlineData("NoSuchEffect")]
    public void A_spawner_shows_its_effect_at_once_and_half_a_second_later_stands_a_horse_in_itself(string effectName)
    {
        using var game = Load($$"""
            { "template": "HorseGate", "name": "Gate", "position": [-6, 0, 0], "rotation": [0, 180, 0],
              "components": [ { "type": "CreateProp", "EffectName": "{{effectName}}" } ] }
            """);
        var gate = game.Runtime.FindFirst<CreateProp>()!;
        var waiting = gate.Transform.Find(CreateProp.WaitingChild)!.SceneObject;
        Assert.True(waiting.ActiveInHierarchy);
        double t0 = game.Runtime.Clock.Time;

        Messenger.Broadcast(GameEvent.CreateProp);

        // No step has run since the broadcast, so the effect must have been made within that very
        // call.
        var effects = game.Effects("Spawn");
        if (effectName == "Spawn")
        {
            var effect = Assert.Single(effects);
            Assert.Same(gate.Transform, effect.Transform.Parent);
            AssertNear(new Vector3(0f, 1f, 0f), effect.Transform.LocalPosition, 1e-5f, "the effect");
            AssertNear(new Vector3(3f), effect.Transform.LocalScale, 1e-5f, "the effect's scale");
            Assert.True(Quaternion.Dot(Quaternion.Identity, effect.Transform.LocalRotation) > 0.9999f);
        }
        else Assert.Empty(effects);
        Assert.True(waiting.ActiveInHierarchy);

        var horse = WaitForHorse(game, gate);
        // The delay is half a second; the horse may come up to one frame late, and the 1e-4 below
        // allows for rounding of the clock.
        Assert.InRange(game.Runtime.Clock.Time - t0, 0.5 - 1e-4, 0.5 + 1.0 / 60);
        Assert.Same(gate.Transform, horse.Transform.Parent);
        AssertNear(Vector3.Zero, horse.Transform.LocalPosition, 1e-4f, "the horse");
        // It keeps its own world rotation, whichever way the gate is turned.
        Assert.True(Math.Abs(Quaternion.Dot(Quaternion.Identity, horse.Transform.Rotation)) > 0.9999f);
        Assert.NotNull(horse.GetComponent<HorseProp>());
        // The horse that stood waiting in the stable is the one that came out: it is not shown twice.
        Assert.False(waiting.ActiveInHierarchy);

        // Each "CreateProp" brings one more; the spawner remembers the last.
        Messenger.Broadcast(GameEvent.CreateProp);
        // A little over the half second, so the second horse has arrived when the horses are
        // counted.
        game.RunSeconds(0.55f);
        Assert.Equal(2, game.Runtime.FindAll<HorseProp>().Count);
        // The field is overwritten by the newest horse, while the earlier one stays in the level.
        Assert.NotSame(horse, gate.m_PropModel);
        Assert.True(horse.Exists());
    }

    /// <summary>
    /// Steps until the gate holds a horse. The limit of 5 is a reading of the game clock and not a
    /// span, so a call made late in a long test would have less time or none.
    /// </summary>
    static SceneObject WaitForHorse(TestGame game, CreateProp gate)
    {
        // Has to be empty at first, or a horse from an earlier event would be returned at once and
        // spoil the timing.
        Assert.Null(gate.m_PropModel);
        while (gate.m_PropModel is null && game.Runtime.Clock.Time < 5) game.Step();
        return gate.m_PropModel ?? throw new Xunit.Sdk.XunitException("no horse came");
    }
}
