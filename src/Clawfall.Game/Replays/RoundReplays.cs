using System.Globalization;
using Clawfall.Engine;
using Clawfall.Engine.Hosting;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Replays;
using Clawfall.Game.Flow;

namespace Clawfall.Game.Replays;

/// <summary>
/// Records the player's play as replays: every round from the moment its level opens, so that a lost round is
/// written to the data folder's "replays" (the newest <see cref="Kept"/> are kept) for a bug report; and, when
/// asked, the whole run from the first level on into one file (<c>--record</c>).
/// </summary>
public sealed class RoundReplays : IDisposable
{
    public const int Kept = 20;
    public const string FolderName = "replays";
    public const string Extension = ".replay";

    readonly Runtime _runtime;
    readonly ReplayRecorder _round;
    readonly ReplayRecorder? _whole;
    readonly string? _recordPath;
    readonly bool _keepLostRounds;
    // Hashing the content folder takes tens of milliseconds: done aside while the lobby plays, not in the frame
    // that loses a round.
    readonly Task<string> _contentDigest;
    ulong _physicsAtFrameEnd;

    public RoundReplays(Runtime runtime, string? recordPath, bool keepLostRounds = true)
    {
        _runtime = runtime;
        _recordPath = recordPath;
        _keepLostRounds = keepLostRounds && runtime.DataFolderProblem is null;
        var contentRoot = runtime.Content.Root;
        _contentDigest = Task.Run(() => ContentDigest.Of(contentRoot));
        _round = new ReplayRecorder(IsLevel, () => LevelSetting.Level.Value, restartOnEachScene: true);
        runtime.AddFrameStartHook(_round);
        if (recordPath is not null)
        {
            _whole = new ReplayRecorder(IsLevel, () => LevelSetting.Level.Value, restartOnEachScene: false);
            runtime.AddFrameStartHook(_whole);
            // The bodies after each recorded frame: the last one is what a playback must reach too.
            runtime.AddFrameEndHook(() => { if (_whole.Recording) _physicsAtFrameEnd = Engine.Physics.PhysicsDigest.Of(runtime.Physics); });
        }
        RoundResult.Decided += OnDecided;
        if (_keepLostRounds) RemoveLeftovers();
    }

    /// <summary>The folder lost rounds are written to.</summary>
    public string Folder => Path.Combine(_runtime.Options.DataFolder, FolderName);

    // A player's level file is left out: its replay could not be played back without the file.
    static bool IsLevel(string scene) => scene.StartsWith("Level", StringComparison.Ordinal) && scene != Levels.SharedPlay.SceneName;

    void OnDecided(string scene, bool won)
    {
        if (Playback.IsActive) return;
        var result = won ? "won" : "lost";
        _round.MarkOutcome(scene, result);
        _whole?.MarkOutcome(scene, result);
        if (!won && _keepLostRounds) KeepLostRound(scene);
    }

    void KeepLostRound(string scene)
    {
        try
        {
            var replay = _round.ToReplay(ProductInfo.Version, Digest());
            if (replay is null) return;
            Directory.CreateDirectory(Folder);
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(Folder, $"{stamp}-{scene}-lost{Extension}");
            replay.Save(path);
            Log.Info($"Replay of the lost round saved: {path}");
            Prune();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay of the lost round could not be saved in {Folder} ({ex.Message}).");
        }
    }

    /// <summary>What the replay says it was played against. A digest that could not be made does not cost the replay.</summary>
    string Digest()
    {
        try { return _contentDigest.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            Log.Warning($"The content's digest could not be made ({ex.Message}); the replay is saved without it and will not play back.");
            return UnknownDigest;
        }
    }

    /// <summary>The digest a replay carries when the content's could not be made: no content has it.</summary>
    internal static readonly string UnknownDigest = new('0', 64);

    // The file names start with their time, so the oldest sort first.
    void Prune()
    {
        var files = Directory.GetFiles(Folder, "*" + Extension).Order(StringComparer.Ordinal).ToList();
        for (int i = 0; i < files.Count - Kept; i++) File.Delete(files[i]);
        RemoveLeftovers();
    }

    /// <summary>
    /// Removes the half-written replays of a game that was stopped while it saved one (only one game uses a data
    /// folder at a time, so none of them is being written now).
    /// </summary>
    void RemoveLeftovers()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var file in Directory.GetFiles(Folder, "*" + Extension + ReplayFile.TemporaryExtension))
                if (FileKind.Of(file, out _) == FileKindResult.Regular) File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Half-written replays in {Folder} could not be removed ({ex.Message}).");
        }
    }

    /// <summary>Writes the whole run's recording (<c>--record</c>); false, with an error logged, when it cannot.</summary>
    public bool SaveRecording()
    {
        if (_whole is null || _recordPath is null) return true;
        try
        {
            var replay = _whole.ToReplay(ProductInfo.Version, Digest(), _physicsAtFrameEnd);
            if (replay is null)
            {
                Log.Error($"Nothing was recorded for {_recordPath}: no level was opened.");
                return false;
            }
            replay.Save(_recordPath);
            Log.Info($"Replay saved: {Path.GetFullPath(_recordPath)} ({replay.Frames.Count} frames from {replay.Scene}{Describe(replay.Outcomes)})");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The replay could not be saved to {_recordPath}: {ex.Message}");
            return false;
        }
    }

    internal static string Describe(IReadOnlyList<ReplayOutcome> outcomes) =>
        outcomes.Count == 0 ? "" : "; " + string.Join(", ", outcomes);

    public void Dispose()
    {
        RoundResult.Decided -= OnDecided;
        _runtime.RemoveFrameStartHook(_round);
        if (_whole is not null) _runtime.RemoveFrameStartHook(_whole);
    }
}
