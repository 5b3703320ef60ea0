/*
 * Checks the text form of a replay: writing and parsing must be inverse to each other, runs of
 * equal frames must fold, and damaged, cut, oversized or non-text input must end in a
 * ReplayFormatException that names the place of the fault. Many cases take Sample, turn it into
 * text with Text, spoil one spot with ReplaceFirst and parse the result, so the line numbers they
 * expect depend on the sample's exact layout. Cases about raw bytes or odd kinds of file go
 * through Load and temporary folders instead. The content digest is checked on a small folder
 * tree.
 */
using System.Numerics;
using Clawfall.Engine.Replays;

namespace Clawfall.Engine.Tests.Replays;

public class ReplayFileTests
{
    static ReplayFile Sample() => new()
    {
        GameVersion = "0.9.0", ContentDigest = new string('a', 64), Scene = "Level4", Counter = 47,
        ClockTime = 2.1000001095235348, PhysicsCarry = 1.5646219E-07f,
        Frames =
        [
            new InputFrame(1f / 60f, 540, 960, Vector2.Zero, 0, 0, 0, 0, 0),
            new InputFrame(1f / 60f, 540, 960, Vector2.Zero, 0, 0, 0, 0, 0),
            new InputFrame(1f / 60f, 540, 960, new Vector2(121.72405f, 815.3f), 1, 1, 0, 0, 0),
            new InputFrame(0.0171234f, 1080, 1920, new Vector2(-3.5f, 1e-7f), 0, 0, 1, 1u << 8, 1u << 8),
            new InputFrame(0.0171234f, 1080, 1920, new Vector2(-3.5f, 1e-7f), 0, 0, 1, 1u << 8, 1u << 8),
            new InputFrame(0.0171234f, 1080, 1920, new Vector2(-3.5f, 1e-7f), 0, 0, 1, 1u << 8, 1u << 8),
        ],
        Outcomes = [new ReplayOutcome(5, "Level4", "won")],
        FinalPhysics = 0x9c1d_0000_ffff_0001UL,
    };

    static string Text(ReplayFile replay)
    {
        var writer = new StringWriter();
        replay.Write(writer);
        return writer.ToString();
    }

    [Fact]
    public void A_replay_reads_back_bit_for_bit_with_repeated_frames_folded()
    {
        var sample = Sample();
        var text = Text(sample);
        var read = ReplayFile.Parse(text, "sample.replay");

        Assert.Equal(sample.Frames, read.Frames);
        Assert.Equal(sample.Outcomes, read.Outcomes);
        Assert.Equal(sample.ClockTime, read.ClockTime);
        Assert.Equal(sample.PhysicsCarry, read.PhysicsCarry);
        Assert.Equal(sample.FinalPhysics, read.FinalPhysics);
        Assert.Equal((sample.GameVersion, sample.ContentDigest, sample.Scene, sample.Counter), (read.GameVersion, read.ContentDigest, read.Scene, read.Counter));
        // Six frames in four lines: each run of equal frames is one line and a repeat count.
        Assert.Equal(2, text.Split('\n').Count(l => l.StartsWith("* ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_gamepad_stick_is_kept_where_it_is_off_its_rest_and_old_lines_without_it_still_read()
    {
        var sample = Sample();
        var frames = sample.Frames.ToList();
        // Frame 2 has no equal neighbour, so it is written on a line of its own and the stick's
        // two numbers appear once in the text. 0.53125 is 17/32, exact in binary, which keeps its
        // decimal form short enough to search for.
        frames[2] = frames[2] with { Stick = new Vector2(0.53125f, -1f) };
        var withStick = new ReplayFile
        {
            GameVersion = sample.GameVersion, ContentDigest = sample.ContentDigest, Scene = sample.Scene, Counter = sample.Counter,
            ClockTime = sample.ClockTime, PhysicsCarry = sample.PhysicsCarry, Frames = frames, Outcomes = sample.Outcomes,
        };
        var text = Text(withStick);

        Assert.Equal(frames, ReplayFile.Parse(text, "stick.replay").Frames);
        Assert.Single(text.Split('\n'), l => l.EndsWith(" 0.53125 -1", StringComparison.Ordinal));
        // The unchanged sample has its stick at rest, so its frame lines carry ten numbers and not
        // twelve; the missing pair must read as zero.
        Assert.Equal(Vector2.Zero, ReplayFile.Parse(Text(sample), "old.replay").Frames[2].Stick);
        // The y of -1 was accepted in the parse above, so the refusal here can come from the x of
        // 3 alone.
        var broken = text.Replace(" 0.53125 -1", " 3 -1");
        Assert.Contains("stick <3, -1> is out of range", Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(broken, "bad.replay")).Message);
    }

    [Theory]
    [InlineData("frames 6", "frames 7", "line 13: a frame has 10 numbers (12 with the gamepad's stick), this line has 4")]
    [InlineData("\nend\n", "\n", "the replay ends before its 'end' line; the file is truncated")]
    [InlineData("clawfall-replay 1", "clawfall-replay 9", "line 1: replay format '9' is not known")]
    [InlineData("clawfall-replay 1", "PK\u0003", "line 1: not a Clawfall replay")]
    [InlineData("counter 47", "counter seven", "line 5: counter 'seven' is not a whole number")]
    [InlineData("* 2", "* 9", "line 12: repeat count 9 does not fit the 6 frames")]
    [InlineData("outcome 5 Level4 won", "outcome 5 Level4 drawn", "line 13: outcome 'drawn' is neither 'won' nor 'lost'")]
    [InlineData("outcome 5 Level4 won", "outcome 60 Level4 won", "line 13: outcome frame 60 is outside the 6 frames")]
    [InlineData("540 960 0 0", "540 960 NaN 0", "line 8: the pointer's x 'NaN' is not a finite number")]
    [InlineData("physics 9c1d0000ffff0001", "physics 9c1d", "line 14: 'physics' takes the 16 hex digits")]
    public void A_damaged_replay_is_refused_with_the_line_of_the_fault(string original, string damaged, string message)
    {
        var text = Text(Sample());
        // Guards the table: if the written form changes and the text to spoil is gone, the case
        // fails here with a clear reason and not inside ReplaceFirst.
        Assert.Contains(original, text);
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(ReplaceFirst(text, original, damaged), "damaged.replay"));
        Assert.StartsWith("damaged.replay: ", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Theory]
    [InlineData(7, "line 8: the replay ends before frame 1 of 6")]
    [InlineData(10, "line 11: the replay ends before frame 4 of 6")]
    [InlineData(14, "line 15: the replay ends before its 'end' line")]
    public void A_truncated_replay_says_where_it_ends(int keptLines, string message)
    {
        var lines = Text(Sample()).Split('\n');
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(string.Join('\n', lines.Take(keptLines)) + "\n", "cut.replay"));
        Assert.Contains(message, ex.Message);
        Assert.EndsWith("the file is truncated", ex.Message);
    }

    [Fact]
    public void A_file_that_is_not_text_is_refused_with_the_byte_of_the_fault()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("clawfall-replay-").FullName, "garbage.replay");
        var bytes = System.Text.Encoding.UTF8.GetBytes(Text(Sample()));
        // Byte 30 falls in the word "content" on the third line: the first two lines take 18 and
        // 11 bytes. A zero byte is valid UTF-8, so this exercises a different refusal from the
        // 0xff below, which can't occur in UTF-8 at all.
        bytes[30] = 0x00;
        File.WriteAllBytes(path, bytes);
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(path));
        Assert.Contains("garbage.replay: byte 30: not text", ex.Message);

        File.WriteAllBytes(path, [0xff, 0xfe, 0x41]);
        Assert.Contains("byte 0: not UTF-8 text", Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(path)).Message);
    }

    // Counts in the header and in repeats are held to a day of frames and to what the lines bring: the list of
    // frames is never sized from the header, and a repeat is one run, not millions of frames.
    [Theory]
    [InlineData("frames 6", "frames 2147483647", "line 7: 'frames' 2147483647 is more than a replay holds (at most 5184000")]
    [InlineData("frames 6", "frames 400000000", "line 7: 'frames' 400000000 is more than a replay holds")]
    [InlineData("frames 6", "frames 10000001", "line 7: 'frames' 10000001 is more than a replay holds")]
    [InlineData("* 2", "* 2147483647", "line 12: repeat count 2147483647 does not fit the 6 frames")]
    [InlineData("frames 6", "frames -1", "line 7: 'frames' cannot be negative")]
    public void A_count_beyond_what_a_replay_holds_is_refused_on_its_line(string original, string damaged, string message)
    {
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(ReplaceFirst(Text(Sample()), original, damaged), "big.replay"));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_day_of_repeated_frames_reads_as_runs_and_writes_back_the_same()
    {
        // A repeat count leaves out the frame it repeats: 1 + 99 frames fill indexes 0 to 99, the
        // second run takes 1 + (MaxFrames - 102), and the last line brings the total to exactly
        // MaxFrames. With "* 101" the total is one too many, so the second repeat no longer fits.
        // The text has no outcome or physics line, and must be written back without them.
        var text = $"clawfall-replay 1\ngame 0.9.0\ncontent {new string('a', 64)}\nscene Level1\ncounter 1\nclock 2 0\nframes {ReplayFile.MaxFrames}\n" +
                   $"0.016666668 540 960 0 0 0 0 0 0 0\n* 99\n0.016666668 540 960 5 5 1 1 0 0 0\n* {ReplayFile.MaxFrames - 102}\n0.016666668 540 960 0 0 0 0 0 0 0\nend\n";
        var read = ReplayFile.Parse(text, "day.replay");

        Assert.Equal(ReplayFile.MaxFrames, read.Frames.Count);
        Assert.Equal(0f, read.Frames[99].Pointer.X);
        Assert.Equal(5f, read.Frames[100].Pointer.X);
        Assert.Equal(5f, read.Frames[ReplayFile.MaxFrames - 2].Pointer.X);
        Assert.Equal(0f, read.Frames[^1].Pointer.X);
        Assert.Equal(text, Text(read));
        // A frame more than the header says is refused, as before.
        Assert.Contains("does not fit", Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(text.Replace("* 99\n", "* 101\n"), "day.replay")).Message);
    }

    [Theory]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("link to /dev/zero", "is not a regular file")]
    [InlineData("folder", "is a folder")]
    [InlineData("too large", "byte 67108865: the file goes on past 64 MiB")]
    public async Task Only_a_regular_file_is_read_and_never_more_than_the_cap(string kind, string message)
    {
        var dir = Directory.CreateTempSubdirectory("clawfall-replay-kind-").FullName;
        try
        {
            var path = Path.Combine(dir, "odd.replay");
            switch (kind)
            {
                case "fifo": MakeFifo(path); break;
                case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "folder": Directory.CreateDirectory(path); break;
                default:
                    // SetLength gives the file its size without the test having to write 64 MiB;
                    // one byte past the cap is the smallest size that must be refused.
                    using (var file = File.Create(path)) file.SetLength(ReplayFile.MaxFileBytes + 1);
                    break;
            }
            // Read aside: a pipe would wait for a writer for ever.
            var load = Task.Run(() => ReplayFile.Load(path));
            // WhenAny does not throw when the load fails, so the timeout is judged first and the
            // exception is then taken from the finished task, where it sits inside an
            // AggregateException.
            Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) == load, $"reading the {kind} did not end");
            var ex = Assert.IsType<ReplayFormatException>(load.Exception!.InnerException);
            Assert.StartsWith(path + ": ", ex.Message);
            Assert.Contains(message, ex.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_content_digest_changes_with_any_file_and_only_then()
    {
        var root = Directory.CreateTempSubdirectory("clawfall-digest-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        File.WriteAllText(Path.Combine(root, "Scenes", "Level1.json"), "{}");
        File.WriteAllText(Path.Combine(root, "a.txt"), "a");
        var first = ContentDigest.Compute(root);
        Assert.Equal(first, ContentDigest.Compute(root));
        File.WriteAllText(Path.Combine(root, "Scenes", "Level1.json"), "{ }");
        Assert.NotEqual(first, ContentDigest.Compute(root));
        // The first content is put back so that the rename is the one difference left: same bytes,
        // other name, and the digest must still change.
        File.WriteAllText(Path.Combine(root, "Scenes", "Level1.json"), "{}");
        File.Move(Path.Combine(root, "a.txt"), Path.Combine(root, "b.txt"));
        Assert.NotEqual(first, ContentDigest.Compute(root));
    }

    internal static void MakeFifo(string path)
    {
        // Relies on the mkfifo command, so callers need a Unix-like system. The exit code is
        // checked because a missing pipe would make the calling test fail for the wrong reason.
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    static string ReplaceFirst(string text, string what, string with)
    {
        // The text to replace must be present: IndexOf would otherwise give -1 and the slice below
        // would throw.
        int i = text.IndexOf(what, StringComparison.Ordinal);
        return text[..i] + with + text[(i + what.Length)..];
    }
}
