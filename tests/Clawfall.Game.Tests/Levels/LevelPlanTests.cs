using Clawfall.Engine;
using Clawfall.Engine.Logging;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Flow;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Levels;

public class LevelPlanTests
{
    static (TestGame Game, AutoplayBot Bot) Play(int level, bool losingPlan)
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), $"{{\"Level\": {level}}}");
        var game = new TestGame(dataFolder: data);
        var bot = new AutoplayBot(game.Runtime, useLosingPlan: losingPlan, continueAfterOutcome: false);
        game.Host.BeforeFrame = bot.BeforeFrame;
        LevelSetting.LoadScene();
        game.Step();
        return (game, bot);
    }

    static string Scene(TestGame game)
    {
        var claw = Clawfall.Game.Claw.DollMachineControl.Instance?.dollMachine?.zhuanzi;
        var people = game.Runtime.FindAll<Clawfall.Game.Characters.PlayerControl>()
            .Select(p => $"{p.Name} {(p.IsDead.Value ? "dead" : "alive")} at {p.Model?.headTrans?.Position}");
        return $"claw at {claw?.Transform.Position} holding {claw?.modelGroup?.Name ?? "nobody"}; {string.Join("; ", people)}";
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_levels_plan_wins_it(int level)
    {
        var (game, bot) = Play(level, losingPlan: false);
        using var _ = game;

        bool over = game.RunUntil(() => GameManager.Instance.IsGameOver, maxSeconds: 60f);

        Assert.True(over, $"Level{level} was not decided; the bot is at {bot.Status}; {Scene(game)}");
        game.RunSeconds(0.5f);
        Assert.Equal([$"Level{level} won"], bot.Outcomes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Dropping_the_hostage_into_the_trap_loses_it(int level)
    {
        var (game, bot) = Play(level, losingPlan: true);
        using var _ = game;

        bool over = game.RunUntil(() => GameManager.Instance.IsGameOver, maxSeconds: 60f);

        Assert.True(over, $"Level{level} was not decided; the bot is at {bot.Status}; {Scene(game)}");
        game.RunSeconds(0.5f);
        Assert.Equal([$"Level{level} lost"], bot.Outcomes);
    }
}
