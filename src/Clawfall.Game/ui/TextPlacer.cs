using Clawfall.Engine;
using Clawfall.Engine.UI;

namespace Clawfall.Game.UI;

/// <summary>
/// Puts words over the play where they hide nothing: tries the heights it is given, top first, and keeps the first
/// where the words cover no claw, head, HELP bubble or other words of <see cref="PlayLayout"/>. A level's people stand
/// at different heights, so the title card, the hint and the loss line find their place as they come up.
/// </summary>
public static class TextPlacer
{
    /// <summary>Room kept round everything the words must not cover, in pixels of the portrait window.</summary>
    public const float Margin = 8f;

    /// <summary>
    /// Moves <paramref name="lead"/> (and <paramref name="followers"/> with it, by the same amount) to the first of
    /// <paramref name="anchoredYs"/> (the lead's anchored y, canvas units) where none of them covers anything; when no
    /// height is free they go to the first. Returns the height taken, or null when none was free.
    /// </summary>
    public static float? Place(Runtime runtime, RectTransform lead, IReadOnlyList<float> anchoredYs, params RectTransform[] followers)
    {
        var moving = new List<RectTransform>(followers.Length + 1) { lead };
        moving.AddRange(followers);
        var items = PlayLayout.Collect(runtime);
        // The words' own room: their line as the layout sees it, or the whole widget.
        var rects = moving.Select(m => items.FirstOrDefault(i => ReferenceEquals(i.Source, m.SceneObject)) is { Source: not null } item
            ? item.Rect
            : ScreenRects.Widget(m)).ToList();
        if (rects.Any(r => r is null) || anchoredYs.Count == 0) return null;
        // A little room round what may still move a bit (a body settling, a bubble bobbing).
        var obstacles = items
            .Where(i => i.Kind != LayoutKind.LoweredClaw && !moving.Any(m => ReferenceEquals(m.SceneObject, i.Source)))
            .Select(i => ScreenRects.Grow(i.Rect, Margin)).ToList();
        var picture = ScreenRects.Picture;

        float startY = lead.AnchoredPosition.Y;
        float scale = ScreenRects.CanvasScale(Canvas.DefaultReferenceResolution);
        float? taken = null;
        foreach (var y in anchoredYs)
        {
            // Canvas y grows upwards, the picture's downwards.
            float shift = -(y - startY) * scale;
            bool free = rects.All(r =>
            {
                var at = r!.Value with { Y = r.Value.Y + shift };
                return at.YMin >= picture.YMin && at.YMax <= picture.YMax && !obstacles.Any(o => o.Overlaps(at));
            });
            if (!free) continue;
            taken = y;
            break;
        }
        float delta = (taken ?? anchoredYs[0]) - startY;
        foreach (var m in moving) m.AnchoredPosition += new System.Numerics.Vector2(0f, delta);

        return taken;
    }

    /// <summary>Heights from <paramref name="from"/> towards <paramref name="to"/> in steps of <paramref name="step"/> (canvas units).</summary>
    public static float[] Range(float from, float to, float step)
    {
        int n = (int)MathF.Floor(MathF.Abs(to - from) / step) + 1;
        float sign = MathF.Sign(to - from);
        return [.. Enumerable.Range(0, n).Select(i => from + sign * step * i)];
    }
}
