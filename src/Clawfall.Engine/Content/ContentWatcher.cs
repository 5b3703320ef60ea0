using Clawfall.Engine.Logging;
using Clawfall.Engine.Replays;

namespace Clawfall.Engine.Content;

/// <summary>
/// Live levels for designers: every few frames it looks at the files the open scene was built from (its scene
/// file, the templates and materials read so far) and, when one changed on disk, reads them again and opens the
/// scene afresh. A change that breaks the scene is reported (<see cref="Fault"/>, the log) and the last good
/// version stays open and playable until the file is mended.
/// </summary>
public sealed class ContentWatcher : IFrameStartHook
{
    /// <summary>How often the files are looked at: three times a second at 60 frames per second.</summary>
    public const int FramesBetweenLooks = 20;

    readonly Dictionary<string, (DateTime Written, long Length)> _stamps = new(StringComparer.Ordinal);
    int _seenLoads = -1;
    int _frames;

    /// <summary>What is wrong with the edited content (file, JSON path, message), or null while it builds.</summary>
    public string? Fault { get; private set; }

    /// <summary>Raised when <see cref="Fault"/> changes (a new fault, or null once the content builds again).</summary>
    public event Action<string?>? FaultChanged;

    /// <summary>How many times the scene was opened again after an edit.</summary>
    public int Reloads { get; private set; }

    public float OnFrameStart(Runtime runtime, float frameTime)
    {
        if (runtime.SceneLoadCount != _seenLoads)
        {
            _seenLoads = runtime.SceneLoadCount;
            Remember(runtime);
        }
        if (++_frames < FramesBetweenLooks || runtime.SceneLoadPending) return frameTime;
        _frames = 0;

        var changed = Changed(runtime);
        if (changed.Count == 0) return frameTime;
        foreach (var file in changed)
        {
            runtime.Scenes.ForgetTemplate(file);
            runtime.Assets.ForgetMaterialFile(file);
        }
        var scene = runtime.ActiveSceneName;
        try
        {
            // Built aside first: a broken edit must not take the playable scene away.
            foreach (var obj in runtime.Scenes.BuildScene(scene)) SceneObject.Destroy(obj);
        }
        catch (ContentException ex)
        {
            Log.Error($"Live reload: {ex.Message}; the last good {scene} stays open.");
            SetFault(ex.Message);
            return frameTime;
        }
        Log.Info($"Live reload: {string.Join(", ", changed.Select(f => "content/" + f))} changed; {scene} opens again.");
        SetFault(null);
        Reloads++;
        runtime.RequestSceneLoad(scene);
        return frameTime;
    }

    void SetFault(string? fault)
    {
        if (fault == Fault) return;
        Fault = fault;
        FaultChanged?.Invoke(fault);
    }

    IEnumerable<string> Watched(Runtime runtime) =>
        runtime.Scenes.LoadedTemplateFiles.Concat(runtime.Assets.LoadedMaterialFiles).Append($"Scenes/{runtime.ActiveSceneName}.json");

    void Remember(Runtime runtime)
    {
        foreach (var file in Watched(runtime)) _stamps[file] = Stamp(runtime, file);
    }

    List<string> Changed(Runtime runtime)
    {
        var changed = new List<string>();
        foreach (var file in Watched(runtime))
        {
            var now = Stamp(runtime, file);
            bool known = _stamps.TryGetValue(file, out var before);
            if (known && before == now) continue;
            _stamps[file] = now;
            // A file first seen now was read after the scene opened (a template loaded on first use): not an edit.
            if (known) changed.Add(file);
        }
        return changed;
    }

    static (DateTime, long) Stamp(Runtime runtime, string relative)
    {
        var info = new FileInfo(Path.Combine(runtime.Content.Root, relative));
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
    }
}
