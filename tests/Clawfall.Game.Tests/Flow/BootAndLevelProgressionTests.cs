/*
 * Checks how the game starts in the lobby, reads the stored level counter and opens the matching
 * level. Most tests write a settings file, launch the lobby on it and run until another scene is
 * active. They then compare three things: the active scene, the counter in LevelSetting and the
 * counter in the file. The remaining tests cover saving on change, the moment a scene change takes
 * effect, and whether the level scenes load.
 */
using System.Text.Json.Nodes;
using Clawfall.Engine.Logging;
using Clawfall.Game.Flow;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Flow;

public class BootAndLevelProgressionTests
{
    /// <summary>
    /// The settings must be on disk before the game is created on that folder. Null writes no file,
    /// which stands for a first launch. A new temporary folder for each call keeps the tests from
    /// seeing each other's counters.
    /// </summary>
    static TestGame LaunchWithStoredSettings(string? settingsJson)
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        if (settingsJson is not null) File.WriteAllText(Path.Combine(data, "settings.json"), settingsJson);
        var game = new TestGame(dataFolder: data);
        game.Runtime.LoadSceneNow(ClawfallGame.LobbyScene);
        return game;
    }

    /// <summary>
    /// Reads the file and not LevelSetting, so it proves what was saved. Gives null when there is
    /// no Level entry, and throws when the file is missing.
    /// </summary>
    static int? StoredLevel(TestGame game)
    {
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(game.DataFolder, "settings.json")));
        return node?["Level"]?.GetValue<int>();
    }

    [Fact]
    public void First_launch_stores_counter_1_and_opens_Level1_two_seconds_after_the_resources_are_ready()
    {
        using var game = LaunchWithStoredSettings(null);

        game.RunSeconds(1.5f);
        Assert.Equal("Lobby", game.Runtime.ActiveSceneName);

        Assert.True(game.RunUntil(() => game.Runtime.ActiveSceneName == "Level1", maxSeconds: 3f));
        // Time is counted from the launch, so the two-second wait and the readying of the
        // resources together must fit into 2.0 to 2.2 seconds.
        Assert.InRange(game.Runtime.Clock.Time, 2.0, 2.2);
        Assert.Equal(1, StoredLevel(game));
        Assert.NotNull(game.Runtime.FindFirst<GameManager>());
    }

    /// <summary>
    /// With 43 scenes the counter wraps as ((counter - 1) mod 43) + 1: 44 gives 1, 85 gives 42 and
    /// 129 gives 43.
    /// </summary>
    [Theory]
    [InlineData(1, "Level1")]
    [InlineData(43, "Level43")]
    [InlineData(44, "Level1")]
    [InlineData(45, "Level2")]
    [InlineData(85, "Level42")]
    [InlineData(86, "Level43")]
    [InlineData(87, "Level1")]
    [InlineData(129, "Level43")]
    public void Stored_counter_opens_its_scene_and_is_left_as_it_is(int stored, string scene)
    {
        using var game = LaunchWithStoredSettings($"{{\"Level\": {stored}}}");

        Assert.True(game.RunUntil(() => game.Runtime.ActiveSceneName != "Lobby", maxSeconds: 4f));

        Assert.Equal(scene, game.Runtime.ActiveSceneName);
        // The wrapped number picks the scene only; the counter keeps its full value in memory and
        // on disk, for example 87 while Level1 is played.
        Assert.Equal(stored, LevelSetting.Level.Value);
        Assert.Equal(stored, StoredLevel(game));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    public void A_counter_below_1_is_reported_set_to_1_and_plays_Level1(int stored)
    {
        using var game = LaunchWithStoredSettings($"{{\"Level\": {stored}}}");

        Assert.True(game.RunUntil(() => game.Runtime.ActiveSceneName != "Lobby", maxSeconds: 4f));

        Assert.Equal("Level1", game.Runtime.ActiveSceneName);
        Assert.True(game.Log.Contains(LogLevel.Warning, $"counter {stored} is below 1"));
        // The repair is made in memory and in the file alike, so the next launch would not meet
        // the bad value again.
        Assert.Equal(1, LevelSetting.Level.Value);
        Assert.Equal(1, StoredLevel(game));
    }

    /// <summary>
    /// The file is valid JSON here, but the value has the wrong type. Even "7" is refused: a string
    /// is not read as a number.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\": \"7\"}")]
    [InlineData("{\"Level\": \"\"}")]
    public void A_counter_that_is_no_whole_number_is_kept_aside_with_a_warning_and_the_game_starts_at_Level1(string settings)
    {
        using var game = LaunchWithStoredSettings(settings);

        Assert.True(game.RunUntil(() => game.Runtime.ActiveSceneName != "Lobby", maxSeconds: 4f));

        Assert.Equal("Level1", game.Runtime.ActiveSceneName);
        // Exactly one file is set aside and it keeps the player's text unchanged, while a new
        // settings.json with counter 1 takes its place.
        var aside = Assert.Single(Directory.GetFiles(game.DataFolder, "settings.json.bad-*"));
        Assert.Equal(settings, File.ReadAllText(aside));
        Assert.True(game.Log.Contains(LogLevel.Warning, "'Level'"));
        Assert.Equal(1, StoredLevel(game));
    }

    [Fact]
    public void A_corrupt_settings_file_is_kept_aside_with_a_warning_and_the_game_starts_at_Level1()
    {
        // This text cannot be parsed at all, so even the 12 that stands in it is not rescued and
        // play starts at 1.
        using var game = LaunchWithStoredSettings("{\"Level\": 12,,, oops");

        Assert.True(game.RunUntil(() => game.Runtime.ActiveSceneName != "Lobby", maxSeconds: 4f));

        Assert.Equal("Level1", game.Runtime.ActiveSceneName);
        var aside = Directory.GetFiles(game.DataFolder, "settings.json.bad-*");
        Assert.Single(aside);
        Assert.Equal("{\"Level\": 12,,, oops", File.ReadAllText(aside[0]));
        Assert.True(game.Log.Contains(LogLevel.Warning, "settings.json"));
        Assert.Equal(1, StoredLevel(game));
    }

    [Fact]
    public void Advancing_the_counter_stores_it_and_setting_the_same_value_writes_nothing()
    {
        using var game = LaunchWithStoredSettings("{\"Level\": 43}");
        var file = Path.Combine(game.DataFolder, "settings.json");

        // Setting the value writes the file at once; no frame runs before it is read. The counter
        // 44 stays as it is while GetRealLevel wraps it to 1.
        LevelSetting.Level.Value = LevelSetting.Level.Value + 1;
        Assert.Equal(44, StoredLevel(game));
        Assert.Equal(1, LevelSetting.GetRealLevel());

        // With the file gone, any write would bring it back, so its absence afterwards proves that
        // setting 44 again wrote nothing.
        File.Delete(file);
        LevelSetting.Level.Value = 44;
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void LoadScene_takes_effect_at_the_end_of_the_frame()
    {
        using var game = LaunchWithStoredSettings("{\"Level\": 5}");

        // The call only asks for the change: the lobby stays active until the next frame has run,
        // so code after LoadScene still works in the old scene.
        LevelSetting.LoadScene();
        Assert.Equal("Lobby", game.Runtime.ActiveSceneName);
        game.Step();
        Assert.Equal("Level5", game.Runtime.ActiveSceneName);
    }

    [Fact]
    public void Every_level_scene_loads()
    {
        using var game = new TestGame();
        for (int i = 1; i <= LevelSetting.MaxLevel; i++)
        {
            // LoadSceneNow reports a failed load by returning false, so the logged errors are
            // shown as the message to say which level failed and why.
            Assert.True(game.Runtime.LoadSceneNow($"Level{i}"), string.Join("\n", game.Log.Messages(LogLevel.Error)));
            Assert.NotNull(game.Runtime.FindFirst<GameManager>());
        }
    }
}
