using Clawfall.Game.Tests.Support;
using Clawfall.Game.Checking;

namespace Clawfall.Game.Tests.Checking;

/// <summary>
/// Every shipped level through the game's own level checker (`--check-levels`), which plays each level in a
/// process of its own, several at a time.
/// </summary>
public class LevelCheckSuiteTests
{
    /// <summary>
    /// The rules the shipped levels must keep. Levels are being redesigned to keep all of them; once they do, this
    /// becomes <see cref="LevelRules.All"/>.
    /// </summary>
    static readonly IReadOnlyList<string> Enforced =
        [LevelRules.PlanWins, LevelRules.PlanLoses, LevelRules.IdleNeverWins, LevelRules.NoEarlyDeath, LevelRules.DistinctLayout];

    [Fact]
    public void Every_level_keeps_the_enforced_rules()
    {
        var outFile = Path.Combine(Directory.CreateTempSubdirectory("clawfall-check-").FullName, "verdicts.json");
        var (exit, output) = RunChecker("--check-levels", "--out", outFile);

        Assert.True(File.Exists(outFile), $"the checker wrote no verdicts (exit code {exit}):\n{output}");
        var verdicts = CheckReport.FromJson(File.ReadAllText(outFile));
        Assert.Equal(Enumerable.Range(1, 43), verdicts.Select(v => v.Level));
        var broken = verdicts
            .SelectMany(v => Enforced.Where(r => !v.Passes(r)).Select(r => $"Level{v.Level} {r}: {v.Rules.GetValueOrDefault(r)?.Detail}"))
            .ToList();
        Assert.True(broken.Count == 0, string.Join("\n", broken) + "\n\n" + output);
        // The exit code tells whether every rule holds, enforced here or not.
        Assert.Equal(verdicts.All(v => v.PassesAll) ? 0 : 1, exit);
    }

    static (int Exit, string Output) RunChecker(params string[] args) => GameProcess.Run(TimeSpan.FromMinutes(8), args);
}
