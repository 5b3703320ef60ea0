using System.Diagnostics;
using System.Text;
using Clawfall.Engine;
using Clawfall.Engine.Hosting;
using Clawfall.Engine.Physics;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Claw;

namespace Clawfall.Benchmarks;

/// <summary>
/// Real game scenes for the physics benchmarks, run frame by frame as the game runs them (animation, claw, traps,
/// triggers and all). After every frame the physics tick that ran in it is recorded twice: the whole tick of the
/// engine and, inside it, the library's own step of the same world, so both sides share one world history.
/// </summary>
public sealed class PhysicsScene : IDisposable
{
    public const string BusiestLevel = "Level19";

    readonly BenchGame _game;
    readonly HeadlessHost _host;
    readonly Func<bool> _prepare;
    long _ticksSeen;

    readonly double[] _tickMs = new double[1 << 16];
    readonly double[] _stepMs = new double[1 << 16];
    int _samples;

    PhysicsScene(string name, Func<HeadlessHost, Func<bool>> build)
    {
        _game = new BenchGame("physics");
        _host = _game.Host;
        Name = name;
        _prepare = build(_host);
    }

    public string Name { get; }

    public Runtime Runtime => _host.Runtime;

    /// <summary>The busiest level with everybody standing about and the claw at rest.</summary>
    public static PhysicsScene Idle() => new($"{BusiestLevel} idle", host => () =>
    {
        Load(host, BusiestLevel);
        host.RunSeconds(1f);
        return true;
    });

    /// <summary>The busiest level while the claw carries its first killer towards the trap.</summary>
    public static PhysicsScene Carry() => new($"{BusiestLevel} carry", host => () =>
    {
        Load(host, BusiestLevel);
        var bot = new AutoplayBot(host.Runtime, continueAfterOutcome: false);
        host.BeforeFrame = bot.BeforeFrame;
        bool holding = host.RunUntil(() => DollMachineControl.Instance.Exists() && DollMachineControl.Instance.dollMachine?.zhuanzi?.modelGroup is not null, 30f);
        if (!holding) throw new InvalidOperationException($"the claw never picked anybody up in {BusiestLevel}: {bot.Status}");
        // Lifted clear of the ground and under way.
        host.RunSeconds(0.5f);
        return true;
    });

    /// <summary>A level base, the claw and <paramref name="people"/> people standing in a row (hostages and killers by turns).</summary>
    public static PhysicsScene Crowd(int people) => new($"crowd of {people}", host => () =>
    {
        var scene = new StringBuilder("""{ "objects": [ { "template": "LevelBase", "name": "Level" }, { "template": "ClawMachine", "name": "ClawMachine" }""");
        float spacing = people <= 1 ? 0f : MathF.Min(0.9f, 9.6f / (people - 1));
        for (int i = 0; i < people; i++)
        {
            float x = people <= 1 ? 0f : -4.8f + i * spacing;
            scene.Append(System.FormattableString.Invariant($$""", { "template": "{{(i % 2 == 0 ? "Hostage" : "Killer")}}", "name": "P{{i}}", "position": [{{x}}, 0, 0] }"""));
        }
        scene.Append("] }");
        if (!host.Runtime.LoadSceneFromText(scene.ToString(), "Crowd")) throw new InvalidOperationException("the crowd scene did not load");
        host.RunSeconds(1f);
        return true;
    });

    static void Load(HeadlessHost host, string level)
    {
        if (!host.Runtime.LoadSceneNow(level)) throw new InvalidOperationException($"{level} did not load");
        host.BeforeFrame = null;
    }

    /// <summary>Brings the scene to its moment and checks it is a fair one: bodies awake and nobody under the ground.</summary>
    public void Prepare()
    {
        _prepare();
        _ticksSeen = Runtime.PhysicsTicksRun;
        var bodies = Runtime.FindAll<RigidBody>();
        int asleep = bodies.Count(b => b.IsSleeping);
        var below = bodies.Where(b => b.SceneObject.LayerName == "Puppet" && b.Transform.Position.Y < -0.25f).ToList();
        if (below.Count > 0)
            throw new InvalidOperationException($"{Name}: {below.Count} limbs lie under the ground, e.g. {below[0].SceneObject} at {below[0].Transform.Position}");
        Awake = bodies.Count - asleep;
        Bodies = bodies.Count;
    }

    public int Bodies { get; private set; }
    public int Awake { get; private set; }

    /// <summary>One frame of the game; the physics tick it ran (if any) is recorded.</summary>
    public void Frame()
    {
        _host.Step();
        long ticks = Runtime.PhysicsTicksRun;
        if (ticks == _ticksSeen) return;
        _ticksSeen = ticks;
        if (_samples == _tickMs.Length) return;
        _tickMs[_samples] = Runtime.LastPhysicsTickTicks * 1000.0 / Stopwatch.Frequency;
        _stepMs[_samples] = Runtime.Physics.LastStepTicks * 1000.0 / Stopwatch.Frequency;
        _samples++;
    }

    /// <summary>Medians over the recorded ticks: the engine's tick, the library's step, and their ratio tick by tick.</summary>
    public (double TickMs, double StepMs, double Ratio, int Ticks) Summary()
    {
        var ratios = new double[_samples];
        for (int i = 0; i < _samples; i++) ratios[i] = _tickMs[i] / _stepMs[i];
        return (Median(_tickMs.AsSpan(0, _samples).ToArray()), Median(_stepMs.AsSpan(0, _samples).ToArray()), Median(ratios), _samples);
    }

    static double Median(double[] values)
    {
        if (values.Length == 0) return double.NaN;
        Array.Sort(values);
        return values[values.Length / 2];
    }

    public void Dispose()
    {
        _game.Dispose();
    }
}
