using System.Numerics;
using Clawfall.Engine.Rendering;

namespace Clawfall.Engine.UI;

/// <summary>
/// Where things show in the picture, in viewport pixels (origin top-left, y down, the size of <see cref="Screen"/>),
/// without drawing anything: world points and boxes through a camera, drawn meshes, and UI widgets from the last
/// layout. What layout rules, placing code and headless checks use to ask "does this cover that?".
/// </summary>
public static class ScreenRects
{
    static float Aspect => Screen.Width / (float)Screen.Height;

    /// <summary>The pixel a world point shows at; false (and the picture's centre) for a point behind the camera.</summary>
    public static bool TryPoint(Camera camera, Vector3 world, out Vector2 pixel)
    {
        var v = camera.WorldToViewport(world, Aspect, out float depth);
        pixel = new Vector2(v.X * Screen.Width, v.Y * Screen.Height);
        return depth > 1e-6f;
    }

    /// <summary>The pixel a world point shows at (the picture's centre for a point behind the camera).</summary>
    public static Vector2 Point(Camera camera, Vector3 world)
    {
        TryPoint(camera, world, out var pixel);
        return pixel;
    }

    /// <summary>The rectangle round the eight corners of a world box given by two opposite corners.</summary>
    public static RectF Box(Camera camera, Vector3 min, Vector3 max) => Box(camera, min, max, Matrix4x4.Identity);

    /// <summary>The rectangle round a ball, such as a person's head.</summary>
    public static RectF Ball(Camera camera, Vector3 centre, float radius) =>
        Box(camera, centre - new Vector3(radius), centre + new Vector3(radius));

    /// <summary>
    /// The rectangle round every enabled mesh renderer on <paramref name="root"/> and below it (active objects
    /// only), from the meshes' own bounds; null when nothing of it is drawn.
    /// </summary>
    public static RectF? Meshes(Camera camera, SceneObject root)
    {
        RectF? all = null;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            var mesh = !string.IsNullOrEmpty(r.GeneratedMesh) && Rendering.Meshes.TryGetGenerated(r.GeneratedMesh, out var generated)
                ? generated
                : Rendering.Meshes.Primitive(r.Mesh);
            var (min, max) = mesh.Bounds;
            all = Union(all, Box(camera, min, max, r.Transform.LocalToWorldMatrix));
        }
        return all;
    }

    /// <summary>
    /// Where a widget shows now, worked out from its anchors and those above it up to its canvas (as the frame's layout
    /// does, scales included), so it is right even for a widget moved or shown in this frame; null while it (or
    /// anything above it) is inactive, or when it is not under a canvas.
    /// </summary>
    public static RectF? Widget(RectTransform? rect)
    {
        if (rect is null || rect.SceneObject.IsDestroyed || !rect.SceneObject.ActiveInHierarchy) return null;
        var chain = new List<Transform>();
        Canvas? canvas = null;
        for (var t = rect.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) canvas = c;
            chain.Add(t);
        }
        if (canvas is null) return null;
        var reference = canvas.ReferenceResolution.X > 0f && canvas.ReferenceResolution.Y > 0f ? canvas.ReferenceResolution : Canvas.DefaultReferenceResolution;
        // Canvas units, y up: each element's rectangle inside its parent's, and the scales (about each pivot) on top.
        Vector2 min = Vector2.Zero, max = reference, scale = Vector2.One, offset = Vector2.Zero;
        int top = chain.IndexOf(canvas.Transform);
        for (int i = top - 1; i >= 0; i--)
        {
            var r = chain[i].SceneObject.GetComponent<RectTransform>();
            if (r is null) continue;
            var extent = max - min;
            var anchorMin = min + extent * r.AnchorMin;
            var anchorMax = min + extent * r.AnchorMax;
            var size = anchorMax - anchorMin + r.SizeDelta;
            var pivot = anchorMin + (anchorMax - anchorMin) * r.Pivot + r.AnchoredPosition;
            var k = new Vector2(chain[i].LocalScale.X, chain[i].LocalScale.Y);
            offset = pivot * (Vector2.One - k) * scale + offset;
            scale *= k;
            min = pivot - size * r.Pivot;
            max = min + size;
        }
        var a = min * scale + offset;
        var b = max * scale + offset;
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        float s = UiSystem.CanvasScale(reference);
        var origin = new Vector2((Screen.Width - reference.X * s) * 0.5f, (Screen.Height - reference.Y * s) * 0.5f);
        return new RectF(origin.X + lo.X * s, origin.Y + (reference.Y - hi.Y) * s, (hi.X - lo.X) * s, (hi.Y - lo.Y) * s);
    }

    /// <summary>
    /// The part of a text widget's rectangle its line takes: as wide as the words at about 0.6 of the font size per
    /// character (the game's bold sans), never wider than the rectangle, placed by the alignment; as tall as the
    /// rectangle. A layout estimate: the window's font decides the last pixel.
    /// </summary>
    public static RectF TextLine(RectF widget, string text, float fontPixels, TextAlign align)
    {
        int longest = text.Split('\n').Max(l => l.Length);
        float width = MathF.Min(widget.Width, longest * fontPixels * 0.6f);
        float x = align switch
        {
            TextAlign.Left => widget.X,
            TextAlign.Right => widget.XMax - width,
            _ => widget.Center.X - width * 0.5f,
        };
        return new RectF(x, widget.Y, width, widget.Height);
    }

    /// <summary>
    /// A viewport pixel in the units of a full-screen element of a canvas (the reference resolution, origin at the
    /// bottom-left, y up): the anchored position that puts an element anchored at (0, 0) there.
    /// </summary>
    public static Vector2 ToCanvas(Vector2 pixel, Vector2 referenceResolution)
    {
        float scale = UiSystem.CanvasScale(referenceResolution);
        var origin = new Vector2((Screen.Width - referenceResolution.X * scale) * 0.5f, (Screen.Height - referenceResolution.Y * scale) * 0.5f);
        var p = (pixel - origin) / scale;
        return new Vector2(p.X, referenceResolution.Y - p.Y);
    }

    /// <summary>Pixels per canvas unit of a canvas of that reference resolution.</summary>
    public static float CanvasScale(Vector2 referenceResolution) => UiSystem.CanvasScale(referenceResolution);

    public static RectF Union(RectF a, RectF b) => RectF.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    public static RectF Union(RectF? a, RectF b) => a is { } r ? Union(r, b) : b;

    /// <summary>The rectangle grown (or, for a negative margin, shrunk) by <paramref name="margin"/> pixels on every side.</summary>
    public static RectF Grow(RectF r, float margin) => new(r.X - margin, r.Y - margin, r.Width + 2f * margin, r.Height + 2f * margin);

    /// <summary>The picture itself.</summary>
    public static RectF Picture => new(0f, 0f, Screen.Width, Screen.Height);

    static RectF Box(Camera camera, Vector3 min, Vector3 max, Matrix4x4 toWorld)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var local = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var p = Point(camera, Vector3.Transform(local, toWorld));
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        return RectF.FromMinMax(lo, hi);
    }
}
