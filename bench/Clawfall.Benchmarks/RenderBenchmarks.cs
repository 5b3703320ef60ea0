using BenchmarkDotNet.Attributes;
using Clawfall.Desktop;
using Clawfall.Desktop.Window;
using Clawfall.Engine.Hosting;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Characters;

namespace Clawfall.Benchmarks;

/// <summary>
/// One whole frame of a busy level in the real 540 x 960 window, uncapped, in the middle of a kill: the game's
/// frame, the shadow pass, the lit scene, the kill's particles, the UI and the swap. Every iteration replays the
/// level's plan headless up to its first kill and then measures the frames that follow, so that each one shows
/// the same moment. The fps column is 1 / median frame time.
/// It needs a display; on a machine without a GPU run it under a virtual screen, which renders in software (Mesa
/// llvmpipe): <c>Xvfb :N -screen 0 1280x1024x24 &amp;</c> then
/// <c>DISPLAY=:N dotnet run -c Release --project bench/Clawfall.Benchmarks -- --filter '*RenderBenchmarks*'</c>.
/// It runs in the benchmark process itself, because the window's GL context belongs to the thread that made it.
/// </summary>
[InProcess]
[MedianColumn]
[Config(typeof(FramesPerSecondConfig))]
[InvocationCount(FramesPerIteration)]
public class RenderBenchmarks
{
    public const int FramesPerIteration = 40;

    BenchGame _game = null!;
    HeadlessHost _host = null!;
    GameWindow _window = null!;
    DesktopHost _desktop = null!;

    [Params("Level19", "Level1")]
    public string Scene = "Level19";

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame("render");
        _host = _game.Host;
        _window = GameWindow.TryOpen(throttle: false, out var problem) ?? throw new InvalidOperationException(problem);
        _desktop = new DesktopHost(_host.Runtime, _window) { FixedFrameTime = HeadlessHost.DefaultFrameTime };
        ReplayToKill();
        // Every mesh uploads before the first measured frame.
        for (int i = 0; i < 10; i++) _desktop.RunFrame();
    }

    [IterationSetup]
    public void ReplayToKill()
    {
        if (!_host.Runtime.LoadSceneNow(Scene)) throw new InvalidOperationException($"{Scene} did not load");
        var bot = new AutoplayBot(_host.Runtime, continueAfterOutcome: false);
        _host.BeforeFrame = bot.BeforeFrame;
        _desktop.BeforeFrame = bot.BeforeFrame;
        if (!_host.RunUntil(SomeoneDied, 60f)) throw new InvalidOperationException($"nobody died in {Scene}: {bot.Status}");
        // The kill's effect is under way.
        _host.RunUntil(() => ParticlesShowing() > 0, 1f);
    }

    bool SomeoneDied()
    {
        foreach (var person in _host.Runtime.FindAll<PlayerControl>())
            if (person.IsDead.Value) return true;
        return false;
    }

    int ParticlesShowing()
    {
        int count = 0;
        foreach (var effect in _host.Runtime.FindAll<ParticleEffect>()) count += effect.ParticleCount;
        return count;
    }

    [Benchmark]
    public void Frame() => _desktop.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _desktop.Dispose();
        _window.Dispose();
        _game.Dispose();
    }
}
