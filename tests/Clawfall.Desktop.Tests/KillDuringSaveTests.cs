/*
 * Starts the real program on a temporary data directory, kills it at varied moments while it plays
 * by itself, and reads the stored level after each kill. The directory is shared by the runs, so
 * each one continues from what the killed one left. A last, short run then has to end normally and
 * clear leftover temporary files.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Clawfall.Desktop.Tests;

/// <summary>The game killed at any moment while the bot plays loses no progress and leaves a settings file that reads.</summary>
public sealed class KillDuringSaveTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("clawfall-kill-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Killed_runs_never_lose_or_break_the_stored_counter_and_their_temporary_files_are_cleared_at_the_next_start()
    {
        // The fixed seed repeats the same waits, between 0.8 and 4 seconds, on each test run.
        var random = new Random(533);
        int last = 0;
        for (int kill = 0; kill < 5; kill++)
        {
            // The play time is far longer than the wait, so the run ends by the kill and not by
            // itself.
            using var game = Start("--headless", "--autoplay", "--seconds", "100000");
            Thread.Sleep(TimeSpan.FromMilliseconds(random.Next(800, 4000)));
            game.Kill();
            // The process must be gone before the file is read, or it could still be writing it.
            game.WaitForExit();

            int stored = StoredCounter();
            Assert.True(stored >= last, $"the counter went back from {last} to {stored} after kill {kill}");
            last = stored;
        }
        Assert.True(last > 1, "the bot won nothing before the kills: the test did not test saving");

        using (var again = Start("--headless", "--frames", "2"))
        {
            Assert.True(again.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Equal(0, again.ExitCode);
        }
        Assert.Empty(Directory.GetFiles(_data, ".settings.json.*.tmp"));
        Assert.Equal(last, StoredCounter());
    }

    int StoredCounter()
    {
        // A missing file, cut-off JSON or an absent Level throws here, which fails the test just
        // as a lost level does.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "settings.json")));
        return doc.RootElement.GetProperty("Level").GetInt32();
    }

    Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Clawfall.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(_data);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        // Both redirected streams are read and thrown away; with nobody reading, a full pipe would
        // block the game.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }
}
