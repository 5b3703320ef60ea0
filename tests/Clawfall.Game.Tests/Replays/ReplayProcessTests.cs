/*
 * Runs the built program in separate processes, so that a replay has only its file to carry a
 * round from one to the other. The first test records the bot on each level and plays the
 * recording back under a different data folder. The second writes one broken replay file for each
 * kind of damage and expects a refusal. Both go through RunGame and judge by exit code and printed
 * text, and each removes its temporary folder in the end.
 */
using Clawfall.Engine.Replays;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Replays;

/// <summary>The real program records a bot's run through every level and another process plays it back.</summary>
public class ReplayProcessTests
{
    /// <summary>
    /// The four-minute limit holds for each process, not for the whole test.
    /// </summary>
    static (int Exit, string Output) RunGame(params string[] args) =>
        GameProcess.Run(TimeSpan.FromMinutes(4), new Dictionary<string, string?>(), background: true, args);

    [Fact]
    public void The_autoplay_of_every_level_recorded_in_one_process_replays_to_the_same_outcome_at_the_same_frame_in_another()
    {
        var dir = Directory.CreateTempSubdirectory("clawfall-replay-run-").FullName;
        try
        {
            // Workers add faults from several threads, hence the concurrent bag. Faults are
            // gathered instead of asserted at once, so one bad level does not hide the others.
            var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
            // The upper bound is exclusive, so levels 1 to 43 run. Half the processors are used
            // but at least two: 8 give 4 workers, and 2 give 2 rather than 1.
            Parallel.For(1, 44, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, level =>
            {
                var recording = Path.Combine(dir, $"Level{level}.replay");
                // Each level has its own data folder, so processes running side by side share no
                // saved state. The exit code is passed over; the recording itself is examined
                // next.
                var (_, recorded) = RunGame("--headless", "--autoplay", "--level", $"{level}", "--seconds", "45", "--record", recording, "--data-dir", Path.Combine(dir, $"player{level}"));
                if (!File.Exists(recording)) { faults.Add($"Level{level}: no replay was written: {Tail(recorded)}"); return; }
                var replay = ReplayFile.Load(recording);
                // A recording without an outcome for its level would prove nothing when played
                // back, so it counts as a fault.
                if (!replay.Outcomes.Any(o => o.Scene == $"Level{level}")) { faults.Add($"Level{level}: the bot's run decided nothing to compare: {Tail(recorded)}"); return; }

                var (exit, played) = RunGame("--headless", "--replay", recording, "--data-dir", Path.Combine(dir, $"watcher{level}"));
                // The exit code alone is not enough: the output must also confirm both the
                // outcomes and the final resting places of the bodies.
                if (exit != 0 || !played.Contains("every outcome fell as recorded", StringComparison.Ordinal) || !played.Contains("every body ends where it did", StringComparison.Ordinal))
                    faults.Add($"Level{level}: the replay exited with {exit}: {Tail(played)}");
            });
            // Sorted because workers finish in varying order; the sort is by text, so Level10
            // comes before Level2.
            Assert.True(faults.IsEmpty, string.Join("\n", faults.Order()));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Keeps the last three non-empty lines on one line, so a report on many levels stays readable.
    /// </summary>
    static string Tail(string output) => string.Join(" | ", output.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3));

    [Theory]
    [InlineData("garbage", "byte 2: not text")]
    [InlineData("truncated", "the file is truncated")]
    [InlineData("missing", "no such replay file")]
    [InlineData("a pipe", "is not a regular file")]
    [InlineData("a link to /dev/zero", "is not a regular file")]
    [InlineData("a count of 2147483647 frames", "line 7: 'frames' 2147483647 is more than a replay holds")]
    [InlineData("a repeat of 10 million", "line 7: 'frames' 10000001 is more than a replay holds")]
    [InlineData("an edited scene", "line 4: scene 'Level7' is neither the level that the counter 5 of line 5 opens (Level5) nor one it has reached")]
    [InlineData("an edited counter", "line 5: counter 0 is below 1")]
    public void A_broken_replay_file_is_refused_with_a_clear_error_and_exit_code_4(string kind, string message)
    {
        var dir = Directory.CreateTempSubdirectory("clawfall-replay-bad-").FullName;
        try
        {
            var path = Path.Combine(dir, "bad.replay");
            // The digest is taken from the same folder that the process gets through
            // --content-dir, so the header matches and only the altered value is left to refuse.
            var content = Engine.Content.ContentStore.Locate();
            // A replay of this game and content but for the header line given.
            string Valid(string scene = "Level5", string counter = "5", string frames = "1", string body = "") =>
                $"clawfall-replay 1\ngame {Engine.Hosting.ProductInfo.Version}\ncontent {ContentDigest.Compute(content)}\nscene {scene}\ncounter {counter}\n" +
                $"clock 2 0\nframes {frames}\n0.016666668 540 960 0 0 0 0 0 0 0\n{body}end\n";
            switch (kind)
            {
                // Counted from zero, P and K are bytes 0 and 1, so the first control character is
                // byte 2, as the message says.
                case "garbage": File.WriteAllBytes(path, "PK\u0003\u0004 not a replay"u8.ToArray()); break;
                // Ten frames are announced, but one follows and the closing end line is absent.
                case "truncated": File.WriteAllText(path, $"clawfall-replay 1\ngame 0.9.0\ncontent {new string('0', 64)}\nscene Level1\ncounter 1\nclock 2 0\nframes 10\n0.016666668 540 960 0 0 0 0 0 0 0\n"); break;
                // Opening a pipe would wait for a writer and reading /dev/zero would never end, so
                // both must be refused by their file type before any read.
                case "a pipe": Folders.MakeFifo(path); break;
                case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "a count of 2147483647 frames": File.WriteAllText(path, Valid(frames: "2147483647")); break;
                // One written frame and ten million repeats make 10000001, so the count agrees
                // with the body and is refused for its size alone.
                case "a repeat of 10 million": File.WriteAllText(path, Valid(frames: "10000001", body: "* 10000000\n")); break;
                // Counter 5 opens Level5 and has not reached Level7, so the scene and the counter
                // contradict each other.
                case "an edited scene": File.WriteAllText(path, Valid(scene: "Level7")); break;
                case "an edited counter": File.WriteAllText(path, Valid(counter: "0")); break;
            }
            var (exit, output) = RunGame("--headless", "--replay", path, "--data-dir", Path.Combine(dir, "data"), "--content-dir", content);
            Assert.Equal(4, exit);
            Assert.Contains("clawfall: ", output);
            Assert.Contains(message, output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
