/*
 * Drops people into water, magma, scissors and the wolf wheel, and checks who dies, how often, and
 * what is left to see. HazardScene supplies the trap JSON and the helpers, while the tests advance
 * physics until a body has met its trap. Deaths are gathered by a Messenger listener that hears
 * only later broadcasts, so RecordDeaths has to come before the steps that may kill. Two further
 * tests watch the blades and wheels move with nobody near them.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Animation;
using Clawfall.Engine.Physics;
using Clawfall.Game.Flow;
using Clawfall.Game.Traps;
using static Clawfall.Game.Tests.Characters.PeopleScene;
using static Clawfall.Game.Tests.Traps.HazardScene;

namespace Clawfall.Game.Tests.Traps;

public class WaterAndMagmaTests
{
    [Fact]
    public void A_body_falling_into_water_dies_once_with_a_splash()
    {
        using var game = Load(Trap("WaterPool", 0f), Killer("Diver", 0f, y: 3f));
        var deaths = RecordDeaths();
        var water = game.TrapOf<WaterArea>();
        var diver = game.Person("Diver");
        // This makes the body limp without marking the person dead: IsDead is separate, and the
        // magma test below still finds it false when the magma does not kill. The water therefore
        // has a death left to announce.
        diver.Model!.puppet!.State = Engine.Ragdoll.PuppetState.Dead;

        // Long enough for the body to come to rest: a limb jammed against the pool's wall can still throw it about
        // for a moment after it lands.
        game.RunSeconds(4f);

        // The limp body ends up in the water (its trunk, at least: a limb may come to rest on the rim), yet there is
        // one death.
        Assert.All(diver.Model.puppet.Bodies.Where(b => b.Name is "Pelvis" or "Chest"),
            b => Assert.True(b.Transform.Position.Y < 1.3f, $"{b.Name} at {b.Transform.Position}"));
        // Many limbs enter the water one after another, so a single entry shows that the death is
        // counted per person and not per limb.
        Assert.Equal(["Diver"], deaths);
        Assert.Same(diver, water.control);
        Assert.Equal("WaterSplash", water.m_AudioSource?.Clip?.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_falling_into_magma_sinks_through_the_ground_and_dies_only_if_the_magma_kills(bool kills)
    {
        using var game = Load(Trap("MagmaPool", 0f), Killer("Bather", 0f, y: 3f));
        var magma = game.TrapOf<MagmaArea>();
        // Set before the first step, so that no limb can touch the magma under the other setting.
        magma.m_IsDead = kills;
        var deaths = RecordDeaths();
        var bather = game.Person("Bather");
        bather.Model!.puppet!.State = Engine.Ragdoll.PuppetState.Dead;
        var pelvis = bather.Limb("Pelvis");
        var ground = GameManager.Instance.Ground!;

        // The moment of landing depends on the fall, so the sinking time is counted from the first
        // eruption and not from the start.
        Assert.True(game.RunUntil(() => game.EffectCount(MagmaArea.EruptionEffect) > 0, maxSeconds: 2f), "no eruption");
        game.RunSeconds(2.5f);

        // This is how the body gets through the floor: collisions between the limb and the ground
        // are switched off, and gravity does the rest. The pelvis stands for the trunk here.
        Assert.True(Physics.IsCollisionIgnored(pelvis, ground));
        Assert.True(pelvis.Transform.Position.Y < -1f, $"the pelvis is still at {pelvis.Transform.Position}");
        Assert.Equal(kills ? ["Bather"] : [], deaths);
        Assert.Equal(kills, bather.IsDead.Value);
        // Each eruption is gone 2 s after its limb fell in.
        game.RunSeconds(2f);
        Assert.Equal(0, game.EffectCount(MagmaArea.EruptionEffect));
    }

    [Fact]
    public void Magma_does_not_kill_twice()
    {
        using var game = Load(Trap("MagmaPool", 0f), Killer("Bather", 0f, y: 3f));
        var bather = game.Person("Bather");
        // Done before RecordDeaths, so that anything this change announces by itself stays out of
        // the list.
        bather.IsDead.Value = true;
        var deaths = RecordDeaths();

        bool erupted = game.RunUntil(() => game.EffectCount(MagmaArea.EruptionEffect) > 0, maxSeconds: 2f);
        game.RunSeconds(2.5f);

        // Killed elsewhere already: the magma still swallows the body, but announces no second death.
        Assert.True(erupted);
        Assert.True(bather.Limb("Pelvis").Transform.Position.Y < -1f, $"the pelvis is still at {bather.Limb("Pelvis").Transform.Position}");
        Assert.Empty(deaths);
    }
}

public class BladeAndWolfTests
{
    [Theory]
    [InlineData("Killer", true)]
    [InlineData("Hostage", false)]
    public void Scissors_cut_a_killer_in_two_and_kill_a_hostage_whole(string type, bool split)
    {
        // The person starts about two units above the blades and falls onto them; the type decides
        // which of the two outcomes is expected.
        var person = type == "Killer" ? Killer("Victim", 0f, y: 3.5f) : Hostage("Victim", 0f, y: 3.5f);
        using var game = Load(Trap("Scissors", 0f, y: 1.6f), person);
        var deaths = RecordDeaths();
        var victim = game.Person("Victim");

        Assert.True(game.RunUntil(() => deaths.Count > 0, maxSeconds: 3f), "the blades took nobody");

        Assert.Equal(["Victim"], deaths);
        // A model without a split version counts as not split, so the hostage case needs no such
        // object. The whole model must be hidden exactly when the halves are shown.
        Assert.Equal(split, victim.Model!.modelSplit?.ActiveSelf ?? false);
        Assert.Equal(!split, victim.Model.model!.ActiveSelf);
        Assert.True(game.EffectCount("BladeCut") > 0);
    }

    [Fact]
    public void Scissors_snip_in_place_at_half_speed_or_spin()
    {
        using var game = Load(Trap("Scissors", 0f, y: 1.6f));
        var blades = game.TrapOf<JianDaoArea>();
        var animator = blades.m_Ani!;
        var blade = game.Runtime.Find("Scissors/Blades/Hinge/Up/BladeA")!.Transform;

        blades.m_JianDaoState = JianDaoState.Translation;
        // One step lets the new state take effect before the resting rotation is read.
        game.Step();
        var rest = blades.Transform.LocalRotation;
        var angles = new List<float>();
        // Samples the hinge over 90 frames because a single reading cannot tell an opening blade
        // from a still one; the spread between largest and smallest angle shows the snip.
        for (int i = 0; i < 90; i++) { game.Step(); angles.Add(MathUtil.ToEuler(blade.LocalRotation).Z); }

        Assert.Equal(rest, blades.Transform.LocalRotation);
        Assert.Equal(1, animator.GetInteger("Index"));
        Assert.Equal(0.5f, animator.Speed);
        Assert.True(angles.Max() - angles.Min() > 15f, "the blades do not open and shut");

        blades.m_JianDaoState = JianDaoState.Rotate;
        game.RunSeconds(0.5f);
        Assert.Equal(2, animator.GetInteger("Index"));
        // A quaternion and its negative are the same rotation, so both signs are checked. A dot of
        // 0.99 is the cosine of half the angle, which asks for a turn of more than about 16
        // degrees.
        Assert.True(Quaternion.Dot(rest, blades.Transform.LocalRotation) is < 0.99f and > -0.99f, "the blades do not spin");
    }

    [Fact]
    public void The_wolf_wheel_turns_about_minus_x_at_its_speed_the_other_way_from_the_saw()
    {
        using var game = Load(Trap("WolfWheel", 0f, y: 2.2f), Trap("SawTrap", 8f, y: 1.3f));
        var wolves = game.TrapOf<RotateWolfArea>();
        var saw = game.TrapOf<TrapArea>();
        var wolfStart = wolves.Transform.LocalRotation;
        var sawStart = saw.m_TrapWheel!.LocalRotation;

        // Kept short on purpose: AxisAngle reports at most 180 degrees, and a turn of 200 degrees
        // about -X would read as 160 about +X, reversing the direction under test.
        game.RunSeconds(0.5f);

        // Multiplying by the inverse of the start leaves only the turn made since then, expressed
        // in the wheel's own axes, so the way the trap was placed does not matter.
        var (wolfAxis, wolfDegrees) = AxisAngle(Quaternion.Inverse(wolfStart) * wolves.Transform.LocalRotation);
        var (sawAxis, _) = AxisAngle(Quaternion.Inverse(sawStart) * saw.m_TrapWheel.LocalRotation);
        Assert.True(Vector3.Dot(wolfAxis, -Vector3.UnitX) > 0.999f, $"the wolves turn about {wolfAxis}");
        Assert.True(Vector3.Dot(sawAxis, Vector3.UnitX) > 0.999f, $"the saw turns about {sawAxis}");
        // About 50 degrees in half a second, a speed of 100 degrees per second.
        Assert.InRange(wolfDegrees, 49f, 51f);
    }

    [Fact]
    public void The_wolves_kill_with_the_bite_on_the_wheel()
    {
        using var game = Load(Trap("WolfWheel", 0f, y: 2.2f), Killer("Victim", 0f, y: 4.5f));
        var deaths = RecordDeaths();

        Assert.True(game.RunUntil(() => deaths.Count > 0, maxSeconds: 3f), "the wolves took nobody");

        Assert.Equal(["Victim"], deaths);
        var bite = game.Runtime.FindAll<Engine.Rendering.ParticleEffect>().First(e => e.Name.StartsWith("WolfBite", StringComparison.Ordinal));
        var wheel = game.TrapOf<RotateWolfArea>().Transform;
        // The expected spot is given in the wheel's local space and converted now, so it turns
        // along with the wheel.
        Assert.True(Vector3.Distance(wheel.TransformPoint(new Vector3(0f, 0.1f, 0f)), bite.Transform.Position) < 0.2f);
    }

    /// <summary>A rotation's axis (unit) and angle in degrees, the angle taken in 0..180.</summary>
    static (Vector3 Axis, float Degrees) AxisAngle(Quaternion q)
    {
        // Both signs describe the same rotation; choosing W >= 0 keeps half the angle within 90
        // degrees, and so the angle within 180.
        if (q.W < 0f) q = Quaternion.Negate(q);
        // W is the cosine of half the angle and s its sine. Rounding can push W slightly above 1,
        // and without the Max the root would then be NaN.
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        // With almost no turn there is no axis to speak of and the division would blow up, so
        // UnitX is returned.
        var axis = s < 1e-6f ? Vector3.UnitX : new Vector3(q.X, q.Y, q.Z) / s;
        // For W = 0.9063 the arccosine is 25 degrees, giving an angle of 50.
        return (axis, 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f)) * MathUtil.Rad2Deg);
    }
}
