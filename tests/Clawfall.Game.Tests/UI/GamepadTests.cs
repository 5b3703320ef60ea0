/*
 * Drives running levels with a fake gamepad and checks what reaches the claw, the panels, the
 * guide and the replay frames. A typical test gets a level with a connected pad from WithPad,
 * changes the pad's state, steps the game so that a frame sees the change, and then reads the
 * result from the live game. Tap does this for a whole button press. The singletons, the panel
 * stack and the level counter are shared by the process, so a test disposes its game at the end,
 * and the values are read only after the steps that should change them.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Input;
using Clawfall.Engine.Logging;
using Clawfall.Game.Claw;
using Clawfall.Game.Flow;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.UI;
using static Clawfall.Game.Tests.UI.InputRoutingTests;

namespace Clawfall.Game.Tests.UI;

/// <summary>A gamepad plays like the keys: the stick and d-pad steer, A drops, A presses a panel's button, Start pauses, Back restarts.</summary>
public class GamepadTests
{
    /// <summary>
    /// The pad is plugged in before it becomes the input's device, and one frame then runs so that
    /// a test starts with the pad already noticed. The caller owns the returned game and must
    /// dispose it; a tuple can't be disposed, hence the "using var _ = game" after each call.
    /// </summary>
    static (TestGame Game, FakeGamepad Pad) WithPad(int counter)
    {
        var game = InLevel(counter);
        var pad = new FakeGamepad();
        pad.PlugIn();
        game.Runtime.Input.Gamepad.Device = pad;
        game.Step();
        return (game, pad);
    }

    /// <summary>
    /// A press takes two frames, one with the button down and one with it up. Without the step in
    /// between, the button would go down and up with no frame to see it, and without the last one a
    /// second tap of the same button would look like one long hold.
    /// </summary>
    static void Tap(TestGame game, FakeGamepad pad, PadButton button)
    {
        pad.Hold(button);
        game.Step();
        pad.Let(button);
        game.Step();
    }

    /// <summary>
    /// Looks the carriage up anew on each read, so it gives the current level's carriage even after
    /// a reload.
    /// </summary>
    static float CarriageX => DollMachineControl.Instance!.dollMachine!.Transform.LocalPosition.X;

    /// <summary>
    /// The fourth row tells a rescaled push from a raw one: 0.6 must come out as 0.5 within 0.08,
    /// so an unchanged 0.6 would fail. The last row, about 0.22 long, lies inside the dead zone and
    /// must count as no push.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(-1f, 0f, -1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.6f, -0.6f, 0.5f, -0.5f)]
    [InlineData(0.2f, 0.1f, 0f, 0f)]
    public void The_left_stick_holds_the_on_screen_stick_past_its_dead_zone(float x, float y, float expectedX, float expectedY)
    {
        var (game, pad) = WithPad(2);
        using var _ = game;
        var stick = JoystickPanel.Instance!.m_Joystick_TouchJoystick!;
        int releases = 0;
        stick.OnRelease.AddListener(() => releases++);

        pad.Stick(new Vector2(x, y));
        game.Step(2);

        Assert.Equal(expectedX, stick.Value.X, 0.08f);
        Assert.Equal(expectedY, stick.Value.Y, 0.08f);
        // Rows that expect zero on both axes must not hold the stick, and so must not send a
        // release either when the pad's stick returns to the middle.
        bool moved = expectedX != 0f || expectedY != 0f;
        Assert.Equal(moved, stick.IsHeld);
        pad.Stick(Vector2.Zero);
        game.Step(2);
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.False(stick.IsHeld);
        Assert.Equal(moved ? 1 : 0, releases);
    }

    [Theory]
    [InlineData(PadButton.DPadRight, 1f)]
    [InlineData(PadButton.DPadLeft, -1f)]
    public void The_d_pad_steers_the_claw_sideways(PadButton button, float direction)
    {
        var (game, pad) = WithPad(2);
        using var _ = game;
        float x0 = CarriageX;

        pad.Hold(button);
        game.RunSeconds(1f);
        pad.Let(button);
        game.Step();

        // Multiplying by the direction lets one check serve both rows: a move of -0.7 to the left
        // times -1 is 0.7, which passes, while a move the wrong way turns negative and fails.
        Assert.True((CarriageX - x0) * direction > 0.5f, $"the carriage moved {CarriageX - x0}");
    }

    [Fact]
    public void A_drops_start_pauses_and_resumes_and_neither_drops_while_the_level_is_played()
    {
        var (game, pad) = WithPad(2);
        using var _ = game;
        int drops = 0;
        JoystickPanel.Instance!.m_Btn_ClawIt!.OnClick.AddListener(() => drops++);

        Tap(game, pad, PadButton.A);
        Assert.Equal(1, drops);
        Tap(game, pad, PadButton.Start);
        Assert.IsType<PausePanel>(UIPanelManager.GetTopPanel());
        Assert.True(game.Runtime.Clock.Paused);
        // This A must leave the pause menu open. If it closed the menu, the Start after it would
        // pause again and the next two checks would fail.
        Tap(game, pad, PadButton.A);
        Tap(game, pad, PadButton.Start);
        Assert.IsNotType<PausePanel>(UIPanelManager.GetTopPanel());
        Assert.False(game.Runtime.Clock.Paused);
        Tap(game, pad, PadButton.B);
        // Still one drop, from the first A: neither the A pressed in the pause menu nor the B in
        // play added another.
        Assert.Equal(1, drops);
        Assert.Equal("Level2", game.Runtime.ActiveSceneName);
    }

    [Fact]
    public void With_the_pad_alone_a_player_reaches_the_map_from_the_pause_menu_and_picks_a_level()
    {
        var (game, pad) = WithPad(12);
        using var _ = game;
        Tap(game, pad, PadButton.Start);
        var pause = (PausePanel)UIPanelManager.GetTopPanel()!;
        // The first press of the d-pad focuses the first button; two more go down to Levels.
        for (int i = 0; i < 3; i++) Tap(game, pad, PadButton.DPadDown);
        Assert.Same(pause.m_Btn_Levels, pause.Focused);
        Tap(game, pad, PadButton.A);
        var map = Assert.IsType<LevelMapPanel>(UIPanelManager.GetTopPanel());

        // Level 1, then one row down: level 5.
        Tap(game, pad, PadButton.DPadRight);
        // The map has four levels to a row, so one row down from level 1 is 1 + 4 = 5, which is
        // index 4 in the zero-based Cells.
        Tap(game, pad, PadButton.DPadDown);
        Assert.Same(map.Cells[4].Button, map.Focused);
        Tap(game, pad, PadButton.A);
        game.Step(2);
        Assert.Equal("Level5", game.Runtime.ActiveSceneName);
        // Picking a level on the map opens its scene but leaves the player's counter alone: Level5
        // is played while the counter stays at 12.
        Assert.Equal(12, LevelSetting.Level.Value);
        Assert.False(game.Runtime.Clock.Paused);
    }

    /// <summary>
    /// From counter 3 a win goes on to 4, while a loss plays 3 again.
    /// </summary>
    [Theory]
    [InlineData(UIPanelType.WinPanel, PadButton.A, 4)]
    [InlineData(UIPanelType.FaildPanel, PadButton.A, 3)]
    public void A_presses_the_panel_button_and_nothing_reaches_the_claw_beneath(UIPanelType type, PadButton button, int next)
    {
        var (game, pad) = WithPad(3);
        using var _ = game;
        int drops = 0;
        JoystickPanel.Instance!.m_Btn_ClawIt!.OnClick.AddListener(() => drops++);
        // Kept to prove the reload. In the losing row the counter is 3 before and after, so only
        // the old manager's disappearance shows that the level was opened again.
        var before = game.Runtime.FindFirst<GameManager>();
        UIPanelManager.PushPanel(type);
        game.Step();
        float x0 = CarriageX;
        pad.Hold(PadButton.DPadRight);
        pad.Stick(new Vector2(1f, 0f));
        game.RunSeconds(0.5f);
        pad.Let(PadButton.DPadRight);
        pad.Stick(Vector2.Zero);
        // Exact equality is meant: with a panel on top, half a second of d-pad and stick together
        // must not move the carriage at all.
        Assert.Equal(x0, CarriageX);

        Tap(game, pad, button);

        Assert.False(before.Exists());
        Assert.Equal(next, LevelSetting.Level.Value);
        Assert.Equal(0, drops);
    }

    [Fact]
    public void Back_restarts_the_level_and_keeps_the_counter()
    {
        var (game, pad) = WithPad(6);
        using var _ = game;
        var before = game.Runtime.FindFirst<GameManager>();

        Tap(game, pad, PadButton.Back);

        Assert.False(before.Exists());
        Assert.Equal("Level6", game.Runtime.ActiveSceneName);
        Assert.Equal(6, LevelSetting.Level.Value);
    }

    [Fact]
    public void A_stick_move_or_a_button_dismisses_the_guide()
    {
        // Each way of dismissing the guide gets its own level, since a guide once dismissed can't
        // show that the second way works too. The game is disposed at the end of each pass of the
        // loop.
        foreach (var act in new Action<TestGame, FakeGamepad>[]
                 {
                     (g, p) => { p.Stick(new Vector2(0f, -0.9f)); g.Step(); },
                     (g, p) => Tap(g, p, PadButton.B),
                 })
        {
            var (game, pad) = WithPad(1);
            using var _ = game;
            var guide = game.Runtime.FindFirst<GuidePanel>()!;
            game.RunSeconds(1f);
            // The hand must be showing after a second without input, or its absence later would
            // prove nothing about the act.
            Assert.True(guide.m_Rect_Root!.SceneObject.ActiveSelf);

            act(game, pad);
            game.Step();

            Assert.False(guide.m_Rect_Root.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_pad_plugged_in_during_a_level_plays_and_one_pulled_out_lets_go_of_what_it_held()
    {
        using var game = InLevel(2);
        var pad = new FakeGamepad();
        // The device is set here with no pad plugged in, unlike in WithPad, so the test sees the
        // connection happen in the middle of a level.
        game.Runtime.Input.Gamepad.Device = pad;
        var stick = JoystickPanel.Instance!.m_Joystick_TouchJoystick!;
        int releases = 0;
        stick.OnRelease.AddListener(() => releases++);
        game.Step(5);
        Assert.False(game.Runtime.Input.Gamepad.IsConnected);

        // Plugged in as the second pad, with its stick already pushed: it steers at once.
        pad.PlugIn(1);
        pad.Stick(new Vector2(1f, 0f), 1);
        game.Step(2);
        Assert.True(game.Runtime.Input.Gamepad.IsConnected);
        Assert.Equal(1, game.Runtime.Input.Gamepad.Pad);
        Assert.True(stick.IsHeld);
        Assert.Contains(game.Log.Messages(LogLevel.Info), m => m == "Gamepad connected: Test Pad 1.");

        // Pulled out mid-move: the stick lets go, and nothing stays held.
        pad.Hold(PadButton.A, 1);
        game.Step();
        pad.PullOut(1);
        game.Step(2);
        Assert.False(game.Runtime.Input.Gamepad.IsConnected);
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Value);
        // Pulling the pad out sends the same single release as letting the stick go, so listeners
        // are not left waiting.
        Assert.Equal(1, releases);
        // Space is the key that A stands for, and A was down when the pad went.
        Assert.False(game.Runtime.Input.IsKeyHeld(Key.Space));
        Assert.Contains(game.Log.Messages(LogLevel.Info), m => m == "Gamepad disconnected.");

        // Plugged in again as the first pad, with A already down: no press until A goes down again.
        pad.PlugIn(0);
        pad.Hold(PadButton.A, 0);
        int drops = 0;
        JoystickPanel.Instance!.m_Btn_ClawIt!.OnClick.AddListener(() => drops++);
        game.Step(2);
        Assert.Equal(0, drops);
        pad.Let(PadButton.A, 0);
        game.Step();
        Tap(game, pad, PadButton.A);
        Assert.Equal(1, drops);
    }

    [Fact]
    public void A_replay_keeps_the_pad_buttons_as_the_keys_they_stand_for_and_a_replayed_frame_leaves_the_pad_out()
    {
        var (game, pad) = WithPad(2);
        using var _ = game;
        var input = game.Runtime.Input;
        pad.Hold(PadButton.A);
        pad.Hold(PadButton.DPadLeft);
        pad.Stick(new Vector2(0f, 1f));
        game.Step();

        var frame = input.Snapshot(1 / 60f, 540, 960);
        // KeysHeld is a bit mask in which the key with enum value n has bit n, so shifting 1 by
        // the key's value picks out its bit.
        Assert.NotEqual(0u, frame.KeysHeld & (1u << (int)Key.Space));
        Assert.NotEqual(0u, frame.KeysHeld & (1u << (int)Key.Left));
        // A is recorded as Space alone, even though it also presses panel buttons as Enter does.
        Assert.Equal(0u, frame.KeysHeld & (1u << (int)Key.Enter));
        Assert.Equal(new Vector2(0f, 1f), frame.Stick);

        // A replayed frame: what the replay says counts, the pad plugged in meanwhile does not.
        input.Restore(frame with { KeysHeld = 0, KeysPressed = 0, Stick = new Vector2(-0.5f, 0f) });
        Assert.False(input.IsKeyHeld(Key.Space));
        Assert.False(input.IsKeyHeld(Key.Left));
        Assert.Equal(new Vector2(-0.5f, 0f), input.Stick);
    }
}
