using System.Numerics;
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
    /// <paramref name="anchoredYs"/> (the lead's anchored y, canvas units; x stays) where none of them covers anything;
    /// when no height is free they go where they cover the fewest things. Returns the height taken, or null when none was free.
    /// </summary>
    public static float? Place(Runtime runtime, RectTransform lead, IReadOnlyList<float> anchoredYs, params RectTransform[] followers) =>
        Place(runtime, lead, [.. anchoredYs.Select(y => new Vector2(lead.AnchoredPosition.X, y))], followers)?.Y;

    /// <summary>
    /// As the heights' form, with whole anchored positions (canvas units) to try in order: the first where the words
    /// cover nothing and lie inside the picture is taken; when none is free, the one where they cover the fewest things.
    /// </summary>
    public static Vector2? Place(Runtime runtime, RectTransform lead, IReadOnlyList<Vector2> anchored, params RectTransform[] followers) =>
        Place(runtime, lead, anchored, ignoreTraps: false, followers);

    /// <summary>As above; with <paramref name="ignoreTraps"/> the words may stand over traps (a cheer over a won level).</summary>
    public static Vector2? Place(Runtime runtime, RectTransform lead, IReadOnlyList<Vector2> anchored, bool ignoreTraps, params RectTransform[] followers)
    {
        var moving = new List<RectTransform>(followers.Length + 1) { lead };
        moving.AddRange(followers);
        var items = PlayLayout.Collect(runtime);
        // The words' own room: their line as the layout sees it, or the whole widget.
        var rects = moving.Select(m => items.FirstOrDefault(i => ReferenceEquals(i.Source, m.SceneObject)) is { Source: not null } item
            ? item.Rect
            : ScreenRects.Widget(m)).ToList();
        if (rects.Any(r => r is null) || anchored.Count == 0) return null;
        // A little room round what may still move a bit (a body settling, a bubble bobbing).
        var obstacles = items
            .Where(i => i.Kind != LayoutKind.LoweredClaw && !(ignoreTraps && i.Kind == LayoutKind.Trap)
                && !moving.Any(m => ReferenceEquals(m.SceneObject, i.Source)))
            .Select(i => ScreenRects.Grow(i.Rect, Margin)).ToList();
        var picture = ScreenRects.Picture;

        var start = lead.AnchoredPosition;
        float scale = ScreenRects.CanvasScale(Canvas.DefaultReferenceResolution);
        Vector2? taken = null;
        var best = anchored[0];
        int fewest = int.MaxValue;
        foreach (var at in anchored)
        {
            // Canvas y grows upwards, the picture's downwards.
            var shift = new Vector2(at.X - start.X, -(at.Y - start.Y)) * scale;
            int covered = 0;
            foreach (var r in rects)
            {
                var moved = r!.Value with { X = r.Value.X + shift.X, Y = r.Value.Y + shift.Y };
                if (moved.XMin < picture.XMin || moved.XMax > picture.XMax || moved.YMin < picture.YMin || moved.YMax > picture.YMax)
                    covered += 1000;
                covered += obstacles.Count(o => o.Overlaps(moved));
            }
            if (covered < fewest) (best, fewest) = (at, covered);
            if (covered > 0) continue;
            taken = at;
            break;
        }
        // Nowhere free: where the words cover the fewest things.
        var delta = (taken ?? best) - start;
        foreach (var m in moving) m.AnchoredPosition += delta;
        return taken;
    }

    /// <summary>Sideways places from the middle out, alternating sides: 0, then ±<paramref name="side"/> in <paramref name="steps"/> steps each way.</summary>
    public static float[] Sideways(float side, int steps)
    {
        var xs = new List<float> { 0f };
        for (int i = 1; i <= steps; i++)
        {
            float x = side * i / steps;
            xs.Add(-x);
            xs.Add(x);
        }
        return [.. xs];
    }

    /// <summary>Every height of <paramref name="ys"/> at each of <paramref name="xs"/> in turn: the middle first, then the sides.</summary>
    public static Vector2[] Grid(float[] ys, params float[] xs) => [.. ys.SelectMany(y => xs.Select(x => new Vector2(x, y)))];

    /// <summary>Heights from <paramref name="from"/> towards <paramref name="to"/> in steps of <paramref name="step"/> (canvas units).</summary>
    public static float[] Range(float from, float to, float step)
    {
        int n = (int)MathF.Floor(MathF.Abs(to - from) / step) + 1;
        float sign = MathF.Sign(to - from);
        return [.. Enumerable.Range(0, n).Select(i => from + sign * step * i)];
    }
}
