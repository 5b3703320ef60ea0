/*
 * Checks how a round ends: a scene is loaded, people are killed or GameWin and GameFaild are
 * broadcast, and simulated time is run on. The results are read in three places: the messages a
 * Heard has counted, the top panel of UIPanelManager, and the lines that Analytics parses from the
 * service's file in the data folder. Heard counts only from its creation, so it has to be made
 * before the first death. The later tests cover the palette choice, the names in the analytics
 * events for levels picked by the settings file, and the services that outlive a level change.
 */
using System.Numerics;
using System.Text.Json;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.Services;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.UI;
using static Clawfall.Game.Tests.Characters.PeopleScene;

namespace Clawfall.Game.Tests.Flow;

public class RoundOutcomeTests
{
    /// <summary>Counts the broadcasts of the outcome events and of the arrow hiding (sent once per accepted win).</summary>
    sealed class Heard
    {
        /// <summary>
        /// Messages sent before the constructor has subscribed are missed, so the counts measure
        /// only what the test itself sets off.
        /// </summary>
        public int Wins, Fails, Arrows;
        public Heard()
        {
            Messenger.AddListener(GameEvent.GameWin, () => Wins++);
            Messenger.AddListener(GameEvent.GameFaild, () => Fails++);
            Messenger.AddListener(GameEvent.UIGuideArrow, () => Arrows++);
        }
    }

    static TestGame Level(params string[] people)
    {
        // The names become people of a small staged scene, so a test decides who can die; with no
        // names the level has nobody in it.
        var game = Load(people);
        game.Step(2);   // the level's panels are up
        return game;
    }

    /// <summary>
    /// Reads the file afresh at each call, one JSON object per non-empty line, in the order
    /// written. No file yet gives an empty list, while a line without one of the three keys throws
    /// and fails the test.
    /// </summary>
    static List<(string Status, string World, string Level)> Analytics(TestGame game)
    {
        var path = Path.Combine(game.DataFolder, AnalyticsService.FileName);
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l =>
        {
            var d = JsonSerializer.Deserialize<Dictionary<string, string>>(l)!;
            return (d["status"], d["world"], d["level"]);
        }).ToList();
    }

    [Fact]
    public void Two_killers_dying_in_one_frame_win_once_and_the_win_panel_comes_four_seconds_later()
    {
        using var game = Level(Killer("K1", 1f), Killer("K2", 2.5f), Hostage("H", -3f));
        var heard = new Heard();
        // Taken once the level's own panels are up, so later counts differ only by what the
        // outcome opens.
        int panels = UIPanelManager.GetActivePanelCount();

        // No step is run between the two deaths, so both fall into the same frame.
        game.Person("K1").IsDead.Value = true;
        game.Person("K2").IsDead.Value = true;
        Messenger.Broadcast(GameEvent.GameWin);   // a second win, as a trap's own broadcast would be

        // Nothing has been stepped yet, so the win must take effect inside the broadcast itself.
        // One arrow message after the deaths and the extra GameWin shows that only one win was
        // accepted.
        Assert.True(GameManager.Instance.IsGameOver);
        Assert.Equal(1, heard.Arrows);
        Assert.True(GameManager.Instance.WinEffect!.ActiveSelf);
        // 3.9 seconds is just short of the four and the further 0.2 makes 4.1, so the panel has to
        // open inside that narrow window.
        game.RunSeconds(3.9f);
        Assert.Equal(panels, UIPanelManager.GetActivePanelCount());
        game.RunSeconds(0.2f);
        Assert.IsType<WinPanel>(UIPanelManager.GetTopPanel());
        Assert.Equal(panels + 1, UIPanelManager.GetActivePanelCount());
        Assert.Single(Analytics(game), e => e.Status == "complete");
    }

    [Fact]
    public void A_hostage_dying_after_the_win_still_announces_the_failure_but_the_level_stays_won()
    {
        using var game = Level(Killer("K", 1f), Hostage("H", -3f));
        var heard = new Heard();
        int panels = UIPanelManager.GetActivePanelCount();

        game.Person("K").IsDead.Value = true;
        // The killer's death has already won the level by now; the hostage follows in the same
        // frame.
        game.Person("H").IsDead.Value = true;

        // The failure message still goes out. That the manager does not act on it shows below: one
        // panel more, a WinPanel, and no "fail" line.
        Assert.Equal(1, heard.Fails);
        game.RunSeconds(4.2f);
        Assert.IsType<WinPanel>(UIPanelManager.GetTopPanel());
        Assert.Equal(panels + 1, UIPanelManager.GetActivePanelCount());
        Assert.DoesNotContain(Analytics(game), e => e.Status == "fail");
    }

    [Fact]
    public void The_last_killer_dying_after_a_hostage_died_leaves_the_level_lost()
    {
        using var game = Level(Killer("K", 1f), Hostage("H", -3f));
        var heard = new Heard();

        game.Person("H").IsDead.Value = true;
        // Runs just past the look at the death, so that the fail panel is open before the killer
        // dies and is included in the count taken next.
        game.RunSeconds(GameManager.LossLookSeconds + 0.1f);
        Assert.IsType<FaildPanel>(UIPanelManager.GetTopPanel());
        int panels = UIPanelManager.GetActivePanelCount();
        game.Person("K").IsDead.Value = true;

        // Both counts are needed: GameWin is broadcast, yet the arrow message that goes with an
        // accepted win is not, and the win effect stays off.
        Assert.Equal(1, heard.Wins);
        Assert.Equal(0, heard.Arrows);
        Assert.False(GameManager.Instance.WinEffect!.ActiveSelf);
        // Longer than the four seconds a win panel takes, so one that had been scheduled wrongly
        // would be seen here.
        game.RunSeconds(4.2f);
        Assert.IsType<FaildPanel>(UIPanelManager.GetTopPanel());
        Assert.Equal(panels, UIPanelManager.GetActivePanelCount());
        // Entering the level writes a "start" line, which is filtered out; one "fail" and no
        // "complete" may remain.
        Assert.Equal(["fail"], Analytics(game).Where(e => e.Status != "start").Select(e => e.Status));
    }

    /// <summary>
    /// With a hostage the camera must end at the hostage's position plus CameraOffset; without one
    /// it must still be where it started.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_win_the_camera_swings_to_the_living_hostage_if_there_is_one(bool withHostage)
    {
        using var game = withHostage ? Level(Killer("K", 1f), Hostage("H", -3f)) : Level(Killer("K", 1f));
        var heard = new Heard();
        var camera = Camera.Main!.Transform;
        var start = camera.LocalPosition;

        game.Person("K").IsDead.Value = true;
        // At 1.9 seconds the camera has not moved at all, at 3.2 it has arrived, and at 4.2 the
        // win panel is up. The first comparison is exact, the second allows 0.05 for the easing.
        game.RunSeconds(1.9f);
        Assert.Equal(start, camera.LocalPosition);
        game.RunSeconds(1.3f);

        // The hostage's position is read after the run, so any movement in the meantime is part of
        // the expected value.
        var expected = withHostage ? game.Person("H").Transform.Position + GameManager.Instance.CameraOffset : start;
        Assert.True(Vector3.Distance(expected, camera.LocalPosition) < 0.05f, $"camera at {camera.LocalPosition}, expected {expected}");
        Assert.Equal(1, heard.Arrows);
        Assert.True(GameManager.Instance.WinEffect!.ActiveSelf);
        game.RunSeconds(1f);
        Assert.IsType<WinPanel>(UIPanelManager.GetTopPanel());
    }

    [Fact]
    public void A_loss_counts_at_once_then_the_camera_eases_to_the_death_and_the_fail_panel_says_what_took_the_hostage()
    {
        // Plays the real first level, as the test needs a trap to pass as the cause of death; the
        // reason line names both the teddy and the saw.
        using var game = TestGame.InLevel(1, frames: 5);   // the level's panels are up
        var teddy = game.Runtime.FindAll<PlayerControl>().First(p => p.playerType == PlayerType.Hostage);
        var saw = game.Runtime.FindFirst<Clawfall.Game.Traps.TrapArea>()!;
        var camera = Camera.Main!.Transform;
        var start = camera.LocalPosition;
        int panels = UIPanelManager.GetActivePanelCount();

        Clawfall.Game.Traps.TrapKit.Kill(teddy, saw);
        // The camera is expected to frame the root of the saw, not the teddy, so this is the point
        // that the offset and the screen check below start from.
        var died = saw.Transform.Root.Position;

        // Read before any frame has run: the loss is recorded during the kill, not when the panel
        // opens.
        Assert.Equal("fail", Analytics(game).Last().Status);
        // Half-way through the look the camera has left its start but no panel has opened. The
        // second half plus 0.1 seconds brings both to their end.
        game.RunSeconds(GameManager.LossLookSeconds * 0.5f);
        Assert.Equal(panels, UIPanelManager.GetActivePanelCount());
        Assert.NotEqual(start, camera.LocalPosition);
        game.RunSeconds(GameManager.LossLookSeconds * 0.5f + 0.1f);

        var panel = Assert.IsType<FaildPanel>(UIPanelManager.GetTopPanel());
        Assert.Equal("The teddy fell into the saw", panel.ReasonLine);
        var expected = died + GameManager.Instance.LossCameraOffset;
        Assert.True(Vector3.Distance(expected, camera.LocalPosition) < 0.01f, $"camera at {camera.LocalPosition}, expected {expected}");
        // The place of the death shows in the middle of the picture, between the words and the buttons.
        var at = Clawfall.Engine.UI.ScreenRects.Point(Camera.Main!, died);
        // Dividing by the screen height makes the check independent of resolution: the point must
        // lie in the middle fifth of the picture.
        Assert.InRange(at.Y / Clawfall.Engine.UI.Screen.Height, 0.4f, 0.6f);
        Assert.Single(Analytics(game), e => e.Status == "fail");
    }

    /// <summary>
    /// The rows agree with taking the scene number plus one modulo the five palettes and using 1 in
    /// place of 0. Scene 3 gives 4, scene 4 gives 5, which wraps to 0 and becomes 1, and scene 6
    /// gives 7, which wraps to 2.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    public void The_scene_number_picks_the_palette_and_never_the_first(int scene, int palette)
    {
        using var game = Level();
        var manager = GameManager.Instance;
        // Without materials the comparisons below would pass without checking anything.
        Assert.NotEmpty(manager.mat1);
        // At creation the first scene (counter 1) took palette 2 of the level's own.
        Assert.Equal(manager.colorList[2].colors.Take(manager.mat1.Length), manager.mat1.Select(m => m.MainColor));
        // Five palettes told apart by their first channel.
        manager.colorList = Enumerable.Range(0, 5).Select(p => new GameManager.ColorList
        {
            colors = manager.mat1.Select((_, i) => new Color(p / 10f, i / 10f, 0.5f)).ToList(),
        }).ToList();

        manager.ReadData(scene + 1);   // as at creation: the scene number plus one

        // With palette 2 the material at index 1 must be (0.2, 0.1, 0.5), so a wrong palette and a
        // mixed-up material order both fail.
        for (int i = 0; i < manager.mat1.Length; i++)
            Assert.Equal(new Color(palette / 10f, i / 10f, 0.5f), manager.mat1[i].MainColor);
    }

    [Fact]
    public void Winning_the_first_level_records_its_start_and_its_completion()
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        // Written before the game is created, so that the saved level number is there when
        // LoadScene chooses the level.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"Level": 1}""");
        using var game = new TestGame(dataFolder: data);
        // The bot acts before each frame and plays the level by itself. It must not go on after
        // the outcome, or entering the next level would add another "start" line to the ones
        // compared below.
        var bot = new AutoplayBot(game.Runtime, continueAfterOutcome: false);
        game.Host.BeforeFrame = bot.BeforeFrame;
        LevelSetting.LoadScene();
        game.Step();

        Assert.True(game.RunUntil(() => GameManager.Instance.IsGameOver, maxSeconds: 60f));
        game.RunSeconds(0.5f);

        Assert.Equal(["Level1 won"], bot.Outcomes);
        Assert.Equal([("start", "World", "Level001"), ("complete", "World", "Level001")], Analytics(game));
    }

    [Fact]
    public void The_fail_event_of_level_12_names_Level012()
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"Level": 12}""");
        using var game = new TestGame(dataFolder: data);
        LevelSetting.LoadScene();
        // Waits until the level is up with its guide on top; if that takes more than a second the
        // test fails here and not at the comparison.
        Assert.True(game.RunUntil(() => UIPanelManager.GetTopPanel() is GuidePanel, maxSeconds: 1f));

        // Nobody dies here; the broadcast alone must be enough to write the "fail" line. The level
        // number is padded to three digits, 12 becoming Level012.
        Messenger.Broadcast(GameEvent.GameFaild);

        Assert.Equal([("start", "World", "Level012"), ("fail", "World", "Level012")], Analytics(game));
    }

    [Fact]
    public void The_services_are_started_once_however_many_levels_are_entered()
    {
        using var game = new TestGame();
        // Three scene loads within one launch: the activation count and the "ready" log line must
        // both stay at one.
        foreach (var level in new[] { "Level1", "Level2", "Level3" })
        {
            Assert.True(game.Runtime.LoadSceneNow(level));
            game.Step(2);
        }

        Assert.Equal(1, game.Runtime.Services.Social.Activations);
        Assert.True(game.Runtime.Services.Analytics.IsInitialised);
        Assert.Single(game.Log.Lines, l => l.Message.StartsWith("Social service ready", StringComparison.Ordinal));
    }
}
