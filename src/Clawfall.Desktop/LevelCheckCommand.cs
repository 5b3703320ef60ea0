using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Clawfall.Game.Checking;
using Clawfall.Game.Flow;

namespace Clawfall.Desktop;

/// <summary>
/// --check-levels: plays every level headless and judges it by the level rules. One level is checked in this
/// process; all of them are checked by one process of the game per level, several at a time, each on its own
/// fresh runtime. Prints the verdict table and the mechanic coverage; exits 0 only when every rule holds.
/// </summary>
internal static class LevelCheckCommand
{
    public const int ExitRulesBroken = 1;

    public static int Run(LaunchOptions options)
    {
        if (Launcher.LocateContent(options) is not { } content) return CommandLine.ExitBadContent;

        List<LevelVerdict> verdicts;
        if (options.Level is { } level)
        {
            if (level > LevelSetting.MaxLevel)
            {
                Console.Error.WriteLine($"clawfall: there is no level {level} (the levels are 1 to {LevelSetting.MaxLevel})");
                return CommandLine.ExitBadOptions;
            }
            verdicts = [LevelChecker.Check(content, level, options.Variants ?? LevelChecker.DefaultVariants, options.RandomPlans ?? LevelChecker.DefaultRandomPlans)];
        }
        else verdicts = CheckAll(options, options.Jobs ?? Environment.ProcessorCount);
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

    /// <summary>Every level in a process of its own, <paramref name="jobs"/> at a time.</summary>
    static List<LevelVerdict> CheckAll(LaunchOptions options, int jobs)
    {
        var folder = Directory.CreateTempSubdirectory("clawfall-check-levels-").FullName;
        var found = new ConcurrentBag<LevelVerdict>();
        try
        {
            var levels = Enumerable.Range(1, LevelSetting.MaxLevel);
            Parallel.ForEach(levels, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, level =>
            {
                var verdict = CheckInWorker(options, level, Path.Combine(folder, $"Level{level}.json"));
                found.Add(verdict);
                Console.Error.WriteLine($"clawfall: Level{level} {(verdict.PassesAll ? "passes every rule" : "breaks " + string.Join(", ", LevelRules.All.Where(r => !verdict.Passes(r))))}");
            });
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return [.. found.OrderBy(v => v.Level)];
    }

    static LevelVerdict CheckInWorker(LaunchOptions options, int level, string outFile)
    {
        var (program, prefix) = ThisProgram();
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in prefix) start.ArgumentList.Add(a);
        foreach (var a in new[] { "--check-levels", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", outFile })
            start.ArgumentList.Add(a);
        if (options.ContentDir is { } dir) { start.ArgumentList.Add("--content-dir"); start.ArgumentList.Add(dir); }
        if (options.Variants is { } variants) { start.ArgumentList.Add("--variants"); start.ArgumentList.Add(variants.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        if (options.RandomPlans is { } random) { start.ArgumentList.Add("--random"); start.ArgumentList.Add(random.ToString(System.Globalization.CultureInfo.InvariantCulture)); }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (File.Exists(outFile))
        {
            try
            {
                if (CheckReport.FromJson(File.ReadAllText(outFile)) is [var verdict]) return verdict;
            }
            catch (System.Text.Json.JsonException) { }
        }
        // The worker died without a verdict: every rule fails, with its last words.
        var broken = new LevelVerdict { Level = level };
        var why = $"the check stopped with exit code {process.ExitCode}: {Tail(stderr.Result + stdout.Result)}";
        foreach (var rule in LevelRules.All) broken.Rules[rule] = new RuleVerdict(false, why);
        broken.Errors.Add(why);
        return broken;
    }

    /// <summary>How to start this program again: its own executable, or the .NET host with its assembly.</summary>
    static (string Program, string[] Prefix) ThisProgram()
    {
        var path = Environment.ProcessPath ?? "dotnet";
        bool viaHost = Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        if (!viaHost) return (path, []);
        // Under the host the game is an assembly beside the host's arguments (a packaged game is one file and no host).
        var name = Assembly.GetEntryAssembly()?.GetName().Name;
        var assembly = name is null ? null : Path.Combine(AppContext.BaseDirectory, name + ".dll");
        return assembly is not null && File.Exists(assembly) ? (path, [assembly]) : (path, []);
    }

    static string Tail(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "(nothing said)" : string.Join(" / ", lines.TakeLast(3));
    }
}
