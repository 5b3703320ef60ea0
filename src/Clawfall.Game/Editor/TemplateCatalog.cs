using System.Numerics;

namespace Clawfall.Game.Editor;

/// <summary>The templates a level can be made of, by kind, as the editor's palette shows them.</summary>
public static class TemplateCatalog
{
    public sealed record Entry(string Template, string Kind);

    public static readonly IReadOnlyList<(string Kind, string[] Templates)> Kinds =
    [
        ("people", ["Hostage", "Killer"]),
        ("traps", ["SawTrap", "Scissors", "WolfWheel", "Barrel", "WaterPool", "MagmaPool", "SpikePit", "ZapFloor", "AcidVat"]),
        ("props", ["Stopper", "LionProp"]),
        ("moving", ["SpikeRoller", "MovingPlatform", "ExitDoor"]),
        ("terrain", ["Block", "DeadWall"]),
        ("scenery", ["Tree", "House", "Fence", "Cloud", "Mountain", "Rock", "Bush", "Palm", "Pine", "Cactus", "Crate", "Crystal",
                     "Flag", "Lamp", "Pipe", "Post", "Pumpkin", "Snowman", "Tent", "Tower"]),
    ];

    public static IEnumerable<Entry> All => Kinds.SelectMany(k => k.Templates.Select(t => new Entry(t, k.Kind)));

    public static string? KindOf(string? template) => Kinds.FirstOrDefault(k => k.Templates.Contains(template)).Kind;

    public static bool IsTrap(string? template) => KindOf(template) == "traps" || template == "SpikeRoller";

    /// <summary>The picture of a template in the palette (drawn by tools/content/template_icons.py).</summary>
    public static string IconPath(string template) => $"Icon/Templates/{template}.png";

    /// <summary>
    /// Where a template dropped at <paramref name="point"/> (on the people's plane) stands: traps on their raised
    /// origins, scenery behind the stage, nothing under the ground; snapped to the quarter unit.
    /// </summary>
    public static Vector3 PlaceAt(string template, Vector2 point)
    {
        float lift = template switch { "SawTrap" => 1.3f, "SpikePit" => 0.4f, "Scissors" => 1.6f, "WolfWheel" => 2.2f, _ => 0f };
        float z = KindOf(template) == "scenery" ? 3f : 0f;
        return new Vector3(PlacedObject.Snap(point.X), MathF.Max(lift, PlacedObject.Snap(point.Y)), z);
    }

    /// <summary>The name a new object of a template gets (made unique by the level): the stopper's is fixed.</summary>
    public static string NameFor(string template) => template == "Stopper" ? "塞子" : template;
}
