/*
 * Builds levels for the character tests out of small pieces of scene JSON. Hostage and Killer
 * return one object each as text, Load joins such texts behind the level base and starts a game
 * with them, and Person finds someone in it by name.
 */
using System.Text;
using Clawfall.Engine;
using Clawfall.Game.Characters;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Characters;

/// <summary>A level built in the test: the level base and the people (and anything else) it is given.</summary>
internal static class PeopleScene
{
    public static string Hostage(string name, float x, float y = 0f, string extra = "") =>
        $$"""{ "template": "Hostage", "name": "{{name}}", "position": [{{x}}, {{y}}, 0]{{Components(extra)}} }""";

    public static string Killer(string name, float x, float y = 0f, string extra = "") =>
        $$"""{ "template": "Killer", "name": "{{name}}", "position": [{{x}}, {{y}}, 0]{{Components(extra)}} }""";

    /// <summary>
    /// The extra text must be complete JSON members without a trailing comma, such as "m_isLie":
    /// true; it lands inside a PlayerControl entry. Empty text adds no components key.
    /// </summary>
    static string Components(string extra) =>
        extra.Length == 0 ? "" : $$""", "components": [ { "type": "PlayerControl", {{extra}} } ]""";

    public static TestGame Load(params string[] objects)
    {
        var game = new TestGame();
        // The level base always comes first, so each object can be added with a comma before it.
        var json = new StringBuilder("""{ "objects": [ { "template": "LevelBase", "name": "Level" }""");
        foreach (var o in objects) json.Append(", ").Append(o);
        json.Append("] }");
        Assert.True(game.Runtime.LoadSceneFromText(json.ToString(), "Test"), string.Join("\n", game.Log.Messages(Engine.Logging.LogLevel.Error)));
        game.Step();
        return game;
    }

    /// <summary>
    /// Single throws when no person, or more than one, has the name.
    /// </summary>
    public static PlayerControl Person(this TestGame game, string name) =>
        game.Runtime.FindAll<PlayerControl>().Single(p => p.Name == name);
}
