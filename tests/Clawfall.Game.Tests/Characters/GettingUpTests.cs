using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Ragdoll;
using Clawfall.Game.Characters;
using Clawfall.Game.Tests.Claw;
using Clawfall.Game.Tests.Support;
using static Clawfall.Game.Tests.Characters.PeopleScene;

namespace Clawfall.Game.Tests.Characters;

/// <summary>A person carried by the claw and let go gets up on whatever it was let go on.</summary>
public class GettingUpTests
{
    // A raised box beside the person: its top is 2 units above the ground, from x 0 to 8 (a body let go tumbles).
    const string Shelf = """{ "name": "Shelf", "layer": "Ground", "position": [4, 1, 0], "scale": [8, 2, 2], "components": [ { "type": "BoxCollider" } ] }""";

    static void MoveGrabberTo(TestGame game, float y, Func<bool>? until = null)
    {
        var grabber = ClawScene.Grabber.Transform;
        for (int i = 0; i < 300 && MathF.Abs(grabber.Position.Y - y) > 1e-3f && until?.Invoke() != true; i++)
        {
            var p = grabber.Position;
            p.Y += Math.Clamp(y - p.Y, -0.1f, 0.1f);
            grabber.Position = p;
            game.Step();
        }
    }

    static void MoveCarriageTo(TestGame game, float x)
    {
        ClawScene.Carriage.targetPos.X = x;
        Assert.True(game.RunUntil(() => MathF.Abs(ClawScene.Carriage.Transform.Position.X - x) < 1e-3f, 5f));
    }

    [Theory]
    [InlineData(-1.0f, 0f)]
    [InlineData(4.0f, 2f)]
    public void A_person_let_go_stands_up_on_what_it_lies_on(float releaseX, float floor)
    {
        using var game = Load(ClawScene.Machine, Shelf, Hostage("Teddy", -3f));
        var teddy = game.Person("Teddy");
        var puppet = teddy.Model!.puppet!;
        var head = teddy.Model.headTrans!;
        game.RunSeconds(0.6f);

        MoveCarriageTo(game, -3f);
        MoveGrabberTo(game, 0.5f, until: () => ClawScene.Grabber.IsDrag);
        Assert.Same(teddy, ClawScene.Grabber.modelGroup);
        MoveGrabberTo(game, 7f);
        MoveCarriageTo(game, releaseX);
        game.RunSeconds(1f);
        // Down until the body's lowest limb hangs just above what it will lie on.
        MoveGrabberTo(game, 0.5f, until: () => puppet.Bodies.Min(b => b.Transform.Position.Y) < floor + 0.3f);
        ClawScene.Grabber.ReleaseModelGroup();
        game.Step();
        // Out of reach at once, so that it cannot take the person again.
        ClawScene.Grabber.Transform.Position = ClawScene.Grabber.Transform.Position with { Y = 7.5f };
        game.RunSeconds(1.4f);
        float lowest = puppet.Bodies.Min(b => b.Transform.Position.Y);
        float lyingHeadX = head.Position.X;
        Assert.True(MathF.Abs(lowest - floor) < 0.3f, $"the body did not come down on {floor}: its lowest limb is at {lowest}");

        game.RunSeconds(1.5f); // the claw lets it get up 1.5 s after letting go; getting up takes 0.8 s

        Assert.Equal(PuppetState.Alive, puppet.State);
        Assert.False(puppet.IsGettingUp);
        Assert.InRange(teddy.Transform.Position.Y, floor - 0.1f, floor + 0.1f);
        Assert.True(head.Position.Y > floor + 1.3f, $"the person did not get up on {floor}: its head is at {head.Position}");
        Assert.InRange(head.Position.X, lyingHeadX - 0.5f, lyingHeadX + 0.5f);
        game.RunSeconds(1f);
        Assert.InRange(teddy.Transform.Position.Y, floor - 0.1f, floor + 0.1f);
    }
    [Theory]
    [InlineData(0.3f)]
    [InlineData(-0.3f)]
    public void A_person_getting_up_beside_someone_standing_gets_up_beside_them_not_inside_them(float offset)
    {
        using var game = Load(Hostage("Teddy", offset), Hostage("Stander", 0f));
        var teddy = game.Person("Teddy");
        var stander = game.Person("Stander");
        var puppet = teddy.Model!.puppet!;
        game.RunSeconds(0.6f);

        puppet.State = PuppetState.Dead; // as a body the claw lets go of: limp, then up again
        game.RunSeconds(1.5f);
        puppet.State = PuppetState.Alive;
        game.RunSeconds(1.5f);

        Assert.False(puppet.IsGettingUp);
        float gap = MathF.Abs(teddy.Transform.Position.X - stander.Transform.Position.X);
        Assert.True(gap > ModelGroup.PersonalSpace - 0.05f, $"the two stand {gap} apart, one inside the other");
        Assert.InRange(teddy.Transform.Position.Y, -0.1f, 0.1f);
        Assert.True(teddy.Model.headTrans!.Position.Y > 1.3f, "the person did not get up");
        Assert.False(teddy.IsDead.Value || stander.IsDead.Value);
    }
}
