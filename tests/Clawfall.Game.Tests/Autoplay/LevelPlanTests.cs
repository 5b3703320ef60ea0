using Clawfall.Engine.Hosting;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Characters;
using Clawfall.Game.Claw;
using Clawfall.Game.Flow;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.Traps;

namespace Clawfall.Game.Tests.Autoplay;

/// <summary>The levels played by the autoplay bot: their plans win them, the wrong plan loses them.</summary>
public class LevelPlanTests
{
    public static TheoryData<int> Levels => [.. Enumerable.Range(1, 43)];

    static TestGame InLevel(int level) => TestGame.InLevel(level, frames: 1);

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
        // A level is won when no killer is left, or when its drained water, the lion in the saw or a walker past its
        // line says so.
        if (game.Runtime.FindFirst<WaterDownProp>() is null && game.Runtime.FindFirst<LionProp>() is null && game.Runtime.FindFirst<MoveForward>() is null)
            Assert.All(PlayerGroup.Instance!.PlayerList[PlayerType.Killer], k => Assert.True(k.IsDead.Value, k.Name));
        // Nobody dies while the claw picks someone up: the first death (if any: a lion level is won by the lion)
        // comes once the claw has let go, or to the person the claw carries into a trap.
        var death = bot.FirstDeath;
        Assert.False(death.DuringPickUp,
            $"Level{level}: {death.Victim} died at step {death.Step + 1} ({death.Action}), before the first release (step {death.FirstRelease + 1})");
    }

    /// <summary>Plays the level's plan on a fresh launch until a while after the round is decided; every physics step's fingerprint.</summary>
    static List<ulong> PlayAndRecord(int level)
    {
        var (game, bot) = Play(level, losingPlan: false);
        using var _ = game;
        using var digests = new DigestRecorder(game.Runtime);
        bool over = game.RunUntil(() => GameManager.Instance.IsGameOver, maxSeconds: 60f);
        Assert.True(over, $"Level{level} was not decided; the bot is at {bot.Status}; {Scene(game)}");
        // And on a while: the falls, deaths and get-ups after the outcome.
        game.RunSeconds(3f);
        return digests.Digests;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_levels_plan_played_twice_on_fresh_launches_moves_every_body_the_same_step_by_step(int level)
    {
        var first = PlayAndRecord(level);
        var second = PlayAndRecord(level);

        Assert.True(first.Count > 100, $"only {first.Count} physics steps were recorded");
        Assert.True(first.Distinct().Count() > first.Count / 2, "the bodies hardly moved; the fingerprint sees nothing");
        int parted = Enumerable.Range(0, Math.Min(first.Count, second.Count)).FirstOrDefault(i => first[i] != second[i], -1);
        Assert.True(parted < 0, $"Level{level}: the second play parted from the first at physics step {parted + 1} of {first.Count}");
        Assert.Equal(first.Count, second.Count);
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

    public static TheoryData<string[], bool, string> PlansThatCannotGoOn => new()
    {
        // the plan, whether the carriage is stuck, what the log line says
        { ["wait 1"], false, "Autoplay: Level1: the plan was carried out (1 step) but the level was not decided within 15 s; the run fails" },
        { ["grab Killer", "carry over Nobody"], false, "Autoplay: Level1: step 2 of 2 (CarryOver Nobody), phase 0, attempt 1: there is no 'Nobody' to move over; the run fails" },
        { ["carry over SawTrap"], true, "Autoplay: Level1: step 1 of 1 (CarryOver SawTrap), phase 0, attempt 1 did not end within 30 s; the run fails" },
        { ["jump"], false, "Autoplay: Level1: its plan cannot be read: 'jump' is not a plan step" },
    };

    [Theory]
    [MemberData(nameof(PlansThatCannotGoOn))]
    public void A_plan_that_cannot_go_on_fails_the_run_with_a_line_naming_the_level_and_the_step(string[] plan, bool stuck, string line)
    {
        using var game = InLevel(1);
        game.Runtime.FindFirst<LevelPlan>()!.Win = [.. plan];
        if (stuck) DollMachineControl.Instance!.dollMachine!.Enabled = false;
        var bot = new AutoplayBot(game.Runtime, continueAfterOutcome: false);
        game.Host.BeforeFrame = bot.BeforeFrame;

        Assert.True(game.RunUntil(() => bot.Failed, maxSeconds: 40f), $"the bot is still at {bot.Status}");

        Assert.Single(game.Log.Messages(Engine.Logging.LogLevel.Error), m => m.StartsWith(line, StringComparison.Ordinal));
        Assert.StartsWith("Level1: ", bot.Failure);
        // It lets go of the stick and gives up: nothing of the game moves on its behalf.
        var carriage = DollMachineControl.Instance!.dollMachine!;
        float x = carriage.targetPos.X;
        game.RunSeconds(2f);
        Assert.Equal(x, carriage.targetPos.X);
        Assert.False(GameManager.Instance.IsGameOver);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Nobody_standing_idle_comes_near_a_trap(int level)
    {
        using var game = InLevel(level);
        var everyone = PlayerGroup.Instance!.PlayerList.Values.SelectMany(l => l).ToList();
        // A walker (the roller) comes down its lane whatever the player does, and a conveyor takes the clown riding
        // it into its trap: idling there may lose, never win.
        bool walkers = game.Runtime.FindFirst<MoveForward>() is not null;
        bool conveyor = game.Runtime.FindAll<PlatformController>().Any(platform => everyone.Any(p =>
            p.playerType == PlayerType.Killer && StandsOn(p.Transform.Position, platform.Transform.Position)));

        // The fair start every level keeps: with nobody playing, nobody dies in its first seconds.
        game.RunSeconds(Clawfall.Game.Checking.LevelRules.QuietSeconds);

        if (walkers || conveyor)
        {
            Assert.False(GameManager.Instance.IsGameOver && PlayerGroup.Instance.GetLivePlayer(PlayerType.Hostage) > 0, Scene(game));
            return;
        }
        Assert.False(GameManager.Instance.IsGameOver, Scene(game));
        Assert.All(everyone, p => Assert.False(p.IsDead.Value, p.Name));
    }

    /// <summary>Whether a person stands on a platform's deck (platforms are 3 wide, their origin on the deck's top).</summary>
    static bool StandsOn(System.Numerics.Vector3 person, System.Numerics.Vector3 deck) =>
        MathF.Abs(person.X - deck.X) < 1.5f && MathF.Abs(person.Y - deck.Y) < 0.5f;
}
