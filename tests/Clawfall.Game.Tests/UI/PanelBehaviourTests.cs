/*
 * Checks how the game's panels come and go and what their buttons do, by running real levels
 * without a window. Tests start a level through InLevel, push panels or load scenes, step the
 * frames and then look at the panel stack, the scene objects and the files in the game's data
 * folder. Timing matters throughout: a scene load changes the stack only over the next two frames,
 * and the guide, the win button and the logo run on game time, so the number of steps before a
 * check is part of what is tested.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Clawfall.Engine;
using Clawfall.Engine.UI;
using Clawfall.Game.Flow;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.UI;

namespace Clawfall.Game.Tests.UI;

public class PanelBehaviourTests
{
    /// <summary>A launch that starts in level <paramref name="counter"/> with its panels up.</summary>
    static TestGame InLevel(int counter) => TestGame.InLevel(counter, frames: 3);

    /// <summary>
    /// Lists the active children of the canvas in child order, bottom panel first. This is what the
    /// scene really holds, as a check on UIPanelManager's own count. The query is lazy and reads
    /// the scene when it is enumerated.
    /// </summary>
    static IEnumerable<string> Stack() => Runtime.Current.Find("Canvas")!.Transform.Children
        .Where(c => c.SceneObject.ActiveSelf).Select(c => c.Name);

    [Fact]
    public void Entering_a_level_exits_the_old_panels_and_a_frame_later_pushes_game_joystick_and_guide()
    {
        using var game = InLevel(1);
        Assert.Equal("GuidePanel", UIPanelManager.GetTopPanel()!.trans.Name);
        Assert.Equal(3, UIPanelManager.GetActivePanelCount());

        UIPanelManager.PushPanel(UIPanelType.FaildPanel);
        game.Runtime.LoadSceneNow("Level2");
        // The load itself leaves the stack alone: the three panels of Level1 and the pushed one
        // are still counted. The first frame then exits all four, and the second pushes the new
        // level's three.
        Assert.Equal(4, UIPanelManager.GetActivePanelCount());
        game.Step();
        Assert.Equal(0, UIPanelManager.GetActivePanelCount());
        game.Step();
        Assert.Equal(3, UIPanelManager.GetActivePanelCount());
        Assert.Equal(["GamePanel", "JoystickPanel", "GuidePanel"], Stack());
    }

    /// <summary>
    /// Counter 44 plays the Level1 scene again, yet the arrow must stay hidden: it goes by the
    /// counter and not by the scene.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(44, false)]
    public void The_hint_arrow_shows_only_in_the_first_level_and_hides_on_a_win(int counter, bool shown)
    {
        using var game = InLevel(counter);
        var panel = game.Runtime.FindFirst<GamePanel>()!;

        Assert.Equal(shown, panel.m_Img_Arrow!.SceneObject.ActiveSelf);
        Assert.Equal(counter.ToString(), panel.m_Txt_Level!.Value);
        Assert.False(panel.m_Rect_LeftRight!.SceneObject.ActiveSelf);
        Assert.False(panel.m_Rect_UpDown!.SceneObject.ActiveSelf);

        // The event is broadcast directly, so the panel's reaction is tested without playing a
        // level to its win.
        Clawfall.Game.Foundation.Messenger.Broadcast(Clawfall.Game.Foundation.GameEvent.UIGuideArrow);
        Assert.False(panel.m_Img_Arrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_guide_hides_its_hand_at_the_first_touch_and_pops_three_seconds_later_then_pops_at_once_in_the_next_level()
    {
        using var game = InLevel(1);
        var guide = game.Runtime.FindFirst<GuidePanel>()!;
        Assert.True(guide.m_Rect_Root!.SceneObject.ActiveSelf);
        Assert.False(guide.m_Img_Hold!.SceneObject.ActiveSelf);

        // Two seconds without a touch must not use up any of the guide's delay, which starts at
        // the touch.
        game.RunSeconds(2f);
        Assert.Same(guide, UIPanelManager.GetTopPanel());

        game.Tap(new Vector2(270, 300));
        Assert.False(guide.m_Rect_Root.SceneObject.ActiveSelf);
        Assert.False(guide.m_Img_Move!.SceneObject.ActiveSelf);
        // The two waits bracket the delay: 2.8 seconds after the touch the guide is still on top,
        // and at 3.1 it is gone.
        game.RunSeconds(2.8f);
        Assert.Same(guide, UIPanelManager.GetTopPanel());
        game.RunSeconds(0.3f);
        Assert.Equal("JoystickPanel", UIPanelManager.GetTopPanel()!.trans.Name);

        game.Runtime.LoadSceneNow("Level2");
        // One frame exits the old panels and the next pushes the new ones, so the guide is on top
        // after exactly two. It pops itself in the third.
        game.Step(2);
        Assert.Equal("GuidePanel", UIPanelManager.GetTopPanel()!.trans.Name);
        game.Step();
        Assert.Equal("JoystickPanel", UIPanelManager.GetTopPanel()!.trans.Name);
    }

    [Fact]
    public void The_guide_does_not_pop_while_another_panel_lies_above_it()
    {
        using var game = InLevel(1);
        game.Tap(new Vector2(270, 300));
        UIPanelManager.PushPanel(UIPanelType.FaildPanel);

        // Longer than the guide's three seconds, so its pop has come due. A pop takes the top
        // panel, and here that would be the FaildPanel; all four must still be there.
        game.RunSeconds(4f);

        Assert.Equal("FaildPanel", UIPanelManager.GetTopPanel()!.trans.Name);
        Assert.Equal(4, UIPanelManager.GetActivePanelCount());
    }

    [Fact]
    public void The_win_button_pulses_stores_the_next_counter_and_opens_its_level()
    {
        using var game = InLevel(43);
        var win = (WinPanel)UIPanelManager.PushPanel(UIPanelType.WinPanel);
        var scales = new List<float>();
        // One sample a frame for a second. The peak is expected near index 30, half a second in,
        // and the last sample must be almost back at 1. The lower bound of 1.19 allows for a peak
        // that falls between two frames.
        for (int i = 0; i < 60; i++) { game.Step(); scales.Add(win.m_Btn_NextLevel!.Transform.LocalScale.X); }
        Assert.InRange(scales.Max(), 1.19f, 1.2f);
        Assert.True(scales.IndexOf(scales.Max()) is > 25 and < 35, "the button reaches 1.2 after half a second");
        Assert.InRange(scales[^1], 1f, 1.02f);

        game.Tap(win.m_Btn_NextLevel!);

        // The counter and the scene part ways after the last level: the counter goes on from 43 to
        // 44, in memory and on disk, while the scene starts over at Level1.
        Assert.Equal(44, LevelSetting.Level.Value);
        Assert.Equal(44, StoredLevel(game));
        Assert.Equal("Level1", game.Runtime.ActiveSceneName);
        // The label belongs to the new level's GamePanel, which is only pushed in the second frame
        // after the load.
        game.Step(2);
        Assert.Equal("44", game.Runtime.FindFirst<GamePanel>()!.m_Txt_Level!.Value);
    }

    [Fact]
    public void The_win_button_at_the_largest_counter_stays_there_instead_of_wrapping_round()
    {
        using var game = InLevel(int.MaxValue);
        var win = (WinPanel)UIPanelManager.PushPanel(UIPanelType.WinPanel);

        game.Tap(win.m_Btn_NextLevel!);
        game.Step(2);

        // Adding 1 to int.MaxValue would overflow to a negative number, so the counter must stop
        // here. The scene is still found from the remainder by MaxLevel.
        Assert.Equal(int.MaxValue, LevelSetting.Level.Value);
        Assert.Equal(int.MaxValue, StoredLevel(game));
        Assert.Equal($"Level{int.MaxValue % LevelSetting.MaxLevel}", game.Runtime.ActiveSceneName);
    }

    [Fact]
    public void The_retry_button_reopens_the_same_level_and_keeps_the_counter()
    {
        using var game = InLevel(7);
        var fail = (FaildPanel)UIPanelManager.PushPanel(UIPanelType.FaildPanel);
        // The scene name is Level7 before and after, so only the disappearance of this manager
        // proves that the level was really reopened.
        var before = game.Runtime.FindFirst<GameManager>();

        game.Tap(fail.m_Btn_Reload!);

        Assert.Equal("Level7", game.Runtime.ActiveSceneName);
        Assert.False(before.Exists());
        Assert.Equal(7, LevelSetting.Level.Value);
        Assert.Equal(7, StoredLevel(game));
    }

    [Fact]
    public void Enter_presses_the_main_button_of_the_top_panel()
    {
        using var game = InLevel(3);
        UIPanelManager.PushPanel(UIPanelType.WinPanel);

        // The key is held for one frame and let go in the next, so the press is seen once and is
        // not left held in Level4.
        game.Runtime.Input.PressKey(Engine.Input.Key.Enter);
        game.Step();
        game.Runtime.Input.ReleaseKey(Engine.Input.Key.Enter);
        game.Step();

        Assert.Equal(4, LevelSetting.Level.Value);
        Assert.Equal("Level4", game.Runtime.ActiveSceneName);
    }

    [Fact]
    public void The_guide_sends_the_start_event_and_a_loss_the_fail_event()
    {
        using var game = InLevel(12);
        Clawfall.Game.Foundation.Messenger.Broadcast(Clawfall.Game.Foundation.GameEvent.GameFaild);

        // No frame runs between the broadcast and this read, so the fail event must be in the file
        // as soon as the broadcast returns. Each line is a JSON object of its own.
        var lines = File.ReadAllLines(Path.Combine(game.DataFolder, "analytics.jsonl")).Select(l => JsonNode.Parse(l)!).ToList();

        Assert.Equal(["start", "fail"], lines.Select(l => (string)l["status"]!));
        Assert.All(lines, l => Assert.Equal("World", (string)l["world"]!));
        // The level number is padded to three digits: 12 becomes Level012.
        Assert.All(lines, l => Assert.Equal("Level012", (string)l["level"]!));
    }

    [Fact]
    public void The_lobby_logo_fades_in_holds_and_fades_out()
    {
        using var game = new TestGame();
        game.Runtime.LoadSceneNow("Lobby");
        var logo = game.Runtime.FindFirst<LoobyPanel>()!;
        var group = logo.GetComponent<CanvasGroup>()!;

        game.Step(1);
        Assert.True(group.Alpha < 0.1f);
        // The waits add up to about 0.25, 0.75, 1.25 and 1.65 seconds: halfway in, fully shown,
        // halfway out and gone. The middle values have a margin of 0.1 because a frame seldom
        // lands exactly on the half.
        game.RunSeconds(0.25f);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        game.RunSeconds(0.5f);
        Assert.Equal(1f, group.Alpha);
        game.RunSeconds(0.5f);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        game.RunSeconds(0.4f);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void There_is_one_message_box_and_it_turns_its_window_on_and_off()
    {
        using var game = new TestGame();
        game.Runtime.LoadSceneNow("Level1");
        var box = MessageBox.Instance!;

        box.TurnOn("Hello", "World");
        game.RunSeconds(0.5f);
        Assert.Equal("Hello", box.Title!.Value);
        Assert.Equal("World", box.Message!.Value);
        Assert.True(box.Transform.Find("MessageBox")!.SceneObject.ActiveSelf);

        // A second box must remove itself while it is being created, before any frame runs, and
        // leave Instance pointing at the first.
        var second = game.Runtime.Instantiate(game.Runtime.Assets.LoadResource<Engine.Data.TemplateAsset>("MessageBoxCanvas")!);
        Assert.False(second.Exists());
        Assert.Same(box, MessageBox.Instance);

        game.Runtime.LoadSceneNow("Level2");
        // The box outlives the scene it was made in, so a message stays up across a level change.
        Assert.True(box.Exists());
        box.TurnOff();
        game.RunSeconds(0.5f);
        Assert.False(box.Transform.Find("MessageBox")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Reads the counter from the settings file and not from memory, so it proves that the value
    /// was saved. It gives null if the file has no Level entry and throws if there is no file.
    /// </summary>
    static int? StoredLevel(TestGame game) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(game.DataFolder, "settings.json")))?["Level"]?.GetValue<int>();
}
