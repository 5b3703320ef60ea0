/*
 * Records a round in one game and plays it back in a fresh one, comparing outcomes and the
 * playback's own report. RoundReplays writes the file while an AutoplayBot plays;
 * ReplayPlayback.Open then attaches to the second game before its Lobby is loaded. Frames are
 * stepped until the player has finished, and Report gives the verdict. One test adds pauses to the
 * round, the other plays a level that is not the counter's.
 */
using Clawfall.Engine.Input;
using Clawfall.Engine.Replays;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Replays;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Replays;

/// <summary>Pausing is input like any other: a round paused twice plays back to the same bodies at the same frames.</summary>
public class PauseReplayTests
{
    [Fact]
    public void A_round_paused_twice_plays_back_bit_for_bit_with_the_same_paused_frames()
    {
        var recording = Path.Combine(Directory.CreateTempSubdirectory("clawfall-replays-").FullName, "paused.replay");
        List<string> outcomes;
        var pausedWhenRecorded = new List<long>();
        using (var game = TestGame.WithStoredCounter(1))
        using (var replays = new RoundReplays(game.Runtime, recording))
        {
            var bot = new AutoplayBot(game.Runtime);
            // Counts just the frames that begin with Level1 active, so the key presses fall at the
            // same points of the round however long the lobby takes.
            int frame = 0;
            game.Host.BeforeFrame = dt =>
            {
                // Presses at 40 and 160 pause, those at 100 and 175 resume: 100 - 40 = 60 frames
                // and 175 - 160 = 15. Releasing the key in the other frames makes each press a new
                // one.
                if (game.Runtime.ActiveSceneName == "Level1") frame++;
                // Esc in four frames of the round: paused for 60 frames, then again for 15, mid-plan.
                if (frame is 40 or 100 or 160 or 175) game.Runtime.Input.PressKey(Key.Escape);
                else game.Runtime.Input.ReleaseKey(Key.Escape);
                // The player (the bot) waits while the menu is up.
                if (!game.Runtime.Clock.Paused) bot.BeforeFrame(dt);
            };
            // Looks at the end of the frame, when that frame's key press has already been handled.
            game.Runtime.AddFrameEndHook(() =>
            {
                if (game.Runtime.Clock.Paused) pausedWhenRecorded.Add(game.Runtime.Clock.FrameCount);
            });
            Assert.True(game.Runtime.LoadSceneNow("Lobby"));
            // Waits beyond the win for a further scene load, so the recording runs past the end of
            // the round.
            Assert.True(game.RunUntil(() => bot.Outcomes.Count >= 1 && game.Runtime.SceneLoadCount > 2, maxSeconds: 120f), bot.Status);
            game.Step(30);
            Assert.True(replays.SaveRecording());
            outcomes = bot.Outcomes;
        }
        Assert.Equal(["Level1 won"], outcomes);
        Assert.Equal(60 + 15, pausedWhenRecorded.Count);

        var replay = ReplayFile.Load(recording);
        // KeysPressed has one bit for each key, at the position of the key's number; four frames
        // carry Escape, two to pause and two to resume.
        Assert.Equal(4, replay.Frames.Count(f => (f.KeysPressed & (1u << (int)Key.Escape)) != 0));
        Assert.NotNull(replay.FinalPhysics);

        using var watch = new TestGame();
        var pausedWhenPlayed = new List<long>();
        watch.Runtime.AddFrameEndHook(() =>
        {
            if (watch.Runtime.Clock.Paused) pausedWhenPlayed.Add(watch.Runtime.Clock.FrameCount);
        });
        // Open gives null and a reason when it refuses the file, and the reason becomes the
        // assertion's message.
        var playback = ReplayPlayback.Open(watch.Runtime, recording, out var problem);
        Assert.True(playback is not null, problem);
        Assert.True(watch.Runtime.LoadSceneNow("Lobby"));
        // The frame limit keeps a playback that never starts or finishes from hanging the test.
        for (int waited = 0; !playback!.Player.Finished && waited < ReplayPlayback.MaxFramesBeforeStart * 2; waited++) watch.Step();
        // The verdict is taken while the playback is still attached, then it is disposed before
        // the assertions can throw.
        bool matched = playback.Report();
        playback.Dispose();

        Assert.True(matched, string.Join("; ", watch.Log.Messages(Engine.Logging.LogLevel.Error)));
        Assert.Equal(replay.Outcomes, playback.Player.Outcomes);
        // The same number of paused frames, at the same place in the round.
        Assert.Equal(pausedWhenRecorded.Count, pausedWhenPlayed.Count);
        // The two games may reach the round at different frame counts, so each list is measured
        // from its own first paused frame.
        Assert.Equal(pausedWhenRecorded.Select(f => f - pausedWhenRecorded[0]), pausedWhenPlayed.Select(f => f - pausedWhenPlayed[0]));
    }
}

/// <summary>A round played from the level map is kept and plays back in its own level, the counter's elsewhere.</summary>
public class PickedLevelReplayTests
{
    [Fact]
    public void A_lost_round_of_a_level_picked_from_the_map_plays_back_in_that_level()
    {
        string kept;
        // The counter stands at 12 while Level3 is played, so the replay has to carry both the
        // scene and the counter.
        using (var game = TestGame.InLevel(12, frames: 3))
        using (var replays = new RoundReplays(game.Runtime, recordPath: null))
        {
            Assert.True(Game.Flow.LevelSetting.Play(3));
            game.Step(2);
            // The losing plan brings about the loss, and the bot stops there, so a single round is
            // kept.
            var bot = new AutoplayBot(game.Runtime, useLosingPlan: true, continueAfterOutcome: false);
            game.Host.BeforeFrame = bot.BeforeFrame;
            Assert.True(game.RunUntil(() => bot.Outcomes.Count > 0, maxSeconds: 60f), bot.Status);
            Assert.Equal(["Level3 lost"], bot.Outcomes);
            var file = Assert.Single(Directory.GetFiles(replays.Folder, "*" + RoundReplays.Extension));
            // Copied out while the recording game is still open, so playback does not depend on
            // that game's folder.
            kept = Path.Combine(Directory.CreateTempSubdirectory("clawfall-replays-").FullName, Path.GetFileName(file));
            File.Copy(file, kept);
        }
        Assert.Equal(12, ReplayFile.Load(kept).Counter);

        using var watch = new TestGame();
        var playback = ReplayPlayback.Open(watch.Runtime, kept, out var problem);
        Assert.True(playback is not null, problem);
        Assert.True(watch.Runtime.LoadSceneNow("Lobby"));
        for (int waited = 0; !playback!.Player.Finished && waited < ReplayPlayback.MaxFramesBeforeStart * 2; waited++) watch.Step();
        Assert.True(playback.Report(), string.Join("; ", watch.Log.Messages(Engine.Logging.LogLevel.Error)));
        // The level comes from the recorded scene; going by the recorded counter would have opened
        // Level12.
        Assert.Equal("Level3", watch.Runtime.ActiveSceneName);
        playback.Dispose();
    }
}
