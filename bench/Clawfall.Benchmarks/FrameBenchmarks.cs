using System.Numerics;
using BenchmarkDotNet.Attributes;
using Clawfall.Engine;
using Clawfall.Engine.Hosting;

namespace Clawfall.Benchmarks;

/// <summary>One frame of a scene with 500 ticking components that each turn and bob their object.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmarks
{
    HeadlessHost _host = null!;
    string _dir = null!;

    [Params(500)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("clawfall-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_dir, "content", "Scenes"));
        _host = new HeadlessHost(new RuntimeOptions
        {
            ContentRoot = Path.Combine(_dir, "content"),
            DataFolder = Path.Combine(_dir, "data"),
            ComponentAssemblies = [typeof(FrameBenchmarks).Assembly],
        });
        var parent = new SceneObject("Spinners");
        for (int i = 0; i < Components; i++)
        {
            var obj = new SceneObject($"Spinner{i}", parent.Transform);
            obj.Transform.LocalPosition = new Vector3(i % 25, i / 25, 0);
            obj.AddComponent<Spinner>().Speed = 30f + i % 7;
        }
        // Let every component start before measuring steady frames.
        _host.Step(3);
    }

    [Benchmark]
    public void Frame() => _host.Runtime.Frame(HeadlessHost.DefaultFrameTime);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Runtime.Shutdown();
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}

/// <summary>Turns its object about y and bobs it up and down, reading its world placement each frame.</summary>
public sealed class Spinner : Component
{
    public float Speed = 45f;
    float _phase;

    protected internal override void Tick()
    {
        float dt = GameTime.DeltaTime;
        _phase += dt;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _phase * Speed * MathUtil.Deg2Rad);
        var p = Transform.LocalPosition;
        p.Y += MathF.Sin(_phase * 3f) * dt;
        Transform.LocalPosition = p;
        _ = Transform.Position;
    }
}
