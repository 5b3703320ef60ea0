using System.Globalization;

namespace Clawfall.Game.Checking;

/// <summary>
/// The rules that only the whole sequence of levels can answer: which levels may teach (and so be won by the greedy
/// player), and whether the levels get harder from one third of the game to the next.
/// </summary>
public static class SequenceRules
{
    /// <summary>The thirds of the game whose mean random win rates must fall one after the other.</summary>
    public static readonly IReadOnlyList<(int First, int Last)> Thirds = [(1, 14), (15, 29), (30, 43)];

    /// <summary>
    /// Withdraws the teaching exemption from levels that may not have it (past level 25, not the first level of any
    /// of their mechanics, or beyond the tenth teaching level), judging them as any other level; then returns what
    /// is wrong with the sequence as a whole, nothing when it keeps its rules.
    /// </summary>
    public static List<string> Judge(IReadOnlyList<LevelVerdict> verdicts)
    {
        var problems = new List<string>();
        var ordered = verdicts.OrderBy(v => v.Level).ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int teaching = 0;
        foreach (var v in ordered)
        {
            var firsts = v.Mechanics.Where(m => !seen.Contains(m)).ToList();
            seen.UnionWith(v.Mechanics);
            if (!v.Teach) continue;
            string? why = v.Level > LevelRules.LastTeachingLevel ? $"it comes after level {LevelRules.LastTeachingLevel}"
                : firsts.Count == 0 ? "it is the first level of none of its mechanics"
                : ++teaching > LevelRules.MaxTeachingLevels ? $"more than {LevelRules.MaxTeachingLevels} levels teach"
                : null;
            if (why is null) continue;
            v.Teach = false;
            v.Rules[LevelRules.GreedyLoses] = new RuleVerdict(v.GreedyWon == 0, $"may not teach ({why}); {v.GreedyWon}/{v.GreedyTried} greedy plans won");
            double limit = LevelRules.RandomWinLimit(v.Level, teaches: false);
            v.Rules[LevelRules.RandomRarelyWins] = new RuleVerdict(v.RandomWinRate <= limit + 1e-9,
                FormattableString.Invariant($"may not teach ({why}); {v.RandomWon}/{v.RandomTried} random plans won (at most {limit:P0})"));
        }

        var means = Means(ordered);
        if (means.Count == Thirds.Count)
            for (int i = 1; i < means.Count; i++)
                if (!(means[i].Mean < means[i - 1].Mean - 1e-9))
                    problems.Add($"levels {Label(means[i])} are not harder than levels {Label(means[i - 1])}: {Curve(ordered)}");
        return problems;
    }

    /// <summary>The mean random win rate of each third that has levels checked.</summary>
    public static List<(int First, int Last, double Mean)> Means(IReadOnlyList<LevelVerdict> verdicts)
    {
        var means = new List<(int, int, double)>();
        foreach (var (first, last) in Thirds)
        {
            var rates = verdicts.Where(v => v.Level >= first && v.Level <= last && v.RandomTried > 0).Select(v => v.RandomWinRate).ToList();
            if (rates.Count > 0) means.Add((first, last, rates.Average()));
        }
        return means;
    }

    /// <summary>"1–14 21 %, 15–29 6 %, 30–43 2 %".</summary>
    public static string Curve(IReadOnlyList<LevelVerdict> verdicts) =>
        string.Join(", ", Means(verdicts).Select(m => $"{Label(m)} {(m.Mean * 100).ToString("0.0", CultureInfo.InvariantCulture)} %"));

    static string Label((int First, int Last, double Mean) third) => $"{third.First}–{third.Last}";
}
