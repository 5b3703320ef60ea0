using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.UI;
using Clawfall.Game.Characters;
using Clawfall.Game.Traps;

namespace Clawfall.Game.Checking;

/// <summary>
/// Where the dangers of a level show on the screen when it opens, beside the controls and cards drawn over the play:
/// every trap, every moving hazard and the lane it comes along must be in the picture and clear of the stick, DROP,
/// ↻, ?, the pause and map buttons and the title card, or the player cannot read what will kill. Computed headless,
/// through the level's camera, at the game's portrait window (540 x 960).
/// </summary>
public static class StartLayout
{
    /// <summary>The widgets over the play, by object name, and what a player calls them.</summary>
    static readonly (string Object, string Called)[] Overlays =
    [
        ("Joystick_TouchJoystick", "the stick"),
        ("Btn_ClawIt", "DROP"),
        ("Btn_Reload", "↻"),
        ("Btn_ShowMe", "?"),
        ("Btn_Pause", "the pause button"),
        ("Btn_Levels", "the level map's button"),
        ("LevelTitle", "the title card"),
    ];

    /// <summary>A hazard reaches this far into the stage towards the camera: the ground's front edge.</summary>
    const float StageFront = -5f;
    /// <summary>How many pixels of overlap are let pass (anti-aliased edges, a shadow).</summary>
    const float Slack = 2f;

    /// <summary>What a player would not see or could not read at the start; empty when all is clear.</summary>
    public static List<string> Problems(Runtime runtime)
    {
        var problems = new List<string>();
        if (Camera.Main is not { } camera) return ["the level has no camera"];
        float width = Screen.Width, height = Screen.Height;
        var overlays = new List<(string Called, RectF Rect)>();
        foreach (var rect in runtime.FindAll<RectTransform>())
            foreach (var (name, called) in Overlays)
                if (rect.SceneObject.Name == name && rect.SceneObject.ActiveInHierarchy && rect.ScreenRect.Width > 0f)
                    overlays.Add((called, rect.ScreenRect));

        foreach (var (name, bounds) in Hazards(runtime))
        {
            var r = Project(camera, bounds);
            if (r is not { } onScreen)
            {
                problems.Add($"{name} is behind the camera");
                continue;
            }
            if (onScreen.X < -Slack || onScreen.Y < -Slack || onScreen.XMax > width + Slack || onScreen.YMax > height + Slack)
                problems.Add($"{name} is not all on screen ({Describe(onScreen)} in a {width:0} x {height:0} picture)");
            // A lane runs on under the controls at the front of the stage: most of it in view is enough to read it.
            bool lane = name.EndsWith(LaneSuffix, StringComparison.Ordinal);
            foreach (var (called, rect) in overlays)
                if (lane ? CoveredShare(onScreen, rect) > MaxLaneCovered : Overlap(onScreen, rect) > Slack)
                    problems.Add($"{name} lies under {called} ({Describe(onScreen)} against {Describe(rect)})");
        }
        return problems;
    }

    /// <summary>Every trap, moving hazard and lane of the level with its box in the world.</summary>
    public static List<(string Name, (Vector3 Min, Vector3 Max) Bounds)> Hazards(Runtime runtime)
    {
        var found = new List<(string, (Vector3, Vector3))>();
        var seen = new HashSet<SceneObject>();
        void Add(string kind, Transform root, (Vector3, Vector3)? box = null)
        {
            if (!seen.Add(root.SceneObject) && box is null) return;
            if ((box ?? Bounds(root)) is { } b) found.Add(($"{root.SceneObject.Name} ({kind})", b));
        }
        foreach (var c in runtime.FindAll<Component>())
            if (Mechanic.TrapKind(c) is { } kind && c.SceneObject.ActiveInHierarchy && c.Transform.Root.SceneObject.GetComponent<MoveForward>() is null)
                Add(kind, c.Transform.Root);
        foreach (var walker in runtime.FindAll<MoveForward>())
        {
            var root = walker.Transform.Root;
            if (Bounds(root) is not { } log) continue;
            Add("walker", root, log);
            // Its lane: the strip of the stage it rolls across, from the front of the stage to the people's plane.
            var lane = (new Vector3(log.Min.X, 0f, MathF.Max(StageFront, log.Min.Z)), new Vector3(log.Max.X, log.Max.Y - log.Min.Y, 0f));
            if (lane.Item1.Z < 0f) found.Add(($"{root.SceneObject.Name}{LaneSuffix}", lane));
        }
        foreach (var platform in runtime.FindAll<PlatformController>())
        {
            if (platform.Points.Count == 0 || Bounds(platform.Transform.Root) is not { } b) continue;
            var min = b.Min;
            var max = b.Max;
            foreach (var p in platform.Points)
            {
                min = Vector3.Min(min, b.Min + p);
                max = Vector3.Max(max, b.Max + p);
            }
            found.Add(($"{platform.Transform.Root.SceneObject.Name}'s path (moving platform)", (min, max)));
        }
        foreach (var spawner in runtime.FindAll<CreateProp>()) Add("horse gate", spawner.Transform.Root);
        return found;
    }

    /// <summary>The box round everything drawn in the object and its children (each primitive taken as a unit cube).</summary>
    static (Vector3 Min, Vector3 Max)? Bounds(Transform root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        void Visit(Transform t)
        {
            if (!t.SceneObject.ActiveInHierarchy) return;
            if (t.SceneObject.GetComponent<MeshRenderer>() is { Enabled: true })
            {
                for (int i = 0; i < 8; i++)
                {
                    var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                    var w = t.TransformPoint(corner);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
                any = true;
            }
            foreach (var child in t.Children) Visit(child);
        }
        Visit(root);
        return any ? (min, max) : null;
    }

    /// <summary>The box's picture on the screen, in pixels; null when some of it lies behind the camera.</summary>
    static RectF? Project(Camera camera, (Vector3 Min, Vector3 Max) box)
    {
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            if (Vector3.Dot(corner - camera.Transform.Position, camera.Transform.Forward) <= camera.NearClip) return null;
        }
        return ScreenRects.Box(camera, box.Min, box.Max);
    }

    public const string LaneSuffix = "'s lane";
    /// <summary>How much of a lane's picture a control may cover.</summary>
    const float MaxLaneCovered = 0.25f;

    static float CoveredShare(RectF lane, RectF control)
    {
        float w = MathF.Min(lane.XMax, control.XMax) - MathF.Max(lane.X, control.X);
        float h = MathF.Min(lane.YMax, control.YMax) - MathF.Max(lane.Y, control.Y);
        return w <= 0f || h <= 0f || lane.Width * lane.Height <= 0f ? 0f : w * h / (lane.Width * lane.Height);
    }

    /// <summary>The smaller side of the two rectangles' common part, 0 when they do not meet.</summary>
    static float Overlap(RectF a, RectF b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w <= 0f || h <= 0f ? 0f : MathF.Min(w, h);
    }

    static string Describe(RectF r) => FormattableString.Invariant($"x {r.X:0}–{r.XMax:0}, y {r.Y:0}–{r.YMax:0}");
}
