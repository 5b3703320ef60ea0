using System.Text.Json;
using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Services;

/// <summary>Progression statuses of the analytics service.</summary>
public enum ProgressionStatus { Start = 1, Complete = 2, Fail = 3 }

/// <summary>
/// The game's local analytics service: each progression event becomes one JSON line in "analytics.jsonl" in the
/// data folder, <c>{"time": "2026-12-23T10:00:00.000Z", "status": "start", "world": "World", "level": "Level001"}</c>.
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "analytics.jsonl";

    readonly object _gate = new();
    bool _failing;

    public AnalyticsService(string dataFolder) => FilePath = Path.Combine(dataFolder, FileName);

    public string FilePath { get; }
    public bool IsInitialised { get; private set; }

    public void Initialise() => IsInitialised = true;

    public void AddProgressionEvent(ProgressionStatus status, string world, string level)
    {
        var line = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["time"] = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ"),
            ["status"] = status.ToString().ToLowerInvariant(),
            ["world"] = world,
            ["level"] = level,
        });
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n");
                _failing = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Said once until an event is recorded again, not at every event.
                if (!_failing) Log.Warning($"Analytics event not recorded in '{FilePath}': {ex.Message}");
                _failing = true;
            }
        }
    }
}

/// <summary>
/// The social service: starts at once and reports the app's activation. Its application id comes from the game's
/// configuration ("content/Config/Services.json"), never from the code.
/// </summary>
public sealed class SocialService(string applicationId)
{
    public string ApplicationId { get; } = applicationId;
    public bool IsInitialised { get; private set; }
    public int Activations { get; private set; }

    /// <summary>Starts the service; the completion callback runs at once.</summary>
    public void Initialise(Action? onComplete)
    {
        IsInitialised = true;
        onComplete?.Invoke();
    }

    public void LogAppActivation()
    {
        Activations++;
        Log.Info($"Social service: app activation logged for application {ApplicationId}.");
    }
}
