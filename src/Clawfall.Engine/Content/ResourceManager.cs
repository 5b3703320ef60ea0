using System.Collections.Concurrent;
using Clawfall.Engine.Data;
using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Content;

/// <summary>
/// Serves templates from projects and bundles: "content/{project}/{bundle}/{name}.json". Initialisation indexes
/// the projects and readying a project parses its templates, both in the background; each returns a request
/// that a step routine can wait for.
/// </summary>
public sealed class ResourceManager
{
    readonly Runtime _runtime;
    readonly ConcurrentDictionary<string, Task> _readying = new(StringComparer.Ordinal);
    Task? _initialising;
    HashSet<string> _projects = new(StringComparer.Ordinal);

    internal ResourceManager(Runtime runtime) => _runtime = runtime;

    public bool IsInitialised { get; private set; }

    public IReadOnlyCollection<string> Projects => _projects;

    public IPendingRequest Initialise()
    {
        _initialising ??= Task.Run(() =>
        {
            var root = _runtime.Content.Root;
            var projects = new HashSet<string>(StringComparer.Ordinal);
            foreach (var dir in Directory.EnumerateDirectories(root))
            {
                var name = Path.GetFileName(dir);
                if (name is "Scenes" or "Templates" or "Resources" or "Materials" or "Fonts") continue;
                if (Directory.EnumerateDirectories(dir).Any()) projects.Add(name);
            }
            _projects = projects;
            IsInitialised = true;
        });
        return new TaskRequest(_initialising);
    }

    /// <summary>Parses every template of a project so that later loads are instant.</summary>
    public IPendingRequest ReadyProject(string project)
    {
        var task = _readying.GetOrAdd(project, p => Task.Run(() =>
        {
            var dir = _runtime.Content.Resolve(p);
            if (dir is null || !Directory.Exists(dir))
            {
                Log.Error($"Resource project '{p}' does not exist under the content folder");
                return;
            }
            foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
            {
                try { _runtime.Scenes.LoadTemplateFile(_runtime.Content.ToRelative(file)); }
                catch (ContentException ex) { Log.Error(ex.Message); }
            }
        }));
        return new TaskRequest(task);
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

    sealed class TaskRequest(Task task) : IPendingRequest
    {
        public bool IsDone => task.IsCompleted;
    }
}
