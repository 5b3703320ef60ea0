/*
 * Sends keys and pointer moves through the runtime's Input and checks which part of the game
 * reacts. A test starts a level with InLevel, hooks counters onto the live buttons or stick, sends
 * input and steps the game, since input takes effect in a step. Whether a level was really
 * reopened is judged by the old GameManager being gone, because the scene name may stay the same.
 * InLevel is shared with the gamepad tests.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Input;
using Clawfall.Game.Claw;
using Clawfall.Game.Flow;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.UI;

namespace Clawfall.Game.Tests.UI;

/// <summary>
/// Who hears the player: the claw's stick and button while the level is played, only the panel's button while
/// the win or fail panel is up; the guide goes at the first touch, key or stick move; the ↻ button plays the level
/// again.
/// </summary>
public class InputRoutingTests
{
    /// <summary>
    /// The level's panels are pushed a little after the scene loads; three frames are enough for
    /// JoystickPanel.Instance and the guide to be there.
    /// </summary>
    internal static TestGame InLevel(int counter) => TestGame.InLevel(counter, frames: 3);

    /// <summary>
    /// Down for one step and up for the next, so the game sees both the press and the release, and
    /// a following Press of the same key counts anew.
    /// </summary>
    internal static void Press(TestGame game, Key key)
    {
        game.Runtime.Input.PressKey(key);
        game.Step();
        game.Runtime.Input.ReleaseKey(key);
        game.Step();
    }

    static DollMachine Carriage => DollMachineControl.Instance!.dollMachine!;

    /// <summary>Counts the claw button's clicks (whatever they do).</summary>
    static Func<int> CountDrops()
    {
        // The listener and the returned function share this local, so the caller reads the running
        // count. Call it once the level is up: it hooks the claw button that exists at that
        // moment.
        int drops = 0;
        JoystickPanel.Instance!.m_Btn_ClawIt!.OnClick.AddListener(() => drops++);
        return () => drops;
    }

    /// <summary>Holds a key for a second of game time; how far the carriage went sideways meanwhile.</summary>
    static float Steer(TestGame game, Key key)
    {
        float x0 = Carriage.Transform.LocalPosition.X;
        game.Runtime.Input.PressKey(key);
        game.RunSeconds(1f);
        game.Runtime.Input.ReleaseKey(key);
        game.Step();
        // Positive is to the right, negative to the left. The carriage is looked up again here, so
        // the level must not be reopened during the call.
        return Carriage.Transform.LocalPosition.X - x0;
    }

    [Fact]
    public void While_the_level_is_played_the_keys_steer_the_claw_and_space_presses_its_button()
    {
        using var game = InLevel(2);
        var drops = CountDrops();

        Assert.True(Steer(game, Key.Right) > 0.5f);
        Assert.True(Steer(game, Key.Left) < -0.5f);
        Press(game, Key.Space);
        Assert.Equal(1, drops());
    }

    [Theory]
    [InlineData(UIPanelType.FaildPanel)]
    [InlineData(UIPanelType.WinPanel)]
    public void Under_the_win_or_fail_panel_neither_keys_nor_the_pointer_reach_the_claw(UIPanelType type)
    {
        using var game = InLevel(2);
        var drops = CountDrops();
        var stick = JoystickPanel.Instance!.m_Joystick_TouchJoystick!;
        var dropButton = JoystickPanel.Instance.m_Btn_ClawIt!;
        UIPanelManager.PushPanel(type);
        game.Step();

        // An exact zero is expected: a blocked key may not nudge the carriage even a little.
        Assert.Equal(0f, Steer(game, Key.Right));
        Assert.Equal(0f, Steer(game, Key.D));
        game.Tap(dropButton);
        var stickCentre = stick.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Center;
        // Guards the test itself: a centre still at zero would put the finger beside the stick,
        // and the checks below would pass without trying anything.
        Assert.NotEqual(Vector2.Zero, stickCentre);
        game.Runtime.Input.PressPointer(stickCentre);
        game.Step();
        // A drag of 80 to the right would push the stick over if the press had reached it.
        game.Runtime.Input.MovePointer(stickCentre + new Vector2(80, 0));
        game.RunSeconds(0.5f);
        game.Runtime.Input.ReleasePointer();
        game.Step();

        Assert.Equal(0, drops());
        Assert.False(stick.IsHeld);
        Assert.Equal("Level2", game.Runtime.ActiveSceneName);
    }

    [Fact]
    public void A_finger_on_the_stick_when_the_fail_panel_comes_up_lets_go_of_it()
    {
        using var game = InLevel(2);
        var stick = JoystickPanel.Instance!.m_Joystick_TouchJoystick!;
        int releases = 0;
        stick.OnRelease.AddListener(() => releases++);
        game.Step();
        var centre = stick.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Center;
        game.Runtime.Input.PressPointer(centre);
        game.Step();
        // The finger must really hold the stick before the panel comes up, or there would be
        // nothing to let go of.
        Assert.True(stick.IsPointerHeld);
        game.Runtime.Input.MovePointer(centre + new Vector2(80, 0));
        game.RunSeconds(0.3f);
        Assert.True(stick.IsPointerHeld);

        UIPanelManager.PushPanel(UIPanelType.FaildPanel);
        game.Step(2);

        // The test never releases the pointer, so the stick's release, counted once below, comes
        // from the panel taking over.
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Equal(1, releases);
    }

    /// <summary>
    /// The last value is the expected counter: a fail plays level 5 again, a win goes on to 6.
    /// </summary>
    [Theory]
    [InlineData(UIPanelType.FaildPanel, Key.Enter, 5)]
    [InlineData(UIPanelType.FaildPanel, Key.Space, 5)]
    [InlineData(UIPanelType.WinPanel, Key.Enter, 6)]
    [InlineData(UIPanelType.WinPanel, Key.Space, 6)]
    public void Enter_or_space_presses_the_button_of_the_win_or_fail_panel(UIPanelType type, Key key, int next)
    {
        using var game = InLevel(5);
        var drops = CountDrops();
        var before = game.Runtime.FindFirst<GameManager>();
        UIPanelManager.PushPanel(type);
        game.Step();

        Press(game, key);

        Assert.False(before.Exists(), "no level was opened");
        Assert.Equal(next, LevelSetting.Level.Value);
        Assert.Equal($"Level{next}", game.Runtime.ActiveSceneName);
        Assert.Equal(0, drops());
    }

    [Fact]
    public void A_space_pressed_and_let_go_between_two_frames_still_presses_the_claw_button()
    {
        using var game = InLevel(2);
        var drops = CountDrops();

        game.Runtime.Input.PressKey(Key.Space);
        // No step lies between press and release, so the key is already up when the frame runs;
        // the input has to remember the press until then.
        game.Runtime.Input.ReleaseKey(Key.Space);
        game.Step();

        Assert.Equal(1, drops());
        Assert.False(game.Runtime.Input.IsKeyHeld(Key.Space));
        // The remembered press is used up by one frame; further frames must not click again.
        game.Step(3);
        Assert.Equal(1, drops());
    }

    [Theory]
    [InlineData(Key.Right)]
    [InlineData(Key.W)]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void A_key_dismisses_the_guide_like_a_touch_and_it_pops_three_seconds_later(Key key)
    {
        using var game = InLevel(1);
        var guide = game.Runtime.FindFirst<GuidePanel>()!;
        game.RunSeconds(1f);
        Assert.True(guide.m_Rect_Root!.SceneObject.ActiveSelf);

        Press(game, key);

        Assert.False(guide.m_Rect_Root.SceneObject.ActiveSelf);
        Assert.False(guide.m_Img_Move!.SceneObject.ActiveSelf);
        // The guide waits three seconds after being dismissed; the extra 0.1 puts the check just
        // past that. The joystick panel, pushed just before the guide, is then on top.
        game.RunSeconds(3.1f);
        Assert.Equal("JoystickPanel", UIPanelManager.GetTopPanel()!.trans.Name);
    }

    [Fact]
    public void The_full_screen_key_leaves_the_guide_up()
    {
        using var game = InLevel(1);
        var guide = game.Runtime.FindFirst<GuidePanel>()!;

        Press(game, Key.F11);
        // Longer than the three seconds a dismissed guide takes to pop, so a guide that is still
        // there was not dismissed.
        game.RunSeconds(4f);

        Assert.True(guide.m_Rect_Root!.SceneObject.ActiveSelf);
        Assert.Same(guide, UIPanelManager.GetTopPanel());
    }

    [Fact]
    public void The_restart_button_plays_the_level_again_from_its_start_and_keeps_the_counter()
    {
        using var game = InLevel(9);
        var hud = game.Runtime.FindFirst<GamePanel>()!;
        var before = game.Runtime.FindFirst<GameManager>();
        // Time and the steering below take the level away from its starting state before the
        // restart.
        game.RunSeconds(4f);
        Assert.True(Steer(game, Key.Right) > 0.5f);

        game.Tap(hud.m_Btn_Reload!);

        Assert.False(before.Exists());
        Assert.Equal("Level9", game.Runtime.ActiveSceneName);
        Assert.Equal(9, LevelSetting.Level.Value);
        Assert.Equal(9, Stored(game));
        game.Step(2);
        // The children stand in the order the panels were pushed, and those switched off are left
        // out. The two steps before let the old panels leave and the new ones come up.
        Assert.Equal(["GamePanel", "JoystickPanel", "GuidePanel"], Runtime.Current.Find("Canvas")!.Transform.Children
            .Where(c => c.SceneObject.ActiveSelf).Select(c => c.Name));
    }

    [Fact]
    public void R_restarts_the_level_but_not_while_the_fail_panel_is_up()
    {
        using var game = InLevel(4);
        var first = game.Runtime.FindFirst<GameManager>();
        Press(game, Key.R);
        Assert.False(first.Exists());
        Assert.Equal("Level4", game.Runtime.ActiveSceneName);

        // Lets the reopened level clear the old panels and push its own, so that the fail panel
        // below is not cleared along with them.
        game.Step(2);
        var second = game.Runtime.FindFirst<GameManager>();
        UIPanelManager.PushPanel(UIPanelType.FaildPanel);
        game.Step();
        Press(game, Key.R);
        Assert.True(second.Exists());
        Assert.Equal(4, LevelSetting.Level.Value);
    }

    /// <summary>
    /// Reads the counter from the settings file, to check what was saved and not just what is in
    /// memory. A missing file or entry throws and so fails the test.
    /// </summary>
    static int Stored(TestGame game) =>
        (int)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(game.DataFolder, "settings.json")))!["Level"]!;
}
