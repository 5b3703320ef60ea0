/*
 * Drives a horse trap through small scenes built from JSON. Lifting a button stopper leads the
 * gate's CreateProp to show a spawn effect, then to stand a horse in itself half a second later;
 * the horse's HorseGallop runs it along the gate's direction until a person dies or the run is
 * used up. The tests step the game clock and read positions, the death flag and recorded round
 * events. The horse must be fetched from the gate only after that delay, since m_PropModel is null
 * until then.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;
using Clawfall.Game.Traps;
using static Clawfall.Game.Tests.Characters.PeopleScene;
using static Clawfall.Game.Tests.Traps.TrapScene;

namespace Clawfall.Game.Tests.Traps;

public class HorseTests
{
    /// <summary>
    /// Unturned, the gate sends its horse towards +x along z = 0, so a victim at x = -1 stands in
    /// the way.
    /// </summary>
    const string Gate = """{ "template": "HorseGate", "name": "Gate", "position": [-7, 0, 0] }""";

    /// <summary>
    /// Kinematic, so the stopper stays where the test puts it, and at z = 2 it is off the horse's
    /// line.
    /// </summary>
    const string Button = """
        { "template": "Stopper", "name": "塞子", "position": [7, 0, 2], "components": [
            { "type": "RigidBody", "IsKinematic": true }, { "type": "StopperProp", "m_PropType": "Button" } ] }
        """;

    [Theory]
    [InlineData("Hostage", false, GameEvent.GameFaild)]
    [InlineData("Killer", false, GameEvent.GameWin)]
    [InlineData("Killer", true, GameEvent.GameWin)]
    public void A_pulled_button_brings_in_a_horse_that_gallops_into_the_person_in_its_way_and_kills_it(string type, bool lying, string outcome)
    {
        // The lying case differs only by this JSON field; it checks that a person on the ground is
        // hit as well as a standing one.
        var extra = lying ? "\"m_isLie\": true" : "";
        using var game = Load(Gate, Button, type == "Hostage" ? Hostage("Victim", -1f, extra: extra) : Killer("Victim", -1f, extra: extra));
        var victim = game.Person("Victim");
        var gate = game.Runtime.FindFirst<CreateProp>()!;
        var stopper = game.Runtime.FindFirst<StopperProp>()!;
        var heard = Record(GameEvent.GameWin, GameEvent.GameFaild);
        // A second with the stopper at rest must bring no horse, which ties the later spawn to the
        // lift.
        game.RunSeconds(1f);
        Assert.Null(gate.m_PropModel);

        // A button fires once it is more than about 0.3 above its start height, so 0.4 is enough
        // for the next step to notice.
        stopper.Transform.Position += new Vector3(0f, 0.4f, 0f);
        game.Step();
        Assert.Single(game.Effects("Spawn"));
        // The horse comes 0.5 seconds after the effect; 0.55 leaves a few frames of margin without
        // letting it get far.
        game.RunSeconds(0.55f);
        var horse = gate.m_PropModel!;
        Assert.NotNull(horse);
        Assert.False(victim.IsDead.Value);

        // It runs along the ground at a steady pace until it meets the person.
        float x0 = horse.Transform.Position.X;
        game.RunSeconds(0.5f);
        // Between 1.5 and 2.5 units in half a second is a pace of 3 to 5 units a second.
        Assert.InRange(horse.Transform.Position.X - x0, 1.5f, 2.5f);
        Assert.InRange(horse.Transform.Position.Y, -0.05f, 0.1f);

        Assert.True(game.RunUntil(() => victim.IsDead.Value, 3f), "the horse never killed the person in its way");
        // The horse's position is its origin; its front is taken as 1.1 further on, which holds
        // only for a run towards +x.
        float front = horse.Transform.Position.X + 1.1f;
        // Only the distance along x counts here, so a limb's height and sideways offset play no
        // part.
        var nearestLimb = victim.Limbs().Min(l => Math.Abs(l.Transform.Position.X - front));
        Assert.True(nearestLimb < 0.8f, $"the person died with the horse's front {nearestLimb:0.00} from its nearest limb");
        // Comparing the whole list shows both that the expected outcome came once and that the
        // opposite one did not come.
        Assert.Equal([outcome], heard);

        // The death decides the round: the horse pulls up there instead of shoving the body on into whoever stands
        // further along.
        float atDeath = horse.Transform.Position.X;
        game.RunSeconds(2f);
        Assert.False(horse.GetComponent<HorseGallop>()!.IsRunning);
        // The horse may slide on by up to 0.6 after the death, far less than the 6 or more units
        // it would cover in two seconds of running.
        Assert.InRange(horse.Transform.Position.X, atDeath - 0.1f, atDeath + 0.6f);
        // IsRunning alone would not show that the physics body has come to rest too.
        Assert.True(horse.GetComponent<RigidBody>()!.Velocity.Length() < 0.5f);
    }

    [Fact]
    public void A_gate_turned_about_y_sends_the_horse_the_other_way_and_it_passes_by_what_is_not_a_person_then_stops()
    {
        // Half a turn about y makes the run go towards -x. The lion prop is the thing that is no
        // person, and the killer at -12 stands 19 units from the gate, beyond the 16-unit run, so
        // the round stays open.
        using var game = Load("""{ "template": "HorseGate", "name": "Gate", "position": [7, 0, 0], "rotation": [0, 180, 0] }""",
            """{ "template": "LionProp", "name": "LionProp", "position": [2, 3, 2] }""", Killer("Joker", -12f));
        var gate = game.Runtime.FindFirst<CreateProp>()!;
        // Spawns directly, without a stopper or a broadcast, so only the gate and the horse are
        // under test.
        gate.CreateActionProp();
        game.RunSeconds(0.55f);
        var horse = gate.m_PropModel!;
        float x0 = horse.Transform.Position.X;

        game.RunSeconds(2f);
        // The subtraction is turned round because x falls during this run; 6.5 to 8.5 units in two
        // seconds is about 3.3 to 4.3 units a second.
        Assert.InRange(x0 - horse.Transform.Position.X, 6.5f, 8.5f);
        Assert.False(game.Person("Joker").IsDead.Value);

        // With the round still open it crosses the diorama and stops.
        game.RunSeconds(3f);
        Assert.InRange(x0 - horse.Transform.Position.X, 16f - 0.5f, 16f + 0.3f); // x0 is taken a step into the run
        Assert.False(horse.GetComponent<HorseGallop>()!.IsRunning);
    }

    [Fact]
    public void The_horse_is_a_brown_four_legged_figure_with_a_head_on_a_body_that_can_run()
    {
        using var game = Load(Gate);
        var gate = game.Runtime.FindFirst<CreateProp>()!;
        gate.CreateActionProp();
        game.RunSeconds(0.55f);
        var horse = gate.m_PropModel!;

        Assert.Equal("Horse", horse.Name);
        var body = horse.GetComponent<RigidBody>()!;
        // A kinematic body would not be moved by forces or collisions, so the horse needs a
        // dynamic one.
        Assert.False(body.IsKinematic);
        Assert.NotNull(horse.GetComponent<HorseGallop>());
        // ToDictionary throws on a repeated key, so each rendered part, the four legs included,
        // must have a name of its own.
        var parts = horse.GetComponentsInChildren<MeshRenderer>().ToDictionary(r => r.SceneObject.Name);
        Assert.Equal(4, parts.Keys.Count(n => n.StartsWith("Leg")));
        Assert.Contains("Head", parts.Keys);
        var coat = parts["Body"].Material!.MainColor;
        // Brown is judged by red over green over blue, with red under 0.8 to rule out a bright
        // orange.
        Assert.True(coat.R > coat.G && coat.G > coat.B && coat.R < 0.8f, $"the coat {coat} is not brown");
        // Its head is at its running end (+x), above the body.
        Assert.True(parts["Head"].Transform.Position.X > parts["Body"].Transform.Position.X + 0.5f);
        Assert.True(parts["Head"].Transform.Position.Y > parts["Body"].Transform.Position.Y);
    }
}
