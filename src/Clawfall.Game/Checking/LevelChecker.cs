using Clawfall.Engine;
using Clawfall.Game.Autoplay;

namespace Clawfall.Game.Checking;

/// <summary>
/// Plays one level headless, every run on a fresh runtime, and judges it by the level rules: its winning plan
/// (plain and shifted a little), its losing plan, nobody playing, and a player who only grabs straight down.
/// </summary>
public static class LevelChecker
{
    public const int DefaultVariants = 6;
    public const int DefaultRandomPlans = 100;

    /// <param name="runs">Where the runs are played: each on a fresh runtime of its own, so any number at once (the
    /// verdict is the same whichever way). The thread pool when not given.</param>
    public static LevelVerdict Check(string contentRoot, int level, int variants = DefaultVariants, int randomPlans = DefaultRandomPlans,
        TaskScheduler? runs = null)
    {
        runs ??= TaskScheduler.Default;
        var verdict = new LevelVerdict { Level = level };
        LevelSurvey? survey = null;
        var scenePath = Path.Combine(contentRoot, "Scenes", $"Level{level}.json");

        // The winning plan's run first: it surveys the level, and every other run needs what it found.
        var win = PlayAll(runs, [() => LevelRun.Play(contentRoot, level, r => PlanOf(survey!.Win, verdict), LevelRules.PlanSeconds,
            r => survey = LevelSurvey.Of(r))])[0];
        verdict.Errors.AddRange(win.Errors);
        if (survey is null)
        {
            foreach (var rule in LevelRules.All) verdict.Rules[rule] = new RuleVerdict(false, "the level could not be loaded");
            return verdict;
        }
        verdict.Title = survey.Title;
        verdict.Mechanics = [.. survey.Mechanics];
        verdict.WinSteps = survey.Win.Count;
        verdict.WinFrame = win.IsWon ? win.Frame : 0;
        verdict.WinTimeline = Timeline(survey.Win, win);
        verdict.Rules[LevelRules.PlanWins] = survey.Win.Count == 0
            ? new RuleVerdict(false, "the level has no winning plan")
            : new RuleVerdict(win.IsWon, Describe(win));

        // The plans are read here, in this order, so that their faults are listed as a run one after another lists them.
        var losePlan = PlanOf(survey.Lose, verdict);
        var plan = Parse(survey.Win, verdict);
        var shifted = Enumerable.Range(0, plan.Count > 0 ? variants : 0).Select(i => PlanVariants.Shifted(plan, seed: level * 1000 + i)).ToList();
        var greedy = NaivePlayers.Greedy(survey);
        var random = Enumerable.Range(0, randomPlans).Select(i => NaivePlayers.Random(survey, seed: level * 7919 + i)).ToList();
        var grabs = StraightGrabs(survey.Grabbable);

        // Every other run is on its own: they are played side by side and judged in this order.
        List<string> layout = ["the start was not seen"];
        var others = new List<Func<RunResult>>
        {
            () => LevelRun.Play(contentRoot, level, _ => losePlan, LevelRules.PlanSeconds),
            () => LevelRun.Play(contentRoot, level, _ => null, LevelRules.IdleSeconds, looked: r => layout = StartLayout.Problems(r)),
            () => LevelRun.Play(contentRoot, level, _ => grabs, LevelRules.PlanSeconds),
        };
        others.AddRange(shifted.Select(v => (Func<RunResult>)(() => LevelRun.Play(contentRoot, level, _ => v, LevelRules.PlanSeconds))));
        others.AddRange(greedy.Select(g => (Func<RunResult>)(() => LevelRun.Play(contentRoot, level, _ => g.Steps, LevelRules.PlanSeconds))));
        others.AddRange(random.Select(steps => (Func<RunResult>)(() => LevelRun.Play(contentRoot, level, _ => steps, LevelRules.PlanSeconds))));
        var played = PlayAll(runs, others);
        var lose = played[0];
        var idle = played[1];
        var straight = played[2];
        var variantRuns = played.Skip(3).Take(shifted.Count).ToList();
        var greedyRuns = played.Skip(3 + shifted.Count).Take(greedy.Count).ToList();
        var randomRuns = played.Skip(3 + shifted.Count + greedy.Count).ToList();

        verdict.Rules[LevelRules.PlanLoses] = survey.Lose.Count == 0
            ? new RuleVerdict(false, "the level has no losing plan")
            : new RuleVerdict(lose.Outcome == RunResult.Lost, Describe(lose));

        verdict.Rules[LevelRules.IdleNeverWins] = new RuleVerdict(!idle.IsWon, Describe(idle));
        verdict.Rules[LevelRules.FairStart] = FairStart(idle, layout);

        verdict.Rules[LevelRules.NoEarlyDeath] = new RuleVerdict(win.PickUpDeath is null, win.PickUpDeath ?? "none");

        verdict.Rules[LevelRules.StraightGrabsNeverWin] = new RuleVerdict(!straight.IsWon, Describe(straight));

        verdict.Rules[LevelRules.TrapsExplained] = TrapsExplained(survey, win);
        verdict.Rules[LevelRules.GentleTouch] = GentleTouch(win, straight);

        int won = 0;
        var failed = new List<string>();
        for (int i = 0; i < shifted.Count; i++)
        {
            var run = variantRuns[i];
            if (run.IsWon) won++;
            else
            {
                failed.Add($"variant {i} {Describe(run)}");
                if (verdict.FailedVariantTimeline.Count == 0)
                    verdict.FailedVariantTimeline = Timeline([.. shifted[i].Select(Text)], run);
            }
        }
        verdict.RobustWon = won;
        verdict.RobustTried = plan.Count > 0 ? variants : 0;
        verdict.Rules[LevelRules.Robust] = new RuleVerdict(plan.Count > 0 && won == variants,
            $"{won}/{verdict.RobustTried} won" + (failed.Count > 0 ? $" ({string.Join(", ", failed)})" : ""));

        verdict.Teach = survey.Teach;
        verdict.Rules[LevelRules.GreedyLoses] = Greedy(survey, verdict, greedy, greedyRuns);
        verdict.Rules[LevelRules.RandomRarelyWins] = RandomPlays(level, survey, verdict, random, randomRuns);

        verdict.Signature = LayoutSignature.Of(File.ReadAllText(scenePath));
        verdict.Rules[LevelRules.DistinctLayout] = Distinct(contentRoot, level, verdict.Signature);
        return verdict;
    }

    /// <summary>Plays the runs on <paramref name="scheduler"/>, side by side; their results in the order given.</summary>
    static RunResult[] PlayAll(TaskScheduler scheduler, IReadOnlyList<Func<RunResult>> runs)
    {
        var tasks = runs.Select(run => Task.Factory.StartNew(run, CancellationToken.None, TaskCreationOptions.None, scheduler)).ToArray();
        try { Task.WaitAll(tasks); }
        catch (AggregateException ex) when (ex.InnerExceptions.Count > 0)
        {
            // The first run that broke, as if it had been played alone.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(tasks.First(t => t.IsFaulted).Exception!.InnerException!);
        }
        return [.. tasks.Select(t => t.Result)];
    }

    /// <summary>No person the claw takes, in the winning plan or the straight grabs, is flung by the touch.</summary>
    static RuleVerdict GentleTouch(params RunResult[] runs)
    {
        var peaks = runs.SelectMany(r => r.TouchPeaks).ToList();
        if (peaks.Count == 0) return new RuleVerdict(true, "nobody was taken");
        var flung = peaks.Where(p => p.Value > LevelRules.MaxTouchSpeed).Select(p => FormattableString.Invariant($"{p.Key} {p.Value:0.0}")).Distinct().ToList();
        var top = peaks.MaxBy(p => p.Value);
        return flung.Count == 0
            ? new RuleVerdict(true, FormattableString.Invariant($"fastest limb after a touch {top.Value:0.0} u/s ({top.Key}), at most {LevelRules.MaxTouchSpeed:0.#}"))
            : new RuleVerdict(false, FormattableString.Invariant($"flung by the claw's touch (fastest limb, u/s, at most {LevelRules.MaxTouchSpeed:0.#}): {string.Join(", ", flung)}"));
    }

    /// <summary>Nobody dies in the first seconds with nobody playing, and every danger is in view, clear of the controls.</summary>
    static RuleVerdict FairStart(RunResult idle, List<string> layout)
    {
        var problems = new List<string>();
        long firstFrames = (long)MathF.Round(LevelRules.QuietSeconds * 60f);
        if (idle.Deaths.FirstOrDefault() is { } first && first.Frame < firstFrames)
            problems.Add(FormattableString.Invariant($"with nobody playing {first.Person} dies at {first.Frame / 60f:0.0} s ({first.By ?? "?"}), before {LevelRules.QuietSeconds:0} s"));
        problems.AddRange(layout);
        return problems.Count == 0
            ? new RuleVerdict(true, idle.Deaths.Count == 0 ? "nobody dies with nobody playing; every danger in view"
                : FormattableString.Invariant($"first death with nobody playing at {idle.Deaths[0].Frame / 60f:0.0} s; every danger in view"))
            : new RuleVerdict(false, string.Join("; ", problems));
    }

    /// <summary>Every greedy plan loses (or leaves the round undecided); a teaching level may be won by them.</summary>
    static RuleVerdict Greedy(LevelSurvey survey, LevelVerdict verdict, List<(string Name, List<PlanStep> Steps)> plans, List<RunResult> runs)
    {
        var won = new List<string>();
        for (int i = 0; i < plans.Count; i++)
            if (runs[i].IsWon) won.Add($"{plans[i].Name} ({Describe(runs[i])})");
        verdict.GreedyWon = won.Count;
        verdict.GreedyTried = plans.Count;
        var detail = plans.Count == 0 ? "no killer or no trap to carry it to"
            : won.Count == 0 ? $"0/{plans.Count} won"
            : $"{won.Count}/{plans.Count} won: {string.Join("; ", won.Take(3))}{(won.Count > 3 ? "; …" : "")}";
        if (survey.Teach) return new RuleVerdict(true, $"teaching level: {detail}");
        return new RuleVerdict(won.Count == 0, detail);
    }

    /// <summary>Seeded random plans of one to four moves win no more often than the level's place allows.</summary>
    static RuleVerdict RandomPlays(int level, LevelSurvey survey, LevelVerdict verdict, List<List<PlanStep>> randomPlans, List<RunResult> runs)
    {
        int plans = randomPlans.Count;
        int won = 0;
        var examples = new List<string>();
        for (int i = 0; i < plans; i++)
        {
            if (!runs[i].IsWon) continue;
            won++;
            if (examples.Count < 3) examples.Add(NaivePlayers.Describe(randomPlans[i]));
        }
        verdict.RandomWon = won;
        verdict.RandomTried = plans;
        double limit = LevelRules.RandomWinLimit(level, survey.Teach);
        double rate = plans == 0 ? 0 : (double)won / plans;
        var detail = FormattableString.Invariant($"{won}/{plans} won ({rate:P0}, at most {limit:P0})")
            + (examples.Count > 0 ? $", e.g. {string.Join("; ", examples)}" : "");
        return new RuleVerdict(plans > 0 && rate <= limit + 1e-9, detail);
    }

    static List<PlanStep> PlanOf(List<string> steps, LevelVerdict verdict) => Parse(steps, verdict);

    static List<PlanStep> Parse(List<string> steps, LevelVerdict verdict)
    {
        try { return steps.Select(PlanStep.Parse).ToList(); }
        catch (FormatException ex)
        {
            if (!verdict.Errors.Contains(ex.Message)) verdict.Errors.Add(ex.Message);
            return [];
        }
    }

    /// <summary>Each person in turn: straight down, up again, hold a while, let go where it was, wait.</summary>
    public static List<PlanStep> StraightGrabs(IEnumerable<string> grabbable)
    {
        var steps = new List<PlanStep>();
        foreach (var name in grabbable)
        {
            steps.Add(new PlanStep(PlanAction.Grab, name, 0f));
            steps.Add(new PlanStep(PlanAction.Wait, null, LevelRules.StraightHoldSeconds));
            steps.Add(new PlanStep(PlanAction.Release, null, 0f));
            steps.Add(new PlanStep(PlanAction.Wait, null, 2f));
        }
        return steps;
    }

    static RuleVerdict TrapsExplained(LevelSurvey survey, RunResult win)
    {
        var problems = new List<string>();
        foreach (var (trap, kind) in survey.Traps)
        {
            if (win.TrapsThatTook.Contains(trap) || survey.Decoys.Contains(trap) || survey.Dangers.Contains(trap)) continue;
            problems.Add($"{trap} ({kind}) takes nobody in the winning plan and is no decoy or danger");
        }
        foreach (var name in survey.Decoys.Concat(survey.Dangers))
            if (!survey.Traps.ContainsKey(name)) problems.Add($"'{name}' is listed as a decoy or danger but is no trap of the level");
        return problems.Count == 0
            ? new RuleVerdict(true, survey.Traps.Count == 0 ? "no traps" : $"{survey.Traps.Count} traps")
            : new RuleVerdict(false, string.Join("; ", problems));
    }

    static RuleVerdict Distinct(string contentRoot, int level, string signature)
    {
        var same = new List<int>();
        for (int other = 1; other <= Flow.LevelSetting.MaxLevel; other++)
        {
            if (other == level) continue;
            var path = Path.Combine(contentRoot, "Scenes", $"Level{other}.json");
            if (!File.Exists(path)) continue;
            try
            {
                if (LayoutSignature.Of(File.ReadAllText(path)) == signature) same.Add(other);
            }
            catch (System.Text.Json.JsonException) { }
        }
        return same.Count == 0
            ? new RuleVerdict(true, LayoutSignature.Short(signature))
            : new RuleVerdict(false, $"same layout as level {string.Join(", ", same)}");
    }

    static string Describe(RunResult run)
    {
        var text = run.Outcome != RunResult.Undecided ? $"{run.Outcome} at frame {run.Frame}"
            : run.BotStatus.Length == 0 ? $"undecided after {run.Frame} frames with nobody playing"
            : $"undecided after {run.Frame} frames, the bot at {run.BotStatus}";
        if (run.Deaths.Count > 0)
            text += "; deaths: " + string.Join(", ", run.Deaths.Select(d => $"{d.Person} by {d.By ?? "?"} at {d.Frame}"));
        return run.Errors.Count > 0 ? $"{text}; {run.Errors[0]}" : text;
    }

    /// <summary>A step as the plan would say it, with a shifted carry's offset.</summary>
    static string Text(PlanStep step) => step.Action switch
    {
        PlanAction.Grab => $"grab {step.Target}",
        PlanAction.CarryOver => FormattableString.Invariant($"carry over {step.Target} {step.Offset:+0.00;-0.00}"),
        PlanAction.Lower => float.IsPositiveInfinity(step.Amount) ? "lower" : FormattableString.Invariant($"lower {step.Amount:0.##}"),
        PlanAction.Raise => "raise",
        PlanAction.Release => "release",
        _ => FormattableString.Invariant($"wait {step.Amount:0.00}"),
    };

    /// <summary>Each step of the plan with the frame it began in, then the deaths: what a designer tunes timings by.</summary>
    static List<string> Timeline(List<string> steps, RunResult run)
    {
        var lines = new List<string>();
        var frames = run.StepFrames ?? [];
        for (int i = 0; i < steps.Count; i++)
            lines.Add(i < frames.Count ? $"{frames[i]}: {steps[i]}" : $"-: {steps[i]}");
        foreach (var d in run.Deaths)
            lines.Add(FormattableString.Invariant($"{d.Frame}: {d.Person} dies ({d.By ?? "?"}), head at x {d.X:0.0}, y {d.Y:0.0}"));
        return lines;
    }
}
