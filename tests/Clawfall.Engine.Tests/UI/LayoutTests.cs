using System.Numerics;
using Clawfall.Engine.UI;
using static Clawfall.Engine.Tests.UI.UiScene;

namespace Clawfall.Engine.Tests.UI;

public sealed class LayoutTests
{
    static void AssertRect(RectF expected, RectF actual)
    {
        const int digits = 3;
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Width, actual.Width, digits);
        Assert.Equal(expected.Height, actual.Height, digits);
    }

    // At 540 x 960 one canvas unit is half a pixel and canvas y = 1920 is the top of the viewport.
    [Theory]
    // point anchor in the centre
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 220f, 455f, 100f, 50f)]
    // point anchor in the centre, moved right and up
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 200f, 200f, 100f, 270f, 355f, 100f, 50f)]
    // full stretch with a margin of 50 left and right, 100 top and bottom
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -200f, 25f, 50f, 490f, 860f)]
    // bottom-left corner, pivot bottom-left
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 5f, 925f, 50f, 25f)]
    // top-right corner, pivot top-right, pushed inwards
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 485f, 10f, 50f, 25f)]
    // stretched along the top edge, hanging from it (pivot at its top)
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -50f, -80f, 110f, 20f, 25f, 500f, 55f)]
    // stretched along the left edge, pivot on the left
    [InlineData(0f, 0f, 0f, 1f, 0f, 0.5f, 40f, 0f, 300f, -400f, 20f, 100f, 150f, 760f)]
    public void An_element_is_placed_by_its_anchors_pivot_position_and_size(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var scene = new UiScene(540, 960);
        var rect = Element(scene.Canvas, "E", new(aMinX, aMinY), new(aMaxX, aMaxY), new(posX, posY), new(sizeX, sizeY), new(pivotX, pivotY));
        scene.Ui.Layout();
        AssertRect(new RectF(x, y, w, h), rect.ScreenRect);
    }

    [Theory]
    // 9:16 viewports: the canvas fills them
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    // too wide: fitted to the height and centred sideways
    [InlineData(1080, 960, 0.5f, 270f, 0f)]
    // too tall: fitted to the width and centred vertically
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    public void The_canvas_is_scaled_to_fit_the_viewport_and_centred(int width, int height, float scale, float left, float top)
    {
        using var scene = new UiScene(width, height);
        var full = Element(scene.Canvas, "Full", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var corner = Element(scene.Canvas, "Corner", Vector2.Zero, Vector2.Zero, new(100f, 100f), new(200f, 200f), Vector2.Zero);
        scene.Ui.Layout();

        Assert.Equal(scale, scene.Canvas.GetComponent<Canvas>()!.ScaleFactor, 5);
        AssertRect(new RectF(left, top, 1080f * scale, 1920f * scale), full.ScreenRect);
        AssertRect(new RectF(left + 100f * scale, top + (1920f - 300f) * scale, 200f * scale, 200f * scale), corner.ScreenRect);
        AssertRect(full.ScreenRect, scene.Canvas.GetComponent<RectTransform>()!.ScreenRect);
    }

    [Fact]
    public void Nested_elements_lay_out_in_their_parent_and_scales_multiply_down_the_tree()
    {
        using var scene = new UiScene(1080, 1920);
        // Parent: 400 x 400 centred on (540, 960), halved about its centre.
        var parent = Centred(scene.Canvas, "Parent", new(400f, 400f));
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // Child: 100 x 100 in the parent's top-right corner, pivot there, doubled about that corner.
        var child = Element(parent.SceneObject, "Child", Vector2.One, Vector2.One, Vector2.Zero, new(100f, 100f), Vector2.One);
        child.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // Grandchild: fills the child but for a 10-unit margin.
        var grandchild = Element(child.SceneObject, "Grandchild", Vector2.Zero, Vector2.One, Vector2.Zero, new(-20f, -20f));
        // A sibling of the child without scale of its own.
        var sibling = Element(parent.SceneObject, "Sibling", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100f, 100f), Vector2.Zero);
        scene.Ui.Layout();

        // Parent halved: (440, 860)-(640, 1060) in canvas units.
        AssertRect(new RectF(440f, 860f, 200f, 200f), parent.ScreenRect);
        // Child unscaled (540, 960)-(740, 1160) about its pivot (740, 1160): then halved about (540, 960).
        AssertRect(new RectF(540f, 860f, 100f, 100f), child.ScreenRect);
        Assert.Equal(new Vector2(1f, 1f), child.PixelScale);
        // Grandchild: 80 x 80 unscaled inside the child, so 80 x 80 on screen too, 10 in from each side.
        AssertRect(new RectF(550f, 870f, 80f, 80f), grandchild.ScreenRect);
        Assert.Equal(new Vector2(80f, 80f), grandchild.Size);
        // Sibling: bottom-left corner of the parent, half size.
        AssertRect(new RectF(440f, 1010f, 50f, 50f), sibling.ScreenRect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sibling.PixelScale);
    }

    [Fact]
    public void Changes_show_in_the_next_layout_and_an_object_without_a_rect_transform_passes_its_parent_s_rectangle_on()
    {
        using var scene = new UiScene(540, 960);
        var panel = Centred(scene.Canvas, "Panel", new(400f, 200f));
        var group = new SceneObject("Group", panel.Transform);
        var inner = Element(group, "Inner", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        scene.Step();
        AssertRect(new RectF(170f, 430f, 200f, 100f), inner.ScreenRect);

        panel.AnchoredPosition = new Vector2(0f, 200f);
        panel.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        scene.Ui.BuildDrawList();
        AssertRect(new RectF(70f, 330f, 400f, 100f), inner.ScreenRect);
    }
}
