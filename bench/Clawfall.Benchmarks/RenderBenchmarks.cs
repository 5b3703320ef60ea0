using BenchmarkDotNet.Attributes;
using Clawfall.Desktop;
using Clawfall.Desktop.Window;
using Clawfall.Engine.Content;
using Clawfall.Engine.Hosting;
using Clawfall.Game;

namespace Clawfall.Benchmarks;

/// <summary>
/// One whole frame of level 1 in the real 540 x 960 window: the game's frame, the shadow pass, the lit scene and
/// the swap. It needs a display; on a machine without a GPU run it under a virtual screen, which renders in
/// software (Mesa llvmpipe):
/// <c>xvfb-run -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Clawfall.Benchmarks -- --filter '*RenderBenchmarks*'</c>.
/// It runs in the benchmark process itself, because the window's GL context belongs to the thread that made it.
/// </summary>
[InProcess]
[MedianColumn]
public class RenderBenchmarks
{
    HeadlessHost _host = null!;
    GameWindow _window = null!;
    DesktopHost _desktop = null!;
    string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("clawfall-render-bench-").FullName;
        GameStatics.ResetForNewProcess();
        _host = new HeadlessHost(ClawfallGame.Options(ContentStore.Locate(), _dir));
        if (!_host.Runtime.LoadSceneNow("Level1")) throw new InvalidOperationException("Level1 did not load");
        _window = GameWindow.TryOpen(throttle: false, out var problem) ?? throw new InvalidOperationException(problem);
        _desktop = new DesktopHost(_host.Runtime, _window) { FixedFrameTime = HeadlessHost.DefaultFrameTime };
        // Let the level settle (and its panels come up) and every mesh upload before measuring steady frames.
        for (int i = 0; i < 30; i++) _desktop.RunFrame();
    }

    [Benchmark]
    public void Frame() => _desktop.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _desktop.Dispose();
        _window.Dispose();
        _host.Runtime.Shutdown();
        _host.Dispose();
        GameStatics.ResetForNewProcess();
        Directory.Delete(_dir, recursive: true);
    }
}
