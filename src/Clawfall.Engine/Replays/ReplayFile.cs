using System.Globalization;
using System.Numerics;
using System.Text;

namespace Clawfall.Engine.Replays;

/// <summary>A decided round inside a replay: the replay's frame in which it fell, the scene and "won" or "lost".</summary>
public readonly record struct ReplayOutcome(int Frame, string Scene, string Result)
{
    /// <summary>
    /// Display form only, such as "Level4 won at frame 412"; the file itself puts the frame number
    /// first.
    /// </summary>
    public override string ToString() => $"{Scene} {Result} at frame {Frame}";
}

/// <summary>A replay's file was not one: names the file and the line (or the byte, for a file that is not text).</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// A replay: what the player did, frame by frame, from the moment a level opened, with what it must be played
/// against (the game's version and the content's digest), where it starts (the scene, the level counter and the
/// game clock) and the outcomes that fell while it was recorded. Stored as short lines of text:
/// <code>
/// clawfall-replay 1
/// game 0.9.0
/// content 5e0c…            (SHA-256 of the content folder)
/// scene Level4
/// counter 4
/// clock 2.0166667 0.0066667   (game time and the physics step's carry-over when the scene opened)
/// frames 1520
/// 0.016666668 540 960 270 780 1 1 0 0 0   (frame time, viewport w h, pointer x y, buttons held pressed
///                                          released, keys held pressed: bit masks; and the gamepad's
///                                          stick x y where it is off its rest)
/// * 12                        (the frame above, 12 more times)
/// outcome 412 Level4 won
/// physics 9c1d…               (fingerprint of every body after the last frame; a whole recorded run only)
/// end
/// </code>
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "clawfall-replay";
    /// <summary>
    /// Parse compares the whole first line with the magic word and this number, so raising it makes
    /// files saved under the earlier number unreadable.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>
    /// 64 × 1,048,576 = 67,108,864 bytes. Load tests it before reading the file into memory; Parse
    /// does not apply it to a string it is given directly.
    /// </summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>Ends the name of a replay being written; it takes the replay's name once it is complete.</summary>
    public const string TemporaryExtension = ".tmp";

    public required string GameVersion { get; init; }
    public required string ContentDigest { get; init; }
    public required string Scene { get; init; }
    public required int Counter { get; init; }
    public required double ClockTime { get; init; }
    public required float PhysicsCarry { get; init; }
    /// <summary>
    /// Outcomes refer to these by zero-based index, so the order and the number of frames must be
    /// kept.
    /// </summary>
    public required IReadOnlyList<InputFrame> Frames { get; init; }
    public required IReadOnlyList<ReplayOutcome> Outcomes { get; init; }

    /// <summary>The fingerprint of every body after the last frame (a whole recorded run), or null (a kept round).</summary>
    public ulong? FinalPhysics { get; init; }

    /// <summary>
    /// Numbers are written and read with this culture, so a machine whose decimal sign is a comma
    /// still produces and accepts 0.5.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + TemporaryExtension;
        using (var writer = new StreamWriter(temp, false, new UTF8Encoding(false)))
            Write(writer);
        File.Move(temp, path, overwrite: true);
    }

    public void Write(TextWriter w)
    {
        // Fixes the line ending on every platform. The setting stays on the caller's writer
        // afterwards.
        w.NewLine = "\n";
        w.WriteLine($"{Magic} {FormatVersion}");
        w.WriteLine($"game {GameVersion}");
        w.WriteLine($"content {ContentDigest}");
        w.WriteLine($"scene {Scene}");
        w.WriteLine($"counter {Counter.ToString(Inv)}");
        // "R" gives text that parses back to the same value, so a playback starts from the
        // recorded clock and not from a rounded one.
        w.WriteLine($"clock {ClockTime.ToString("R", Inv)} {PhysicsCarry.ToString("R", Inv)}");
        w.WriteLine($"frames {Frames.Count.ToString(Inv)}");
        int repeats = 0;
        for (int i = 0; i < Frames.Count; i++)
        {
            // Record equality compares all the fields, so a frame is folded only when nothing in
            // it differs. Frames A A A B become the lines A, "* 2", B.
            if (i > 0 && Frames[i] == Frames[i - 1]) { repeats++; continue; }
            // The count must go out before the new frame, because Parse applies it to the last
            // frame it has read.
            if (repeats > 0) { w.WriteLine($"* {repeats.ToString(Inv)}"); repeats = 0; }
            w.WriteLine(FrameLine(Frames[i]));
        }
        // A run that lasts to the final frame has no later frame to trigger its count. Without
        // this line the file would hold fewer frames than its header promises.
        if (repeats > 0) w.WriteLine($"* {repeats.ToString(Inv)}");
        foreach (var o in Outcomes) w.WriteLine($"outcome {o.Frame.ToString(Inv)} {o.Scene} {o.Result}");
        // Padded with zeros to 16 digits, the exact length Parse demands: 255 becomes
        // 00000000000000ff.
        if (FinalPhysics is { } final) w.WriteLine($"physics {final:x16}");
        w.WriteLine("end");
    }

    static string FrameLine(in InputFrame f)
    {
        var line = string.Join(' ',
            f.FrameTime.ToString("R", Inv), f.ScreenWidth.ToString(Inv), f.ScreenHeight.ToString(Inv),
            f.Pointer.X.ToString("R", Inv), f.Pointer.Y.ToString("R", Inv),
            f.ButtonsHeld.ToString(Inv), f.ButtonsPressed.ToString(Inv), f.ButtonsReleased.ToString(Inv),
            f.KeysHeld.ToString(Inv), f.KeysPressed.ToString(Inv));
        // A stick at rest is left out, giving 10 numbers instead of 12; Parse reads the shorter
        // form as a zero stick.
        return f.Stick == Vector2.Zero ? line : $"{line} {f.Stick.X.ToString("R", Inv)} {f.Stick.Y.ToString("R", Inv)}";
    }

    /// <summary>
    /// The most frames a replay may hold: a day of play at 60 frames a second. A count above it, in the header or
    /// in a repeat, is refused, so that a few bytes cannot ask for hours of playback.
    /// </summary>
    public const int MaxFrames = 24 * 60 * 60 * 60;

    /// <summary>The lines of the header fields that name where the replay starts.</summary>
    public const int SceneLine = 4, CounterLine = 5;

    /// <summary>
    /// Reads a replay file; any fault is a <see cref="ReplayFormatException"/> naming the file and the line. Only
    /// a regular file is read (a pipe would wait for ever, a device never ends), and never more than
    /// <see cref="MaxFileBytes"/>, counted as the bytes come in: the size the file claims is not trusted.
    /// </summary>
    public static ReplayFile Load(string path)
    {
        switch (FileKind.Of(path, out long claimed))
        {
            case FileKindResult.Missing: throw new ReplayFormatException($"{path}: no such replay file");
            case FileKindResult.Directory: throw new ReplayFormatException($"{path}: is a folder, not a replay file");
            case FileKindResult.Other: throw new ReplayFormatException($"{path}: is not a regular file (a pipe, a device or a socket); a replay is a regular file");
        }
        var bytes = ReadCapped(path, claimed).AsSpan();
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            if (b == 0 || (b < 32 && b != '\n' && b != '\r' && b != '\t'))
                throw new ReplayFormatException($"{path}: byte {i}: not text (0x{b:x2}); a replay is a text file");
        }
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException ex) { throw new ReplayFormatException($"{path}: byte {ex.Index}: not UTF-8 text; a replay is a text file"); }
        return Parse(text, path);
    }

    // The size the file claims only sizes the buffer; the cap holds whatever comes.
    static ArraySegment<byte> ReadCapped(string path, long claimed)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream((int)Math.Clamp(claimed + 1, 1, MaxFileBytes + 1));
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > MaxFileBytes)
                throw new ReplayFormatException($"{path}: byte {MaxFileBytes + 1}: the file goes on past {MaxFileBytes >> 20} MiB, more than a replay holds");
            buffer.Write(chunk, 0, read);
        }
        return buffer.TryGetBuffer(out var written) ? written : buffer.ToArray();
    }

    public static ReplayFile Parse(string text, string name)
    {
        // Lines are taken one at a time from the text: a file of millions of short lines makes no list of them.
        int n = 0, at = 0;
        bool AtEnd() => at >= text.Length;
        ReadOnlySpan<char> NextSpan(string expecting)
        {
            if (AtEnd()) throw Truncated(expecting);
            int end = text.IndexOf('\n', at);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(at, (end > at && text[end - 1] == '\r' ? end - 1 : end) - at);
            at = end + 1;
            n++;
            return line;
        }
        string Next(string expecting) => NextSpan(expecting).ToString();
        ReplayFormatException Truncated(string expecting) => new($"{name}: line {n + 1}: the replay ends before {expecting}; the file is truncated");
        ReplayFormatException Fault(string message) => new($"{name}: line {n}: {message}");
        string Field(string key)
        {
            var line = Next($"its '{key}' line");
            var space = line.IndexOf(' ');
            if (space < 0 || line[..space] != key) throw Fault($"expected '{key} …', found '{Shorten(line)}'");
            var value = line[(space + 1)..].Trim();
            if (value.Length == 0) throw Fault($"'{key}' has no value");
            return value;
        }

        var magic = Next("its first line");
        if (magic != $"{Magic} {FormatVersion}")
            throw Fault(magic.StartsWith(Magic + " ", StringComparison.Ordinal)
                ? $"replay format '{Shorten(magic.AsSpan(Magic.Length + 1))}' is not known to this game (it reads format {FormatVersion})"
                : $"not a Clawfall replay (expected '{Magic} {FormatVersion}')");
        var game = Field("game");
        var content = Field("content");
        if (content.Length != 64 || !content.All(char.IsAsciiHexDigitLower)) throw Fault("'content' must be 64 lower-case hex digits");
        var scene = Field("scene");
        if (scene.Contains(' ')) throw Fault("'scene' must be one word");
        int counter = Int(Field("counter"), "counter");
        var clock = Field("clock").Split(' ');
        if (clock.Length != 2) throw Fault("'clock' needs the game time and the physics carry-over");
        double time = Double(clock[0], "the game time");
        float carry = Float(clock[1], "the physics carry-over");
        int count = Int(Field("frames"), "frames");
        if (count < 0) throw Fault("'frames' cannot be negative");
        if (count > MaxFrames) throw Fault($"'frames' {count} is more than a replay holds (at most {MaxFrames}, a day at 60 frames a second)");

        // Sized by what the lines bring, never by the header's word; a repeat adds to its run, not one frame each.
        var frames = new FrameRuns();
        // Read in place: a frame's line, or a repeat's, makes no strings (a file of millions of lines stays cheap).
        Span<Range> fields = stackalloc Range[12];
        while (frames.Count < count)
        {
            // What was expected is only put in words when the file ends here.
            if (AtEnd()) throw Truncated($"frame {frames.Count + 1} of {count}");
            var line = NextSpan("");
            if (line.Length > 0 && line[0] == '*' && (line.Length == 1 || line[1] == ' '))
            {
                if (frames.Count == 0) throw Fault("'*' repeats the frame above, but there is none");
                if (line.Length == 1 || line[2..].Contains(' ')) throw Fault("'*' takes one count");
                int times = Int(line[2..], "the repeat count");
                if (times < 1 || (long)frames.Count + times > count) throw Fault($"repeat count {times} does not fit the {count} frames");
                frames.Repeat(times);
                continue;
            }
            int numbers = line.Count(' ') + 1;
            if (numbers is not (10 or 12)) throw Fault($"a frame has 10 numbers (12 with the gamepad's stick), this line has {numbers}");
            line.Split(fields, ' ');
            float dt = Float(line[fields[0]], "the frame time");
            if (dt < 0f || dt > 1f) throw Fault($"frame time {dt} is out of range");
            int w = Int(line[fields[1]], "the viewport width"), h = Int(line[fields[2]], "the viewport height");
            if (w < 1 || h < 1 || w > 16384 || h > 16384) throw Fault($"viewport {w} x {h} is out of range");
            var pointer = new Vector2(Float(line[fields[3]], "the pointer's x"), Float(line[fields[4]], "the pointer's y"));
            var stick = numbers == 12 ? new Vector2(Float(line[fields[10]], "the stick's x"), Float(line[fields[11]], "the stick's y")) : Vector2.Zero;
            if (MathF.Abs(stick.X) > 1f || MathF.Abs(stick.Y) > 1f) throw Fault($"stick {stick} is out of range");
            frames.Add(new InputFrame(dt, w, h, pointer, Byte(line[fields[5]]), Byte(line[fields[6]]), Byte(line[fields[7]]), UInt(line[fields[8]]), UInt(line[fields[9]]), stick));
        }

        var outcomes = new List<ReplayOutcome>();
        ulong? final = null;
        while (true)
        {
            var line = Next("its 'end' line");
            if (line == "end") break;
            var parts = line.Split(' ');
            if (parts[0] == "physics" && final is null)
            {
                if (parts.Length != 2 || parts[1].Length != 16 || !ulong.TryParse(parts[1], NumberStyles.AllowHexSpecifier, Inv, out var bits))
                    throw Fault("'physics' takes the 16 hex digits of the bodies' fingerprint");
                final = bits;
                continue;
            }
            if (parts.Length != 4 || parts[0] != "outcome") throw Fault($"expected 'outcome FRAME SCENE won|lost' or 'end', found '{Shorten(line)}'");
            int frame = Int(parts[1], "the outcome's frame");
            if (frame < 0 || frame >= Math.Max(count, 1)) throw Fault($"outcome frame {frame} is outside the {count} frames");
            if (parts[3] is not ("won" or "lost")) throw Fault($"outcome '{Shorten(parts[3])}' is neither 'won' nor 'lost'");
            outcomes.Add(new ReplayOutcome(frame, parts[2], parts[3]));
        }
        while (!AtEnd())
            if (Next("").Trim().Length > 0) throw Fault("text after 'end'");

        return new ReplayFile
        {
            GameVersion = game, ContentDigest = content, Scene = scene, Counter = counter,
            ClockTime = time, PhysicsCarry = carry, Frames = frames, Outcomes = outcomes, FinalPhysics = final,
        };

        int Int(ReadOnlySpan<char> s, string what) =>
            int.TryParse(s, NumberStyles.AllowLeadingSign, Inv, out var v) ? v : throw Fault($"{what} '{Shorten(s)}' is not a whole number");
        byte Byte(ReadOnlySpan<char> s) =>
            byte.TryParse(s, NumberStyles.None, Inv, out var v) && v < 8 ? v : throw Fault($"button bits '{Shorten(s)}' are not a number from 0 to 7");
        uint UInt(ReadOnlySpan<char> s) =>
            uint.TryParse(s, NumberStyles.None, Inv, out var v) ? v : throw Fault($"key bits '{Shorten(s)}' are not a number");
        float Float(ReadOnlySpan<char> s, string what) =>
            float.TryParse(s, NumberStyles.Float, Inv, out var v) && float.IsFinite(v) ? v : throw Fault($"{what} '{Shorten(s)}' is not a finite number");
        double Double(ReadOnlySpan<char> s, string what) =>
            double.TryParse(s, NumberStyles.Float, Inv, out var v) && double.IsFinite(v) && v >= 0 ? v : throw Fault($"{what} '{Shorten(s)}' is not a finite number");
    }

    static string Shorten(ReadOnlySpan<char> s) => s.Length <= 40 ? s.ToString() : string.Concat(s[..40], "…");
}
