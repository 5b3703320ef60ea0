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

    readonly Dictionary<string, Stamp> _stamps = new(StringComparer.Ordinal);
    // Files whose edit has not been taken yet (the build failed): watched even when no cache holds them any more,
    // as a broken template is not kept, so that mending one opens the level again.
    readonly HashSet<string> _unsettled = new(StringComparer.Ordinal);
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
        foreach (var (file, _) in changed)
        {
            runtime.Scenes.ForgetTemplate(file);
            runtime.Assets.ForgetMaterialFile(file);
        }
        var scene = runtime.ActiveSceneName;
        var sceneFile = SceneFile(scene);
        string text;
        try
        {
            // The scene opens from the very text that was built aside: a save that lands meanwhile is the next edit.
            text = ReadScene(runtime, sceneFile);
            // Built aside first: a broken edit must not take the playable scene away.
            foreach (var obj in runtime.Scenes.BuildSceneFromText(text, "content/" + sceneFile)) SceneObject.Destroy(obj);
        }
        catch (ContentException ex)
        {
            foreach (var (file, _) in changed) _unsettled.Add(file);
            Log.Error($"Live reload: {ex.Message}; the last good {scene} stays open.");
            SetFault(ex.Message);
            return frameTime;
        }
        // A file still being written (it changed again while it was read) is taken at the next look, whole.
        var moving = changed.Where(c => Take(runtime, c.File) != c.Stamp).Select(c => c.File).ToList();
        if (moving.Count > 0)
        {
            foreach (var file in moving)
            {
                _stamps.Remove(file);
                _unsettled.Add(file);
            }
            return frameTime;
        }
        Log.Info($"Live reload: {string.Join(", ", changed.Select(c => "content/" + c.File))} changed; {scene} opens again.");
        _unsettled.Clear();
        SetFault(null);
        Reloads++;
        runtime.RequestSceneLoad(scene, text, "content/" + sceneFile);
        return frameTime;
    }

    static string SceneFile(string scene) => $"Scenes/{scene}.json";

    static string ReadScene(Runtime runtime, string relative)
    {
        var shown = "content/" + relative;
        if (!runtime.Content.IsSafe(relative, out var reason)) throw new ContentException($"{shown}: refused ({reason})");
        var full = Path.Combine(runtime.Content.Root, relative);
        switch (FileKind.Of(full, out _))
        {
            case FileKindResult.Missing: throw new ContentException($"{shown}: there is no scene of that name (was it moved or deleted?)");
            case FileKindResult.Regular: break;
            default: throw new ContentException($"{shown}: not a regular file (a folder, a pipe or a device); a scene is a text file");
        }
        try { return File.ReadAllText(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{shown}: cannot be read ({ex.Message})");
        }
    }

    void SetFault(string? fault)
    {
        if (fault == Fault) return;
        Fault = fault;
        FaultChanged?.Invoke(fault);
    }

    IEnumerable<string> Watched(Runtime runtime) =>
        runtime.Scenes.LoadedTemplateFiles.Concat(runtime.Assets.LoadedMaterialFiles).Append(SceneFile(runtime.ActiveSceneName)).Concat(_unsettled).Distinct(StringComparer.Ordinal);

    // Only files seen for the first time: a file known already keeps the stamp it had when it was last read, so an
    // edit saved between that read and the scene's opening is still seen as one.
    void Remember(Runtime runtime)
    {
        foreach (var file in Watched(runtime))
            if (!_stamps.ContainsKey(file)) _stamps[file] = Take(runtime, file);
    }

    List<(string File, Stamp Stamp)> Changed(Runtime runtime)
    {
        var changed = new List<(string, Stamp)>();
        foreach (var file in Watched(runtime).ToList())
        {
            var now = Take(runtime, file);
            bool known = _stamps.TryGetValue(file, out var before);
            if (known && before == now) continue;
            _stamps[file] = now;
            // A file first seen now was read after the scene opened (a template loaded on first use): not an edit.
            if (known || _unsettled.Contains(file)) changed.Add((file, now));
        }
        return changed;
    }

    readonly record struct Stamp(FileKindResult Kind, DateTime Written, long Length);

    static Stamp Take(Runtime runtime, string relative)
    {
        var full = Path.Combine(runtime.Content.Root, relative);
        var kind = FileKind.Of(full, out long size);
        if (kind == FileKindResult.Missing) return new Stamp(kind, DateTime.MinValue, -1);
        try { return new Stamp(kind, File.GetLastWriteTimeUtc(full), size); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return new Stamp(kind, DateTime.MinValue, -1); }
    }
}
