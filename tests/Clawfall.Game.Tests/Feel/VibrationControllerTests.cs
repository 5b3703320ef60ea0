/*
 * Checks when a kill becomes a rumble on the gamepad. Level builds the scene and puts a
 * FakeGamepad in as the input's device, Kill sets off the saw, and the tests step some frames and
 * read the calls the pad recorded.
 */
using Clawfall.Game.Feel;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.Traps;
using static Clawfall.Game.Tests.Characters.PeopleScene;
using static Clawfall.Game.Tests.Traps.HazardScene;

namespace Clawfall.Game.Tests.Feel;

public class VibrationControllerTests
{
    /// <summary>A level (its base carries the switch) with a saw, two killers and a hostage; the pad is plugged in or not.</summary>
    static (TestGame Game, FakeGamepad Pad) Level(bool padPlugged)
    {
        var game = Load(Trap("SawTrap", 0f), Killer("First", -4f), Killer("Second", 4f), Hostage("Teddy", 6f));
        var pad = new FakeGamepad();
        // The 2 comes back as the first value of the recorded rumble, which shows that the call
        // reached this pad.
        if (padPlugged) pad.PlugIn(2);
        game.Runtime.Input.Gamepad.Device = pad;
        game.Step();
        return (game, pad);
    }

    /// <summary>
    /// Calls the saw's trigger directly, so nobody has to be moved from where Level put them.
    /// </summary>
    static void Kill(TestGame game, string name) =>
        game.TrapOf<TrapArea>().OnTriggerEntered(game.Person(name).Limb("Chest"));

    [Fact]
    public void Every_kill_rumbles_the_pad_in_use_once_with_the_switch_on()
    {
        var (game, pad) = Level(padPlugged: true);
        using var _ = game;
        var controller = game.Runtime.FindFirst<VibrationController>()!;
        Assert.True(controller.isVibrate);
        game.Step(10);
        Assert.Empty(pad.Rumbles);

        Kill(game, "First");
        game.Step(5);
        // Five frames have passed and there is still one entry, so a kill does not rumble again on
        // each frame.
        Assert.Equal([(2, controller.strength, controller.strength, controller.duration)], pad.Rumbles);

        Kill(game, "Second");
        game.Step(5);
        Assert.Equal(2, pad.Rumbles.Count);
    }

    [Fact]
    public void With_the_switch_off_a_kill_does_not_rumble()
    {
        var (game, pad) = Level(padPlugged: true);
        using var _ = game;
        game.Runtime.FindFirst<VibrationController>()!.isVibrate = false;

        Kill(game, "First");
        game.Step(5);

        // Without this check the empty list could also mean that the kill never happened.
        Assert.True(game.Person("First").IsDead.Value);
        Assert.Empty(pad.Rumbles);
    }

    [Fact]
    public void Without_a_pad_a_kill_asks_no_device_for_rumble_and_nothing_fails()
    {
        var (game, pad) = Level(padPlugged: false);
        using var _ = game;

        Kill(game, "First");
        game.Step(5);
        // And a pad pulled out before the next kill is not asked either.
        pad.PlugIn();
        // The frame between plugging in and pulling out lets the game run with the pad present
        // before it is lost.
        game.Step();
        pad.PullOut();
        game.Step();
        Kill(game, "Second");
        game.Step(5);

        Assert.True(game.Person("Second").IsDead.Value);
        Assert.Empty(pad.Rumbles);
        Assert.Empty(game.Log.Messages(Engine.Logging.LogLevel.Error));
    }
}
