using System.Collections.Concurrent;
using System.Reflection;
using Clawfall.Game.Checking;
using Clawfall.Game.Flow;

namespace Clawfall.Desktop;

/// <summary>
/// --check-levels: plays every level headless and judges it by the level rules. The levels are checked in this
/// process, their runs several at a time on threads, every run on its own fresh runtime (each runtime holds its own
/// game state, so runs on two threads never meet). Prints the verdict table and the mechanic coverage; exits 0
/// only when every rule holds.
/// </summary>
internal static class LevelCheckCommand
{
    /// <summary>
    /// A worker returns this too when its level breaks a rule; the parent goes by the verdict file,
    /// so the code alone does not count as a crash.
    /// </summary>
    public const int ExitRulesBroken = 1;

    public static int Run(LaunchOptions options)
    {
        if (Launcher.LocateContent(options) is not { } content) return CommandLine.ExitBadContent;

        List<LevelVerdict> verdicts;
        // The runs of the check, --jobs of them at a time (one per processor unless told).
        var runs = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Math.Max(1, options.Jobs ?? Environment.ProcessorCount)).ConcurrentScheduler;
        if (options.Level is { } level)
        {
            if (level > LevelSetting.MaxLevel)
            {
                Console.Error.WriteLine($"clawfall: there is no level {level} (the levels are 1 to {LevelSetting.MaxLevel})");
                return CommandLine.ExitBadOptions;
            }
            verdicts = [LevelChecker.Check(content, level, options.Variants ?? LevelChecker.DefaultVariants, options.RandomPlans ?? LevelChecker.DefaultRandomPlans, runs)];
        }
        else verdicts = CheckAll(options, content, runs);
        // Which levels may teach, and whether the game gets harder, only the whole sequence can say.
        var sequence = options.Level is null ? SequenceRules.Judge(verdicts) : [];

        if (options.Out is { } file)
        {
            try { File.WriteAllText(file, CheckReport.ToJson(verdicts)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"clawfall: the verdicts could not be written to '{file}': {ex.Message}");
                return CommandLine.ExitBadOptions;
            }
        }
        Console.Out.Write(CheckReport.Table(verdicts));
        Console.Out.WriteLine();
        Console.Out.Write(CheckReport.Failures(verdicts));
        if (options.Level is null)
        {
            Console.Out.WriteLine();
            Console.Out.Write(CheckReport.Coverage(verdicts));
            Console.Out.WriteLine();
            Console.Out.WriteLine($"Difficulty (mean random win rate): {SequenceRules.Curve(verdicts)}");
            foreach (var problem in sequence) Console.Out.WriteLine($"Sequence: {problem}");
        }
        int passing = verdicts.Count(v => v.PassesAll);
        Console.Out.WriteLine($"{passing} of {verdicts.Count} levels pass every rule.");
        return passing == verdicts.Count && sequence.Count == 0 ? CommandLine.ExitOk : ExitRulesBroken;
    }

    /// <summary>
    /// Every level at once, their runs played on <paramref name="runs"/>: a level waits on its runs only, so the last
    /// level's runs share the processors instead of one of them playing them one after another.
    /// </summary>
    static List<LevelVerdict> CheckAll(LaunchOptions options, string content, TaskScheduler runs)
    {
        var found = new ConcurrentBag<LevelVerdict>();
        var levels = Enumerable.Range(1, LevelSetting.MaxLevel).Select(level => new Thread(() =>
        {
            var verdict = CheckOne(options, content, level, runs);
            found.Add(verdict);
            Console.Error.WriteLine($"clawfall: Level{level} {(verdict.PassesAll ? "passes every rule" : "breaks " + string.Join(", ", LevelRules.All.Where(r => !verdict.Passes(r))))}");
        }) { IsBackground = true, Name = $"check Level{level}" }).ToList();
        foreach (var thread in levels) thread.Start();
        foreach (var thread in levels) thread.Join();
        return [.. found.OrderBy(v => v.Level)];
    }

    static LevelVerdict CheckOne(LaunchOptions options, string content, int level, TaskScheduler runs)
    {
        try
        {
            return LevelChecker.Check(content, level, options.Variants ?? LevelChecker.DefaultVariants, options.RandomPlans ?? LevelChecker.DefaultRandomPlans, runs);
        }
        catch (Exception ex)
        {
            // A check that breaks down fails every rule of its level, with the reason; the other levels go on.
            var broken = new LevelVerdict { Level = level };
            var why = $"the check stopped: {ex.GetType().Name}: {ex.Message}";
            foreach (var rule in LevelRules.All) broken.Rules[rule] = new RuleVerdict(false, why);
            broken.Errors.Add(why);
            return broken;
        }
    }

    /// <summary>How to start this program again: its own executable, or the .NET host with its assembly.</summary>
    internal static (string Program, string[] Prefix) ThisProgram()
    {
        var path = Environment.ProcessPath ?? "dotnet";
        bool viaHost = Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        if (!viaHost) return (path, []);
        // Under the host the game is an assembly beside the host's arguments (a packaged game is one file and no host).
        var name = Assembly.GetEntryAssembly()?.GetName().Name;
        var assembly = name is null ? null : Path.Combine(AppContext.BaseDirectory, name + ".dll");
        return assembly is not null && File.Exists(assembly) ? (path, [assembly]) : (path, []);
    }
}
