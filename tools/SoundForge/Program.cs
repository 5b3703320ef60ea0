/*
 * Runs the sound tool from the command line. It reads the options, finds the content folder, then
 * takes every recipe in Clips.All through synthesis, 16-bit conversion and WAV encoding. Normally
 * it writes each file and prints its levels; with --check it writes nothing and compares the bytes
 * with those on disk. The exit code is 0 on success, 1 when a checked clip differs and 2 for bad
 * options or a missing folder.
 */
using System.Buffers.Binary;
using SoundForge;

// Makes the game's sound clips: 16-bit mono 44.1 kHz WAV files under the content folder.
//   dotnet run --project tools/SoundForge                 writes every clip
//   dotnet run --project tools/SoundForge -- --check      makes them in memory and compares with the files
//   --content DIR                                         another content folder (default: the repository's)

string? contentArg = null;
bool check = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--check": check = true; break;
        // Needs a value after it. As the last argument it falls through to the default case and is
        // reported as unknown.
        case "--content" when i + 1 < args.Length: contentArg = args[++i]; break;
        default:
            Console.Error.WriteLine($"soundforge: unknown option '{args[i]}' (use --check, --content DIR)");
            return 2;
    }
}

var content = contentArg ?? FindContent();
if (content is null || !Directory.Exists(content))
{
    Console.Error.WriteLine("soundforge: the content folder was not found; pass --content DIR");
    return 2;
}

int differing = 0;
foreach (var recipe in Clips.All)
{
    var samples = recipe.Make();
    var pcm = Synth.ToPcm16(samples);
    var bytes = Wav.Encode(pcm, Synth.SampleRate);
    var path = Path.Combine(content, recipe.ContentPath);
    var stats = Stats.Of(pcm, recipe.Loops);
    if (check)
    {
        // A missing file counts as different. Comparing bytes works because the fixed seeds make
        // each run repeat the same samples.
        bool same = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        if (!same) differing++;
        Console.WriteLine($"{(same ? "same     " : "DIFFERENT")} {recipe.ContentPath}");
        continue;
    }
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{recipe.ContentPath,-38} {stats}");
}
if (check && differing > 0)
{
    Console.Error.WriteLine($"soundforge: {differing} clip(s) differ from what the tool makes; run it to regenerate them");
    return 1;
}
return 0;

// Walks up from the current directory, so the tool also works from a subfolder. Only a content
// folder that has Scenes in it is accepted, which passes over others of the same name.
static string? FindContent()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "content");
        if (Directory.Exists(Path.Combine(candidate, "Scenes"))) return candidate;
    }
    return null;
}

static class Wav
{
    public static byte[] Encode(short[] pcm, int sampleRate)
    {
        int dataBytes = pcm.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // This size leaves out the first 8 bytes, hence 44 - 8 = 36 plus the data. A one-second
        // loop has 88200 data bytes, so 88236 is stored.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);           // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);           // mono
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(sampleRate * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], pcm[i]);
        return b;
    }
}

static class Stats
{
    public static string Of(short[] pcm, bool loops)
    {
        double peak = 0, sum = 0;
        foreach (var v in pcm) { peak = Math.Max(peak, Math.Abs(v / 32768.0)); sum += (v / 32768.0) * (v / 32768.0); }
        double rms = Math.Sqrt(sum / pcm.Length);
        var text = $"{pcm.Length / (double)Synth.SampleRate:0.000} s  peak {Db(peak),6:0.0} dBFS  rms {Db(rms),6:0.0} dBFS";
        if (loops)
        {
            // The step from the last sample round to the first, against the largest step inside the clip.
            int seam = Math.Abs(pcm[0] - pcm[^1]);
            // A seam step no larger than this means that the join is no rougher than the clip
            // itself.
            int largest = 0;
            for (int i = 1; i < pcm.Length; i++) largest = Math.Max(largest, Math.Abs(pcm[i] - pcm[i - 1]));
            text += $"  loop seam step {seam} (largest step {largest})";
        }
        return text;
    }

    /// <summary>
    /// Silence gives negative infinity, as there is no finite level for 0.
    /// </summary>
    static double Db(double x) => x <= 0 ? double.NegativeInfinity : 20 * Math.Log10(x);
}
