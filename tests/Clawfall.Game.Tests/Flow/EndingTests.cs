/*
 * Covers the end card and the played time shown on it. At43 starts a game on the last level from
 * prepared files, a broadcast GameWin stands for winning, and the tests then wait for the top
 * panel to see whether the card or the usual win panel came. Saved values are read back through
 * Stored from LevelMapTests.
 */
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;
using Clawfall.Game.UI;
using Clawfall.Game.Tests.Support;
using static Clawfall.Game.Tests.Flow.LevelMapTests;

namespace Clawfall.Game.Tests.Flow;

/// <summary>The end card comes once, in the win panel's place after the first real win of the last level, and the game then goes on to level 44 as before.</summary>
public class EndingTests
{
    /// <summary>
    /// The files are written before the game is built on their folder. The extra settings are
    /// pasted right after the 43, so they must begin with a comma.
    /// </summary>
    static TestGame At43(string extraSettings = "", string stars = "{}")
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), $"{{\"Level\": 43{extraSettings}}}");
        File.WriteAllText(Path.Combine(data, BestStars.FileName), stars);
        var game = new TestGame(dataFolder: data);
        LevelSetting.LoadScene();
        game.Step(2);
        return game;
    }

    [Fact]
    public void The_first_real_win_of_level_43_shows_the_card_with_the_stars_and_time_then_level_44_opens()
    {
        using var game = At43(", \"PlayedSeconds\": 3600", "{\"1\": 3, \"2\": 2}");
        game.Step(3);
        Messenger.Broadcast(GameEvent.GameWin);
        Assert.True(game.RunUntil(() => UIPanelManager.GetTopPanel() is EndPanel, maxSeconds: 6f));

        // The card is up where the win panel would be: the level's three stars count too.
        var card = (EndPanel)UIPanelManager.GetTopPanel()!;
        Assert.False(UIPanelManager.IsOnStack(UIPanelType.WinPanel));
        Assert.Equal("Level43", game.Runtime.ActiveSceneName);
        // 3 and 2 stars come from the file and 3 from this win, which makes 8; 43 levels of 3
        // stars make 129.
        Assert.Contains("8 of 129", card.m_Txt_Stars!.Value);
        Assert.Contains("1 h 00 min", card.m_Txt_Time!.Value);

        game.Tap(card.m_Btn_Continue!);
        game.Step(3);
        // The counter goes on to 44 while the scenes start over, so 44 opens Level1.
        Assert.Equal("Level1", game.Runtime.ActiveSceneName);
        Assert.Equal(44, Stored(game)["Level"]!.GetValue<int>());
        Assert.Equal(1, Stored(game)[Ending.ShownKey]!.GetValue<int>());
        Assert.Equal("44", game.Runtime.FindFirst<GamePanel>()!.m_Txt_Level!.Value);
    }

    [Theory]
    [InlineData("seen before")]
    [InlineData("picked from the map")]
    [InlineData("watched")]
    public void No_card_when_it_was_seen_the_level_was_picked_or_the_win_was_only_watched(string how)
    {
        using var game = At43(how == "seen before" ? ", \"EndingShown\": 1" : "");
        if (how == "picked from the map")
        {
            // A counter past the last level, then level 43 picked from the map.
            LevelSetting.Level.Value = 50;
            // Counter 50 stands for scene 7 (50 - 43), so level 43 is a pick here and not the real
            // progression.
            LevelSetting.Play(43);
            game.Step(2);
        }
        if (how == "watched") Game.Replays.Playback.IsActive = true;
        game.Step(2);
        Messenger.Broadcast(GameEvent.GameWin);
        // The flag is static and would outlive this game. It is down before Due is read, so a
        // false there does not come from the flag still being up.
        Game.Replays.Playback.IsActive = false;
        Assert.False(Ending.Due);
        Assert.True(game.RunUntil(() => UIPanelManager.GetTopPanel() is WinPanel, maxSeconds: 6f));
        game.Tap(((WinPanel)UIPanelManager.GetTopPanel()!).m_Btn_NextLevel!);
        game.Step(2);
        Assert.IsNotType<EndPanel>(UIPanelManager.GetTopPanel());
        Assert.NotEqual("Level43", game.Runtime.ActiveSceneName);
    }

    /// <summary>
    /// From an hour up the seconds are dropped: 11109 s is 3 h, 5 min and 9 s and reads "3 h 05
    /// min". Only the smaller unit is padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(59, "59 s")]
    [InlineData(61, "1 min 01 s")]
    [InlineData(3 * 3600 + 5 * 60 + 9, "3 h 05 min")]
    public void Time_played_reads_as_a_player_would_say_it(int seconds, string text)
    {
        Assert.Equal(text, Ending.Format(seconds));
    }

    [Fact]
    public void Time_played_counts_levels_but_not_pauses_and_is_kept_at_the_end_of_a_round()
    {
        using var game = TestGame.InLevel(2, frames: 1);
        int before = Ending.PlayedSeconds;
        game.RunSeconds(3f);
        UIPanelManager.PushPanel(UIPanelType.PausePanel);
        game.RunSeconds(5f);
        UIPanelManager.PopPanel();
        Messenger.Broadcast(GameEvent.GameFaild);
        // Three seconds were played and five paused; had the pause counted, the difference would
        // be about 8.
        Assert.InRange(Ending.PlayedSeconds - before, 3, 4);
        Assert.InRange(Stored(game)[Ending.PlayedKey]!.GetValue<int>(), 3, 4);
    }
}
