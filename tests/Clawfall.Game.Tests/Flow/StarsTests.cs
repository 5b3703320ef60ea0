/*
 * Follows the stars of a win from the rating rule to the file that keeps them.
 * StarRating.PlanDrops counts the drops a level's plan needs and StarRating.For compares the
 * player's drops with that number. In a running level GameManager counts the drops, rates the
 * round when GameWin is broadcast, and a better result goes to BestStars, which stores it under
 * the level number. Tests that need an earlier file write it into the data folder before they
 * create the game, and read it back through Stored.
 */
using Clawfall.Engine.Logging;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;
using Clawfall.Game.UI;
using Clawfall.Game.Tests.Support;
using static Clawfall.Game.Tests.Flow.LevelMapTests;

namespace Clawfall.Game.Tests.Flow;

/// <summary>Stars for a win by the claw drops against the plan's, the best kept in stars.json, which no crash or bad file breaks.</summary>
public class StarsTests
{
    /// <summary>
    /// What counts is the number of drops beyond the plan: 3 against 1 is two extra and gives two
    /// stars, 4 against 1 is three extra and gives one. Fewer drops than planned still give three,
    /// and a plan with no drops follows the same rule.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 3)]
    [InlineData(1, 1, 3)]
    [InlineData(1, 2, 2)]
    [InlineData(1, 3, 2)]
    [InlineData(1, 4, 1)]
    [InlineData(3, 5, 2)]
    [InlineData(3, 6, 1)]
    [InlineData(0, 1, 2)]
    public void Three_stars_for_the_plans_drops_two_for_up_to_two_more_one_for_any_other_win(int planDrops, int drops, int stars)
    {
        Assert.Equal(stars, StarRating.For(drops, planDrops));
    }

    [Fact]
    public void The_plan_counts_its_release_steps()
    {
        // Of the seven steps only the two "release" entries count; grabbing, carrying and waiting
        // add nothing.
        Assert.Equal(2, StarRating.PlanDrops(["grab Killer", "carry over Saw", "release", "wait 1", "grab Clown", "release", "wait 2"]));
        Assert.Equal(0, StarRating.PlanDrops(["wait 1"]));
    }

    [Fact]
    public void A_win_by_the_plan_earns_three_stars_that_come_one_by_one_and_are_kept()
    {
        using var game = TestGame.InLevel(1, frames: 2);
        var bot = new AutoplayBot(game.Runtime, continueAfterOutcome: false);
        game.Host.BeforeFrame = bot.BeforeFrame;
        // Stops on the very frame the win panel is on top, before its stars have come in. The
        // bot's status serves as the failure message if the level is not won within 60 seconds.
        Assert.True(game.RunUntil(() => UIPanelManager.GetTopPanel() is WinPanel, maxSeconds: 60f), bot.Status);
        var round = game.Runtime.FindFirst<GameManager>()!;
        var plan = game.Runtime.FindFirst<LevelPlan>()!;
        Assert.Equal(StarRating.PlanDrops(plan.Win), round.Drops);
        Assert.Equal(3, round.Stars);
        Assert.True(round.NewBest);
        Assert.Equal(3, Stored(game, BestStars.FileName)["1"]!.GetValue<int>());

        var win = (WinPanel)UIPanelManager.GetTopPanel()!;
        var seen = new List<int>();
        // The value is noted before each step, so the 0 from before the first star is caught too.
        for (int i = 0; i < 90; i++) { seen.Add(win.StarsShown); game.Step(); }
        Assert.Equal([0, 1, 2, 3], seen.Distinct());
        // From the first star to the third there are two intervals of StarSeconds, turned into
        // frames here; two frames are allowed for rounding.
        Assert.True(seen.IndexOf(3) - seen.IndexOf(1) >= 2 * WinPanel.StarSeconds / game.Host.FrameTime - 2);
        Assert.True(win.m_Txt_Best!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_worse_win_keeps_the_best_and_a_watched_win_stores_nothing()
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"Level\": 1}");
        File.WriteAllText(Path.Combine(data, BestStars.FileName), "{\"1\": 2}");
        using var game = new TestGame(dataFolder: data);
        LevelSetting.LoadScene();
        game.Step(2);
        // Five drops against a plan of one: a one-star win.
        var round = game.Runtime.FindFirst<GameManager>()!;
        // Five drops are four more than the plan's one, which is past the two extra that still
        // give two stars.
        for (int i = 0; i < 5; i++) round.NoteDrop();
        Messenger.Broadcast(GameEvent.GameWin);
        Assert.Equal(1, round.Stars);
        Assert.False(round.NewBest);
        // The stored 2 beats the new 1, so it stays and the round is no new best.
        Assert.Equal(2, BestStars.Of(1));

        LevelSetting.LoadScene();
        game.Step(2);
        // The reloaded level has no drops, so this win rates three stars and would replace the
        // stored 2 if it were not a playback. The flag is static and is cleared before the
        // asserts, so that a failing one does not leave it set.
        Game.Replays.Playback.IsActive = true;
        Messenger.Broadcast(GameEvent.GameWin);
        Game.Replays.Playback.IsActive = false;
        Assert.Equal(3, game.Runtime.FindFirst<GameManager>()!.Stars);
        // Compares the raw text, so even a rewrite with the same content in another layout would
        // fail.
        Assert.Equal("{\"1\": 2}", File.ReadAllText(Path.Combine(data, BestStars.FileName)));
    }

    /// <summary>
    /// The first two files cannot be read as a set of levels at all and must be gone from their
    /// place. The third is a well-formed object with one unusable value: it stays where it is, and
    /// a copy is put aside.
    /// </summary>
    [Theory]
    [InlineData("{\"1\": 3,,, oops", true)]
    [InlineData("[1, 2, 3]", true)]
    [InlineData("{\"1\": \"three\"}", false)]
    public void A_corrupt_star_file_is_kept_aside_with_a_warning_and_the_next_win_writes_a_sound_one(string corrupt, bool moved)
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"Level\": 3}");
        File.WriteAllText(Path.Combine(data, BestStars.FileName), corrupt);
        using var game = new TestGame(dataFolder: data);

        // A level whose stars cannot be read counts as having none, and reading it does not throw.
        Assert.Equal(0, BestStars.Of(1));
        var aside = Assert.Single(Directory.GetFiles(data, BestStars.FileName + ".bad-*"));
        Assert.Equal(corrupt, File.ReadAllText(aside));
        Assert.True(game.Log.Contains(LogLevel.Warning, BestStars.FileName));
        Assert.Equal(moved, !File.Exists(Path.Combine(data, BestStars.FileName)) || File.ReadAllText(Path.Combine(data, BestStars.FileName)) != corrupt);

        // Recording must work straight after the bad file. The level saved in the settings has to
        // come through untouched, as the last assert checks.
        Assert.True(BestStars.Record(2, 3));
        Assert.Equal(3, Stored(game, BestStars.FileName)["2"]!.GetValue<int>());
        Assert.Equal(3, Stored(game)["Level"]!.GetValue<int>());
    }

    [Fact]
    public void A_write_cut_short_by_a_crash_leaves_the_old_file_and_its_temporary_file_is_cleared_at_the_next_start()
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        File.WriteAllText(Path.Combine(data, BestStars.FileName), "{\"7\": 2}");
        // What a game killed halfway through writing leaves: a temporary file named by its process, half written.
        var dead = Path.Combine(data, $".{BestStars.FileName}.{int.MaxValue - 7}.tmp");
        // The number in the name is close to the largest int, an id that no running process is
        // likely to have.
        File.WriteAllText(dead, "{\"7\": 3, \"8\"");
        using var game = new TestGame(dataFolder: data);

        // The complete old file counts, not the 3 in the unfinished one; nor is the old file taken
        // for a corrupt one and put aside.
        Assert.Equal(2, BestStars.Of(7));
        Assert.False(File.Exists(dead));
        Assert.Empty(Directory.GetFiles(data, BestStars.FileName + ".bad-*"));
        Assert.True(BestStars.Record(8, 1));
        Assert.Equal(2, Stored(game, BestStars.FileName)["7"]!.GetValue<int>());
        // A finished write leaves no temporary file of its own behind either.
        Assert.Empty(Directory.GetFiles(data, ".*.tmp"));
    }
}
