/*
 * Builds editor UI from code as scene objects with a RectTransform. Canvas makes the root, and the
 * other builders hang elements under whatever parent transform they are given. Box does the shared
 * placement: Label, Button and Picture each call it without a colour, then add their own component
 * to the object it returns. Wrap stands apart: it only splits text into lines and creates no
 * objects. The class keeps no state beyond its fixed palette.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.UI;

namespace Clawfall.Game.Editor;

/// <summary>The editor's UI made in code: boxes, labels, buttons and pictures placed in canvas units (1080 x 1920, y up).</summary>
internal static class EditorWidgets
{
    public static readonly Color Bar = new(0.12f, 0.1f, 0.22f, 0.88f);
    public static readonly Color ButtonColor = new(1f, 0.65f, 0.15f);
    public static readonly Color Quiet = new(0.32f, 0.3f, 0.5f);
    public static readonly Color Chosen = new(0.3f, 0.75f, 0.45f);
    public static readonly Color Good = new(0.55f, 0.95f, 0.6f);
    public static readonly Color Bad = new(1f, 0.5f, 0.45f);

    public static SceneObject Canvas(string name, int sortOrder)
    {
        var root = new SceneObject(name) { Layer = Layers.NameToIndex("UI") };
        root.AddComponent<RectTransform>().Stretch();
        // The type is qualified because the plain name means this method inside the class.
        root.AddComponent<Engine.UI.Canvas>().SortOrder = sortOrder;
        return root;
    }

    /// <summary>An element at <paramref name="position"/> (its bottom-left corner from the parent's bottom-left) of <paramref name="size"/>.</summary>
    public static SceneObject Box(Transform parent, string name, Vector2 position, Vector2 size, Color? color = null)
    {
        // The layer is copied from the parent, so elements built under a Canvas root stay on the
        // UI layer at any depth.
        var obj = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        var rect = obj.AddComponent<RectTransform>();
        // With both anchors on one point, SizeDelta is the element's whole size rather than a
        // difference from the parent's.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        // Without a colour no Image is added, which leaves callers free to add and set up their
        // own.
        if (color is { } c)
        {
            var image = obj.AddComponent<Image>();
            image.Color = c;
        }
        return obj;
    }

    public static Text Label(Transform parent, string name, Vector2 position, Vector2 size, string text, float fontSize = 40f,
        TextAlign align = TextAlign.Left, Color? color = null, bool bold = false)
    {
        var obj = Box(parent, name, position, size);
        var label = obj.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Align = align;
        label.Color = color ?? Color.White;
        label.Bold = bold;
        return label;
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, string text, Action onClick,
        Color? color = null, float fontSize = 40f)
    {
        var obj = Box(parent, name, position, size);
        var image = obj.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRectangle;
        // Rounding follows the shorter side: a 200 x 80 button gets a radius of 24.
        image.CornerRadius = MathF.Min(size.X, size.Y) * 0.3f;
        image.Color = color ?? ButtonColor;
        var button = obj.AddComponent<Engine.UI.Button>();
        button.OnClick.AddListener(onClick);
        // The caption is a child of the button's own size, placed at its corner, so centring it
        // centres it on the button.
        Label(obj.Transform, "Label", Vector2.Zero, size, text, fontSize, TextAlign.Center, bold: true);
        return button;
    }

    public static Image Picture(Transform parent, string name, Vector2 position, Vector2 size, string path)
    {
        var obj = Box(parent, name, position, size);
        var image = obj.AddComponent<Image>();
        image.Shape = ImageShape.File;
        image.Picture = path;
        // Keeps the picture out of UI raycasts, so a pointer over it can hit the element behind.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Breaks a text into lines of at most <paramref name="width"/> characters, at spaces where it can.</summary>
    public static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var rest = paragraph.Trim();
            while (rest.Length > width)
            {
                // The search runs back from index width itself, so a word of exactly width
                // characters followed by a space stays whole.
                int cut = rest.LastIndexOf(' ', width);
                // With no space to cut at, the word is split: at width 5, "ab cdefgh" gives "ab",
                // "cdefg", "h". Width must be at least 1, or rest would never shrink.
                if (cut <= 0) cut = width;
                lines.Add(rest[..cut].TrimEnd());
                rest = rest[cut..].TrimStart();
            }
            // Added even when empty, so blank lines survive and an empty text gives one empty
            // line.
            lines.Add(rest);
        }
        return lines;
    }
}
