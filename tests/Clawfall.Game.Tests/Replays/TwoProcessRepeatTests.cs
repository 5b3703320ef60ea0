using System.Diagnostics;

namespace Clawfall.Game.Tests.Replays;

/// <summary>
/// The game run twice as separate programs, side by side: every physics step of both runs must leave every body
/// where the other run left it, bit for bit, and the bot must tell the same story.
/// </summary>
public class TwoProcessRepeatTests
{
    sealed record Run(int Exit, string[] Digests, string[] AutoplayLines, string Output);

    static Process Start(string data, string digestFile, string[] args, string rehearsal)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Clawfall.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])[program, .. args, "--data-dir", data, "--digest", digestFile]) info.ArgumentList.Add(a);
        info.Environment["CLAWFALL_REHEARSAL"] = rehearsal;
        return Process.Start(info) ?? throw new InvalidOperationException($"could not start {dotnet}");
    }

    /// <param name="rehearse">Whether the first program plays the launch's rehearsal first (the second never does).</param>
    static Run[] RunTwice(bool rehearse, params string[] args)
    {
        var folders = new[] { Directory.CreateTempSubdirectory("clawfall-repeat-").FullName, Directory.CreateTempSubdirectory("clawfall-repeat-").FullName };
        try
        {
            var digests = folders.Select(f => Path.Combine(f, "digest.txt")).ToArray();
            var processes = folders.Select((f, i) => Start(Path.Combine(f, "data"), digests[i], args, rehearse && i == 0 ? "1" : "0")).ToArray();
            var outputs = processes.Select(p => (Out: p.StandardOutput.ReadToEndAsync(), Err: p.StandardError.ReadToEndAsync())).ToArray();
            var runs = new Run[2];
            for (int i = 0; i < 2; i++)
            {
                if (!processes[i].WaitForExit(TimeSpan.FromMinutes(2)))
                {
                    processes[i].Kill();
                    Assert.Fail($"run {i + 1} did not end within two minutes");
                }
                string output = outputs[i].Out.Result + outputs[i].Err.Result;
                var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Contains("Autoplay:", StringComparison.Ordinal)).ToArray();
                runs[i] = new Run(processes[i].ExitCode, File.Exists(digests[i]) ? File.ReadAllLines(digests[i]) : [], lines, output);
                processes[i].Dispose();
            }
            return runs;
        }
        finally
        {
            foreach (var f in folders)
                try { Directory.Delete(f, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Two_programs_playing_the_same_levels_move_every_body_the_same_at_every_step()
    {
        // Six levels of plans: grabs, carries, drops, deaths, wins and the scene loads in between.
        var runs = RunTwice(rehearse: false, "--headless", "--autoplay", "--seconds", "120");

        foreach (var run in runs) Assert.True(run.Exit == 0, $"exit {run.Exit}: {run.Output}");
        var (a, b) = (runs[0].Digests, runs[1].Digests);
        // 120 s of frames: 6000 steps of 0.02 s, less the frames the kills' hit-stops held still and the wins slowed.
        Assert.InRange(a.Length, 5000, 5999);
        // The hit-stops are in the runs: four or more frames in a row without a step, where a 60 Hz frame otherwise
        // waits at most one frame for the next 50 Hz step (and three or four in the win's slow motion).
        var frames = a.Select(l => long.Parse(l.Split(' ')[1])).ToArray();
        Assert.Contains(frames.Zip(frames.Skip(1), (x, y) => y - x), gap => gap >= 5);
        Assert.True(a.Select(l => l.Split(' ')[2]).Distinct().Count() > a.Length / 2, "the bodies hardly moved; the fingerprint sees nothing");
        int parted = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(i => a[i] != b[i], -1);
        Assert.True(parted < 0, $"the runs parted at step, frame, fingerprint, scene: '{(parted < 0 ? "" : a[parted])}' against '{(parted < 0 ? "" : b[parted])}'");
        Assert.Equal(a.Length, b.Length);

        Assert.Contains(runs[0].AutoplayLines, l => l.Contains("Autoplay: Level6 won", StringComparison.Ordinal));
        Assert.Equal(runs[0].AutoplayLines, runs[1].AutoplayLines);
    }

    [Fact]
    public void A_launch_that_rehearses_the_busiest_level_first_then_plays_exactly_as_one_that_does_not()
    {
        // The rehearsal plays a throwaway launch to its first kill on the game's thread before the real one begins.
        var runs = RunTwice(rehearse: true, "--headless", "--autoplay", "--seconds", "60");

        foreach (var run in runs) Assert.True(run.Exit == 0, $"exit {run.Exit}: {run.Output}");
        Assert.Contains("Rehearsal: Level19 played in", runs[0].Output);
        Assert.DoesNotContain("Rehearsal:", runs[1].Output);
        var (a, b) = (runs[0].Digests, runs[1].Digests);
        Assert.InRange(a.Length, 2500, 2999); // 60 s of frames, less the kills' hit-stops and the wins' slow motion
        int parted = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(i => a[i] != b[i], -1);
        Assert.True(parted < 0, $"the rehearsed run parted at step, frame, fingerprint, scene: '{(parted < 0 ? "" : a[parted])}' against '{(parted < 0 ? "" : b[parted])}'");
        Assert.Equal(a.Length, b.Length);
        Assert.Equal(runs[0].AutoplayLines, runs[1].AutoplayLines);
    }
}
