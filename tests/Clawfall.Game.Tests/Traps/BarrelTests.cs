using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Ragdoll;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;
using Clawfall.Game.Traps;
using static Clawfall.Game.Tests.Characters.PeopleScene;
using static Clawfall.Game.Tests.Traps.HazardScene;

namespace Clawfall.Game.Tests.Traps;

public class BarrelTests
{
    [Fact]
    public void A_killer_dropped_onto_the_barrel_takes_everyone_close_by_hostages_first_and_flies_up()
    {
        using var game = Load(Trap("Barrel", 0f), Killer("Faller", 0f, y: 3f), Killer("Neighbour", 2f), Hostage("Teddy", -2.5f), Hostage("Far", -5f));
        var deaths = RecordDeaths();
        var barrel = game.TrapOf<BarrelArea>();
        var faller = game.Person("Faller");
        // Let go by the claw: limp, as the claw leaves whoever it carried.
        faller.Model!.puppet!.State = PuppetState.Dead;
        bool lost = false;
        Clawfall.Game.Foundation.Messenger.AddListener(Clawfall.Game.Foundation.GameEvent.GameFaild, () => lost = true);

        Assert.True(game.RunUntil(() => deaths.Count > 0, maxSeconds: 3f), "nobody fell into the barrel");
        float upSpeed = faller.Model!.headTrans!.SceneObject.GetComponent<RigidBody>()!.Velocity.Y;

        // One blast, all in the same frame: the hostage in reach first, then the killers; the far teddy is spared.
        Assert.Equal(["Teddy", "Faller", "Neighbour"], deaths);
        Assert.True(lost);
        Assert.False(game.Person("Far").IsDead.Value);
        Assert.True(game.Person("Teddy").IsBlackened());
        Assert.True(faller.IsBlackened());
        Assert.True(game.Person("Neighbour").IsBlackened());
        Assert.False(game.Person("Far").IsBlackened());
        // Only the one who set it off is thrown and trails smoke.
        Assert.True(upSpeed > 20f, $"the faller's head goes up at {upSpeed}");
        Assert.True(faller.Model.vfxTrain!.ActiveSelf);
        Assert.False(game.Person("Neighbour").Model!.vfxTrain!.ActiveSelf);
        // The barrel is gone behind one blast per mesh, and takes nobody else.
        Assert.Same(faller, barrel.control);
        Assert.False(barrel.coll!.Enabled);
        Assert.All(barrel.Mrs, m => Assert.False(m.SceneObject.ActiveSelf));
        Assert.Equal(barrel.Mrs.Length, game.EffectCount("BarrelBoom"));
        game.RunSeconds(2.1f);
        Assert.Equal(0, game.EffectCount("BarrelBoom"));
    }

    [Fact]
    public void The_barrel_goes_off_once()
    {
        using var game = Load(Trap("Barrel", 0f), Killer("First", 0f, y: 3f), Killer("Second", 0f, y: 9f));
        var deaths = RecordDeaths();

        game.RunSeconds(3f);

        Assert.Equal(["First"], deaths);
        Assert.False(game.Person("Second").IsDead.Value);
        Assert.False(game.Person("Second").IsBlackened());
    }

    /// <summary>
    /// The barrel set off by the hand of a faller standing far from it, with a bystander's head at
    /// <paramref name="distance"/> from the barrel's origin.
    /// </summary>
    [Theory]
    [InlineData(3.99f, true)]
    [InlineData(4f, false)]
    [InlineData(4.01f, false)]
    public void Reach_is_a_head_closer_than_four(float distance, bool bystanderDies)
    {
        using var game = Load(Trap("Barrel", 0f, y: -20f), Killer("Faller", -6f), Killer("Bystander", 6f));
        var barrel = game.TrapOf<BarrelArea>();
        var faller = game.Person("Faller");
        var bystander = game.Person("Bystander");
        barrel.Transform.Position = AtDistance(bystander.Model!.headTrans!.Position, distance);
        Assert.True(Vector3.Distance(faller.Model!.headTrans!.Position, barrel.Transform.Position) > 4f);

        barrel.OnTriggerEntered(faller.Limb("LowerArmR"));

        Assert.Equal(bystanderDies, bystander.IsDead.Value);
        Assert.Equal(bystanderDies, bystander.IsBlackened());
        // The one who set it off is out of reach: blackened, thrown and trailing smoke, but alive.
        Assert.False(faller.IsDead.Value);
        Assert.True(faller.IsBlackened());
        Assert.True(faller.Model.vfxTrain!.ActiveSelf);
    }

    /// <summary>A point exactly <paramref name="d"/> from <paramref name="head"/> (as the game measures it), below it.</summary>
    static Vector3 AtDistance(Vector3 head, float d)
    {
        var p = head - new Vector3(0f, d, 0f);
        for (int i = 0; i < 64 && Vector3.Distance(head, p) != d; i++)
            p.Y = Vector3.Distance(head, p) < d ? MathF.BitDecrement(p.Y) : MathF.BitIncrement(p.Y);
        Assert.Equal(d, Vector3.Distance(head, p));
        return p;
    }
}
