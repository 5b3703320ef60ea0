using Clawfall.Engine.Audio;
using Clawfall.Engine.Hosting;

namespace Clawfall.Engine.Tests.Audio;

/// <summary>A headless runtime over a scratch content folder, with helpers to put sound files in it.</summary>
internal sealed class AudioRig : IDisposable
{
    public const int Rate = 44100;

    readonly string _root;

    public AudioRig()
    {
        _root = Directory.CreateTempSubdirectory("clawfall-audio-").FullName;
        Content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(Content, "Scenes"));
        Host = new HeadlessHost(new RuntimeOptions
        {
            ContentRoot = Content,
            DataFolder = Path.Combine(_root, "data"),
            ComponentAssemblies = [typeof(AudioRig).Assembly],
            RethrowExceptions = true,
        });
    }

    public string Content { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>A mono clip of <paramref name="frames"/> frames made in code (a slow ramp, so samples differ).</summary>
    public static AudioClip MakeClip(int frames, string name = "test")
    {
        var samples = new short[frames];
        for (int i = 0; i < frames; i++) samples[i] = (short)(i % 2000 - 1000);
        return new AudioClip(name, Rate, 1, samples);
    }

    /// <summary>Writes a WAV file under content/ (path without extension) and returns its full path.</summary>
    public string WriteClip(string contentPath, int frames) => WriteBytes(contentPath + ".wav", WavFile.Encode(MakeClip(frames)));

    public string WriteBytes(string contentPathWithExtension, byte[] bytes)
    {
        var full = Path.Combine(Content, contentPathWithExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>A new object at the top of the scene holding an audio source for the clip.</summary>
    public AudioSource Source(AudioClip clip, bool loop = false)
    {
        var source = new SceneObject("Speaker", Runtime).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Host.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
