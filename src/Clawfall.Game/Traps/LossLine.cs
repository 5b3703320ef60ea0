using Clawfall.Engine;
using Clawfall.Game.Characters;

namespace Clawfall.Game.Traps;

/// <summary>
/// What the fail panel says when this trap (the object it sits on, or anything under it) took a hostage: one line
/// in the game's voice, "{who}" standing for the person ("The {who} fell into the saw").
/// </summary>
public sealed class LossLine : Component
{
    public const string Who = "{who}";

    /// <summary>Said when nothing that took the hostage has a line of its own.</summary>
    public const string Fallback = "The {who} did not make it";

    public string Text = "";

    /// <summary>The line for a hostage's death: the line of whatever took it, with the person put in.</summary>
    public static string For(PlayerControl? victim)
    {
        var root = victim?.KilledBy?.SceneObject?.Transform.Root.SceneObject;
        var own = root?.GetComponent<LossLine>() ?? root?.GetComponentInChildren<LossLine>();
        var text = own is { Text.Length: > 0 } ? own.Text : Fallback;
        return text.Replace(Who, PersonWord(victim));
    }

    /// <summary>How the game calls a person in its lines: by the body it shows.</summary>
    public static string PersonWord(PlayerControl? person) => person?.modelTypeBind.Value switch
    {
        ModelType.Teddy or null => "teddy",
        ModelType.Joker => "clown",
        ModelType.Lion => "lion",
        var other => other.Value.ToString().ToLowerInvariant(),
    };
}
