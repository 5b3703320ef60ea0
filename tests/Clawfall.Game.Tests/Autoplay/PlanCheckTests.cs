/*
 * Checks both ways a bad plan step can arrive. Steps written in a scene are refused while it
 * loads, with an error giving the path to the step; steps set from code skip that check, so the
 * bot itself must report them.
 */
using Clawfall.Engine.Logging;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Autoplay;

/// <summary>A plan step the bot would not understand is refused when the level loads, with the file and the place.</summary>
public class PlanCheckTests
{
    [Theory]
    [InlineData("\"\"")]
    [InlineData("null")]
    [InlineData("\"   \"")]
    [InlineData("\"jump\"")]
    [InlineData("\"wait 1e39\"")]
    [InlineData("\"wait -1\"")]
    [InlineData("\"lower nowhere\"")]
    public void A_step_that_is_not_understood_refuses_the_level_with_the_file_and_path(string step)
    {
        using var game = new TestGame();
        // Only the double braces are filled in; single ones are plain JSON. The step goes in raw,
        // which is why the test data carries its own quotes and null becomes a JSON null. The
        // valid step before it puts the bad one at Win[1].
        var scene = $$"""{"objects":[{"name":"Solution","components":[{"type":"LevelPlan","Win":["grab Killer", {{step}}],"Lose":["release"]}]}]}""";

        Assert.False(game.Runtime.LoadSceneFromText(scene, "Broken"));

        var error = Assert.Single(game.Log.Messages(LogLevel.Error));
        Assert.Contains($"scene 'Broken': $.objects[0].components[0].Win[1]", error);
        Assert.Contains("not a plan step", error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_plan_made_in_code_with_an_empty_step_is_reported_and_the_bot_goes_on(string? step)
    {
        using var game = new TestGame();
        Assert.True(game.Runtime.LoadSceneFromText("""{"objects":[{"name":"Solution","components":[{"type":"LevelPlan"}]}]}""", "Level1"));
        // Set after loading, so the loader has seen a plan without steps and lets it through.
        game.Runtime.FindFirst<LevelPlan>()!.Win = ["release", step!];
        var bot = new AutoplayBot(game.Runtime);
        game.Host.BeforeFrame = bot.BeforeFrame;

        game.Step(5);

        Assert.Contains(game.Log.Messages(LogLevel.Error), m => m.Contains("Autoplay: Level1") && m.Contains("not a plan step"));
    }
}
