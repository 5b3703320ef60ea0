using Clawfall.Engine.Physics;

namespace Clawfall.Engine.Hosting;

/// <summary>
/// Takes the physics fingerprint after every step of a runtime, with the frame it fell in; optionally writes
/// each one as a line "step frame digest" to a file as it goes.
/// </summary>
public sealed class DigestRecorder : IDisposable
{
    readonly Runtime _runtime;
    readonly TextWriter? _writer;
    readonly Action _onStep;

    public DigestRecorder(Runtime runtime, string? file = null)
    {
        _runtime = runtime;
        if (file is not null) _writer = new StreamWriter(file) { NewLine = "\n" };
        _onStep = Take;
        runtime.Physics.Stepped += _onStep;
    }

    /// <summary>The fingerprints so far, one a step.</summary>
    public List<ulong> Digests { get; } = [];

    /// <summary>When set, the bodies' lines of every step go to this file too (to find the body that parted first).</summary>
    public TextWriter? Detail { get; set; }

    void Take()
    {
        ulong digest = PhysicsDigest.Of(_runtime.Physics);
        Digests.Add(digest);
        var clock = _runtime.Clock;
        _writer?.WriteLine($"{clock.PhysicsStepCount} {clock.FrameCount} {digest:x16} {_runtime.ActiveSceneName}");
        if (Detail is null) return;
        Detail.WriteLine($"step {clock.PhysicsStepCount} frame {clock.FrameCount} {_runtime.ActiveSceneName}");
        foreach (var line in PhysicsDigest.Describe(_runtime.Physics)) Detail.WriteLine(line);
    }

    public void Dispose()
    {
        _runtime.Physics.Stepped -= _onStep;
        _writer?.Dispose();
        Detail?.Dispose();
    }
}
