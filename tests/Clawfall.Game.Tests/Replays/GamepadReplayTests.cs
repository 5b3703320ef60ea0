/*
 * Steers a round with a fake gamepad, saves the recording and plays it back in a second game that
 * has no pad, expecting the carriage at the same X. CarriageX reads the static claw instance, so
 * the recorded value has to be taken before the first game is disposed.
 */
using System.Numerics;
using Clawfall.Engine.Input;
using Clawfall.Engine.Replays;
using Clawfall.Game.Claw;
using Clawfall.Game.Flow;
using Clawfall.Game.Replays;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Replays;

public class GamepadReplayTests
{
    static float CarriageX => DollMachineControl.Instance!.dollMachine!.Transform.LocalPosition.X;

    [Fact]
    public void A_round_steered_with_a_gamepad_plays_back_to_the_same_claw_position()
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        var recording = Path.Combine(Directory.CreateTempSubdirectory("clawfall-replays-").FullName, "pad.replay");
        // The stored level makes the lobby open Level2, which the wait below expects.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"Level": 2}""");
        float startX, recordedX;
        using (var game = new TestGame(dataFolder: data))
        using (var replays = new RoundReplays(game.Runtime, recording))
        {
            var pad = new FakeGamepad();
            game.Runtime.Input.Gamepad.Device = pad;
            Assert.True(game.Runtime.LoadSceneNow("Lobby"));
            Assert.True(game.RunUntil(() => game.Runtime.ActiveSceneName == "Level2" && DollMachineControl.Instance is not null, maxSeconds: 10f));
            game.RunSeconds(1f);
            startX = CarriageX;

            pad.PlugIn();
            // The pushes are uneven so that they do not cancel out: 0.9 for 0.8 s one way against
            // 0.45 for 0.4 s back, then the D-pad.
            pad.Stick(new Vector2(0.9f, 0.1f));
            game.RunSeconds(0.8f);
            pad.Stick(new Vector2(-0.45f, 0f));
            game.RunSeconds(0.4f);
            pad.Stick(Vector2.Zero);
            pad.Hold(PadButton.DPadRight);
            game.RunSeconds(0.3f);
            pad.Let(PadButton.DPadRight);
            game.RunSeconds(1f);
            recordedX = CarriageX;
            Assert.True(replays.SaveRecording());
        }
        Assert.True(MathF.Abs(recordedX - startX) > 0.5f, "the pad did not steer the claw");
        // Shows that stick values themselves reached the file, so the playback has pad input to
        // reproduce.
        Assert.Contains(ReplayFile.Load(recording).Frames, f => f.Stick != Vector2.Zero);

        using var playback = new TestGame();
        var replay = ReplayPlayback.Open(playback.Runtime, recording, out var problem);
        Assert.True(replay is not null, problem);
        Assert.True(playback.Runtime.LoadSceneNow("Lobby"));
        // The frame limit keeps a replay that never starts or finishes from hanging the test; the
        // position check then decides.
        for (int waited = 0; !replay!.Player.Finished && waited < ReplayPlayback.MaxFramesBeforeStart * 2; waited++) playback.Step();
        replay.Dispose();

        Assert.Equal(recordedX, CarriageX, 4);
    }
}
