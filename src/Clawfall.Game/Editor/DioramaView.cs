using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.UI;
using Clawfall.Game.Claw;

namespace Clawfall.Game.Editor;

/// <summary>
/// The level being made, shown still: the level's camera drawn back so that the whole stage shows between the
/// editor's bars, the limits of the diorama drawn in it (the claw's reach, the player's camera view at the
/// game's 9:16), the chosen object marked, and the pointer turned into points of the stage.
/// </summary>
internal sealed class DioramaView
{
    /// <summary>How far the editor's eye stands back from the player's, and how much higher.</summary>
    public static readonly Vector3 PullBack = new(0f, 0.6f, -9f);

    public const float GameAspect = 9f / 16f;
    const float PickRadiusPixels = 34f;

    Camera? _camera;
    LineRenderer? _marker;

    /// <summary>Where the claw reaches, in x, and the player's view at the people's plane (min and max corners).</summary>
    public (float Left, float Right) Reach { get; private set; } = (-4f, 4f);
    public (Vector2 Min, Vector2 Max) View { get; private set; }

    /// <summary>Sets the freshly built scene up for editing: limits drawn, camera drawn back.</summary>
    public void Attach(Runtime runtime)
    {
        _camera = runtime.FindFirst<Camera>();
        if (runtime.FindFirst<DollMachine>() is { } machine)
        {
            var origin = machine.Transform.Position;
            Reach = (origin.X + machine.localLeftEditor.X, origin.X + machine.localRightEditor.X);
        }
        if (_camera is null) return;
        View = ViewAtPlane(_camera, 0f, GameAspect);
        var limits = new SceneObject("Editor limits");
        float top = View.Max.Y;
        Line(limits, "Claw reach left", new Color(1f, 0.55f, 0.1f), 0.05f, new Vector3(Reach.Left, 0f, 0f), new Vector3(Reach.Left, top, 0f));
        Line(limits, "Claw reach right", new Color(1f, 0.55f, 0.1f), 0.05f, new Vector3(Reach.Right, 0f, 0f), new Vector3(Reach.Right, top, 0f));
        var corners = new[] { Corner(_camera, -1f, -1f), Corner(_camera, 1f, -1f), Corner(_camera, 1f, 1f), Corner(_camera, -1f, 1f) };
        Line(limits, "Camera view", new Color(0.2f, 0.9f, 1f), 0.06f, [.. corners, corners[0]]);
        _marker = Line(limits, "Chosen", new Color(1f, 1f, 0.3f), 0.05f);
        _camera.Transform.Position += PullBack;
    }

    /// <summary>Marks the chosen object with a box round it (none: the mark is hidden).</summary>
    public void Mark(Vector3? position, Vector3 size)
    {
        if (_marker is null) return;
        if (position is not { } p) { _marker.Positions.Clear(); return; }
        var h = size * 0.5f;
        _marker.SetPositions(p + new Vector3(-h.X, 0f, -0.1f), p + new Vector3(h.X, 0f, -0.1f), p + new Vector3(h.X, size.Y, -0.1f),
            p + new Vector3(-h.X, size.Y, -0.1f), p + new Vector3(-h.X, 0f, -0.1f));
    }

    /// <summary>Where the ray through a viewport pixel meets the plane z = <paramref name="z"/>; null when it does not.</summary>
    public Vector3? PointOnPlane(Vector2 pixel, float z)
    {
        if (_camera is null) return null;
        var t = _camera.Transform;
        float aspect = (float)Screen.Width / Screen.Height;
        float tan = MathF.Tan(_camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float u = pixel.X / Screen.Width * 2f - 1f, v = 1f - pixel.Y / Screen.Height * 2f;
        var dir = t.Forward + t.Right * (u * tan * aspect) + t.Up * (v * tan);
        if (MathF.Abs(dir.Z) < 1e-5f) return null;
        float k = (z - t.Position.Z) / dir.Z;
        return k <= 0f ? null : t.Position + dir * k;
    }

    /// <summary>Where a world point shows, in viewport pixels.</summary>
    public Vector2 ToPixels(Vector3 world)
    {
        if (_camera is null) return new Vector2(-1e6f);
        var v = _camera.WorldToViewport(world, (float)Screen.Width / Screen.Height, out float depth);
        return depth <= 0f ? new Vector2(-1e6f) : new Vector2(v.X * Screen.Width, v.Y * Screen.Height);
    }

    /// <summary>The object nearest the pixel, within a finger's reach of its middle or its feet.</summary>
    public PlacedObject? Pick(LevelDocument doc, Vector2 pixel)
    {
        PlacedObject? best = null;
        float bestDistance = PickRadiusPixels;
        foreach (var o in doc.Objects)
        {
            if (o.IsFixed) continue;
            var p = o.Position;
            foreach (var probe in new[] { p, p + new Vector3(0f, 1f * o.Scale.Y, 0f) })
            {
                float d = Vector2.Distance(ToPixels(probe), pixel);
                // Things on the stage win over the scenery behind them.
                if (TemplateCatalog.KindOf(o.Template) == "scenery") d += 8f;
                if (d < bestDistance) { bestDistance = d; best = o; }
            }
        }
        return best;
    }

    static (Vector2, Vector2) ViewAtPlane(Camera camera, float z, float aspect)
    {
        var low = Corner(camera, -1f, -1f, z, aspect);
        var high = Corner(camera, 1f, 1f, z, aspect);
        return (new Vector2(low.X, low.Y), new Vector2(high.X, high.Y));
    }

    // Where the ray through a corner of the player's picture (u, v in -1 … 1) meets the plane z.
    static Vector3 Corner(Camera camera, float u, float v, float z = 0f, float aspect = GameAspect)
    {
        var t = camera.Transform;
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var dir = t.Forward + t.Right * (u * tan * aspect) + t.Up * (v * tan);
        float k = (z - t.Position.Z) / dir.Z;
        return t.Position + dir * k;
    }

    static LineRenderer Line(SceneObject parent, string name, Color color, float width, params Vector3[] points)
    {
        var obj = new SceneObject(name, parent.Transform);
        var line = obj.AddComponent<LineRenderer>();
        line.Color = color;
        line.Width = width;
        line.CastShadows = false;
        line.SetPositions(points);
        return line;
    }
}
