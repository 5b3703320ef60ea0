/*
 * Plays level files that are not part of the game's own content and checks that they leave the
 * player's progress alone. Three tests run a TestGame in process: a file is saved into its data
 * folder, opened through MyLevelsPanel or SharedPlay.Start, and the active scene and top panel are
 * read after some frames have been stepped. Leaving such a level must clear SharedPlay.IsActive
 * and keep LevelSetting.Level where it stood. The last test starts the program as a separate
 * process and judges it by exit code and output.
 */
using Clawfall.Game.Autoplay;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;
using Clawfall.Game.Levels;
using Clawfall.Game.Tests.Flow;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.UI;

namespace Clawfall.Game.Tests.Levels;

/// <summary>Level files played from "My levels" on the level map and from the command line.</summary>
public class PlayingLevelFilesTests
{
    /// <summary>
    /// A built-in level's text serves as the player's file, so the bot has a plan it can win with
    /// and just the way of opening differs.
    /// </summary>
    static string ContentLevel(int n) => File.ReadAllText(Path.Combine(Engine.Content.ContentStore.Locate(), "Scenes", $"Level{n}.json"));

    /// <summary>
    /// Goes the player's way, through the level map and its button, and fails at once if another
    /// panel ends on top. A frame is stepped after the push and after the tap, so each panel has
    /// had its turn before it is used.
    /// </summary>
    static MyLevelsPanel OpenMyLevels(TestGame game)
    {
        game.Runtime.Input.ReleasePointer();
        var map = (LevelMapPanel)UIPanelManager.PushPanel(UIPanelType.LevelMapPanel);
        game.Step();
        game.Tap(map.MyLevels!);
        game.Step();
        return Assert.IsType<MyLevelsPanel>(UIPanelManager.GetTopPanel());
    }

    [Fact]
    public void A_saved_level_is_picked_in_my_levels_played_to_its_win_and_the_win_leads_back_to_the_map_with_counter_and_stars_unmoved()
    {
        using var game = TestGame.InLevel(5, frames: 3);
        var saved = SharedLevels.Save(game.DataFolder, "My saw", ContentLevel(1));
        var list = OpenMyLevels(game);
        Assert.Equal([saved], list.Shown.Select(e => e.Path));

        game.Tap(list.Rows[0]);
        game.Step(2);
        Assert.Equal(SharedPlay.SceneName, game.Runtime.ActiveSceneName);
        // The counter stands at 5, yet the label shows a star in place of a number while a level
        // file plays.
        Assert.Equal("★", game.Runtime.FindFirst<GamePanel>()!.m_Txt_Level!.Value);

        // With continueAfterOutcome false the bot leaves the win panel up, so the test itself can
        // tap the button.
        var bot = new AutoplayBot(game.Runtime, continueAfterOutcome: false);
        game.Host.BeforeFrame = bot.BeforeFrame;
        Assert.True(game.RunUntil(() => UIPanelManager.GetTopPanel() is WinPanel, maxSeconds: 60f), bot.Status);
        Assert.Equal([$"{SharedPlay.SceneName} won"], bot.Outcomes);
        // The bot is unhooked before the tap, or its input could mix with the test's own.
        game.Host.BeforeFrame = null;

        game.Tap(((WinPanel)UIPanelManager.GetTopPanel()!).m_Btn_NextLevel!);
        game.Step(3);
        // The win returns to the scene of the counter's level, with the map pushed on top of it.
        Assert.Equal("Level5", game.Runtime.ActiveSceneName);
        Assert.IsType<LevelMapPanel>(UIPanelManager.GetTopPanel());
        Assert.False(SharedPlay.IsActive);
        Assert.Equal(5, LevelSetting.Level.Value);
        // The counter is checked on disk as well as in memory, since a wrongly stored value would
        // show only at the next start.
        Assert.Equal(5, LevelMapTests.Stored(game)["Level"]!.GetValue<int>());
        Assert.Empty(LevelMapTests.Stored(game, BestStars.FileName));
        var analytics = Path.Combine(game.DataFolder, Engine.Services.AnalyticsService.FileName);
        // A missing analytics file counts as an empty one: no file means no completion was
        // recorded.
        Assert.DoesNotContain(File.Exists(analytics) ? File.ReadAllLines(analytics) : [], l => l.Contains("\"complete\""));
    }

    [Fact]
    public void A_lost_level_file_is_played_again_by_retry_and_the_map_leaves_it_for_the_games_levels()
    {
        using var game = TestGame.InLevel(3, frames: 3);
        var path = SharedLevels.Save(game.DataFolder, "Again", ContentLevel(2));
        // Start returns null when it accepts the file; the scene itself is checked a few frames
        // later.
        Assert.Null(SharedPlay.Start(game.Runtime, path));
        game.Step(3);
        Assert.Equal(SharedPlay.SceneName, game.Runtime.ActiveSceneName);
        // The scene has the same name before and after a retry, so only a higher load count proves
        // that it was opened again.
        int loads = game.Runtime.SceneLoadCount;

        // The loss is broadcast rather than played out; the panel may then take up to six seconds
        // of game time to appear.
        Messenger.Broadcast(GameEvent.GameFaild);
        Assert.True(game.RunUntil(() => UIPanelManager.GetTopPanel() is FaildPanel, maxSeconds: 6f));
        var failed = (FaildPanel)UIPanelManager.GetTopPanel()!;
        game.Tap(failed.m_Btn_Reload!);
        game.Step(2);
        Assert.Equal(SharedPlay.SceneName, game.Runtime.ActiveSceneName);
        Assert.True(game.Runtime.SceneLoadCount > loads);

        var map = (LevelMapPanel)UIPanelManager.PushPanel(UIPanelType.LevelMapPanel);
        game.Step();
        // Cells count from zero, so Cells[1] is Level2, which the counter of 3 has already
        // reached. Picking it must not move the counter back.
        game.Tap(map.Cells[1].Button!);
        game.Step(2);
        Assert.Equal("Level2", game.Runtime.ActiveSceneName);
        Assert.False(SharedPlay.IsActive);
        Assert.Equal(3, LevelSetting.Level.Value);
    }

    [Fact]
    public void A_file_that_reaches_outside_the_games_content_is_listed_but_refused_with_its_place_and_nothing_is_left()
    {
        using var game = TestGame.InLevel(1, frames: 3);
        // Save takes this text because it is well-formed JSON; the template path is judged when
        // the file is read, so the entry is listed with no Level.
        var path = SharedLevels.Save(game.DataFolder, "Sneaky", SharedLevelsTests.LevelText("Sneaky", "../../../etc/passwd"));
        var list = OpenMyLevels(game);
        Assert.Null(Assert.Single(list.Shown).Level);

        game.Tap(list.Rows[0]);
        game.Step(2);
        Assert.Equal("Level1", game.Runtime.ActiveSceneName);
        Assert.False(SharedPlay.IsActive);
        // The note is broken into lines for display; joining them again keeps a break from
        // splitting the text looked for.
        var note = list.Note.Replace("\n", "");
        Assert.Contains(Path.GetFileName(path), note);
        Assert.Contains("$.objects[0].template", note);
        Assert.Contains("'..' is not allowed", note);
    }

    [Fact]
    public void The_command_line_plays_a_file_to_its_win_and_refuses_a_bad_one_with_the_content_exit_code()
    {
        var folder = Directory.CreateTempSubdirectory("clawfall-play-").FullName;
        try
        {
            var data = Path.Combine(folder, "data");
            var good = SharedLevels.Save(data, "From a friend", ContentLevel(1));
            // The file is named by --play here and as a bare argument in the second run, so both
            // forms are covered.
            var (exit, output) = GameProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--autoplay", "--data-dir", data, "--frames", "3000", "--play", good);
            Assert.True(exit == 0, output);
            Assert.Contains($"Autoplay: {SharedPlay.SceneName} won", output);
            // The file holds Level1's text, so this shows that the win was reported for the level
            // file and not for the built-in scene.
            Assert.DoesNotContain("Level1 won", output);

            var bad = Path.Combine(folder, "bad.json");
            // The ClawMachine entry is the second object, hence the index 1 in the place expected
            // below.
            File.WriteAllText(bad, ContentLevel(1).Replace("\"template\": \"ClawMachine\"", "\"template\": \"/etc/hostname\""));
            (exit, output) = GameProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--data-dir", data, "--frames", "10", bad);
            Assert.Equal(3, exit);
            Assert.Contains($"clawfall: the level file was refused: {bad}: $.objects[1].template", output);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
