using System.Diagnostics;
using System.Globalization;
using Clawfall.Game.Checking;

namespace Clawfall.Game.Editor;

/// <summary>
/// Checks a level being made by the level rules in a process of the game of its own (so that a check the editor no
/// longer needs is stopped at once, whatever it is doing): on a copy of the game's content where the level stands in
/// for the first level.
/// </summary>
public sealed class BackgroundCheck(string contentRoot, string program, IReadOnlyList<string> programPrefix)
{
    /// <summary>The level whose place the checked level takes: the rules judge it as an early level.</summary>
    public const int Slot = 1;

    /// <summary>Random plans tried: fewer than the game's own check, so that a verdict comes within seconds.</summary>
    public int RandomPlans { get; init; } = 40;

    /// <summary>Runs the check; the verdict of a worker that died says so in every rule.</summary>
    public Task<LevelVerdict> RunAsync(string levelJson, CancellationToken cancel = default) => Task.Run(() => Run(levelJson, cancel), cancel);

    LevelVerdict Run(string levelJson, CancellationToken cancel)
    {
        var folder = Directory.CreateTempSubdirectory("clawfall-edit-check-").FullName;
        try
        {
            var content = Path.Combine(folder, "content");
            PrepareContent(contentRoot, content, levelJson);
            var outFile = Path.Combine(folder, "verdict.json");
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in programPrefix) start.ArgumentList.Add(a);
            foreach (var a in new[] { "--check-levels", "--level", Slot.ToString(CultureInfo.InvariantCulture), "--content-dir", content,
                                      "--out", outFile, "--random", RandomPlans.ToString(CultureInfo.InvariantCulture),
                                      "--data-dir", Path.Combine(folder, "data") })
                start.ArgumentList.Add(a);
            start.Environment["CLAWFALL_REHEARSAL"] = "0";
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync(cancel);
            var stderr = process.StandardError.ReadToEndAsync(cancel);
            using (cancel.Register(() => { try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }))
                process.WaitForExit();
            cancel.ThrowIfCancellationRequested();
            if (File.Exists(outFile))
            {
                try
                {
                    if (CheckReport.FromJson(File.ReadAllText(outFile)) is [var verdict]) return verdict;
                }
                catch (System.Text.Json.JsonException) { }
            }
            var broken = new LevelVerdict { Level = Slot };
            var why = $"the check stopped with exit code {process.ExitCode}: {Tail(stderr.Result + stdout.Result)}";
            foreach (var rule in LevelRules.All) broken.Rules[rule] = new RuleVerdict(false, why);
            broken.Errors.Add(why);
            return broken;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A copy of the game's content with <paramref name="levelJson"/> as the first level's file.</summary>
    internal static void PrepareContent(string from, string to, string levelJson)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        File.WriteAllText(Path.Combine(to, "Scenes", $"Level{Slot}.json"), levelJson);
    }

    static string Tail(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "(nothing said)" : string.Join(" / ", lines.TakeLast(3));
    }
}
