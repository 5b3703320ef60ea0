using Clawfall.Game.Tests.Support;
using Clawfall.Game.Checking;

namespace Clawfall.Game.Tests.Checking;

/// <summary>
/// Every shipped level through the game's own level checker (`--check-levels`), run as the program: it plays the
/// levels' runs side by side on threads, each on a game of its own.
/// </summary>
public class LevelCheckSuiteTests
{
    /// <summary>Each mechanic the game has is used by at least this many levels.</summary>
    const int LevelsPerMechanic = 3;

    [Fact]
    public void Every_level_keeps_every_rule_and_every_mechanic_is_used_by_three_levels()
    {
        var outFile = Path.Combine(Directory.CreateTempSubdirectory("clawfall-check-").FullName, "verdicts.json");
        var (exit, output) = RunChecker("--check-levels", "--out", outFile);

        Assert.True(File.Exists(outFile), $"the checker wrote no verdicts (exit code {exit}):\n{output}");
        var verdicts = CheckReport.FromJson(File.ReadAllText(outFile));
        Assert.Equal(Enumerable.Range(1, 43), verdicts.Select(v => v.Level));
        var broken = verdicts
            .SelectMany(v => LevelRules.All.Where(r => !v.Passes(r)).Select(r => $"Level{v.Level} {r}: {v.Rules.GetValueOrDefault(r)?.Detail}"))
            .ToList();
        Assert.True(broken.Count == 0, string.Join("\n", broken) + "\n\n" + output);
        // Which levels may teach, and the difficulty falling from third to third of the levels.
        var sequence = SequenceRules.Judge(verdicts);
        Assert.True(sequence.Count == 0, string.Join("\n", sequence));
        Assert.True(exit == 0, $"the checker exited {exit}:\n{output}");

        var scarce = Mechanic.All
            .Select(m => (Mechanic: m, Levels: verdicts.Where(v => v.Mechanics.Contains(m)).Select(v => v.Level).ToList()))
            .Where(c => c.Levels.Count < LevelsPerMechanic)
            .Select(c => $"{c.Mechanic}: levels [{string.Join(" ", c.Levels)}]")
            .ToList();
        Assert.True(scarce.Count == 0, $"mechanics used by fewer than {LevelsPerMechanic} levels:\n" + string.Join("\n", scarce));
    }

    static (int Exit, string Output) RunChecker(params string[] args) =>
        // Its thousands of short rounds on every core make garbage briskly: a larger young generation means fewer
        // collections for all of them to wait on (about 8 % of the check's time here).
        GameProcess.Run(TimeSpan.FromMinutes(15), new Dictionary<string, string?> { ["DOTNET_GCgen0size"] = "0x8000000" }, background: true, args);
}
