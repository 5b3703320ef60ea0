/*
 * Plays scenes with the claw machine and its control panel, and checks what the claw button and a
 * screen touch do to the grabber, the music, the hints and the button's scale. Each test builds
 * its own TestGame, acts through a tap or a key, then steps frames and reads the state. Where a
 * release is under test, a person is first put into the grabber by a direct call. The panel,
 * carriage and grabber come from static instances, so they are read only after a scene has been
 * loaded.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Animation;
using Clawfall.Engine.Input;
using Clawfall.Game.Audio;
using Clawfall.Game.Characters;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.UI;
using static Clawfall.Game.Tests.Characters.PeopleScene;
using static Clawfall.Game.Tests.Claw.ClawScene;

namespace Clawfall.Game.Tests.Claw;

public class ControlsPanelTests
{
    static JoystickPanel Panel => JoystickPanel.Instance!;

    /// <summary>
    /// Skips the steering: 0.6 s outlasts the half second in which the grabber refuses a grab, then
    /// a limb goes straight to its trigger handler. The assert stops a test whose starting grab did
    /// not happen.
    /// </summary>
    static void GrabDirectly(TestGame game, PlayerControl person)
    {
        game.RunSeconds(0.6f);
        Grabber.OnTriggerEntered(game.Limbs(person)[0]);
        Assert.True(Carriage.IsRun);
    }

    [Fact]
    public void With_nothing_held_the_claw_button_changes_nothing()
    {
        using var game = Load(Machine, Killer("Joker", 0f));
        game.RunSeconds(0.6f);
        var button = Panel.m_Btn_ClawIt!;
        float volume = AudioManager.Instance.Volume;

        game.Tap(button);

        // A pulse grows over several frames, so one look right after the tap could miss it.
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(Vector3.One, button.Transform.LocalScale);
            game.Step();
        }
        Assert.True(Panel.m_Img_FingerTips!.SceneObject.ActiveSelf);
        // The return value counts the tweens that were stopped, so 0 shows that no pulse was
        // running.
        Assert.Equal(0, game.Runtime.Tweens.KillTweensOf(button.SceneObject));
        Assert.Equal(volume, AudioManager.Instance.Volume);
        Assert.Null(AudioManager.Instance.MusicChannel.Clip);
    }

    [Fact]
    public void With_a_person_held_the_button_opens_the_claw_silences_the_loop_hides_the_hint_and_pulses()
    {
        using var game = Load(Machine, Killer("Joker", 0f));
        GrabDirectly(game, game.Person("Joker"));
        var button = Panel.m_Btn_ClawIt!;
        Assert.True(Panel.m_Img_FingerTips!.SceneObject.ActiveSelf);

        game.Tap(button);

        Assert.False(Carriage.IsRun);
        Assert.False(Grabber.anim!.GetBool("IsDrag"));
        Assert.False(Panel.m_Img_FingerTips.SceneObject.ActiveSelf);
        Assert.Equal(0f, AudioManager.Instance.Volume);

        // Samples the scale before each 1/60 s step and keeps the peak. The range starts at 1.18
        // because the top of the pulse may fall between two frames.
        float largest = 1f;
        for (float t = 0f; t < 0.55f; t += 1f / 60f)
        {
            largest = MathF.Max(largest, button.Transform.LocalScale.X);
            game.Step();
        }
        Assert.InRange(largest, 1.18f, 1.2f);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        var channel = AudioManager.Instance.MusicChannel;
        Assert.Equal("AudioClip/Horizontal", channel.Clip?.Name);
        Assert.Equal(0f, channel.Volume);
    }

    [Fact]
    public void In_the_third_level_one_click_releases_once_though_the_handler_runs_three_times()
    {
        using var game = new TestGame();
        foreach (var level in new[] { "Level1", "Level2", "Level3" })
        {
            Assert.True(game.Runtime.LoadSceneNow(level));
            game.Step(2);
        }
        var button = Panel.m_Btn_ClawIt!;
        // Loading three levels in a row leaves three click listeners on the one button, which is
        // what makes the handler run three times.
        Assert.Equal(3, button.OnClick.ListenerCount);
        Assert.Equal(1, Panel.m_Joystick_TouchJoystick!.OnValueChanged.ListenerCount);
        GrabDirectly(game, game.Runtime.FindAll<PlayerControl>()[0]);

        game.Runtime.Input.PressKey(Key.Space);
        game.Step();
        game.Runtime.Input.ReleaseKey(Key.Space);

        Assert.False(Carriage.IsRun);
        // One release: one button pulse and one restart of the music channel.
        Assert.Equal(1, game.Runtime.Tweens.KillTweensOf(button.SceneObject));
        Assert.Equal(1, game.Runtime.Tweens.KillTweensOf(AudioManager.Instance.MusicChannel));
    }

    [Fact]
    public void Two_seconds_after_a_touch_the_release_hint_is_told_to_move()
    {
        using var game = Load(Machine);
        game.Step();
        Assert.True(Panel.SceneObject.ActiveInHierarchy);
        var hint = Panel.m_Img_Release!.SceneObject;
        // The hint needs an Animator to hold the flag, so one is added if the object has none.
        var animator = hint.GetComponent<Animator>() ?? hint.AddComponent<Animator>();

        game.Tap(new Vector2(400f, 300f));
        // 1.9 s and then 2.05 s after the tap lie on either side of the two-second mark.
        game.RunSeconds(1.9f);
        Assert.False(animator.GetBool("IsMove"));
        game.RunSeconds(0.15f);
        Assert.True(animator.GetBool("IsMove"));
    }
}
