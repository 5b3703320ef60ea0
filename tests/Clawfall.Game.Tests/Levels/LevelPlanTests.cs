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
        var firstDeath = new FirstDeath(bot);

        bool over = game.RunUntil(() => firstDeath.Watch() && GameManager.Instance.IsGameOver, maxSeconds: 60f);

        Assert.True(over, $"Level{level} was not decided; the bot is at {bot.Status}; {Scene(game)}");
        game.RunSeconds(0.5f);
        Assert.Equal([$"Level{level} won"], bot.Outcomes);
        // A level is won when no killer is left, or when its drained water, the lion in the saw or a walker past its
        // line says so.
        if (game.Runtime.FindFirst<WaterDownProp>() is null && game.Runtime.FindFirst<LionProp>() is null && game.Runtime.FindFirst<MoveForward>() is null)
            Assert.All(PlayerGroup.Instance!.PlayerList[PlayerType.Killer], k => Assert.True(k.IsDead.Value, k.Name));
        // Nobody dies while the claw picks someone up: the first death (if any: a lion level is won by the lion)
        // comes once the claw has let go, or to the person the claw carries into a trap.
        int firstRelease = bot.Steps.ToList().FindIndex(s => s.Action == PlanAction.Release);
        Assert.True(!firstDeath.Seen || firstDeath.Step > firstRelease || firstDeath.CarriedIn,
            $"Level{level}: {firstDeath.Victim} died at step {firstDeath.Step + 1} ({bot.Steps[firstDeath.Step].Action}), before the first release (step {firstRelease + 1})");
    }

    /// <summary>Watches, frame by frame, for the first death of the round and what the claw and the bot did then.</summary>
    sealed class FirstDeath(AutoplayBot bot)
    {
        PlayerControl? _held;
        public bool Seen;
        public int Step;
        public string Victim = "";
        /// <summary>The victim hung from the claw until it died, and the bot was past picking it up.</summary>
        public bool CarriedIn;

        public bool Watch()
        {
            if (Seen || PlayerGroup.Instance is not { } group) return true;
            foreach (var person in group.PlayerList.Values.SelectMany(l => l))
            {
                if (!person.IsDead.Value) continue;
                Seen = true;
                Step = Math.Min(bot.StepIndex, bot.Steps.Count - 1);
                Victim = person.Name;
                CarriedIn = ReferenceEquals(_held, person) && bot.Steps[Step].Action != PlanAction.Grab;
                return true;
            }
            var claw = DollMachineControl.Instance?.dollMachine?.zhuanzi;
            _held = claw is { IsDrag: true } ? claw.modelGroup : null;
            return true;
        }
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
