/*
 * Checks the WAV reader against files built byte by byte, so that each test controls the exact
 * header, chunk order and sizes. Riff wraps chunks in a container, Fmt makes a format chunk and
 * Pcm the sample data; good files must give back every sample. Bad ones, whether malformed, cut
 * short, random or missing, must end in a ContentException that starts with the shown file name.
 * Any other exception type fails the test.
 */
using System.Buffers.Binary;
using System.Text;
using Clawfall.Engine.Audio;
using Clawfall.Engine.Content;

namespace Clawfall.Engine.Tests.Audio;

public class WavFileTests
{
    /// <summary>
    /// The name given for messages only; no such file is opened, as the bytes are passed in
    /// directly.
    /// </summary>
    const string Shown = "content/Sounds/Test.wav";

    /// <summary>A WAV file put together by hand, chunk by chunk, so that tests can bend any part of it.</summary>
    static byte[] Riff(params (string Id, byte[] Body)[] chunks) => Riff("WAVE", chunks);

    /// <summary>
    /// Takes the form tag as an argument so that a test can build a RIFF file that is not WAVE.
    /// </summary>
    static byte[] Riff(string form, params (string Id, byte[] Body)[] chunks)
    {
        var body = new List<byte>();
        body.AddRange(Encoding.ASCII.GetBytes(form));
        foreach (var (id, data) in chunks)
        {
            body.AddRange(Encoding.ASCII.GetBytes(id));
            body.AddRange(BitConverter.GetBytes((uint)data.Length));
            body.AddRange(data);
            // RIFF chunks start on even offsets. The pad byte is not counted in the chunk's own
            // length but does count in the file's: 3 bytes of data are stored as length 3 and take
            // up 4.
            if (data.Length % 2 == 1) body.Add(0);
        }
        var file = new List<byte>();
        file.AddRange("RIFF"u8.ToArray());
        // The size covers all that follows it, form tag included, but not the 8 bytes of "RIFF"
        // and the size itself.
        file.AddRange(BitConverter.GetBytes((uint)body.Count));
        file.AddRange(body);
        return [.. file];
    }

    /// <summary>
    /// Builds the 16-byte PCM format body, little-endian. The defaults are valid, so a test names
    /// only the field it wants to spoil.
    /// </summary>
    static byte[] Fmt(ushort tag = 1, ushort channels = 1, uint rate = 44100, ushort bits = 16, ushort? blockAlign = null)
    {
        var b = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), rate);
        // Bytes for one frame over all channels: 2 channels × 16 bits / 8 = 4. Passing blockAlign
        // overrides this to make a header that contradicts itself.
        ushort align = blockAlign ?? (ushort)(channels * bits / 8);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), rate * align);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), align);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), bits);
        return b;
    }

    static byte[] Pcm(params short[] samples)
    {
        var b = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), samples[i]);
        return b;
    }

    [Fact]
    public void Reads_stereo_pcm_past_other_chunks_and_keeps_every_sample()
    {
        // Both extremes of the 16-bit range are included, so a slip in sign or byte order would
        // show.
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 1234, -4321, 7];
        // An odd-sized chunk before the format and another between format and data: both are stepped over.
        var file = Riff(("LIST", [1, 2, 3]), ("fmt ", Fmt(channels: 2, rate: 22050)), ("junk", new byte[6]), ("data", Pcm(samples)));

        var clip = WavFile.Read(file, "Sounds/Test", Shown);

        Assert.Equal("Sounds/Test", clip.Name);
        Assert.Equal(Shown, clip.File);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        // Eight samples over two channels are four frames; the length counts frames, not samples.
        Assert.Equal(4, clip.FrameCount);
        Assert.Equal(4f / 22050, clip.Length, 1e-7f);
        Assert.Equal(samples, clip.Samples.ToArray());
    }

    [Fact]
    public void What_it_writes_it_reads_back()
    {
        var clip = AudioRig.MakeClip(30000);
        var again = WavFile.Read(WavFile.Encode(clip), "again", Shown);
        Assert.Equal(clip.Samples.ToArray(), again.Samples.ToArray());
        Assert.Equal((clip.SampleRate, clip.Channels), (again.SampleRate, again.Channels));

        // The encoder adds the silent frames after the sound: 30000 + 100, with the tail all zero.
        var padded = WavFile.Read(WavFile.Encode(clip, silentFrames: 100), "padded", Shown);
        Assert.Equal(30100, padded.FrameCount);
        Assert.True(padded.Samples[30000..].ToArray().All(s => s == 0));
    }

    /// <summary>
    /// Each row has a label for the failure text, the file's bytes and a phrase the message must
    /// contain. Rows spoil one thing where they can: "half a sample" has 3 data bytes against a
    /// block size of 2, and the block size row declares 2 where two 16-bit channels need 4.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "empty", [], "not a WAV file" },
        { "text", "hello, world"u8.ToArray(), "not a WAV file" },
        { "another RIFF form", Riff("AVI ", ("fmt ", Fmt())), "no RIFF/WAVE header" },
        { "8-bit", Riff(("fmt ", Fmt(bits: 8)), ("data", [1, 2])), "8-bit" },
        { "float samples", Riff(("fmt ", Fmt(tag: 3, bits: 32)), ("data", new byte[8])), "not plain PCM" },
        { "short format chunk", Riff(("fmt ", new byte[10]), ("data", Pcm(1))), "too short" },
        { "block size that does not fit", Riff(("fmt ", Fmt(channels: 2, blockAlign: 2)), ("data", Pcm(1, 2))), "block size" },
        { "no channels", Riff(("fmt ", Fmt(channels: 0, blockAlign: 0)), ("data", Pcm(1))), "channel" },
        { "absurd sample rate", Riff(("fmt ", Fmt(rate: 5)), ("data", Pcm(1))), "sample rate" },
        { "data before format", Riff(("data", Pcm(1, 2)), ("fmt ", Fmt())), "before the format" },
        { "no data", Riff(("fmt ", Fmt())), "no sound data" },
        { "no format", Riff(("LIST", new byte[4])), "no format chunk" },
        { "empty data", Riff(("fmt ", Fmt()), ("data", [])), "no sound" },
        { "half a sample", Riff(("fmt ", Fmt()), ("data", [1, 2, 3])), "whole number" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Refuses_malformed_files_with_a_message_naming_the_file(string what, byte[] file, string reason)
    {
        var ex = Assert.Throws<ContentException>(() => WavFile.Read(file, "x", Shown));
        Assert.StartsWith(Shown + ": ", ex.Message);
        // Uses Assert.True rather than Contains so that a failure shows the row's label with the
        // actual message.
        Assert.True(ex.Message.Contains(reason, StringComparison.OrdinalIgnoreCase), $"{what}: \"{ex.Message}\" does not say \"{reason}\"");
    }

    [Fact]
    public void A_file_cut_short_anywhere_is_refused_cleanly()
    {
        // 70 bytes in all: 12 of header, 24 of format, 14 of the padded odd chunk and 20 of data.
        // The cuts from 0 to 69 therefore fall inside every chunk and on every boundary.
        var good = Riff(("fmt ", Fmt()), ("LIST", new byte[5]), ("data", Pcm(1, 2, 3, 4, 5, 6)));
        // The whole file must load first, or the refusals below could come from a bad sample file
        // instead of the cut.
        WavFile.Read(good, "whole", Shown);
        for (int length = 0; length < good.Length; length++)
        {
            var cut = good[..length];
            var ex = Assert.Throws<ContentException>(() => WavFile.Read(cut, "cut", Shown));
            Assert.StartsWith(Shown + ": ", ex.Message);
        }
    }

    [Fact]
    public void Garbage_after_a_valid_header_never_escapes_as_anything_but_a_content_fault()
    {
        // The fixed seed gives the same byte sequences each run, so a failing round can be
        // repeated.
        var random = new Random(20240611);
        for (int round = 0; round < 500; round++)
        {
            // Twelve bytes is the least that holds "RIFF", the size and "WAVE"; the upper bound is
            // exclusive, so 119 is the most.
            var bytes = new byte[random.Next(12, 120)];
            random.NextBytes(bytes);
            "RIFF"u8.CopyTo(bytes);
            "WAVE"u8.CopyTo(bytes.AsSpan(8));
            // Every other round plants a real format chunk so that the data chunk's checks are reached too.
            if (round % 2 == 0 && bytes.Length >= 44)
            {
                "fmt "u8.CopyTo(bytes.AsSpan(12));
                // Format body length 16 at offset 16 puts the body at 20 to 35 and the data chunk
                // at 36. Its length field at 40 to 43 stays random, which is why 44 bytes are
                // required.
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), 16);
                Fmt().CopyTo(bytes, 20);
                "data"u8.CopyTo(bytes.AsSpan(36));
            }
            // A successful read is accepted too, since random bytes may happen to form a valid
            // file; only another exception type or a message without the name fails.
            try { WavFile.Read(bytes, "noise", Shown); }
            catch (ContentException ex) { Assert.StartsWith(Shown + ": ", ex.Message); }
        }
    }

    [Fact]
    public void A_missing_file_is_a_content_fault_naming_it()
    {
        // ReadFile gets a real path to open and a separate name to show; the message must use the
        // second and not the temp folder's path.
        var ex = Assert.Throws<ContentException>(() => WavFile.ReadFile(Path.Combine(Path.GetTempPath(), "no-such-clip-here.wav"), "x", Shown));
        Assert.StartsWith(Shown + ": ", ex.Message);
    }
}
