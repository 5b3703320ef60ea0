namespace Clawfall.Engine.Content;

/// <summary>
/// A rule of the game about its own content that the engine cannot know (which component a panel's template
/// must hold, what a marker may be made of). Every public class with a parameterless constructor that implements
/// it, in the runtime's component assemblies, is run by <see cref="ContentCheck"/>; a fault names the file.
/// </summary>
public interface IContentRule
{
    /// <summary>Faults in one scene, built and not yet brought to life.</summary>
    IEnumerable<string> CheckScene(Runtime runtime, IReadOnlyList<SceneObject> roots) => [];

    /// <summary>Faults in the content as a whole.</summary>
    IEnumerable<string> CheckContent(Runtime runtime) => [];
}
