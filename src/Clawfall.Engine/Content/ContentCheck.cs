using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Content;

/// <summary>What a check of the content folder found: how many files it read and each fault, with its file and place.</summary>
public sealed class ContentReport
{
    public int FilesChecked { get; internal set; }
    public List<string> Faults { get; } = [];
    public bool IsSound => Faults.Count == 0;
}

/// <summary>
/// Reads every file of the content folder that the game can reach, the way the game would, before anything is
/// played: every scene and every template, prefab and panel built once (and thrown away), every material and sound
/// clip, the layer table and the service configuration. Content that is read only when it is first needed (a prefab,
/// a panel, the sounds it uses) is so checked at start instead of failing in the middle of a level.
/// </summary>
public static class ContentCheck
{
    public static ContentReport Run(Runtime runtime)
    {
        var report = new ContentReport();
        var content = runtime.Content;
        using var log = Log.Capture();
        // Every entry the game would not read (a pipe, a device, a link out or round in a circle) is a fault by name.
        var listing = ContentFiles.List(content);
        report.Faults.AddRange(listing.Refused);
        var rules = Rules(runtime);

        foreach (var file in Files(content, listing, "Scenes", ".json", recursive: false))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            Check(report, () =>
            {
                var roots = runtime.Scenes.BuildScene(name);
                try
                {
                    foreach (var rule in rules) AddFaults(report, rule.CheckScene(runtime, roots));
                }
                finally
                {
                    foreach (var root in roots) SceneObject.Destroy(root);
                }
            });
        }

        var templateFolders = new List<string> { "Templates", AudioSystemResources };
        templateFolders.AddRange(ResourceManager.ProjectFolders(content.Root));
        foreach (var folder in templateFolders)
        {
            foreach (var file in Files(content, listing, folder, ".json", recursive: true))
            {
                Check(report, () =>
                {
                    var template = runtime.Scenes.LoadTemplateFile(content.ToRelative(file));
                    SceneObject.Destroy(runtime.Scenes.BuildTemplateInstance(template));
                });
            }
        }

        foreach (var file in Files(content, listing, "Materials", ".json", recursive: false))
            Check(report, () => runtime.Assets.LoadMaterial(Path.GetFileNameWithoutExtension(file)));

        foreach (var folder in new[] { Audio.AudioSystem.SoundsFolder, AudioSystemResources })
        {
            var root = Path.Combine(content.Root, folder);
            foreach (var file in Files(content, listing, folder, ".wav", recursive: true))
            {
                var name = Path.GetRelativePath(root, file).Replace('\\', '/')[..^".wav".Length];
                Check(report, () =>
                {
                    if (runtime.Audio.FindClip(name, out var problem) is null) throw new ContentException(problem);
                });
            }
        }

        report.FilesChecked++;
        LayerFile.TryApply(content, new LayerTable());
        report.FilesChecked++;
        _ = new Services.PlatformServices(content, runtime.Options.DataFolder);

        foreach (var rule in rules) Check(report, () => AddFaults(report, rule.CheckContent(runtime)));

        // Faults that the readers log instead of throwing (a refused path, a broken layer table).
        foreach (var error in log.Messages(LogLevel.Error))
            if (!report.Faults.Contains(error)) report.Faults.Add(error);
        return report;
    }

    const string AudioSystemResources = Audio.AudioSystem.ResourcesFolder;

    static List<IContentRule> Rules(Runtime runtime) =>
        [.. runtime.Options.ComponentAssemblies.Distinct().SelectMany(a => a.GetExportedTypes())
            .Where(t => typeof(IContentRule).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IContentRule)Activator.CreateInstance(t)!)];

    static void AddFaults(ContentReport report, IEnumerable<string> faults)
    {
        foreach (var fault in faults)
            if (!report.Faults.Contains(fault)) report.Faults.Add(fault);
    }

    static void Check(ContentReport report, Action read)
    {
        report.FilesChecked++;
        try { read(); }
        catch (ContentException ex) { report.Faults.Add(ex.Message); }
    }

    /// <summary>The files of a content folder with the extension, from the listing, in a fixed order.</summary>
    static IEnumerable<string> Files(ContentStore content, ContentListing listing, string folder, string extension, bool recursive)
    {
        var prefix = folder.TrimEnd('/') + "/";
        foreach (var relative in listing.Files)
        {
            if (!relative.StartsWith(prefix, StringComparison.Ordinal) || !relative.EndsWith(extension, StringComparison.Ordinal)) continue;
            if (!recursive && relative.IndexOf('/', prefix.Length) >= 0) continue;
            yield return Path.Combine(content.Root, relative);
        }
    }
}
