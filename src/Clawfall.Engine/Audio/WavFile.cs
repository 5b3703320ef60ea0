/*
 * Turns the bytes of a WAV file into an AudioClip, and a clip back into such bytes. ReadFile
 * checks that the file exists and is not too large, loads it and hands the bytes to Read, which
 * walks the chunks in file order, takes channels and sample rate from the format chunk and returns
 * at the first sound data it accepts. Encode goes the other way: a fixed 44-byte header, then the
 * samples. Nothing is kept between calls, so a caller that wants clips shared, as AudioSystem
 * does, has to keep them itself.
 */
using System.Buffers.Binary;
using System.Text;
using Clawfall.Engine.Content;

namespace Clawfall.Engine.Audio;

/// <summary>
/// Reads and writes RIFF/WAVE files of 16-bit PCM. A file that is not such a file (wrong header, other sample
/// formats, cut short, no sound) is refused with a <see cref="ContentException"/> whose message names the file.
/// </summary>
public static class WavFile
{
    /// <summary>Larger files are refused before they are read; the game's clips are a few hundred kilobytes.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    const ushort FormatPcm = 1;
    /// <summary>
    /// With this tag the real format stands further on, in the sub-format field, so Read looks
    /// there before it judges the sound.
    /// </summary>
    const ushort FormatExtensible = 0xFFFE;

    /// <summary>Reads a clip from a file. <paramref name="shownFile"/> is how messages name it.</summary>
    public static AudioClip ReadFile(string fullPath, string clipName, string shownFile)
    {
        byte[] data;
        try
        {
            // The length is asked first, so an oversized file is refused without being loaded. A
            // file that vanishes between this check and the read raises an IOException, which is
            // turned into a ContentException below.
            var info = new FileInfo(fullPath);
            if (!info.Exists) throw new ContentException($"{shownFile}: the file does not exist");
            if (info.Length > MaxFileBytes)
                throw new ContentException($"{shownFile}: the file is {info.Length} bytes, more than a sound clip may be ({MaxFileBytes} bytes)");
            data = File.ReadAllBytes(fullPath);
        }
        catch (IOException ex) { throw new ContentException($"{shownFile}: the file could not be read: {ex.Message}"); }
        catch (UnauthorizedAccessException ex) { throw new ContentException($"{shownFile}: the file could not be read: {ex.Message}"); }
        return Read(data, clipName, shownFile);
    }

    /// <summary>Reads a clip from the bytes of a WAV file.</summary>
    public static AudioClip Read(ReadOnlySpan<byte> data, string clipName, string shownFile)
    {
        ContentException Bad(string what) => new($"{shownFile}: {what}");

        // The first 12 bytes are the RIFF mark, a length and the WAVE mark. That length is not
        // compared with the real size; each chunk is measured against the bytes at hand instead.
        if (data.Length < 12) throw Bad($"not a WAV file (only {data.Length} bytes)");
        if (!data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
            throw Bad("not a WAV file (no RIFF/WAVE header)");

        int pos = 12;
        bool haveFormat = false;
        int channels = 0, sampleRate = 0;
        // A chunk header takes 8 bytes, so a tail of 1 to 7 stray bytes ends the walk without an
        // error of its own.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // A long, because the chunk's size is a uint that may be larger than any int. The
            // casts of size to int below come only after it has been found to fit in these bytes.
            long available = data.Length - body;
            string idText = ChunkName(id);

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw Bad($"the format chunk is {size} bytes, too short");
                if (size > available) throw Bad("the file is cut short inside the format chunk");
                var fmt = data.Slice(body, (int)size);
                ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                long rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                ushort blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                ushort bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (tag == FormatExtensible)
                {
                    // The sub-format GUID (at offset 24) starts with the plain format tag.
                    if (size < 40) throw Bad("the extensible format chunk is too short");
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
                if (tag != FormatPcm) throw Bad($"the sound is not plain PCM (format tag {tag}); only 16-bit PCM is read");
                if (bits != 16) throw Bad($"the samples are {bits}-bit; only 16-bit PCM is read");
                if (channels is < 1 or > 8) throw Bad($"{channels} channels is not a usable channel count");
                if (rate is < 1000 or > 384000) throw Bad($"{rate} Hz is not a usable sample rate");
                // A frame is one 2-byte sample per channel, so a stereo file must say 4 here.
                if (blockAlign != channels * 2) throw Bad($"the block size {blockAlign} does not match {channels} channels of 16-bit samples");
                sampleRate = (int)rate;
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The frame size and the clip both need the channels and rate, so the format chunk
                // has to come first.
                if (!haveFormat) throw Bad("the sound data comes before the format chunk");
                if (size > available) throw Bad($"the file is cut short: the sound data should be {size} bytes, {available} are there");
                int frameBytes = channels * 2;
                // In stereo a frame is 4 bytes, so 10 bytes of data leave 2 over and are refused.
                // AudioClip's constructor demands whole frames as well, but its message could not
                // name the file.
                if (size % frameBytes != 0) throw Bad($"the sound data ({size} bytes) is not a whole number of {frameBytes}-byte frames");
                if (size == 0) throw Bad("the file holds no sound");
                var pcm = data.Slice(body, (int)size);
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2));
                return new AudioClip(clipName, sampleRate, channels, samples) { File = shownFile };
            }
            else if (size > available)
            {
                throw Bad($"the file is cut short inside the chunk '{idText}'");
            }

            // Chunks are padded to an even length.
            long next = (long)body + size + (size & 1);
            // With body 20 and size 5, next is 20 + 5 + 1 = 26. If the last chunk has an odd size
            // and its padding byte is missing, next lands one past the end and the walk stops
            // quietly.
            if (next > data.Length) break;
            pos = (int)next;
        }
        // Reached only when no data chunk was met, since the data branch either returns or throws.
        throw Bad(haveFormat ? "the file has no sound data chunk" : "the file has no format chunk");
    }

    /// <summary>The bytes of a 16-bit PCM WAV file holding the clip's samples, followed by <paramref name="silentFrames"/> frames of silence.</summary>
    public static byte[] Encode(AudioClip clip, int silentFrames = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(silentFrames);
        var samples = clip.Samples;
        // Silence is counted in frames, samples singly: 100 stereo samples and 10 silent frames
        // give (100 + 10 * 2) * 2 = 240 bytes.
        int dataBytes = (samples.Length + silentFrames * clip.Channels) * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF length leaves out its own first 8 bytes, hence 36 and not 44.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.SampleRate);
        // Bytes per second: 44100 Hz in stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.SampleRate * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        // Only the clip's samples are written; the silent frames after them are the zeros a new
        // array starts with.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        return bytes;
    }

    /// <summary>
    /// Makes a chunk id fit for a message: bytes outside printable ASCII become '?'.
    /// </summary>
    static string ChunkName(ReadOnlySpan<byte> id)
    {
        var sb = new StringBuilder(4);
        foreach (var b in id) sb.Append(b is >= 0x20 and < 0x7F ? (char)b : '?');
        return sb.ToString();
    }
}
