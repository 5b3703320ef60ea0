using Clawfall.Engine.UI;
using System.Numerics;
using Clawfall.Engine.Content;
using Clawfall.Engine.Logging;
using Raylib_cs;
using EngineColor = Clawfall.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Clawfall.Desktop.Rendering;

/// <summary>
/// Paints UI draw commands with Raylib's 2D drawing into the current render target (viewport pixels, y down).
/// Text uses the bundled DejaVu Sans (regular and bold), loaded once at a large size and scaled down; pictures are
/// loaded from content/ on first use and kept.
/// </summary>
internal sealed class UiCommandDrawer : IDisposable
{
    /// <summary>The size the fonts are rasterised at; drawing scales them, so keep it above the largest text.</summary>
    public const int FontBaseSize = 96;

    const float LineHeight = 1.2f;

    readonly ContentStore _content;
    readonly Font _regular;
    readonly Font _bold;
    readonly Dictionary<string, Texture2D?> _pictures = new(StringComparer.Ordinal);

    public UiCommandDrawer(ContentStore content)
    {
        _content = content;
        _regular = LoadFont("Fonts/DejaVuSans.ttf");
        _bold = LoadFont("Fonts/DejaVuSans-Bold.ttf");
    }

    Font LoadFont(string path)
    {
        var full = _content.Resolve(path);
        // Latin-1: the letters, digits and signs the game's texts use.
        // Latin-1 plus the few symbols the panels use (arrows, the retry sign, stars).
        var codepoints = Enumerable.Range(32, 256 - 32).Where(c => c is < 127 or > 160)
            .Concat([0x2190, 0x2191, 0x2192, 0x2193, 0x21BA, 0x21BB, 0x2605, 0x2713, 0x2715]).ToArray();
        if (full is null || !File.Exists(full))
        {
            Log.Warning($"content/{path} is missing; texts fall back to Raylib's built-in font");
            return Raylib.GetFontDefault();
        }
        var font = Raylib.LoadFontEx(full, FontBaseSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Paints the frame's UI, first command first.</summary>
    public void Draw(UiDrawList list)
    {
        foreach (ref readonly var command in list.AsSpan()) Draw(in command);
    }

    public void Draw(in UiDrawCommand c)
    {
        var r = c.Rect;
        if (c.Color.A <= 0f || r.Width <= 0f && r.Height <= 0f) return;
        var color = SceneRenderer.ToRay(c.Color);
        float w = r.Width, h = r.Height;

        // Everything is drawn about the rectangle's centre, so that one rotation serves every kind.
        Rlgl.PushMatrix();
        Rlgl.Translatef(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 0f);
        if (c.Rotation != 0f) Rlgl.Rotatef(c.Rotation, 0f, 0f, 1f);
        switch (c.Kind)
        {
            case UiDrawKind.Rectangle:
                Raylib.DrawRectangleRec(new Rectangle(-w / 2, -h / 2, w, h), color);
                break;
            case UiDrawKind.RoundedRectangle:
                Rounded(-w / 2, -h / 2, w, h, c.CornerRadius, color);
                break;
            case UiDrawKind.Circle:
                Ellipse(0f, 0f, w / 2, h / 2, color);
                break;
            case UiDrawKind.Arrow:
                Arrow(w, h, color);
                break;
            case UiDrawKind.Hand:
                Hand(w, h, color);
                break;
            case UiDrawKind.Finger:
                Finger(w, h, color);
                break;
            case UiDrawKind.Picture:
                Picture(c.Picture, w, h, color);
                break;
            case UiDrawKind.Text:
                Text(c, w, h, color);
                break;
        }
        Rlgl.PopMatrix();
    }

    static void Rounded(float x, float y, float w, float h, float radius, RayColor color)
    {
        float shorter = MathF.Min(w, h);
        if (shorter <= 0f) return;
        float roundness = Math.Clamp(radius * 2f / shorter, 0f, 1f);
        if (roundness <= 0f) Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), color);
        else Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), roundness, 12, color);
    }

    static void Ellipse(float cx, float cy, float rx, float ry, RayColor color)
    {
        if (rx <= 0f || ry <= 0f) return;
        Rlgl.PushMatrix();
        Rlgl.Translatef(cx, cy, 0f);
        Rlgl.Scalef(rx, ry, 1f);
        Raylib.DrawCircleSector(Vector2.Zero, 1f, 0f, 360f, 48, color);
        Rlgl.PopMatrix();
    }

    /// <summary>A triangle head over the top 45 % and a shaft below it, pointing up.</summary>
    static void Arrow(float w, float h, RayColor color)
    {
        float top = -h / 2, headBase = top + h * 0.45f;
        Raylib.DrawTriangle(new Vector2(0f, top), new Vector2(-w / 2, headBase), new Vector2(w / 2, headBase), color);
        float shaft = w * 0.4f;
        Rounded(-shaft / 2, headBase - 1f, shaft, h / 2 - headBase + 1f, shaft * 0.25f, color);
    }

    /// <summary>A friendly pointing hand: the index finger up, three folded fingers, the thumb on the left and the palm.</summary>
    static void Hand(float w, float h, RayColor color)
    {
        var shade = Darker(color, 0.82f);
        float x0 = -w / 2, y0 = -h / 2;
        float fingerW = w * 0.22f;
        // Palm.
        Rounded(x0 + w * 0.16f, y0 + h * 0.46f, w * 0.72f, h * 0.54f, w * 0.2f, color);
        // Index finger, pointing up, with its nail.
        Rounded(x0 + w * 0.36f, y0, fingerW, h * 0.62f, fingerW / 2, color);
        Rounded(x0 + w * 0.36f + fingerW * 0.22f, y0 + fingerW * 0.2f, fingerW * 0.56f, fingerW * 0.5f, fingerW * 0.2f, Lighter(color, 0.35f));
        // Folded fingers: knuckles along the top of the palm.
        for (int i = 0; i < 3; i++)
        {
            float fx = x0 + w * (0.60f + i * 0.105f);
            Rounded(fx - w * 0.02f, y0 + h * 0.40f + i * h * 0.025f, w * 0.15f, h * 0.2f, w * 0.07f, color);
            Raylib.DrawLineEx(new Vector2(fx + w * 0.02f, y0 + h * 0.52f), new Vector2(fx + w * 0.1f, y0 + h * 0.52f), MathF.Max(1f, w * 0.015f), shade);
        }
        // Thumb, tucked against the palm.
        Rlgl.PushMatrix();
        Rlgl.Translatef(x0 + w * 0.2f, y0 + h * 0.62f, 0f);
        Rlgl.Rotatef(-35f, 0f, 0f, 1f);
        Rounded(-w * 0.09f, -h * 0.17f, w * 0.18f, h * 0.34f, w * 0.09f, color);
        Rlgl.PopMatrix();
        // The wrist's cuff.
        Rounded(x0 + w * 0.2f, y0 + h * 0.9f, w * 0.64f, h * 0.1f, h * 0.04f, shade);
    }

    /// <summary>One finger pointing up, rounded at both ends, with a nail.</summary>
    static void Finger(float w, float h, RayColor color)
    {
        Rounded(-w / 2, -h / 2, w, h, w / 2, color);
        float nailW = w * 0.56f;
        Rounded(-nailW / 2, -h / 2 + w * 0.2f, nailW, w * 0.5f, nailW * 0.35f, Lighter(color, 0.35f));
        var shade = Darker(color, 0.82f);
        float thickness = MathF.Max(1f, w * 0.05f);
        for (int i = 0; i < 2; i++)
        {
            float y = -h / 2 + h * (0.45f + i * 0.22f);
            Raylib.DrawLineEx(new Vector2(-w * 0.25f, y), new Vector2(w * 0.25f, y), thickness, shade);
        }
    }

    void Picture(string? path, float w, float h, RayColor tint)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (!_pictures.TryGetValue(path, out var texture))
        {
            texture = null;
            var full = _content.Resolve(path);
            if (full is not null && File.Exists(full))
            {
                var loaded = Raylib.LoadTexture(full);
                if (Raylib.IsTextureValid(loaded))
                {
                    Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                    texture = loaded;
                }
            }
            if (texture is null) Log.Warning($"UI picture content/{path} could not be loaded; it is left out");
            _pictures[path] = texture;
        }
        if (texture is not { } t) return;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(-w / 2, -h / 2, w, h), Vector2.Zero, 0f, tint);
    }

    void Text(in UiDrawCommand c, float w, float h, RayColor color)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0f) return;
        var font = c.Bold ? _bold : _regular;
        var lines = c.Text.Split('\n');
        float lineHeight = c.FontSize * LineHeight;
        float y = -lines.Length * lineHeight / 2 + (lineHeight - c.FontSize) / 2;
        foreach (var line in lines)
        {
            float width = Raylib.MeasureTextEx(font, line, c.FontSize, 0f).X;
            float x = c.Align switch
            {
                TextAlign.Left => -w / 2,
                TextAlign.Right => w / 2 - width,
                _ => -width / 2,
            };
            Raylib.DrawTextEx(font, line, new Vector2(x, y), c.FontSize, 0f, color);
            y += lineHeight;
        }
    }

    static RayColor Darker(RayColor c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    static RayColor Lighter(RayColor c, float f) =>
        new((byte)(c.R + (255 - c.R) * f), (byte)(c.G + (255 - c.G) * f), (byte)(c.B + (255 - c.B) * f), c.A);

    public void Dispose()
    {
        foreach (var texture in _pictures.Values)
            if (texture is { } t) Raylib.UnloadTexture(t);
        _pictures.Clear();
        var fallback = Raylib.GetFontDefault();
        if (_regular.Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(_regular);
        if (_bold.Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(_bold);
    }
}
