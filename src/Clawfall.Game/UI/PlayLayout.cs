using System.Runtime.CompilerServices;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.UI;
using Clawfall.Game.Characters;
using Clawfall.Game.Claw;

namespace Clawfall.Game.UI;

/// <summary>What a rectangle of the picture holds: words over the play, or a part of the play words must leave free.</summary>
public enum LayoutKind { Text, HelpBubble, Claw, LoweredClaw, Head, Body, Trap }

/// <summary>One thing in the picture, by name ("title card", "HELP Hostage2", "head Killer"), where it shows, and the object it is.</summary>
public readonly record struct LayoutItem(string Name, LayoutKind Kind, RectF Rect, SceneObject? Source = null);

/// <summary>
/// The picture of the current frame as rectangles: the words the game puts over the play (the level's title card,
/// the hint, the cheers and the loss line, the "demonstration" label, the HELP bubbles) and what they must not hide
/// (the raised claw, the people: their heads, and their bodies and the traps for words). <see cref="Clashes"/> lists every pair that covers each other. Uses the last UI
/// layout and the main camera; draws nothing.
/// </summary>
public static class PlayLayout
{
    /// <summary>How far under its highest point (world units) the claw still counts as raised.</summary>
    public const float RaisedSlack = 0.5f;

    /// <summary>The highest each claw was seen at: where it hangs raised.</summary>
    static readonly ConditionalWeakTable<zhuaziTrigger, StrongBox<float>> Highest = new();

    /// <summary>The words of the panels, by panel object and path below it.</summary>
    static readonly (string Name, string Path)[] Texts =
    [
        ("title card", "GamePanel/LevelTitle"),
        ("hint", "GuidePanel/Rect_Root/Hint"),
        ("cheer", "WinPanel/Title"),
        ("cheer", "FaildPanel/Title"),
        ("loss line", "FaildPanel/Reason"),
    ];

    public static List<LayoutItem> Collect(Runtime runtime)
    {
        var items = new List<LayoutItem>();
        var canvas = runtime.Find("Canvas")?.Transform;
        foreach (var (name, path) in Texts)
            AddWidget(items, name, canvas?.Find(path));
        AddWidget(items, "demonstration", runtime.Find("DemonstrationLabel")?.Transform.Find("Badge"));

        var camera = Camera.Main;
        if (camera is null) return items;
        foreach (var sign in runtime.FindAll<UIFllow>())
        {
            if (sign.rend is not { IsActiveAndEnabled: true }) continue;
            if (ScreenRects.Meshes(camera, sign.SceneObject) is { } r) items.Add(new($"HELP {sign.player?.Name}", LayoutKind.HelpBubble, r));
        }
        // The claw is its grabber (the rope above it may run behind words), and it counts while it is raised: once it
        // has gone down to work, the words of a decided round may stand over it.
        if (DollMachineControl.Instance.Exists() && DollMachineControl.Instance!.dollMachine?.zhuanzi is { } claw
            && ScreenRects.Meshes(camera, claw.SceneObject) is { } clawRect)
        {
            float y = claw.Transform.Position.Y;
            var highest = Highest.GetValue(claw, _ => new StrongBox<float>(y));
            highest.Value = MathF.Max(highest.Value, y);
            items.Add(new("claw", y >= highest.Value - RaisedSlack ? LayoutKind.Claw : LayoutKind.LoweredClaw, clawRect));
        }
        foreach (var person in runtime.FindAll<PlayerControl>())
        {
            var head = person.Model?.headTrans;
            if (head is null || !head.SceneObject.ActiveInHierarchy) continue;
            if (ScreenRects.Meshes(camera, head.SceneObject) is { } r) items.Add(new($"head {person.Name}", LayoutKind.Head, r, person.SceneObject));
            if (ScreenRects.Meshes(camera, person.Model!.SceneObject) is { } body) items.Add(new($"body {person.Name}", LayoutKind.Body, body, person.SceneObject));
        }
        // The traps and moving hazards (not the floor strips the walkers come along): what the words must leave in view.
        foreach (var (name, (min, max)) in Checking.StartLayout.Hazards(runtime))
            if (!name.EndsWith(Checking.StartLayout.LaneSuffix, StringComparison.Ordinal))
                items.Add(new($"trap {name}", LayoutKind.Trap, ScreenRects.Box(camera, min, max)));
        return items;
    }

    /// <summary>
    /// Every pair that covers each other and should not: words over words, a bubble, the raised claw, a person
    /// (head or body) or a trap; a HELP bubble over another bubble, the raised claw or a head. Only what lies in the picture counts.
    /// </summary>
    public static List<(LayoutItem A, LayoutItem B)> Clashes(IReadOnlyList<LayoutItem> items)
    {
        var picture = ScreenRects.Picture;
        var clashes = new List<(LayoutItem, LayoutItem)>();
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var (a, b) = (items[i], items[j]);
                if (!MustBeApart(a.Kind, b.Kind)) continue;
                if (!a.Rect.Overlaps(picture) || !b.Rect.Overlaps(picture)) continue;
                if (a.Rect.Overlaps(b.Rect)) clashes.Add((a, b));
            }
        return clashes;
    }

    static bool MustBeApart(LayoutKind a, LayoutKind b) =>
        a != LayoutKind.LoweredClaw && b != LayoutKind.LoweredClaw
        // A HELP bubble hangs over people by its nature: it keeps off their heads, not their bodies or the traps.
        && !(a == LayoutKind.HelpBubble && b is LayoutKind.Body or LayoutKind.Trap) && !(a is LayoutKind.Body or LayoutKind.Trap && b == LayoutKind.HelpBubble)
        && (a is LayoutKind.Text or LayoutKind.HelpBubble || b is LayoutKind.Text or LayoutKind.HelpBubble);

    static void AddWidget(List<LayoutItem> items, string name, Transform? at)
    {
        var rect = at?.SceneObject.GetComponent<RectTransform>();
        if (ScreenRects.Widget(rect) is not { Width: > 0f, Height: > 0f } r) return;
        // Bare words (no backing picture) take only the room of their line, not their whole strip.
        if (at!.SceneObject.GetComponent<Text>() is { } text && at.SceneObject.GetComponent<Image>() is null)
        {
            if (text.Value.Length == 0) return;
            r = ScreenRects.TextLine(r, text.Value, text.FontSize * ScreenRects.CanvasScale(Canvas.DefaultReferenceResolution), text.Align);
        }
        items.Add(new(name, LayoutKind.Text, r, at.SceneObject));
    }

    /// <summary>A short form of a rectangle for messages: x, y, width, height in whole pixels.</summary>
    public static string Describe(RectF r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";
}
