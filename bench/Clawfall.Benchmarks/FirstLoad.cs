using System.Diagnostics;
using System.Runtime;
using Clawfall.Desktop;
using Clawfall.Desktop.Rendering;
using Clawfall.Desktop.Window;
using Clawfall.Engine.Content;
using Clawfall.Engine.Hosting;
using Clawfall.Game;
using Clawfall.Game.Flow;

namespace Clawfall.Benchmarks;

/// <summary>
/// The first level load of a process and its first frames: cold, after the background code warm-up only ("warm"),
/// or after the launcher's rehearsal with the warm-up beside it ("rehearsed"). Headless it loads the busiest level
/// straight away; in the window it goes the player's way (lobby, its logo, then the level) and the load's frame
/// includes drawing the level for the first time.
/// </summary>
public static class FirstLoad
{
    const int FramesAfter = 120;

    public static void Run(string mode, bool window)
    {
        var dir = Directory.CreateTempSubdirectory("clawfall-first-load-").FullName;
        var clock = Stopwatch.StartNew();
        var warmUp = mode is "warm" or "rehearsed" ? ClawfallGame.WarmUp(typeof(DesktopHost).Assembly) : Task.CompletedTask;
        using var gameWindow = window ? GameWindow.TryOpen(throttle: false, out var problem) ?? throw new InvalidOperationException(problem) : null;
        using var painter = gameWindow is null ? null : new FramePainter(new ContentStore(ContentStore.Locate()));
        double rehearsalMs = mode == "rehearsed"
            ? Rehearsal.Run(ContentStore.Locate(), painter is null ? null : r => painter.Paint(r, gameWindow!, present: false))?.TotalMilliseconds
              ?? throw new InvalidOperationException("the rehearsal could not play its level")
            : 0;
        using var host = new HeadlessHost(ClawfallGame.Options(ContentStore.Locate(), dir));
        if (!window) warmUp.Wait();
        double warmMs = clock.Elapsed.TotalMilliseconds;
        string how = mode switch
        {
            "rehearsed" => $"after a {rehearsalMs:0} ms rehearsal, {warmMs:0} ms in all",
            "warm" => $"after a {warmMs:0} ms warm-up",
            _ => "cold",
        };
        var (loadMs, frames, jitLoad, jitFrames) = gameWindow is not null ? InWindow(host, gameWindow, painter!) : Headless(host);
        Console.WriteLine($"first load of {PhysicsScene.BusiestLevel} ({how}{(window ? ", in the window" : "")}): {loadMs:0.0} ms; " +
                          $"longest of the next {FramesAfter} frames {frames.Max():0.0} ms (frame {Array.IndexOf(frames, frames.Max()) + 1}), median {Median(frames):0.0} ms");
        Console.WriteLine($"  compiled during the load: {jitLoad}; during the frames: {jitFrames}");
        // The same level opened again in the same process, for comparison: what every later load costs.
        var again = new double[5];
        for (int i = 0; i < again.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            if (!host.Runtime.LoadSceneNow(PhysicsScene.BusiestLevel)) throw new InvalidOperationException("the level did not load again");
            again[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            host.Step(10);
        }
        Console.WriteLine($"  loaded again: median {Median(again):0.0} ms of {again.Length} (longest {again.Max():0.0} ms)");
        host.Runtime.Shutdown();
        Directory.Delete(dir, recursive: true);
    }

    static (double Load, double[] Frames, string JitLoad, string JitFrames) Headless(HeadlessHost host)
    {
        var jit = Jit.Now();
        long start = Stopwatch.GetTimestamp();
        if (!host.Runtime.LoadSceneNow(PhysicsScene.BusiestLevel)) throw new InvalidOperationException("the level did not load");
        double load = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        string jitLoad = jit.Since();
        jit = Jit.Now();
        var frames = new double[FramesAfter];
        for (int i = 0; i < FramesAfter; i++)
        {
            start = Stopwatch.GetTimestamp();
            host.Step();
            frames[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return (load, frames, jitLoad, jit.Since());
    }

    /// <summary>The launcher's way in the real window: the lobby plays its logo, then opens the level the counter names.</summary>
    static (double Load, double[] Frames, string JitLoad, string JitFrames) InWindow(HeadlessHost host, GameWindow gameWindow, FramePainter painter)
    {
        using var desktop = new DesktopHost(host.Runtime, gameWindow, painter) { FixedFrameTime = HeadlessHost.DefaultFrameTime };
        if (Desktop.Audio.SoundDevice.Open(host.Runtime) is { } sound) desktop.Devices.Add(sound);
        LevelSetting.StartFrom(int.Parse(PhysicsScene.BusiestLevel["Level".Length..]));
        if (!host.Runtime.LoadSceneNow(ClawfallGame.LobbyScene)) throw new InvalidOperationException("the lobby did not load");
        double load = 0;
        string jitLoad = "";
        var opened = new OpenedAt();
        Engine.Logging.Log.AddSink(opened);
        long frameStart = 0;
        for (int i = 0; i < 600 && host.Runtime.ActiveSceneName != PhysicsScene.BusiestLevel; i++)
        {
            var jit = Jit.Now();
            frameStart = Stopwatch.GetTimestamp();
            desktop.RunFrame();
            (load, jitLoad) = (Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds, jit.Since());
        }
        Engine.Logging.Log.RemoveSink(opened);
        if (host.Runtime.ActiveSceneName != PhysicsScene.BusiestLevel) throw new InvalidOperationException("the lobby did not open the level");
        // The frame that loads runs the lobby's frame, then the load, then draws the level for the first time.
        double untilOpened = Stopwatch.GetElapsedTime(frameStart, opened.Timestamp).TotalMilliseconds;
        jitLoad += $"; the frame: {untilOpened:0.0} ms to the level's opening (the lobby's frame and the load), {load - untilOpened:0.0} ms to draw and show it";
        var after = Jit.Now();
        var frames = new double[FramesAfter];
        for (int i = 0; i < FramesAfter; i++)
        {
            long start = Stopwatch.GetTimestamp();
            desktop.RunFrame();
            frames[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        string jitFrames = after.Since();
        PlayToTheEnd(host, desktop);
        return (load, frames, jitLoad, jitFrames);
    }

    /// <summary>
    /// Then the level's plan plays on to the outcome and two seconds past it (grabs, the kills, the win panel):
    /// the longest frame, and the frames in which code was still compiled.
    /// </summary>
    static void PlayToTheEnd(HeadlessHost host, DesktopHost desktop)
    {
        var bot = new Game.Autoplay.AutoplayBot(host.Runtime, continueAfterOutcome: false);
        desktop.BeforeFrame = bot.BeforeFrame;
        var times = new List<double>();
        var compiling = new List<string>();
        var (gen0, gen2, paused) = (GC.CollectionCount(0), GC.CollectionCount(2), GC.GetTotalPauseDuration());
        int after = -1;
        for (int i = 0; i < 3600 && after != 0 && !bot.Failed; i++)
        {
            long methods = JitInfo.GetCompiledMethodCount();
            long start = Stopwatch.GetTimestamp();
            desktop.RunFrame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            times.Add(ms);
            if (JitInfo.GetCompiledMethodCount() > methods) compiling.Add($"frame {i + 1}: {JitInfo.GetCompiledMethodCount() - methods} methods, {ms:0.0} ms");
            if (after < 0 && host.Runtime.FindFirst<GameManager>() is { IsGameOver: true }) after = 120;
            else if (after > 0) after--;
        }
        var all = times.ToArray();
        Console.WriteLine($"  then the plan to the outcome and 2 s on: {all.Length} frames, median {Median(all):0.0} ms, longest {all.Max():0.0} ms (frame {Array.IndexOf(all, all.Max()) + 1}); " +
                          $"frames over 25 ms: {all.Count(t => t > 25)}; collections gen0 {GC.CollectionCount(0) - gen0}, gen2 {GC.CollectionCount(2) - gen2}, paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0.0} ms; frames that compiled code: {(compiling.Count == 0 ? "none" : string.Join("; ", compiling.Take(8)))}");
    }

    /// <summary>When the level's opening was logged: the end of its load.</summary>
    sealed class OpenedAt : Engine.Logging.ILogSink
    {
        public long Timestamp;

        public void Write(in Engine.Logging.LogLine line)
        {
            if (line.Message == $"Scene opened: {PhysicsScene.BusiestLevel}") Timestamp = Stopwatch.GetTimestamp();
        }
    }

    static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    readonly record struct Jit(long Methods, TimeSpan Time)
    {
        public static Jit Now() => new(JitInfo.GetCompiledMethodCount(), JitInfo.GetCompilationTime());

        public string Since() =>
            $"{JitInfo.GetCompiledMethodCount() - Methods} methods compiled in {(JitInfo.GetCompilationTime() - Time).TotalMilliseconds:0.0} ms";
    }
}
