/*
 * Turns level verdicts into strings and writes no file itself. Table and Coverage build rows of
 * plain cells, header first, and hand them to Layout, which alone decides widths and separators;
 * Failures appends its lines directly. Verdicts may arrive in any order, since each output sorts
 * by level number. No state is kept between calls, so they can be made in any order.
 */
using System.Text;
using System.Text.Json;

namespace Clawfall.Game.Checking;

/// <summary>The checker's findings as tables for people and as a JSON file for tools.</summary>
public static class CheckReport
{
    /// <summary>
    /// Shared by writing and reading, so a change to naming or converters here applies to both
    /// directions.
    /// </summary>
    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public static string ToJson(IEnumerable<LevelVerdict> verdicts) => JsonSerializer.Serialize(verdicts.OrderBy(v => v.Level).ToList(), Json);

    /// <summary>
    /// JSON holding just "null" gives an empty list; malformed text throws JsonException.
    /// </summary>
    public static List<LevelVerdict> FromJson(string json) => JsonSerializer.Deserialize<List<LevelVerdict>>(json, Json) ?? [];

    /// <summary>One line a level: number, title, mechanics, plan steps, frame of the win, then each rule.</summary>
    public static string Table(IReadOnlyList<LevelVerdict> verdicts)
    {
        var rows = new List<string[]>();
        var header = new List<string> { "level", "title", "mechanics", "steps", "win frame" };
        // Rule columns follow the five fixed ones, and the loop over the same list below fills
        // them, so header and cells stay aligned only while both use one order.
        header.AddRange(LevelRules.All);
        rows.Add([.. header]);
        foreach (var v in verdicts.OrderBy(v => v.Level))
        {
            var row = new List<string>
            {
                v.Level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                v.Title.Length == 0 ? "-" : v.Title,
                v.Mechanics.Count == 0 ? "-" : string.Join(", ", v.Mechanics),
                v.WinSteps.ToString(System.Globalization.CultureInfo.InvariantCulture),
                v.WinFrame > 0 ? v.WinFrame.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-",
            };
            foreach (var rule in LevelRules.All)
            {
                var mark = v.Passes(rule) ? "ok" : "FAIL";
                // Counts wins among the shifted plans: "ok 6/6" when all six won.
                if (rule == LevelRules.Robust) mark += $" {v.RobustWon}/{v.RobustTried}";
                // Here wins count against the level, except on a teaching level, where the rule
                // passes anyway: two wins in three plans show as "ok 2/3 teach".
                if (rule == LevelRules.GreedyLoses) mark += $" {v.GreedyWon}/{v.GreedyTried}" + (v.Teach ? " teach" : "");
                // The rate is a fraction, shown as a whole percentage: 0.25 becomes "25%".
                if (rule == LevelRules.RandomRarelyWins) mark += FormattableString.Invariant($" {v.RandomWinRate * 100:0}%");
                row.Add(mark);
            }
            rows.Add([.. row]);
        }
        return Layout(rows);
    }

    /// <summary>Why each broken rule broke, one line each.</summary>
    public static string Failures(IReadOnlyList<LevelVerdict> verdicts)
    {
        var text = new StringBuilder();
        foreach (var v in verdicts.OrderBy(v => v.Level))
        {
            foreach (var (rule, verdict) in v.Rules)
                if (!verdict.Pass) text.AppendLine($"Level{v.Level} {rule}: {verdict.Detail}");
            // Errors are listed even when every rule passed; with neither errors nor broken rules
            // the result is empty.
            foreach (var error in v.Errors) text.AppendLine($"Level{v.Level} error: {error}");
        }
        return text.ToString();
    }

    /// <summary>Each mechanic with the levels that use it.</summary>
    public static string Coverage(IReadOnlyList<LevelVerdict> verdicts)
    {
        var rows = new List<string[]> { new[] { "mechanic", "levels", "count" } };
        foreach (var mechanic in Mechanic.All)
        {
            // Rows come from the known mechanics, so an unused one still shows, with "-" and 0,
            // while a name outside that list gets no row.
            var levels = verdicts.Where(v => v.Mechanics.Contains(mechanic)).Select(v => v.Level).OrderBy(l => l).ToList();
            rows.Add([mechanic, levels.Count == 0 ? "-" : string.Join(" ", levels), levels.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        }
        return Layout(rows);
    }

    /// <summary>Columns padded to their widest cell, with a rule under the header.</summary>
    static string Layout(List<string[]> rows)
    {
        // Needs at least one row, as Max throws on an empty list; both callers add a header first.
        int columns = rows.Max(r => r.Length);
        var widths = new int[columns];
        foreach (var row in rows)
            for (int i = 0; i < row.Length; i++) widths[i] = Math.Max(widths[i], row[i].Length);
        var text = new StringBuilder();
        for (int r = 0; r < rows.Count; r++)
        {
            // Trimming drops the padding after the last column.
            text.AppendLine(string.Join(" | ", rows[r].Select((cell, i) => cell.PadRight(widths[i]))).TrimEnd());
            // "-|-" is as wide as " | ", so the bars line up: widths 5 and 2 give "level | ok"
            // over "------|---".
            if (r == 0) text.AppendLine(string.Join("-|-", widths.Select(w => new string('-', w))));
        }
        return text.ToString();
    }
}
