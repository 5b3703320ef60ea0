/*
 * Checks the demonstration, in which the bot plays the current level to a win and the player then
 * gets that level back, restarted. H or the fail panel's button starts it, and it ends by itself a
 * moment after the outcome or at once on a touch or key. The tests drive a headless game frame by
 * frame and watch three traces: the scene load count, the round outcomes raised through a static
 * event, and the settings and analytics files in the game's data folder.
 */
using Clawfall.Engine.Input;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Characters;
using Clawfall.Game.Claw;
using Clawfall.Game.UI;
using Clawfall.Game.Flow;
using Clawfall.Game.Replays;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Autoplay;

/// <summary>"Show me": the bot plays the level's solution in plain sight and gives the level back to the player.</summary>
public class DemonstrationTests
{
    public static TheoryData<int> Levels => [.. Enumerable.Range(1, 43)];

    static TestGame InLevel(int level) => TestGame.InLevel(level, frames: 10);

    /// <summary>
    /// Steps once with the key down and once after its release, so the game sees a full press and
    /// no key stays held for the steps that follow.
    /// </summary>
    static void Press(TestGame game, Key key)
    {
        game.Runtime.Input.PressKey(key);
        game.Step();
        game.Runtime.Input.ReleaseKey(key);
        game.Step();
    }

    /// <summary>
    /// Gives an empty array while the file does not exist yet, so a count taken before the first
    /// event is 0 and slicing from it still works.
    /// </summary>
    static string[] Analytics(TestGame game)
    {
        var file = Path.Combine(game.DataFolder, "analytics.jsonl");
        return File.Exists(file) ? File.ReadAllLines(file) : [];
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void H_shows_the_level_solved_then_gives_it_back_without_storing_or_sending_anything(int level)
    {
        using var game = InLevel(level);
        var settings = File.ReadAllText(Path.Combine(game.DataFolder, "settings.json"));
        var sentBefore = Analytics(game).Length;
        int loads = game.Runtime.SceneLoadCount;

        var outcomes = new List<(string Scene, bool Won)>();
        void Heard(string scene, bool won) => outcomes.Add((scene, won));
        // The event is static and outlives this game, so the handler is a named local function
        // that the finally block can remove even when an assertion throws.
        RoundResult.Decided += Heard;
        try
        {
            Press(game, Key.H);
            Assert.True(Demonstration.IsRunning);
            Assert.True(game.RunUntil(() => game.Runtime.SceneLoadCount > loads, maxSeconds: 1f), "H did not restart the level");
            Assert.True(game.RunUntil(() => GameManager.Instance.IsGameOver, maxSeconds: 90f), $"the demonstration did not decide Level{level}: the bot is at {Demonstration.Status}");
        }
        finally { RoundResult.Decided -= Heard; }
        // The whole list is compared, so a second outcome, a loss or a wrong scene name fails as
        // well.
        Assert.Equal([($"Level{level}", true)], outcomes);

        // A moment later the level starts again for the player, as it was.
        Assert.True(game.RunUntil(() => !Demonstration.IsRunning, maxSeconds: Demonstration.SecondsAfterOutcome + 1f));
        game.Step(5);
        Assert.False(Playback.IsActive);
        Assert.False(GameManager.Instance.IsGameOver);
        Assert.Equal($"Level{level}", game.Runtime.ActiveSceneName);
        Assert.Equal(level, LevelSetting.Level.Value);
        Assert.Equal(settings, File.ReadAllText(Path.Combine(game.DataFolder, "settings.json")));
        // Only the player's own start of the level again is sent, nothing of the demonstration.
        var sent = Analytics(game)[sentBefore..];
        // The slice holds only lines added since H was pressed; a win or a start reported by the
        // bot's play would make it longer than one.
        Assert.Single(sent);
        Assert.Contains("start", Assert.Single(sent), StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("touch")]
    [InlineData("key")]
    public void Any_touch_or_key_takes_control_back_and_restarts_the_level_for_the_player(string how)
    {
        using var game = InLevel(2);
        Press(game, Key.H);
        // Long enough for the restart that H causes to be over, so the count taken below already
        // includes it and a later rise can only come from handing the level back.
        game.RunSeconds(2f);
        Assert.True(Demonstration.IsRunning);
        int loads = game.Runtime.SceneLoadCount;

        if (how == "touch") game.Tap(new System.Numerics.Vector2(270, 300));
        else Press(game, Key.Left);

        Assert.False(Demonstration.IsRunning);
        Assert.False(Playback.IsActive);
        game.Step(3);
        Assert.True(game.Runtime.SceneLoadCount > loads, "the level did not start again for the player");
        // The bot has let go of the stick: the claw stays where it is.
        var claw = DollMachineControl.Instance!.dollMachine!.Transform;
        var at = claw.Position;
        game.RunSeconds(1f);
        // Exact equality is meant: any remaining stick input would shift the claw within this
        // second.
        Assert.Equal(at, claw.Position);
    }

    [Fact]
    public void The_fail_panel_offers_the_demonstration()
    {
        using var game = InLevel(3);
        Clawfall.Game.Foundation.Messenger.Broadcast(Clawfall.Game.Foundation.GameEvent.GameFaild);
        // The panel comes up only after the loss has been shown for a while, so the wait runs
        // slightly past that time.
        game.RunSeconds(GameManager.LossLookSeconds + 0.1f);
        var panel = Assert.IsType<FaildPanel>(UIPanelManager.GetTopPanel());
        game.Tap(panel.m_Btn_ShowMe!);
        Assert.True(Demonstration.IsRunning);
        Assert.True(game.RunUntil(() => !Demonstration.IsRunning, maxSeconds: 90f));
        Assert.Contains("Demonstration over (Level3 won); the level starts again for the player.", game.Log.Messages(Engine.Logging.LogLevel.Info));
    }
}
