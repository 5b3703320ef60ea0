/*
 * Puts victims into traps by calling the trigger listeners directly, with no need for physics to
 * bring them together, then steps the game and looks for the expected clip among the sources that
 * are playing. Each test first checks that the clip is silent, so a later hit can only come from
 * the death or fall it caused.
 */
using Clawfall.Engine;
using Clawfall.Engine.Audio;
using Clawfall.Engine.Physics;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;
using Clawfall.Game.Traps;
using static Clawfall.Game.Tests.Characters.PeopleScene;
using static Clawfall.Game.Tests.Traps.HazardScene;

namespace Clawfall.Game.Tests.Audio;

/// <summary>Every death is heard, whichever trap it happens in, and so is the lion's fall that wins a level.</summary>
public class DeathSoundTests
{
    /// <summary>The sounds that play now, by clip name, on the people and props of the level.</summary>
    static List<string> Playing(Tests.Support.TestGame game) =>
        game.Runtime.FindAll<AudioSource>().Where(s => s.Exists() && s.IsPlaying && s.Clip is not null).Select(s => s.Clip!.Name).ToList();

    [Theory]
    [InlineData("SawTrap", "Hostage", "HostageDeath")]
    [InlineData("SpikePit", "Hostage", "HostageDeath")]
    [InlineData("Scissors", "Hostage", "HostageDeath")]
    [InlineData("WolfWheel", "Hostage", "HostageDeath")]
    [InlineData("WaterPool", "Hostage", "HostageDeath")]
    [InlineData("MagmaPool", "Hostage", "HostageDeath")]
    [InlineData("SawTrap", "Killer", "KillerDeath")]
    [InlineData("WolfWheel", "Killer", "KillerDeath")]
    public void A_person_killed_in_a_trap_cries_out(string trap, string type, string cry)
    {
        // The victim stands at -4, away from the trap at 0. Other and Keeper leave a living killer
        // and hostage whichever type the victim is.
        using var game = Load(Trap(trap, 0f), type == "Hostage" ? Hostage("Victim", -4f) : Killer("Victim", -4f), Killer("Other", 4f), Hostage("Keeper", 6f));
        var victim = game.Person("Victim");
        // Traps are found by the listener interface, so one test serves them all whatever their
        // classes. The claw's trigger implements it too and is left out, as it is no trap.
        var listeners = game.Runtime.FindAll<Component>().OfType<ITriggerListener>().Where(l => l is not Game.Claw.zhuaziTrigger).ToList();
        Assert.NotEmpty(listeners);
        Assert.DoesNotContain(cry, Playing(game));

        foreach (var listener in listeners) listener.OnTriggerEntered(victim.Limb("Chest"));
        game.Step(2);

        // Checked before the sound, so a trap that fails to kill is reported as such and not as a
        // missing cry.
        Assert.True(victim.IsDead.Value, $"the {trap} did not kill the {type}");
        Assert.Contains(cry, Playing(game));
    }

    [Fact]
    public void The_lion_dropped_into_the_saw_roars_as_it_falls_and_wins_the_level()
    {
        using var game = Load(Trap("SawTrap", 0f), """{ "template": "LionProp", "name": "LionProp", "position": [-4, 0, 0] }""", Hostage("Keeper", 6f));
        var lion = game.Runtime.Find("LionProp")!;
        Assert.DoesNotContain("LionDeath", Playing(game));

        // The lion has no limbs to hand over as a person does, so its own collider stands for it.
        game.TrapOf<TrapArea>().OnTriggerEntered(lion.GetComponent<Collider>()!);
        game.Step();

        Assert.True(GameManager.Instance.IsGameOver);
        Assert.Contains("LionDeath", Playing(game));
    }
}
