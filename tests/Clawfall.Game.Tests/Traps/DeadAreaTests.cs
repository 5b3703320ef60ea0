/*
 * Checks what a DeadArea does when a collider enters it: whom it kills, which effects it spawns
 * and when the claw lets go. Each test loads a small scene with the claw, some people and one
 * spike trap, then calls OnTriggerEntered itself, so the outcome doesn't depend on physics
 * bringing the bodies into contact. Results are read from the people, the grabber's joint, the
 * live KillBurst effects and the events caught by Record.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Physics;
using Clawfall.Game.Foundation;
using Clawfall.Game.Traps;
using static Clawfall.Game.Tests.Characters.PeopleScene;
using static Clawfall.Game.Tests.Traps.TrapScene;

namespace Clawfall.Game.Tests.Traps;

public class DeadAreaTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_effect_stands_0_1_along_the_local_up_of_the_trap_or_of_the_person_with_the_templates_rotation(bool onTrap)
    {
        // The trap is tilted so that its local up differs from world up; an offset added without
        // the rotation would miss the expected point by far more than the 1e-4 allowed.
        using var game = Load(ClawJson, Killer("Joker", -1f), Killer("Clyde", -4f),
            SpikesJson(3f, $"\"IsLoadPosition\": {(onTrap ? "true" : "false")}", rotation: "[0, 0, 30]"));
        var pit = game.Runtime.FindFirst<DeadArea>()!;
        var joker = game.Person("Joker");

        pit.OnTriggerEntered(joker.Limb("LowerLegL"));

        var effect = Assert.Single(game.Effects("KillBurst"));
        var expected = onTrap
            ? pit.Transform.Position + Vector3.Transform(new Vector3(0f, 0.1f, 0f), pit.Transform.Rotation)
            : joker.Transform.Position + new Vector3(0f, 0.1f, 0f);
        AssertNear(expected, effect.Transform.Position, 1e-4f, "the effect");
        // The dot product is the cosine of half the angle between the rotations, so 0.9999 allows
        // about 1.6 degrees, whereas a 30 degree tilt would give about 0.966.
        Assert.True(Quaternion.Dot(Quaternion.Identity, effect.Transform.Rotation) > 0.9999f, "the effect took its anchor's rotation");
        Assert.True(joker.IsDead.Value);
    }

    /// <summary>
    /// The first limb kills and the other four belong to somebody already dead, so the flag decides
    /// between 5 effects and 1, while the death is announced once either way.
    /// </summary>
    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 1)]
    public void Five_limbs_of_one_ragdoll_make_one_death_and_an_effect_each_unless_the_dead_get_none(bool deadPlayEffect, int effects)
    {
        using var game = Load(ClawJson, Killer("Joker", -1f), Killer("Clyde", -4f),
            SpikesJson(3f, $"\"DeadPlayEffect\": {(deadPlayEffect ? "true" : "false")}"));
        var pit = game.Runtime.FindFirst<DeadArea>()!;
        var joker = game.Person("Joker");
        var heard = Record(GameEvent.PlayerDead);

        foreach (var limb in joker.Limbs().Take(5)) pit.OnTriggerEntered(limb);

        Assert.Equal(effects, game.Effects("KillBurst").Count);
        Assert.Equal(["PlayerDead:Joker"], heard);
        // Effects must also clean themselves up: none may be left after 2.05 seconds of play.
        game.RunSeconds(2.05f);
        Assert.Empty(game.Effects("KillBurst"));
    }

    [Theory]
    [InlineData("somebody else")]
    [InlineData("nobody")]
    public void Any_Puppet_layer_collider_makes_the_claw_let_go_of_the_person_it_holds(string enters)
    {
        // "Loose" has a collider on the Puppet layer but belongs to no person, which separates the
        // claw's release from the killing.
        using var game = Load(ClawJson, Hostage("Teddy", -3f), Killer("Joker", -1f), Killer("Clyde", -5f), SpikesJson(3f), """
            { "name": "Loose", "layer": "Puppet", "position": [6, 1, 0], "components": [ { "type": "SphereCollider", "Radius": 0.2 } ] }
            """);
        var pit = game.Runtime.FindFirst<DeadArea>()!;
        var teddy = game.Person("Teddy");
        var joker = game.Person("Joker");
        game.ClawTakes(teddy);
        // Recording starts after the claw has taken Teddy, so only events caused by the entry are
        // compared.
        var heard = Record(GameEvent.PlayerDead);

        pit.OnTriggerEntered(enters == "nobody"
            ? game.Runtime.Find("Loose")!.GetComponent<Collider>()!
            : joker.Limb("Head"));

        // Both signs of holding are checked, the joint's connection and the drag flag, as one
        // could be cleared without the other.
        Assert.Null(game.Grabber().fixedJoint!.ConnectedBody);
        Assert.False(game.Grabber().IsDrag);
        Assert.False(teddy.IsDead.Value);
        Assert.Equal(enters == "nobody" ? [] : ["PlayerDead:Joker"], heard);
        Assert.Equal(enters == "nobody" ? 0 : 1, game.Effects("KillBurst").Count);
    }

    [Fact]
    public void Something_that_is_not_a_limb_is_ignored()
    {
        using var game = Load(ClawJson, Hostage("Teddy", -3f), Killer("Joker", -1f), SpikesJson(3f),
            """{ "template": "LionProp", "name": "LionProp", "position": [-6, 0.1, 0] }""");
        var pit = game.Runtime.FindFirst<DeadArea>()!;
        game.ClawTakes(game.Person("Teddy"));
        var heard = Record(GameEvent.PlayerDead, GameEvent.GameWin);

        // The prop has a collider but is no limb, so the claw must keep Teddy, with no event
        // raised and no effect shown.
        pit.OnTriggerEntered(game.Runtime.FindFirst<LionProp>()!.GetComponent<Collider>()!);

        Assert.NotNull(game.Grabber().fixedJoint!.ConnectedBody);
        Assert.Empty(heard);
        Assert.Empty(game.Effects("KillBurst"));
    }

    [Fact]
    public void A_limb_of_somebody_already_dead_coming_in_again_does_not_make_the_claw_drop_another_person()
    {
        using var game = Load(ClawJson, Hostage("Teddy", -3f), Killer("Joker", -1f), Killer("Clyde", -5f), SpikesJson(3f));
        var pit = game.Runtime.FindFirst<DeadArea>()!;
        var joker = game.Person("Joker");
        var clyde = game.Person("Clyde");
        // Joker has to die before the claw takes Clyde, because the entry of a living person's
        // limb would itself open the claw.
        pit.OnTriggerEntered(joker.Limb("Head"));
        Assert.True(joker.IsDead.Value);
        game.ClawTakes(clyde);

        // The dead body shifts on the spikes: its limbs come in again.
        foreach (var limb in joker.Limbs()) pit.OnTriggerEntered(limb);

        Assert.NotNull(game.Grabber().fixedJoint!.ConnectedBody);
        Assert.True(game.Grabber().IsDrag);
        Assert.False(clyde.IsDead.Value);
        // The carried body itself coming in is let go and taken.
        pit.OnTriggerEntered(clyde.Limb("Head"));
        Assert.False(game.Grabber().IsDrag);
        Assert.True(clyde.IsDead.Value);
    }
}
