/*
 * Loads small scenes with a person in them, switches the person's ragdoll puppet limp through its
 * State, and lets simulated time pass to see how the limbs behave. The tests cover being carried
 * by one hand, getting up again, and going limp right after being placed. AssertWhole is the
 * shared check that the limbs still hang together: it walks the joints of the puppet's bodies and
 * asks BonePath where each limb's bone sits in the model.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Ragdoll;
using Clawfall.Game.Characters;
using static Clawfall.Game.Tests.Characters.PeopleScene;

namespace Clawfall.Game.Tests.Characters;

public class RagdollTests
{
    /// <summary>
    /// The hook is kinematic, so it goes only where the test puts it, and its collider is a
    /// trigger, so it does not shove the limbs aside. Its joint holds nothing until the test sets
    /// ConnectedBody.
    /// </summary>
    const string Hook = """
        { "name": "Hook", "position": [0, 4, 0], "components": [
            { "type": "RigidBody", "IsKinematic": true }, { "type": "SphereCollider", "Radius": 0.1, "IsTrigger": true }, { "type": "FixedJoint" } ] }
        """;

    /// <summary>Every limb stays within reach of the limb it hangs from.</summary>
    static void AssertWhole(RagdollPuppet puppet)
    {
        foreach (var body in puppet.Bodies)
        {
            var joint = body.GetComponent<CharacterJoint>();
            // A body with no joint, or with a joint tied to nothing, has no parent to measure
            // against and is skipped.
            if (joint?.ConnectedBody is not { } parent) continue;
            float gap = Vector3.Distance(body.Transform.Position, parent.Transform.Position);
            // The allowed distance comes from the same two bones in the model, found by path and
            // read at the moment of the call.
            float rest = Vector3.Distance(puppet.Transform.Parent!.Find("Model")!.Find(BonePath(body.Name))!.Position,
                                          puppet.Transform.Parent!.Find("Model")!.Find(BonePath(parent.Name))!.Position);
            Assert.True(gap < rest + 0.15f, $"{body.Name} is {gap:0.00} from {parent.Name} (rest {rest:0.00}): the ragdoll came apart");
        }
    }

    /// <summary>
    /// The last arm serves LowerLegR and also catches any name not listed, so a limb with a new
    /// name needs an arm of its own.
    /// </summary>
    static string BonePath(string limb) => limb switch
    {
        "Pelvis" => "Pelvis",
        "Chest" => "Pelvis/Chest",
        "Head" => "Pelvis/Chest/Head",
        "UpperArmL" or "UpperArmR" => $"Pelvis/Chest/{limb}",
        "LowerArmL" => "Pelvis/Chest/UpperArmL/LowerArmL",
        "LowerArmR" => "Pelvis/Chest/UpperArmR/LowerArmR",
        "UpperLegL" or "UpperLegR" => $"Pelvis/{limb}",
        "LowerLegL" => "Pelvis/UpperLegL/LowerLegL",
        _ => "Pelvis/UpperLegR/LowerLegR",
    };

    [Fact]
    public void A_limp_ragdoll_carried_by_one_limb_swings_in_one_piece_and_comes_to_rest_when_let_go()
    {
        using var game = Load(Hook, Killer("Joker", 0f));
        var joker = game.Person("Joker");
        var puppet = joker.Model!.puppet!;
        var hook = game.Runtime.Find("Hook")!;
        var hand = puppet.Bodies.Single(b => b.Name == "LowerArmR");

        // The claw's case: the limp body is taken by its hand where it lies and lifted.
        puppet.State = PuppetState.Dead;
        game.RunSeconds(1f);
        hook.Transform.Position = hand.Transform.Position;
        game.Step();
        // The joint is closed only after the hook was moved onto the hand and stepped there, so it
        // starts with almost no gap to pull shut.
        hook.GetComponent<FixedJoint>()!.ConnectedBody = hand;
        for (int i = 0; i < 60; i++)
        {
            hook.Transform.Position += new Vector3(0f, 3f / 60f, 0f);
            game.Step();
        }
        game.RunSeconds(1f);
        AssertWhole(puppet);
        float startX = hand.Transform.Position.X;
        var pelvis = puppet.Bodies.Single(b => b.Name == "Pelvis");
        float pelvisStartX = pelvis.Transform.Position.X;

        // Carry it 3 units sideways in one second.
        for (int i = 0; i < 60; i++)
        {
            hook.Transform.Position += new Vector3(3f / 60f, 0f, 0f);
            game.Step();
            AssertWhole(puppet);
        }
        // The hook travelled 3 units. The hand must match that within 0.3, while the pelvis trails
        // behind on its chain of joints and only has to cover more than half.
        Assert.InRange(hand.Transform.Position.X - startX, 2.7f, 3.3f);
        Assert.True(pelvis.Transform.Position.X - pelvisStartX > 1.5f, "the body did not come along with the hand that carries it");

        hook.GetComponent<FixedJoint>()!.ConnectedBody = null;
        game.RunSeconds(4f);
        AssertWhole(puppet);
        Assert.All(puppet.Bodies, b => Assert.True(b.Velocity.Length() < 0.3f, $"{b.Name} still moves at {b.Velocity.Length():0.00}"));
        Assert.All(puppet.Bodies, b => Assert.True(b.Transform.Position.Y > -0.2f, $"{b.Name} fell through the ground"));
    }

    [Fact]
    public void Coming_alive_again_the_person_gets_up_where_its_root_stands()
    {
        using var game = Load(Hostage("Teddy", 0f));
        var teddy = game.Person("Teddy");
        var puppet = teddy.Model!.puppet!;
        puppet.State = PuppetState.Dead;
        game.RunSeconds(2f);
        Assert.True(teddy.Model.headTrans!.Position.Y < 1f, "the limp body did not fall");

        puppet.State = PuppetState.Alive;
        game.RunSeconds(1.2f);

        Assert.False(puppet.IsGettingUp);
        Assert.True(teddy.Model.headTrans.Position.Y > 1.4f, "the person did not get up");
        // The head must end up above the root, not above the spot where the limp body came to lie.
        Assert.InRange(teddy.Model.headTrans.Position.X - teddy.Transform.Position.X, -0.3f, 0.3f);
        Assert.All(puppet.Bodies, b => Assert.True(b.IsKinematic));
    }

    [Theory]
    [InlineData(-4.5f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(4.5f, 1.6f)]
    public void A_person_placed_in_the_level_and_going_limp_at_once_folds_over_where_it_stands(float x, float z)
    {
        // Going limp hands on the motion the figure had; being placed in the level is no motion. (Handed on, the jump
        // from where the template was made flung such bodies off the ground.)
        using var game = Load($$"""{ "template": "Killer", "name": "Joker", "position": [{{x}}, 0, {{z}}] }""");
        var puppet = game.Person("Joker").Model!.puppet!;
        game.Step();
        puppet.State = PuppetState.Dead;

        // Z must be exactly zero, while the length check on the next line leaves X and Y a little
        // motion of their own.
        Assert.All(puppet.Bodies, b => Assert.Equal(0f, b.Velocity.Z));
        Assert.All(puppet.Bodies, b => Assert.True(b.Velocity.Length() < 1f, $"{b.Name} goes limp at {b.Velocity.Length():0.0}"));
        game.RunSeconds(3f);
        AssertWhole(puppet);
        Assert.All(puppet.Bodies, b =>
        {
            var p = b.Transform.Position;
            Assert.True(p.Y > -0.2f && p.Y < 1.2f, $"{b.Name} is at height {p.Y:0.00}");
            // A body folding over may reach up to 2.6 sideways, but its centre of mass has to stay
            // within 0.3 of the depth it was placed at.
            Assert.True(MathF.Abs(p.X - x) < 2.6f && MathF.Abs(b.WorldCenterOfMass.Z - z) < 0.3f, $"{b.Name} went from ({x}, {z}) to {p}");
        });
    }
}
