using Clawfall.Game.Autoplay;
using Clawfall.Game.Characters;
using Clawfall.Game.Claw;
using Clawfall.Game.Flow;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.Traps;

namespace Clawfall.Game.Tests.Levels;

/// <summary>The levels played by the autoplay bot: their plans win them, the wrong plan loses them.</summary>
public class LevelPlanTests
{
    public static TheoryData<int> Levels => [.. Enumerable.Range(1, 43)];

    static TestGame InLevel(int level)
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), $"{{\"Level\": {level}}}");
        var game = new TestGame(dataFolder: data);
        LevelSetting.LoadScene();
        game.Step();
        return game;
    }

    static (TestGame Game, AutoplayBot Bot) Play(int level, bool losingPlan)
    {
        var game = InLevel(level);
        var bot = new AutoplayBot(game.Runtime, useLosingPlan: losingPlan, continueAfterOutcome: false);
        game.Host.BeforeFrame = bot.BeforeFrame;
        return (game, bot);
    }

    static string Scene(TestGame game)
    {
        var claw = DollMachineControl.Instance?.dollMachine?.zhuanzi;
        var people = game.Runtime.FindAll<PlayerControl>()
            .Select(p => $"{p.Name} {(p.IsDead.Value ? "dead" : "alive")} at {p.Model?.headTrans?.Position}");
        return $"claw at {claw?.Transform.Position} holding {claw?.modelGroup?.Name ?? "nobody"}; {string.Join("; ", people)}";
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_levels_plan_wins_it(int level)
    {
        var (game, bot) = Play(level, losingPlan: false);
        using var _ = game;

        bool over = game.RunUntil(() => GameManager.Instance.IsGameOver, maxSeconds: 60f);

        Assert.True(over, $"Level{level} was not decided; the bot is at {bot.Status}; {Scene(game)}");
        game.RunSeconds(0.5f);
        Assert.Equal([$"Level{level} won"], bot.Outcomes);
        // A level is won when no killer is left, or when its drained water or a walker past its line says so.
        if (game.Runtime.FindFirst<WaterDownProp>() is null && game.Runtime.FindFirst<MoveForward>() is null)
            Assert.All(PlayerGroup.Instance!.PlayerList[PlayerType.Killer], k => Assert.True(k.IsDead.Value, k.Name));
        // Nobody dies while the claw picks someone up: the first death (if any: a lion level is won by the lion)
        // comes once the claw has let go, or to the person the claw carries into a trap.
        var death = bot.FirstDeath;
        Assert.False(death.DuringPickUp,
            $"Level{level}: {death.Victim} died at step {death.Step + 1} ({death.Action}), before the first release (step {death.FirstRelease + 1})");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Dropping_the_hostage_into_a_trap_loses_it(int level)
    {
        var (game, bot) = Play(level, losingPlan: true);
        using var _ = game;

        bool over = game.RunUntil(() => GameManager.Instance.IsGameOver, maxSeconds: 60f);

        Assert.True(over, $"Level{level} was not decided; the bot is at {bot.Status}; {Scene(game)}");
        game.RunSeconds(0.5f);
        Assert.Equal([$"Level{level} lost"], bot.Outcomes);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Nobody_standing_idle_comes_near_a_trap(int level)
    {
        using var game = InLevel(level);
        // A walker (the roller) comes down its lane whatever the player does: idling there may lose, never win.
        bool walkers = game.Runtime.FindFirst<MoveForward>() is not null;

        game.RunSeconds(12f);

        var everyone = PlayerGroup.Instance!.PlayerList.Values.SelectMany(l => l).ToList();
        if (walkers)
        {
            Assert.False(GameManager.Instance.IsGameOver && PlayerGroup.Instance.GetLivePlayer(PlayerType.Hostage) > 0, Scene(game));
            return;
        }
        Assert.False(GameManager.Instance.IsGameOver, Scene(game));
        Assert.All(everyone, p => Assert.False(p.IsDead.Value, p.Name));
    }
}
