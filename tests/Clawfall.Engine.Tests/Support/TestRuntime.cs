using Clawfall.Engine.Hosting;
using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Tests.Support;

/// <summary>
/// A headless runtime on a content folder and a data folder of its own (temporary, removed on dispose), with the
/// log captured and the journal of the test components cleared.
/// </summary>
public sealed class TestRuntime : IDisposable
{
    public TestRuntime(IReadOnlyDictionary<string, string>? files = null, bool rethrow = true)
    {
        Journal.Clear();
        ContentRoot = Directory.CreateTempSubdirectory("clawfall-engine-content-").FullName;
        DataFolder = Directory.CreateTempSubdirectory("clawfall-engine-data-").FullName;
        Directory.CreateDirectory(Path.Combine(ContentRoot, "Scenes"));
        if (files is not null)
            foreach (var (path, text) in files) Write(path, text);
        Log = Logging.Log.Capture();
        Host = new HeadlessHost(new RuntimeOptions
        {
            ContentRoot = ContentRoot,
            DataFolder = DataFolder,
            ComponentAssemblies = [typeof(TestRuntime).Assembly],
            RethrowExceptions = rethrow,
        });
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public string ContentRoot { get; }
    public string DataFolder { get; }
    public LogCapture Log { get; }

    /// <summary>Writes a content file (content path → text), making its folders.</summary>
    public void Write(string contentPath, string text)
    {
        var full = Path.Combine(ContentRoot, contentPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>One frame of exactly <paramref name="seconds"/>.</summary>
    public void Frame(float seconds) => Runtime.Frame(seconds);

    /// <summary>A new top-level object with the given components, alive at once.</summary>
    public SceneObject Spawn(string name, params Type[] components)
    {
        var obj = new SceneObject(name);
        foreach (var type in components) obj.AddComponent(type);
        return obj;
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Host.Dispose();
        Log.Dispose();
        TryDelete(ContentRoot);
        TryDelete(DataFolder);
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
