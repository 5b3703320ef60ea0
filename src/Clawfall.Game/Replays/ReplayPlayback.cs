using Clawfall.Engine;
using Clawfall.Engine.Hosting;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Replays;
using Clawfall.Game.Flow;

namespace Clawfall.Game.Replays;

/// <summary>
/// Plays a replay file back: refuses one made by another version of the game or against other content (it
/// would drift instead of showing what happened), starts the run from the replay's level counter, and reports
/// whether the rounds fell as recorded. Nothing the playback does is stored or sent.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    /// <summary>How many frames the lobby may take to open the replay's level.</summary>
    public const int MaxFramesBeforeStart = 60 * 30;

    readonly Runtime _runtime;
    ulong _physicsAtFrameEnd;

    ReplayPlayback(Runtime runtime, ReplayFile replay)
    {
        _runtime = runtime;
        Player = new ReplayPlayer(replay);
        Playback.IsActive = true;
        runtime.AddFrameStartHook(Player);
        // The bodies after each played frame, up to the last recorded one.
        runtime.AddFrameEndHook(() => { if (Player.Started && Player.FrameIndex < replay.Frames.Count) _physicsAtFrameEnd = Engine.Physics.PhysicsDigest.Of(runtime.Physics); });
        RoundResult.Decided += OnDecided;
    }

    public ReplayPlayer Player { get; }

    /// <summary>
    /// Reads and checks a replay for this game and content; null with the reason when it cannot be played. Call
    /// before the level counter is first used: the run starts from the replay's counter.
    /// </summary>
    public static ReplayPlayback? Open(Runtime runtime, string path, out string problem)
    {
        ReplayFile replay;
        try { replay = ReplayFile.Load(path); }
        catch (ReplayFormatException ex) { problem = ex.Message; return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problem = $"{path}: {ex.Message}"; return null; }

        if (replay.GameVersion != ProductInfo.Version)
        {
            problem = $"{path}: this replay was recorded by Clawfall {replay.GameVersion}, not by this Clawfall {ProductInfo.Version}; it would not play the same, so it is not played";
            return null;
        }
        var digest = ContentDigest.Of(runtime.Content.Root);
        if (replay.ContentDigest != digest)
        {
            problem = $"{path}: this replay was recorded against other content (digest {replay.ContentDigest[..12]}…, this game's content is {digest[..12]}…); it would not play the same, so it is not played";
            return null;
        }
        // The counter opens the scene: a replay whose two lines disagree would wait for a level that never opens.
        if (replay.Counter < 1)
        {
            problem = $"{path}: line {ReplayFile.CounterLine}: counter {replay.Counter} is below 1, which no game records; the replay was edited";
            return null;
        }
        // The scene is the one the counter opens, or a level picked from the map, which the counter has reached.
        int counterScene = LevelSetting.CounterScene(replay.Counter);
        int reached = Math.Min(replay.Counter, LevelSetting.MaxLevel);
        if (!(replay.Scene.StartsWith("Level", StringComparison.Ordinal)
              && int.TryParse(replay.Scene.AsSpan("Level".Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int scene)
              && (scene == counterScene || (scene >= 1 && scene <= reached))))
        {
            problem = $"{path}: line {ReplayFile.SceneLine}: scene '{replay.Scene}' is neither the level that the counter {replay.Counter} of line {ReplayFile.CounterLine} opens (Level{counterScene}) nor one it has reached; the replay was edited";
            return null;
        }
        problem = "";
        LevelSetting.StartFrom(replay.Counter);
        // A round of a level picked from the map was played in a scene other than the counter's.
        if (scene != counterScene) LevelSetting.StartInPicked(scene);
        return new ReplayPlayback(runtime, replay);
    }

    void OnDecided(string scene, bool won) => Player.MarkOutcome(scene, won ? "won" : "lost");

    /// <summary>Logs how the playback went; true when every recorded outcome fell again at its frame.</summary>
    public bool Report()
    {
        var replay = Player.Replay;
        if (!Player.Started)
        {
            Log.Error($"Replay: the replay's level {replay.Scene} never opened.");
            return false;
        }
        foreach (var outcome in Player.Outcomes) Log.Info($"Replay: {outcome}");
        if (Player.Finished && replay.FinalPhysics is { } recorded && _physicsAtFrameEnd is var played && played != recorded)
        {
            Log.Error($"Replay: the playback drifted from the recording: after the last frame the bodies' fingerprint is {played:x16}, recorded {recorded:x16}.");
            return false;
        }
        if (Player.MatchesRecording)
        {
            Log.Info($"Replay: {replay.Frames.Count} frames played; every outcome fell as recorded{RoundReplays.Describe(replay.Outcomes)}{(replay.FinalPhysics is null ? "" : "; every body ends where it did")}.");
            return true;
        }
        Log.Error($"Replay: the playback drifted from the recording: recorded [{string.Join(", ", replay.Outcomes)}], played [{string.Join(", ", Player.Outcomes)}].");
        return false;
    }

    public void Dispose()
    {
        RoundResult.Decided -= OnDecided;
        _runtime.RemoveFrameStartHook(Player);
        // The game may have ended already: the flag is its own, not the thread's current game's.
        _runtime.Local<GameState>().PlaybackActive = false;
    }
}
