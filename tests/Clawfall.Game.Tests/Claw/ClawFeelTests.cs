/*
 * Checks the claw's visible reactions separately from the grabber, which must not move with them.
 * A grab is made by handing a limb straight to OnTriggerEntered, after 0.6 s because the grabber
 * takes nothing in a level's first half second. The tests then step frame by frame, sample the
 * look, the rope or the button, and expect each to return exactly to its rest pose.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Audio;
using Clawfall.Engine.Input;
using Clawfall.Game.Claw;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.UI;
using static Clawfall.Game.Tests.Characters.PeopleScene;
using static Clawfall.Game.Tests.Claw.ClawScene;

namespace Clawfall.Game.Tests.Claw;

/// <summary>The claw's answers to the player: its look squashes with a click as it closes, the rope kicks as it lets go, the button presses in.</summary>
public class ClawFeelTests
{
    [Fact]
    public void Closing_squashes_the_look_with_a_click_and_letting_go_swings_rope_and_claw_while_the_grabber_stays_put()
    {
        using var game = Load(Machine, Killer("Joker", 0f));
        var feel = Grabber.GetComponent<ClawFeel>()!;
        var look = feel.Look!;
        var rope = feel.Rope!;
        game.RunSeconds(0.6f);

        Grabber.OnTriggerEntered(game.Limbs(game.Person("Joker"))[0]);
        var grabberAt = Grabber.Transform.LocalPosition;
        float lowest = 1f;
        for (int i = 0; i < 12; i++)
        {
            game.Step();
            lowest = MathF.Min(lowest, look.LocalScale.Y);
            // Asked on the first frame only, so a click that comes late fails.
            if (i == 0) Assert.True(Grabber.GetComponent<AudioSource>()!.IsPlaying, "no click as the claw closed");
        }
        // The lowest height must show a clear squash, yet never go beyond SquashAmount. By the
        // twelfth frame the look is exactly at full size again.
        Assert.InRange(lowest, 1f - ClawFeel.SquashAmount, 0.9f);
        Assert.Equal(Vector3.One, look.LocalScale);
        Assert.Equal(Vector3.One, Grabber.Transform.LocalScale);

        game.Runtime.Input.PressKey(Key.Space);
        game.Step();
        game.Runtime.Input.ReleaseKey(Key.Space);
        Assert.False(Carriage.IsRun);
        float widest = 0f;
        for (int i = 0; i < 30; i++)
        {
            game.Step();
            // W is the cosine of half the angle: 0.9962 gives 2 × 5° = 10°. The absolute value is
            // taken because a quaternion and its negative are the same turn, and the clamp because
            // rounding above 1 would make Acos return NaN.
            float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(rope.LocalRotation.W), 0f, 1f)) * MathUtil.Rad2Deg;
            widest = MathF.Max(widest, angle);
            // The claw hangs on at the rope's end: its look turns with the rope, about the rope's top.
            Assert.Equal(rope.LocalRotation, look.LocalRotation);
            var ropeTop = rope.Position;
            // Takes the rope's offset from the grabber as a point in the look's space and maps it
            // to the world. If the look turned about any other point, this one would drift off the
            // rope's top.
            var hubUp = look.TransformPoint(rope.LocalPosition - Grabber.Transform.LocalPosition);
            Assert.True(Vector3.Distance(ropeTop, hubUp) < 1e-4f, $"the claw swings about {hubUp}, not the rope's top {ropeTop}");
        }
        // The swing is sampled once a frame, so the exact peak may be missed; 40 % of it is
        // enough.
        Assert.InRange(widest, ClawFeel.KickDegrees * 0.4f, ClawFeel.KickDegrees);
        Assert.Equal(grabberAt.X, Grabber.Transform.LocalPosition.X);

        game.RunSeconds(ClawFeel.KickSeconds);
        Assert.Equal(Quaternion.Identity, rope.LocalRotation);
        Assert.Equal(Vector3.Zero, look.LocalPosition);
    }

    [Fact]
    public void The_drop_button_sinks_under_the_finger_and_springs_back_when_the_press_goes_nowhere()
    {
        using var game = Load(Machine, Killer("Joker", 0f));
        game.RunSeconds(0.6f);
        var button = JoystickPanel.Instance!.m_Btn_ClawIt!;
        var centre = button.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Center;

        game.Runtime.Input.PressPointer(centre);
        game.Step(3);
        Assert.Equal(PressIn.PressedScale, button.Transform.LocalScale.X);

        // Dragged off the button and let go there: no click, and the button is back at rest.
        game.Runtime.Input.MovePointer(new Vector2(5f, 5f));
        // The step lets the button see the pointer outside before it is released; releasing at
        // once would mix the two.
        game.Step();
        game.Runtime.Input.ReleasePointer();
        game.Step(2);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }
}
