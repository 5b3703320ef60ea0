using Clawfall.Engine.Data;
using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Content;

/// <summary>
/// Serves templates from projects and bundles: "content/{project}/{bundle}/{name}.json". Initialisation indexes
/// the projects and readying a project parses its templates; both are spread over the following frames (a few
/// templates a frame), so the game goes on while they run and a run repeats exactly. Each returns a request that a
/// step routine can wait for.
/// </summary>
public sealed class ResourceManager
{
    const int TemplatesPerFrame = 8;

    readonly Runtime _runtime;
    readonly Dictionary<string, Request> _readying = new(StringComparer.Ordinal);
    readonly Queue<Action> _work = new();
    Request? _initialising;
    HashSet<string> _projects = new(StringComparer.Ordinal);

    internal ResourceManager(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddFrameEndHook(Update);
    }

    public bool IsInitialised { get; private set; }

    public IReadOnlyCollection<string> Projects => _projects;

    public IPendingRequest Initialise()
    {
        if (_initialising is not null) return _initialising;
        var request = _initialising = new Request();
        _work.Enqueue(() =>
        {
            _projects = new HashSet<string>(ProjectFolders(_runtime.Content.Root), StringComparer.Ordinal);
            IsInitialised = true;
            request.IsDone = true;
        });
        return request;
    }

    /// <summary>The resource projects of a content folder: its folders of bundles, beside the game's own folders.</summary>
    public static IEnumerable<string> ProjectFolders(string contentRoot)
    {
        var projects = new List<string>();
        foreach (var dir in Directory.EnumerateDirectories(contentRoot).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            if (name is "Scenes" or "Templates" or "Resources" or "Materials" or "Fonts") continue;
            if (Directory.EnumerateDirectories(dir).Any()) projects.Add(name);
        }
        return projects;
    }

    /// <summary>
    /// Parses every template of a project, and builds each once, so that later loads are instant and a broken
    /// template is reported (with its file and place) when the project is readied rather than when it is first used.
    /// </summary>
    public IPendingRequest ReadyProject(string project)
    {
        if (_readying.TryGetValue(project, out var existing)) return existing;
        var request = _readying[project] = new Request();
        _work.Enqueue(() =>
        {
            var dir = _runtime.Content.Resolve(project);
            if (dir is null || !Directory.Exists(dir))
            {
                Log.Error($"Resource project '{project}' does not exist under the content folder");
                request.IsDone = true;
                return;
            }
            var files = Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
            request.Total = files.Count;
            for (int start = 0; start < files.Count; start += TemplatesPerFrame)
            {
                var batch = files.Skip(start).Take(TemplatesPerFrame).ToList();
                _work.Enqueue(() => { ParseAll(batch); request.Done += batch.Count; });
            }
            _work.Enqueue(() => request.IsDone = true);
        });
        return request;
    }

    void ParseAll(IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            try
            {
                var template = _runtime.Scenes.LoadTemplateFile(_runtime.Content.ToRelative(file));
                SceneObject.Destroy(_runtime.Scenes.BuildTemplateInstance(template));
            }
            catch (ContentException ex) { Log.Error(ex.Message); }
        }
    }

    /// <summary>Runs one step of the pending work; called once per frame.</summary>
    void Update()
    {
        if (_work.Count > 0) _work.Dequeue()();
    }

    /// <summary>The template of that project, bundle and name, or null (a broken template is logged).</summary>
    public TemplateAsset? LoadTemplate(string project, string bundle, string name)
    {
        foreach (var part in new[] { project, bundle, name })
        {
            if (string.IsNullOrEmpty(part) || part.Contains('/') || part.Contains('\\') || part == "..")
            {
                Log.Error($"Template '{project}/{bundle}/{name}' refused: each part must be a plain name");
                return null;
            }
        }
        var relative = $"{project}/{bundle}/{name}.json";
        if (_runtime.Content.Resolve(relative) is not { } full || !File.Exists(full)) return null;
        try { return _runtime.Scenes.LoadTemplateFile(relative); }
        catch (ContentException ex)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>
    /// How far the readying of a project has come, 0 to 1: 0 before it was asked for, 1 once it is ready (a
    /// loading bar follows it).
    /// </summary>
    public float ReadyProgress(string project)
    {
        if (!_readying.TryGetValue(project, out var request)) return 0f;
        if (request.IsDone) return 1f;
        return request.Total <= 0 ? 0f : Math.Clamp((float)request.Done / request.Total, 0f, 1f);
    }

    sealed class Request : IPendingRequest
    {
        public bool IsDone { get; set; }
        public int Total;
        public int Done;
    }
}
