/*
 * Drives a button in a headless UI scene with simulated pointer and key input, and checks when it
 * clicks, what blocks it and how it is tinted. A test builds its own Fixture, feeds input and
 * steps frames, since the UI acts on pointer and key input as a frame runs. Press, Release and
 * Click on the scene step by themselves, whereas calls made straight on Input need a Step after
 * them. Outcomes are read back from ClickFrames, from ClickProbe components, from lists the tests
 * fill themselves or from a freshly built draw list.
 */
using System.Numerics;
using Clawfall.Engine.Input;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.UI;
using static Clawfall.Engine.Tests.UI.UiScene;

namespace Clawfall.Engine.Tests.UI;

public sealed class PointerTests
{
    // At 540 x 960 a 200 x 200 button in the middle covers pixels (220, 430)-(320, 530).
    static readonly Vector2 Inside = new(270f, 480f);
    static readonly Vector2 Outside = new(100f, 100f);

    /// <summary>
    /// Owns one scene with one button and must be disposed, as that shuts the runtime down and
    /// deletes the scene's temporary folders.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly UiScene Scene = new(540, 960);
        public readonly Button Button;
        /// <summary>
        /// Holds the frame number of each click, so a test can check both how many clicks there
        /// were and in which frame they ran.
        /// </summary>
        public readonly List<long> ClickFrames = [];

        public Fixture()
        {
            var rect = Centred(Scene.Canvas, "Btn", new(200f, 200f));
            // The image gives the button something to draw and tint, and a raycast target for the
            // pointer to hit.
            With<Image>(rect);
            Button = With<Button>(rect);
            Button.OnClick.AddListener(() => ClickFrames.Add(Scene.Runtime.Clock.FrameCount));
        }

        public void Dispose() => Scene.Dispose();
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void A_click_needs_the_press_and_the_release_over_the_button(bool pressInside, bool releaseInside, int clicks)
    {
        using var f = new Fixture();
        f.Scene.Press(pressInside ? Inside : Outside);
        // Holding for three more frames shows that the release need not follow the press at once.
        f.Scene.Step(3);
        f.Scene.Release(releaseInside ? Inside : Outside);
        // Release has already run its own frame; one more would expose a click that came late or
        // twice.
        f.Scene.Step();
        Assert.Equal(clicks, f.ClickFrames.Count);
    }

    [Fact]
    public void The_click_runs_in_the_frame_of_the_release_and_a_tap_within_one_frame_counts()
    {
        using var f = new Fixture();
        f.Scene.Press(Inside);
        // Press has run a whole frame by now, so an empty list proves that the press alone does
        // not click.
        Assert.Empty(f.ClickFrames);
        f.Scene.Release(Inside);
        // Release steps exactly one frame and the counter is read straight after it, so equality
        // means the listener ran in that very frame.
        Assert.Equal([f.Scene.Runtime.Clock.FrameCount], f.ClickFrames);

        // Pressed and released between two frames: still one click, in that frame.
        f.Scene.Input.PressPointer(Inside);
        f.Scene.Input.ReleasePointer();
        // Both events wait for this single step, so the UI has to notice a press even though the
        // pointer is already up when the frame runs.
        f.Scene.Step();
        Assert.Equal(2, f.ClickFrames.Count);
        Assert.Equal(f.Scene.Runtime.Clock.FrameCount, f.ClickFrames[1]);
    }

    [Theory]
    [InlineData("image above", 0)]
    [InlineData("image above, not a raycast target", 1)]
    [InlineData("image above in a group that lets raycasts through", 1)]
    [InlineData("image above, disabled", 1)]
    [InlineData("image below", 1)]
    [InlineData("text above", 1)]
    [InlineData("image above in a higher canvas", 0)]
    [InlineData("image above in a lower canvas", 1)]
    public void Only_a_raycast_target_drawn_above_the_button_blocks_it(string blocker, int clicks)
    {
        // The blocker strings are compared literally below, and one that matches no special case
        // acts as a plain image above the button.
        using var f = new Fixture();
        var parent = blocker switch
        {
            "image above in a higher canvas" => f.Scene.AddCanvas("Top", sortOrder: 1),
            "image above in a lower canvas" => f.Scene.AddCanvas("Bottom", sortOrder: -1),
            _ => f.Scene.Canvas,
        };
        // At half scale the cover spans pixels (120, 330)-(420, 630), which takes in the whole
        // button. As a later sibling it is drawn over the button when both share a canvas.
        var cover = Centred(parent, "Cover", new(600f, 600f));
        if (blocker == "text above") With<Text>(cover).Value = "over";
        else
        {
            var image = With<Image>(cover);
            image.RaycastTarget = blocker != "image above, not a raycast target";
            image.Enabled = blocker != "image above, disabled";
        }
        // The group sits on the cover itself, so it lets the pointer through the cover's image
        // without touching the button.
        if (blocker.Contains("lets raycasts through")) With<CanvasGroup>(cover).BlocksRaycasts = false;
        if (blocker == "image below")
        {
            // Make the button the last child, drawn over the cover.
            f.Button.Transform.SetParent(null, false);
            f.Button.Transform.SetParent(f.Scene.Canvas.Transform, false);
        }

        f.Scene.Click(Inside);
        Assert.Equal(clicks, f.ClickFrames.Count);
    }

    [Fact]
    public void A_raycast_target_inside_the_button_passes_its_click_up_even_beyond_the_button_s_rectangle()
    {
        using var f = new Fixture();
        // A badge sticking out of the button's top-right corner: canvas (590, 1010)-(690, 1110), pixels (295, 405)-(345, 455).
        var badge = Element(f.Button.SceneObject, "Badge", Vector2.One, Vector2.One, Vector2.Zero, new(100f, 100f));
        // The badge has an image but no click handler, so the click has to climb to the button,
        // its parent.
        With<Image>(badge);
        // Pixel (340, 410) is canvas (680, 1100): within the badge, but right of the button's edge
        // at x = 320 and above its top at y = 430.
        f.Scene.Click(new Vector2(340f, 410f));
        Assert.Single(f.ClickFrames);
    }

    [Theory]
    [InlineData("button", 0)]
    [InlineData("group", 0)]
    [InlineData("group re-enabled", 1)]
    [InlineData("component disabled", 0)]
    public void A_non_interactable_button_does_not_click(string how, int clicks)
    {
        using var f = new Fixture();
        CanvasGroup? group = null;
        switch (how)
        {
            case "button": f.Button.Interactable = false; break;
            case "component disabled": f.Button.Enabled = false; break;
            default:
                // Both group cases come here. The group is on the canvas, so the button is
                // switched off through an ancestor while its own Interactable stays true.
                group = f.Scene.Canvas.AddComponent<CanvasGroup>();
                group.Interactable = false;
                break;
        }
        f.Scene.Press(Inside);
        // The group was off during the press and is on at the release, and one click is expected,
        // so interactability counts at the release. The group is non-null here because this case
        // went through the default branch.
        if (how == "group re-enabled") group!.Interactable = true;
        f.Scene.Release(Inside);
        Assert.Equal(clicks, f.ClickFrames.Count);
    }

    [Fact]
    public void A_disabled_button_still_blocks_what_lies_beneath_it()
    {
        using var f = new Fixture();
        var above = Centred(f.Scene.Canvas, "Above", new(200f, 200f));
        With<Image>(above);
        // This button is the same size as the first and drawn over it. It takes no click itself,
        // yet the click must not fall through to the one beneath.
        With<Button>(above).Interactable = false;
        f.Scene.Click(Inside);
        Assert.Empty(f.ClickFrames);
    }

    [Theory]
    [InlineData(PointerButton.Primary, 1)]
    [InlineData(PointerButton.Secondary, 0)]
    [InlineData(PointerButton.Middle, 0)]
    public void Click_handlers_get_every_pointer_button_and_buttons_only_the_primary(PointerButton pointerButton, int buttonClicks)
    {
        using var f = new Fixture();
        // The probe shares the button's object, so one click reaches both handlers and shows that
        // the button filters by pointer button while the probe does not.
        var probe = f.Button.SceneObject.AddComponent<ClickProbe>();
        // A handler on its own element, beside the button.
        var dot = Element(f.Scene.Canvas, "Dot", Vector2.Zero, Vector2.Zero, new(100f, 100f), new(100f, 100f));
        // The dot has no image, so its click handler alone has to make its rectangle reachable by
        // the pointer.
        var dotProbe = With<ClickProbe>(dot);

        f.Scene.Click(Inside, pointerButton);
        // The dot's centre, canvas (100, 100), is pixel (50, 960 - 50) = (50, 910).
        f.Scene.Click(new Vector2(50f, 910f), pointerButton);

        Assert.Equal(buttonClicks, f.ClickFrames.Count);
        Assert.Equal([pointerButton], probe.Clicks);
        Assert.Equal([pointerButton], dotProbe.Clicks);
    }

    [Fact]
    public void Primary_and_secondary_buttons_are_tracked_apart()
    {
        using var f = new Fixture();
        var probe = f.Button.SceneObject.AddComponent<ClickProbe>();
        var input = f.Scene.Input;

        input.PressPointer(Inside, PointerButton.Secondary);
        f.Scene.Step();
        // PointerHeld speaks for the primary button only, so a held secondary button leaves it
        // false.
        Assert.False(input.PointerHeld);
        Assert.True(input.IsPointerHeld(PointerButton.Secondary));

        input.PressPointer(Inside);
        f.Scene.Step();
        // The secondary button goes up while the primary is still down, so its click must complete
        // without ending or clicking the primary press.
        input.ReleasePointer(PointerButton.Secondary);
        f.Scene.Step();
        Assert.Equal([PointerButton.Secondary], probe.Clicks);
        Assert.True(input.PointerHeld);
        Assert.Empty(f.ClickFrames);

        input.ReleasePointer();
        f.Scene.Step();
        Assert.Equal([PointerButton.Secondary, PointerButton.Primary], probe.Clicks);
        Assert.Single(f.ClickFrames);
    }

    [Fact]
    public void Hovering_and_pressing_tint_the_button_s_image()
    {
        using var f = new Fixture();
        f.Button.SceneObject.GetComponent<Image>()!.Color = new Color(1f, 0.5f, 0f, 1f);
        f.Button.HoverTint = new Color(0.5f, 0.5f, 0.5f);
        f.Button.PressedTint = new Color(0.25f, 0.25f, 0.25f);

        // The button's image is the only graphic in the scene, so it is entry 0. The list is
        // rebuilt on each call and so shows the current tint.
        Color Drawn() => f.Scene.Ui.BuildDrawList()[0].Color;

        f.Scene.Input.MovePointer(Outside);
        f.Scene.Step();
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), Drawn());

        f.Scene.Input.MovePointer(Inside);
        f.Scene.Step();
        Assert.True(f.Button.IsHovered);
        // The tint multiplies the image's colour channel by channel: (1 x 0.5, 0.5 x 0.5, 0 x
        // 0.5), with alpha staying 1.
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 1f), Drawn());

        f.Scene.Press(Inside);
        Assert.True(f.Button.IsPressed);
        // The pressed tint replaces the hover tint: 1 x 0.25 = 0.25, where both together would
        // give 0.125.
        Assert.Equal(new Color(0.25f, 0.125f, 0f, 1f), Drawn());

        // Dragged off while held: neither pressed nor hovered.
        f.Scene.Input.MovePointer(Outside);
        f.Scene.Step();
        Assert.False(f.Button.IsPressed);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), Drawn());
    }

    [Fact]
    public void Every_click_of_a_button_is_told_to_the_ui_first_whether_by_pointer_key_or_code()
    {
        using var f = new Fixture();
        f.Button.Shortcut = Key.Space;
        var heard = new List<string>();
        // Both listeners write to one list, so the order of its entries shows that the UI's event
        // comes before the button's own.
        f.Scene.Runtime.Ui.ButtonClicked.AddListener(b => heard.Add("ui " + b.SceneObject.Name));
        f.Button.OnClick.AddListener(() => heard.Add("button"));

        f.Scene.Press(Inside);
        f.Scene.Release(Inside);
        f.Scene.Input.PressKey(Key.Space);
        f.Scene.Step();
        f.Scene.Input.ReleaseKey(Key.Space);
        f.Scene.Step();
        // A click from code needs no frame; its two entries are checked straight away.
        f.Button.Click();
        Assert.Equal(["ui Btn", "button", "ui Btn", "button", "ui Btn", "button"], heard);

        // A button that takes no clicks tells nothing.
        f.Button.Interactable = false;
        f.Button.Click();
        f.Scene.Press(Inside);
        f.Scene.Release(Inside);
        Assert.Equal(6, heard.Count);
    }

    [Fact]
    public void A_shortcut_key_clicks_the_topmost_active_interactable_button_with_that_key()
    {
        using var f = new Fixture();
        f.Button.Shortcut = Key.Space;
        var top = f.Scene.AddCanvas("Top", sortOrder: 1);
        // The buttons do not overlap, so topmost means draw order here: Upper by its canvas, then
        // Later as the later sibling, then Btn.
        var later = Centred(f.Scene.Canvas, "Later", new(100f, 100f), new(300f, 0f));
        var upper = Centred(top, "Upper", new(100f, 100f), new(-300f, 0f));
        var enter = Centred(f.Scene.Canvas, "Enter", new(100f, 100f), new(0f, 300f));
        var clicked = new List<string>();
        foreach (var rect in new[] { later, upper, enter })
        {
            var b = With<Button>(rect);
            // Enter gets another key and must stay out of the list throughout, which shows that
            // the key is matched.
            b.Shortcut = rect == enter ? Key.Enter : Key.Space;
            var name = rect.Name;
            b.OnClick.AddListener(() => clicked.Add(name));
        }
        f.Button.OnClick.AddListener(() => clicked.Add("Btn"));

        void PressSpace()
        {
            f.Scene.Input.PressKey(Key.Space);
            f.Scene.Step();
            // The key must go up again and a frame must pass, or the next call would count as
            // holding it rather than a new press.
            f.Scene.Input.ReleaseKey(Key.Space);
            f.Scene.Step();
        }

        PressSpace();
        Assert.Equal(["Upper"], clicked);

        upper.GetComponent<Button>()!.Interactable = false;
        PressSpace();
        Assert.Equal(["Upper", "Later"], clicked);

        // Upper is still not interactable, so with Later inactive only Btn is left for the key.
        later.SceneObject.SetActive(false);
        PressSpace();
        Assert.Equal(["Upper", "Later", "Btn"], clicked);

        // Holding the key clicks once, not every frame.
        f.Scene.Input.PressKey(Key.Space);
        f.Scene.Step(5);
        // Three clicks came before, and five frames of holding add just one.
        Assert.Equal(4, clicked.Count);
    }
}
