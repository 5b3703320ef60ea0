using System.Text.Json.Nodes;
using Clawfall.Engine.Replays;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Flow;
using Clawfall.Game.Replays;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Replays;

/// <summary>Rounds recorded as replays and played back on a fresh game: the same outcomes at the same frames.</summary>
public class ReplayTests
{
    // A run from the lobby with the counter at `level`, the bot playing (its winning or losing plan) and the round
    // recorders on; stops once `rounds` rounds are decided and the next level has opened.
    static (string Kept, string Recording, List<string> Outcomes) Record(int level, bool losingPlan, int rounds = 1)
    {
        var recording = Path.Combine(Directory.CreateTempSubdirectory("clawfall-replays-").FullName, "run.replay");
        using var game = TestGame.WithStoredCounter(level);
        using var replays = new RoundReplays(game.Runtime, recording);
        var bot = new AutoplayBot(game.Runtime, useLosingPlan: losingPlan);
        game.Host.BeforeFrame = bot.BeforeFrame;
        Assert.True(game.Runtime.LoadSceneNow("Lobby"));
        Assert.True(game.RunUntil(() => bot.Outcomes.Count >= rounds && game.Runtime.SceneLoadCount > rounds + 1, maxSeconds: 240f),
            $"the bot decided {bot.Outcomes.Count} rounds: {bot.Status}");
        game.Step(30);
        Assert.True(replays.SaveRecording());
        // The data folder goes with the game: keep its replays beside the recording.
        var kept = Path.Combine(Path.GetDirectoryName(recording)!, "kept");
        Directory.CreateDirectory(kept);
        if (Directory.Exists(replays.Folder))
            foreach (var file in Directory.GetFiles(replays.Folder)) File.Copy(file, Path.Combine(kept, Path.GetFileName(file)));
        return (kept, recording, bot.Outcomes);
    }

    // Plays a replay file back on a fresh game, as --replay does, and gives what it saw.
    static (ReplayPlayer Player, bool Matched, TestGame Game) PlayBack(string path, string? dataFolder = null)
    {
        var game = new TestGame(dataFolder: dataFolder);
        var playback = ReplayPlayback.Open(game.Runtime, path, out var problem);
        Assert.True(playback is not null, problem);
        Assert.True(game.Runtime.LoadSceneNow("Lobby"));
        for (int waited = 0; !playback!.Player.Finished && waited < ReplayPlayback.MaxFramesBeforeStart * 2; waited++) game.Step();
        bool matched = playback.Report();
        playback.Dispose();
        return (playback.Player, matched, game);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(3, true)]
    public void A_recorded_round_plays_back_to_the_same_outcome_at_the_same_frame(int level, bool losingPlan)
    {
        var (_, recording, outcomes) = Record(level, losingPlan);
        var replay = ReplayFile.Load(recording);
        Assert.Equal($"Level{level}", replay.Scene);
        Assert.Equal(outcomes[0], $"{replay.Outcomes[0].Scene} {replay.Outcomes[0].Result}");

        var (player, matched, game) = PlayBack(recording);
        using var _ = game;
        Assert.True(matched, $"recorded [{string.Join(", ", replay.Outcomes)}], played [{string.Join(", ", player.Outcomes)}]");
        Assert.Equal(replay.Outcomes, player.Outcomes);
    }

    [Fact]
    public void A_playback_whose_bodies_end_elsewhere_than_recorded_is_a_drift_even_when_the_outcomes_agree()
    {
        var (_, recording, _) = Record(1, losingPlan: false);
        var replay = ReplayFile.Load(recording);
        Assert.NotNull(replay.FinalPhysics);
        var (_, matched, game) = PlayBack(recording);
        game.Dispose();
        Assert.True(matched);

        // One bit of the recorded fingerprint changed: the same outcomes, but not the same bodies.
        var tampered = Path.Combine(Path.GetDirectoryName(recording)!, "tampered.replay");
        File.WriteAllText(tampered, File.ReadAllText(recording).Replace($"physics {replay.FinalPhysics:x16}", $"physics {replay.FinalPhysics ^ 1:x16}"));
        var (player, drifted, again) = PlayBack(tampered);
        using var _ = again;
        Assert.Equal(replay.Outcomes, player.Outcomes);
        Assert.False(drifted);
        Assert.Contains(again.Log.Messages(Engine.Logging.LogLevel.Error), m => m.Contains("bodies' fingerprint", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lost_round_keeps_its_replay_and_a_playback_stores_nothing_and_sends_nothing()
    {
        var (keptFolder, _, outcomes) = Record(2, losingPlan: true);
        Assert.Equal(["Level2 lost"], outcomes);
        var kept = Directory.GetFiles(keptFolder, "*" + RoundReplays.Extension);
        Assert.EndsWith("-Level2-lost.replay", Assert.Single(kept));
        var round = ReplayFile.Load(kept[0]);
        Assert.Equal("lost", Assert.Single(round.Outcomes).Result);
        // The round's replay ends in the frame the round was lost.
        Assert.Equal(round.Frames.Count - 1, round.Outcomes[0].Frame);

        // Played back over the same data folder, the replay of a won level does not move the stored counter on,
        // sends no analytics and keeps no replay of its own.
        var (_, winning, _) = Record(1, losingPlan: false);
        var watcher = Directory.CreateTempSubdirectory("clawfall-watch-").FullName;
        File.WriteAllText(Path.Combine(watcher, "settings.json"), "{\"Level\": 9}");
        var (player, matched, game) = PlayBack(winning, watcher);
        using (game)
        {
            Assert.True(matched);
            game.Step(400);
            Assert.Equal(9, JsonNode.Parse(File.ReadAllText(Path.Combine(watcher, "settings.json")))!["Level"]!.GetValue<int>());
            Assert.False(File.Exists(Path.Combine(watcher, "analytics.jsonl")));
            Assert.False(Directory.Exists(Path.Combine(watcher, RoundReplays.FolderName)));
        }
    }

    [Fact]
    public void Only_the_newest_lost_rounds_are_kept()
    {
        using var game = new TestGame();
        using var replays = new RoundReplays(game.Runtime, recordPath: null);
        var folder = Directory.CreateDirectory(replays.Folder).FullName;
        for (int i = 0; i < RoundReplays.Kept + 3; i++) File.WriteAllText(Path.Combine(folder, $"20260101-0000{i:00}-000-Level1-lost.replay"), "old");
        LevelSetting.LoadScene();
        game.Step(3);
        Clawfall.Game.Foundation.Messenger.Broadcast(Clawfall.Game.Foundation.GameEvent.GameFaild);
        game.Step();

        var kept = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(RoundReplays.Kept, kept.Length);
        Assert.DoesNotContain("20260101-000000-000-Level1-lost.replay", kept);
        Assert.StartsWith(DateTime.UtcNow.Year.ToString(System.Globalization.CultureInfo.InvariantCulture), kept[^1]);
    }

    [Fact]
    public void The_half_written_replays_of_a_game_killed_while_saving_are_removed()
    {
        using var game = new TestGame();
        var folder = Directory.CreateDirectory(Path.Combine(game.DataFolder, RoundReplays.FolderName)).FullName;
        var killedAtStart = Path.Combine(folder, "20260101-000000-000-Level1-lost.replay.tmp");
        File.WriteAllText(killedAtStart, "clawfall-replay 1\ngame");
        var kept = Path.Combine(folder, "20260101-000001-000-Level1-lost.replay");
        File.WriteAllText(kept, "kept");

        using var replays = new RoundReplays(game.Runtime, recordPath: null);
        Assert.False(File.Exists(killedAtStart));
        Assert.True(File.Exists(kept));

        // One left while the game runs (by a save the system cut short) goes at the next lost round.
        var cutShort = Path.Combine(folder, "20260101-000002-000-Level1-lost.replay.tmp");
        File.WriteAllText(cutShort, "clawfall");
        LevelSetting.LoadScene();
        game.Step(3);
        Clawfall.Game.Foundation.Messenger.Broadcast(Clawfall.Game.Foundation.GameEvent.GameFaild);
        game.Step();
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.Equal(2, Directory.GetFiles(folder, "*" + RoundReplays.Extension).Length);
    }

    [Fact]
    public void A_replay_against_other_content_or_another_version_is_refused()
    {
        var (_, recording, _) = Record(1, losingPlan: false);
        var text = File.ReadAllText(recording);

        var otherVersion = Path.Combine(Path.GetDirectoryName(recording)!, "other-version.replay");
        File.WriteAllText(otherVersion, text.Replace($"game {Engine.Hosting.ProductInfo.Version}\n", "game 0.1.0\n"));
        using (var game = new TestGame())
        {
            Assert.Null(ReplayPlayback.Open(game.Runtime, otherVersion, out var problem));
            Assert.Contains("recorded by Clawfall 0.1.0", problem);
        }

        // The same content with one level nudged: its digest differs, and the replay would drift.
        var content = Directory.CreateTempSubdirectory("clawfall-content-").FullName;
        Folders.Copy(Engine.Content.ContentStore.Locate(), content);
        var level = Path.Combine(content, "Scenes", "Level1.json");
        File.WriteAllText(level, File.ReadAllText(level) + "\n");
        using (var game = new TestGame(contentRoot: content))
        {
            Assert.Null(ReplayPlayback.Open(game.Runtime, recording, out var problem));
            Assert.Contains("recorded against other content", problem);
        }
    }
}
