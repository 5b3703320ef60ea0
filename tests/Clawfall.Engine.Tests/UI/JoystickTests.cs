/*
 * Checks the on-screen joystick: what it reports each frame, when it takes hold and when it lets
 * go, for the pointer and for the keyboard. The fixture builds one stick with a handle and records
 * its two events, and the tests feed input and then compare the recorded values. The scene's Press
 * and Release run a frame themselves, whereas calls on Scene.Input show only after the next Step.
 * Pixel y grows downwards and the stick's y upwards, so a negative pixel offset in y means up.
 */
using System.Numerics;
using Clawfall.Engine.Input;
using Clawfall.Engine.UI;
using static Clawfall.Engine.Tests.UI.UiScene;

namespace Clawfall.Engine.Tests.UI;

public sealed class JoystickTests
{
    // At 540 x 960 a 400 x 400 stick in the middle is centred on pixel (270, 480); its radius of 200 canvas
    // units is 100 pixels.
    static readonly Vector2 Centre = new(270f, 480f);

    sealed class Fixture : IDisposable
    {
        public readonly UiScene Scene = new(540, 960);
        public readonly TouchJoystick Stick;
        public readonly RectTransform Handle;
        /// <summary>
        /// Gets one entry per value event, so its length also tells how many frames the stick has
        /// ticked.
        /// </summary>
        public readonly List<Vector2> Values = [];
        public int Releases;

        public Fixture()
        {
            var rect = Centred(Scene.Canvas, "Joystick", new(400f, 400f));
            With<Image>(rect).Shape = ImageShape.Circle;
            Stick = With<TouchJoystick>(rect);
            Stick.Radius = 200f;
            Handle = Centred(rect.SceneObject, "Handle", new(150f, 150f));
            Stick.OnValueChanged.AddListener(Values.Add);
            Stick.OnRelease.AddListener(() => Releases++);
        }

        /// <summary>
        /// Throws while nothing has been recorded, so run at least one frame with the stick active
        /// before reading it.
        /// </summary>
        public Vector2 Last => Values[^1];

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Compares to three decimals, since clamping and scaling leave rounding errors.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Fact]
    public void The_value_event_fires_every_frame_tick_and_is_zero_while_nobody_holds_the_stick()
    {
        using var f = new Fixture();
        f.Scene.Step(3);
        Assert.Equal([Vector2.Zero, Vector2.Zero, Vector2.Zero], f.Values);

        f.Stick.SceneObject.SetActive(false);
        f.Scene.Step(2);
        f.Stick.SceneObject.SetActive(true);
        f.Stick.Enabled = false;
        f.Scene.Step(2);
        // Neither the two frames with the object inactive nor the two with the component disabled
        // add a value. No release fires either, because the stick was never held.
        Assert.Equal(3, f.Values.Count);
        Assert.Equal(0, f.Releases);
    }

    [Fact]
    public void A_held_stick_reports_the_pointer_s_offset_over_the_radius_with_y_up_clamped_to_length_one()
    {
        using var f = new Fixture();
        f.Scene.Step();

        // Right 50 px and up 50 px: the value shows in the frame of the press.
        f.Scene.Press(Centre + new Vector2(50f, -50f));
        AssertNear(new(0.5f, 0.5f), f.Last);
        Assert.Equal(2, f.Values.Count);
        // The handle moves by the value times the radius in canvas units: 0.5 x 200 = 100.
        AssertNear(new(100f, 100f), f.Handle.AnchoredPosition);

        // Dragged far outside the stick, down and left: clamped to the unit circle, still held.
        f.Scene.Input.MovePointer(Centre + new Vector2(-300f, 400f));
        f.Scene.Step();
        // The offset is 500 pixels long, so clamping leaves its direction, (-300, 400) / 500 with
        // y flipped. The handle stops at 200 times that.
        AssertNear(new(-0.6f, -0.8f), f.Last);
        AssertNear(new(-120f, -160f), f.Handle.AnchoredPosition);
        Assert.True(f.Stick.IsHeld);

        // Lifting the finger anywhere: one release, and zero from then on.
        f.Scene.Release(Centre + new Vector2(-300f, 400f));
        Assert.Equal(1, f.Releases);
        Assert.Equal(Vector2.Zero, f.Last);
        Assert.Equal(Vector2.Zero, f.Handle.AnchoredPosition);
        f.Scene.Step(2);
        Assert.Equal(1, f.Releases);
        Assert.Equal(Vector2.Zero, f.Last);
    }

    [Theory]
    [InlineData(95f, -95f)]      // inside the rectangle, outside its circle
    [InlineData(250f, 0f)]       // beside the stick
    public void A_press_outside_the_stick_s_circle_does_not_take_hold(float dx, float dy)
    {
        using var f = new Fixture();
        f.Scene.Press(Centre + new Vector2(dx, dy));
        f.Scene.Step();
        Assert.False(f.Stick.IsHeld);
        Assert.Equal(Vector2.Zero, f.Last);
        // Letting go over the stick must not count as a release when the press never took hold.
        f.Scene.Release(Centre);
        Assert.Equal(0, f.Releases);
    }

    [Fact]
    public void A_stick_covered_by_a_raycast_target_or_under_a_non_interactable_group_cannot_be_taken()
    {
        using var f = new Fixture();
        // Added after the stick and so drawn above it, covering 500 x 500 pixels.
        var cover = Centred(f.Scene.Canvas, "Cover", new(1000f, 1000f));
        With<Image>(cover);
        f.Scene.Press(Centre + new Vector2(50f, 0f));
        Assert.False(f.Stick.IsHeld);
        f.Scene.Release(Centre);

        // With the cover gone, only the group can refuse the second press.
        cover.SceneObject.SetActive(false);
        f.Stick.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        f.Scene.Press(Centre + new Vector2(50f, 0f));
        Assert.False(f.Stick.IsHeld);
        Assert.Equal(Vector2.Zero, f.Last);
    }

    [Theory]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.Up, Key.Right }, 0.70711f, 0.70711f)]
    [InlineData(new[] { Key.S, Key.A }, -0.70711f, -0.70711f)]
    [InlineData(new[] { Key.Left, Key.D, Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    public void Arrow_keys_and_wasd_hold_the_stick_in_their_direction_and_letting_go_of_all_releases_it(Key[] keys, float x, float y)
    {
        using var f = new Fixture();
        foreach (var key in keys) f.Scene.Input.PressKey(key);
        f.Scene.Step(2);
        AssertNear(new(x, y), f.Last);
        Assert.True(f.Stick.IsHeld);

        // Letting go of all but one key keeps the stick held.
        foreach (var key in keys[1..]) f.Scene.Input.ReleaseKey(key);
        f.Scene.Step();
        Assert.Equal(0, f.Releases);

        f.Scene.Input.ReleaseKey(keys[0]);
        f.Scene.Step();
        Assert.Equal(1, f.Releases);
        Assert.Equal(Vector2.Zero, f.Last);
        f.Scene.Step(2);
        Assert.Equal(1, f.Releases);
    }

    [Fact]
    public void Pointer_and_keys_drive_one_stick_that_is_released_when_the_last_of_them_lets_go()
    {
        using var f = new Fixture();
        f.Scene.Input.PressKey(Key.Left);
        // Exactly on the circle's edge, 100 pixels up, which still takes hold. The pointer's value
        // replaces that of the held key and is not added to it.
        f.Scene.Press(Centre + new Vector2(0f, -100f));
        AssertNear(new(0f, 1f), f.Last);

        f.Scene.Release(Centre);
        Assert.Equal(0, f.Releases);
        // The key is still down, so the stick passes to it without a release in between.
        AssertNear(new(-1f, 0f), f.Last);

        f.Scene.Input.ReleaseKey(Key.Left);
        f.Scene.Step();
        Assert.Equal(1, f.Releases);
    }

    [Fact]
    public void Without_a_radius_the_stick_travels_half_its_rectangle()
    {
        using var f = new Fixture();
        f.Stick.Radius = 0f;
        // The shorter side counts: half of 200 is 100 units. Half of 300 would give 50 / 150,
        // about 0.33, for the press below.
        f.Stick.GetComponent<RectTransform>()!.SizeDelta = new Vector2(300f, 200f);
        // 100 canvas units, 50 pixels.
        f.Scene.Press(Centre + new Vector2(25f, 0f));
        AssertNear(new(0.5f, 0f), f.Last);
        Assert.Equal(100f, f.Stick.EffectiveRadius);
    }
}
