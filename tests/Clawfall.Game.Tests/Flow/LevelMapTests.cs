/*
 * Plays levels picked from the map and checks that the saved counter stays apart from them.
 * LevelSetting.Level is the counter, which may run past 43 and then goes through the same scenes
 * again; PickedLevel holds the level played aside from it and is null on the real progression. The
 * tests open the map with OpenMap, tap a cell, win with WinAndMoveOn and compare both numbers with
 * the open scene and the settings file.
 */
using System.Text.Json.Nodes;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;
using Clawfall.Game.UI;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Flow;

/// <summary>The level map plays reached levels aside from the counter: the counter never goes back, and only the real progression moves it on.</summary>
public class LevelMapTests
{
    /// <summary>
    /// Flushes first, so that the file holds the values set so far. A file that does not exist
    /// gives an empty object, in which a looked-up key is null.
    /// </summary>
    internal static JsonObject Stored(TestGame game, string file = "settings.json")
    {
        game.Runtime.Settings.Flush();
        var path = Path.Combine(game.DataFolder, file);
        return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path))!.AsObject() : [];
    }

    /// <summary>Wins the round that is open and presses the win panel's button once it is up.</summary>
    internal static void WinAndMoveOn(TestGame game)
    {
        game.Step(3);
        Messenger.Broadcast(GameEvent.GameWin);
        // The panel comes some time after the win. If another panel stayed on top, such as the end
        // card, the wait would run out and fail here.
        Assert.True(game.RunUntil(() => UIPanelManager.GetTopPanel() is WinPanel, maxSeconds: 6f));
        game.Tap(((WinPanel)UIPanelManager.GetTopPanel()!).m_Btn_NextLevel!);
        game.Step(2);
    }

    static LevelMapPanel OpenMap(TestGame game)
    {
        var map = (LevelMapPanel)UIPanelManager.PushPanel(UIPanelType.LevelMapPanel);
        game.Step();
        return map;
    }

    /// <summary>
    /// With counter 12, winning picked level 3 leads to 4, still a pick, while winning 11 leads to
    /// 12, the counter's own level, so the pick ends. Counter 45 stands for scene 2 (45 - 43):
    /// winning picked level 43 goes straight there and not to Level1. Counter 86 stands for scene
    /// 43, which the way from 41 meets after two wins.
    /// </summary>
    [Theory]
    // counter, picked level, the level after winning it, the level after winning that one
    [InlineData(12, 3, "Level4", 4, "Level5")]
    [InlineData(12, 11, "Level12", null, "Level13")]
    [InlineData(45, 43, "Level2", null, "Level3")]
    [InlineData(45, 1, "Level2", null, "Level3")]
    [InlineData(86, 41, "Level42", 42, "Level43")]
    public void A_picked_level_plays_aside_from_the_counter_until_the_way_meets_the_counters_level(int counter, int pick, string next, int? nextPicked, string after)
    {
        using var game = TestGame.InLevel(counter, frames: 3);
        var map = OpenMap(game);

        // Cells count from zero, so level 3 is cell 2.
        game.Tap(map.Cells[pick - 1].Button!);
        game.Step(2);
        Assert.Equal($"Level{pick}", game.Runtime.ActiveSceneName);
        Assert.Equal(counter, LevelSetting.Level.Value);
        Assert.Equal(pick, LevelSetting.PickedLevel);
        Assert.Equal(pick.ToString(), game.Runtime.FindFirst<GamePanel>()!.m_Txt_Level!.Value);

        WinAndMoveOn(game);
        Assert.Equal(next, game.Runtime.ActiveSceneName);
        Assert.Equal(nextPicked, LevelSetting.PickedLevel);
        Assert.Equal(counter, LevelSetting.Level.Value);
        Assert.Equal(counter, Stored(game)["Level"]!.GetValue<int>());

        // Once back on the real progression, a win moves the counter on as it always did.
        WinAndMoveOn(game);
        Assert.Equal(after, game.Runtime.ActiveSceneName);
        // The second win counts only if its level was no longer a pick: 12 becomes 13 and 45
        // becomes 46, but 86 stays 86 because level 42 was still picked.
        int expected = nextPicked is null ? counter + 1 : counter;
        Assert.Equal(expected, LevelSetting.Level.Value);
        Assert.Equal(expected, Stored(game)["Level"]!.GetValue<int>());
    }

    [Fact]
    public void Levels_past_the_one_reached_are_locked_and_a_lost_or_restarted_picked_level_stays_that_level()
    {
        using var game = TestGame.InLevel(12, frames: 3);
        var map = OpenMap(game);
        Assert.All(map.Cells.Take(12), c => Assert.True(c.Unlocked));
        Assert.All(map.Cells.Skip(12), c => Assert.False(c.Unlocked || c.Button!.Interactable));
        Assert.Equal(43, map.Cells.Count);

        // Cell 12 is level 13, the first locked one. The tap must leave both the scene and the
        // open map as they were, and Play refuses the same level when called directly.
        game.Tap(map.Cells[12].Button!);
        game.Step(2);
        Assert.Equal("Level12", game.Runtime.ActiveSceneName);
        Assert.IsType<LevelMapPanel>(UIPanelManager.GetTopPanel());
        Assert.False(LevelSetting.Play(13));

        game.Tap(map.Cells[4].Button!);
        game.Step(2);
        Messenger.Broadcast(GameEvent.GameFaild);
        game.RunSeconds(GameManager.LossLookSeconds + 0.1f);   // the fail panel comes after the look at the loss
        game.Tap(((FaildPanel)UIPanelManager.GetTopPanel()!).m_Btn_Reload!);
        game.Step(2);
        Assert.Equal("Level5", game.Runtime.ActiveSceneName);
        // The restart button of the running game is a second way to reload, apart from the fail
        // panel's, and must keep the pick too.
        game.Tap(game.Runtime.FindFirst<GamePanel>()!.m_Btn_Reload!);
        game.Step(2);
        Assert.Equal("Level5", game.Runtime.ActiveSceneName);
        Assert.Equal(12, LevelSetting.Level.Value);
        // The map marks the level being played and the counter's own level is picked back onto the real progression.
        map = OpenMap(game);
        game.Tap(map.Cells[11].Button!);
        game.Step(2);
        Assert.Null(LevelSetting.PickedLevel);
        Assert.Equal("Level12", game.Runtime.ActiveSceneName);
    }

    [Fact]
    public void The_map_shows_each_levels_title_from_its_file_and_its_best_stars()
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        // Counter 44 is past the last level, so all 43 levels have been reached.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"Level\": 44}");
        File.WriteAllText(Path.Combine(data, BestStars.FileName), "{\"1\": 3, \"20\": 2, \"43\": 1}");
        using var game = new TestGame(dataFolder: data);
        LevelSetting.LoadScene();
        game.Step(2);
        var map = OpenMap(game);
        Assert.Equal([3, 2, 1], new[] { 1, 20, 43 }.Select(n => map.Cells[n - 1].ShownStars));
        // The three cells above add up to 6, so the other cells show no stars.
        Assert.Equal(6, map.Cells.Sum(c => c.ShownStars));
        Assert.Equal("★ 6 / 129", map.m_Txt_Stars!.Value);

        foreach (int level in new[] { 1, 20, 43 })
        {
            Assert.True(game.Runtime.LoadSceneNow($"Level{level}"));
            var title = game.Runtime.FindFirst<LevelPlan>()!.Title;
            // Rules out that two empty titles pass as equal below.
            Assert.NotEqual("", title);
            // A title may be broken over lines in its cell, so line breaks are turned back into
            // spaces before comparing.
            Assert.Equal(title, map.Cells[level - 1].Title!.Value.Replace('\n', ' '));
        }
    }

    [Fact]
    public void A_level_file_that_cannot_be_read_gives_an_empty_title_and_a_warning_naming_it()
    {
        // Level 2 breaks off before its title's value and level 3 is not among the files given;
        // both must give an empty title without throwing.
        using var game = TestGame.WithContent(new Dictionary<string, string>
        {
            ["Scenes/Level1.json"] = """{ "objects": [ { "name": "Solution", "components": [ { "type": "LevelPlan", "Title": "First" } ] } ] }""",
            ["Scenes/Level2.json"] = """{ "objects": [ { "name": "Solution", "components": [ { "type": "LevelPlan", "Title": """,
        });
        Assert.Equal("First", LevelCatalog.TitleOf(1));
        Assert.Equal("", LevelCatalog.TitleOf(2));
        Assert.Equal("", LevelCatalog.TitleOf(3));
        Assert.True(game.Log.Contains(Engine.Logging.LogLevel.Warning, "content/Scenes/Level2.json"));
    }
}
