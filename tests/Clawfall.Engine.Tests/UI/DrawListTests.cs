/*
 * Checks the command list that the UI builds for the renderer: which graphics enter it, in what
 * order, and with what colours, shapes and pixel sizes. Each test makes its own UiScene, adds
 * elements under its canvas, calls BuildDrawList and reads the commands by index, so the order in
 * which elements are created is part of the expected result. The pixel numbers rest on a canvas
 * 1080 x 1920 units in size shown at half a pixel per unit. The last test runs whole frames
 * instead and measures what they allocate.
 */
using System.Numerics;
using Clawfall.Engine.UI;
using Clawfall.Engine.Rendering;
using static Clawfall.Engine.Tests.UI.UiScene;

namespace Clawfall.Engine.Tests.UI;

public sealed class DrawListTests
{
    /// <summary>
    /// Names the object after its text, which is what lets a test look it up again with
    /// Transform.Find. The 100 x 100 unit size matters only where a test checks the rectangle.
    /// </summary>
    static Text Label(SceneObject parent, string value)
    {
        var text = With<Text>(Centred(parent, value, new(100f, 100f)));
        text.Value = value;
        return text;
    }

    /// <summary>
    /// Keeps one entry per command, null where a command has no text, so a stray non-text command
    /// would also fail the order checks.
    /// </summary>
    static List<string?> Texts(UiDrawList list) => list.Commands.Select(c => c.Text).ToList();

    [Fact]
    public void Canvases_draw_by_sort_order_then_depth_first_with_later_siblings_on_top()
    {
        using var scene = new UiScene();
        var top = scene.AddCanvas("Top", sortOrder: 5);
        var bottom = scene.AddCanvas("Bottom", sortOrder: -1);
        Label(top, "top");
        var a = Label(scene.Canvas, "a").SceneObject;
        Label(a, "a.1");
        // Hung under a.1, so it must come before a.2: a whole subtree is drawn before the next
        // sibling.
        Label(a.Transform.Find("a.1")!.SceneObject, "a.1.1");
        Label(a, "a.2");
        Label(scene.Canvas, "b");
        Label(bottom, "bottom");

        // Left out: an inactive object and its children, a disabled graphic, an empty text.
        var hidden = Label(scene.Canvas, "hidden").SceneObject;
        Label(hidden, "under hidden");
        hidden.SetActive(false);
        Label(scene.Canvas, "disabled").Enabled = false;
        Label(scene.Canvas, "");

        Assert.Equal(["bottom", "a", "a.1", "a.1.1", "a.2", "b", "top"], Texts(scene.Ui.BuildDrawList()));

        // Equal sort orders: the canvas enabled later draws on top.
        scene.Canvas.SetActive(false);
        scene.Canvas.SetActive(true);
        // Bottom now ties with the scene's canvas at 0. It was added after that canvas and would
        // draw above it, but switching the canvas off and on has made the canvas the later one, so
        // the order stays as before.
        bottom.GetComponent<Canvas>()!.SortOrder = 0;
        Assert.Equal(["bottom", "a", "a.1", "a.1.1", "a.2", "b", "top"], Texts(scene.Ui.BuildDrawList()));
        top.GetComponent<Canvas>()!.SortOrder = -10;
        Assert.Equal("top", scene.Ui.BuildDrawList()[0].Text);
    }

    [Fact]
    public void A_canvas_under_another_canvas_draws_as_part_of_the_outer_tree()
    {
        using var scene = new UiScene();
        var inner = Centred(scene.Canvas, "Inner", new(200f, 200f)).SceneObject;
        // Taken as a canvas of its own, 100 would put "inner" last. It has no effect here, and
        // sibling order puts "inner" before "after".
        inner.AddComponent<Canvas>().SortOrder = 100;
        Label(inner, "inner");
        Label(scene.Canvas, "after");
        Assert.Equal(["inner", "after"], Texts(scene.Ui.BuildDrawList()));
    }

    [Theory]
    [InlineData(1f, 1f, 0.8f, 0.8f)]
    [InlineData(0.5f, 1f, 0.8f, 0.4f)]
    [InlineData(0.5f, 0.5f, 0.8f, 0.2f)]
    [InlineData(0.5f, 0.5f, 1f, 0.25f)]
    public void Canvas_group_alphas_multiply_down_into_the_drawn_colours(float outer, float inner, float own, float drawn)
    {
        using var scene = new UiScene();
        var panel = Centred(scene.Canvas, "Panel", new(500f, 500f)).SceneObject;
        panel.AddComponent<CanvasGroup>().Alpha = outer;
        var box = Centred(panel, "Box", new(200f, 200f)).SceneObject;
        box.AddComponent<CanvasGroup>().Alpha = inner;
        // The image and the label share one alpha, so both commands must show the same product:
        // 0.5 x 0.5 x 0.8 = 0.2 in the third row.
        box.AddComponent<Image>().Color = new Color(1f, 0f, 0f, own);
        var text = Label(box, "label");
        text.Color = new Color(0f, 0f, 1f, own);

        var list = scene.Ui.BuildDrawList();
        Assert.Equal(2, list.Count);
        Assert.Equal(drawn, list[0].Color.A, 4);
        Assert.Equal(drawn, list[1].Color.A, 4);
        // Red stays at 1, as the group alphas scale only the alpha channel and are not multiplied
        // into the colour.
        Assert.Equal(1f, list[0].Color.R);
    }

    [Fact]
    public void Fully_transparent_groups_and_graphics_are_left_out_but_still_laid_out()
    {
        using var scene = new UiScene();
        var panel = Centred(scene.Canvas, "Panel", new(500f, 500f));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        With<Image>(panel);
        var clear = Centred(scene.Canvas, "Clear", new(100f, 100f));
        With<Image>(clear).Color = Color.Clear;

        Assert.Equal(0, scene.Ui.BuildDrawList().Count);
        // 500 units at half a pixel each. Skipping the panel's drawing must not skip its layout.
        Assert.Equal(250f, panel.ScreenRect.Width);
    }

    [Fact]
    public void Commands_carry_shapes_pictures_text_settings_and_sizes_in_pixels()
    {
        using var scene = new UiScene(540, 960);
        // The pivot at the bottom-left corner stays put when the box is doubled, so the rectangle
        // starts at x = 0 and its top is at 960 - 200 = 760.
        var box = Element(scene.Canvas, "Box", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400f, 200f), Vector2.Zero);
        box.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var rounded = With<Image>(box);
        rounded.Shape = ImageShape.RoundedRectangle;
        rounded.CornerRadius = 30f;
        rounded.Rotation = 20f;

        var picture = With<Image>(Centred(scene.Canvas, "Pic", new(100f, 100f)));
        picture.Shape = ImageShape.File;
        picture.Picture = "Textures/logo.png";
        // A File shape with no picture set falls back to a plain rectangle, checked at index 2.
        var noPicture = With<Image>(Centred(scene.Canvas, "NoPic", new(100f, 100f)));
        noPicture.Shape = ImageShape.File;
        var arrow = With<Image>(Centred(scene.Canvas, "Arrow", new(100f, 100f)));
        arrow.Shape = ImageShape.Arrow;
        arrow.Rotation = 180f;

        var text = Label(scene.Canvas, "Next Level");
        text.FontSize = 76f;
        text.Bold = true;
        text.Align = TextAlign.Right;

        var list = scene.Ui.BuildDrawList();
        Assert.Equal(5, list.Count);

        // 400 x 200 doubled at half a pixel per unit; the corner radius follows the same scale; a counter-clockwise
        // turn on the canvas is a clockwise one in screen pixels.
        Assert.Equal(new UiDrawCommand(UiDrawKind.RoundedRectangle, new RectF(0f, 760f, 400f, 200f), Color.White, -20f, 30f), list[0]);
        Assert.Equal(UiDrawKind.Picture, list[1].Kind);
        Assert.Equal("Textures/logo.png", list[1].Picture);
        Assert.Equal(UiDrawKind.Rectangle, list[2].Kind);
        Assert.Equal((UiDrawKind.Arrow, -180f), (list[3].Kind, list[3].Rotation));
        // The 100-unit box centred on pixel (270, 480) is 50 pixels wide and so starts at (245,
        // 455); the font size halves with it, from 76 to 38.
        Assert.Equal(new UiDrawCommand(UiDrawKind.Text, new RectF(245f, 455f, 50f, 50f), Color.White, Text: "Next Level",
            FontSize: 38f, Align: TextAlign.Right, Bold: true), list[4]);
    }

    [Fact]
    public void Building_the_draw_list_in_a_steady_frame_allocates_nothing()
    {
        using var scene = new UiScene();
        var panel = Centred(scene.Canvas, "Panel", new(900f, 1600f)).SceneObject;
        panel.AddComponent<CanvasGroup>().Alpha = 0.9f;
        for (int i = 0; i < 20; i++)
        {
            // Each row takes a twentieth of the panel's height, 80 units, less 10 by its negative
            // size.
            var row = Element(panel, $"Row{i}", new(0f, i / 20f), new(1f, (i + 1) / 20f), Vector2.Zero, new(-20f, -10f));
            var image = With<Image>(row);
            image.Shape = (ImageShape)(i % 6);
            Label(row.SceneObject, $"row {i}");
            if (i % 4 == 0) With<Button>(row).OnClick.AddListener(() => { });
        }
        var stickRect = Centred(scene.Canvas, "Joystick", new(300f, 300f), new(0f, -700f));
        var stick = With<TouchJoystick>(stickRect);
        Centred(stickRect.SceneObject, "Handle", new(100f, 100f));
        var last = Vector2.Zero;
        // The listener is created once, before measuring, so its closure does not count.
        stick.OnValueChanged.AddListener(v => last = v);
        // Hold the stick so routing, the stick's tick and the handle all do their work every frame.
        scene.Press(new Vector2(270f, 830f));

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Sweeps from 10 pixels left of the stick's centre to 9 right of it, so the value
                // and the handle keep changing.
                scene.Input.MovePointer(new Vector2(260f + i % 20, 830f));
                scene.Step();
                scene.Ui.BuildDrawList();
            }
        }

        // Warms up first, so that one-time costs such as JIT compilation and growing buffers fall
        // outside the measured frames.
        Frames(30);
        // Counts this thread's allocations only, so work on other threads cannot disturb the
        // result. The difference is taken before the asserts, which may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(stick.IsHeld);
        // The last frame has i = 299, which puts the pointer at x = 279, 9 pixels right of centre.
        // A frame count ending on the centre would leave zero here.
        Assert.NotEqual(Vector2.Zero, last);
        // Twenty rows with one image and one label each; the stick and its handle have no graphic
        // and add nothing.
        Assert.Equal(40, scene.Ui.DrawList.Count);
    }
}
