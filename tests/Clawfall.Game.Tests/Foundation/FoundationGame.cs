using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Foundation;

/// <summary>Launches for the foundation tests, each on a small content folder of its own.</summary>
static class FoundationGame
{
    /// <summary>A launch with an empty scene "Empty" and the given extra content files.</summary>
    public static TestGame Start(IReadOnlyDictionary<string, string>? files = null)
    {
        var content = new Dictionary<string, string> { ["Scenes/Empty.json"] = "{\"objects\":[]}" };
        if (files is not null)
            foreach (var (path, text) in files) content[path] = text;
        return TestGame.WithContent(content);
    }
}
