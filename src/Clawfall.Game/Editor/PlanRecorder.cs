using System.Globalization;
using System.Numerics;

namespace Clawfall.Game.Editor;

/// <summary>
/// Turns a round played in the editor's "Play" into plan steps: each pick-up becomes "grab X", each letting go
/// "carry over Y" (the object the claw was over, traps first) and "release"; the player keeping still for a
/// while after letting go becomes "wait N", and the time from the last move to the outcome the final wait.
/// Fed once a frame with what the claw holds; it knows nothing of the window or the physics.
/// </summary>
public sealed class PlanRecorder
{
    /// <summary>Keeping still shorter than this after letting go is not a wait (the player was just reaching).</summary>
    public const float MinWait = 1f;

    readonly List<string> _steps = [];
    string? _held;
    double _lastEventTime;
    double _stillSince = -1;
    bool _waitPending;

    /// <summary>The objects the claw may be over, by name, with where they stand and whether they are traps.</summary>
    public IReadOnlyList<(string Name, Vector3 Position, bool Trap)> Landmarks { get; init; } = [];

    public IReadOnlyList<string> Steps => _steps;

    /// <summary>Null while the round goes on; then whether it was won.</summary>
    public bool? Won { get; private set; }

    /// <summary>
    /// One frame: the time, what the claw holds (by name, null for nothing), where the claw is, whether the holder
    /// was killed in the claw (no press let it go), and whether the player touched the stick or a key this frame.
    /// </summary>
    public void Frame(double time, string? held, Vector3 clawPosition, bool heldDied, bool playerActive)
    {
        if (Won is not null) return;
        if (playerActive) { CloseWait(time); _stillSince = -1; }
        else if (_stillSince < 0) _stillSince = time;

        if (held == _held) return;
        if (_held is not null)
        {
            if (Over(clawPosition, _held) is { } over) _steps.Add($"carry over {over}");
            if (!heldDied) _steps.Add("release");
            _waitPending = true;
            _stillSince = playerActive ? -1 : time;
        }
        if (held is not null)
        {
            CloseWait(time);
            _steps.Add($"grab {held}");
            _waitPending = false;
        }
        _held = held;
        _lastEventTime = time;
    }

    /// <summary>The round's outcome, in the frame it fell: the time since the last step becomes the last wait.</summary>
    public void Decided(double time, bool won)
    {
        if (Won is not null) return;
        Won = won;
        _waitPending = false;
        double waited = Math.Max(1.0, Math.Ceiling((time - _lastEventTime) * 2) / 2 + 0.5);
        if (_steps.Count > 0) _steps.Add($"wait {Format(Math.Min(waited, 20))}");
    }

    // A still spell right after letting go, ended by a touch or a new pick-up.
    void CloseWait(double time)
    {
        if (!_waitPending || _stillSince < 0) return;
        double still = time - _stillSince;
        _waitPending = false;
        if (still >= MinWait) _steps.Add($"wait {Format(Math.Round(still * 4) / 4)}");
    }

    string? Over(Vector3 claw, string held)
    {
        string? best = null;
        float bestDistance = float.MaxValue;
        foreach (var (name, position, trap) in Landmarks)
        {
            if (name == held) continue;
            // A trap within reach wins over anything else beneath the claw.
            float d = MathF.Abs(position.X - claw.X) - (trap ? 1f : 0f);
            if (d < bestDistance) { bestDistance = d; best = name; }
        }
        return best;
    }

    static string Format(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
