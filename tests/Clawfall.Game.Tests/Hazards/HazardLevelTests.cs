/*
 * Plays whole levels in a headless test game and checks how they end. Play prepares a game and a
 * bot for one level, then the tests run frames until GameManager reports the game over and compare
 * the bot's recorded outcome. The last test runs without a bot, to show that the starting layout
 * alone harms nobody.
 */
using Clawfall.Game.Autoplay;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Hazards;

/// <summary>Levels 4 to 6 played by the autoplay bot: their plans win them, the wrong plan loses them.</summary>
public class HazardLevelTests
{
    /// <summary>
    /// Order matters here. The level is chosen through settings.json, so the file must exist before
    /// the game is created on that folder. The bot is hooked in before the scene loads, so it sees
    /// the first step. The caller owns the returned game and must dispose it.
    /// </summary>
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

    /// <summary>
    /// Used only in failure messages. Those strings are built even when the assertion passes, so
    /// PlayerGroup.Instance must exist by then.
    /// </summary>
    static string People() => string.Join(", ", PlayerGroup.Instance!.PlayerList.Values.SelectMany(l => l)
        .Select(p => $"{p.Name} {(p.IsDead.Value ? "dead" : "alive")} at {p.Model?.headTrans?.Position}"));

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_levels_plan_wins_it(int level)
    {
        var (game, bot) = Play(level, losingPlan: false);
        using var _ = game;

        // RunUntil returns false if 60 s pass undecided, which is reported separately from a wrong
        // outcome.
        bool over = game.RunUntil(() => GameManager.Instance.IsGameOver, maxSeconds: 60f);

        Assert.True(over, $"Level{level} was not decided: {People()}\n" + string.Join("\n", game.Log.Lines.TakeLast(20)));
        // Half a second more lets the bot see the decision before its outcomes are read.
        game.RunSeconds(0.5f);
        Assert.Equal([$"Level{level} won"], bot.Outcomes);
        Assert.All(PlayerGroup.Instance!.PlayerList[PlayerType.Killer], k => Assert.True(k.IsDead.Value, k.Name));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Dropping_the_hostage_into_a_trap_loses_it(int level)
    {
        var (game, bot) = Play(level, losingPlan: true);
        using var _ = game;

        bool over = game.RunUntil(() => GameManager.Instance.IsGameOver, maxSeconds: 60f);

        Assert.True(over, $"Level{level} was not decided: {People()}\n" + string.Join("\n", game.Log.Lines.TakeLast(20)));
        game.RunSeconds(0.5f);
        Assert.Equal([$"Level{level} lost"], bot.Outcomes);
    }

    /// <summary>
    /// Twelve seconds without any input: a person placed in a trap's reach, or drifting into it,
    /// would die or end the game.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Nobody_standing_idle_comes_near_a_trap(int level)
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), $"{{\"Level\": {level}}}");
        using var game = new TestGame(dataFolder: data);
        LevelSetting.LoadScene();
        game.Step();

        game.RunSeconds(12f);

        Assert.False(GameManager.Instance.IsGameOver, People());
        Assert.All(PlayerGroup.Instance!.PlayerList.Values.SelectMany(l => l), p => Assert.False(p.IsDead.Value, p.Name));
    }
}
