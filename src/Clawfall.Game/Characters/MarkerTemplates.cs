using Clawfall.Engine;
using Clawfall.Engine.Content;
using Clawfall.Engine.Data;

namespace Clawfall.Game.Characters;

/// <summary>
/// A screen marker's template must not hold a person: every person gets markers as it registers, so a marker that
/// is a person would get markers of its own, without end.
/// </summary>
public static class MarkerTemplates
{
    /// <summary>Why the template cannot be a marker (naming its file and the object), or null when it can.</summary>
    public static string? Fault(Runtime runtime, TemplateAsset template)
    {
        SceneObject built;
        try { built = runtime.Scenes.BuildTemplateInstance(template); }
        catch (ContentException) { return null; }
        try
        {
            if (built.GetComponentInChildren<PlayerControl>(includeInactive: true) is not { } person) return null;
            return $"{template.File}: a marker template may not hold a person ({nameof(PlayerControl)} on '{person.SceneObject.Name}'): every marker would be a person with a marker of its own";
        }
        finally
        {
            SceneObject.Destroy(built);
        }
    }
}

/// <summary>The content check's side of <see cref="MarkerTemplates"/>: the marker templates of every level's registry.</summary>
public sealed class MarkerTemplateRule : IContentRule
{
    public IEnumerable<string> CheckScene(Runtime runtime, IReadOnlyList<SceneObject> roots)
    {
        foreach (var root in roots)
        foreach (var group in root.GetComponentsInChildren<PlayerGroup>(includeInactive: true))
        foreach (var template in new[] { group.helpTemplate, group.ArrowTemplate })
            if (template is not null && MarkerTemplates.Fault(runtime, template) is { } fault) yield return fault;
    }
}
