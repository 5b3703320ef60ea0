using Clawfall.Engine;
using Clawfall.Engine.Content;
using Clawfall.Engine.Hosting;
using Clawfall.Engine.Logging;
using Clawfall.Game;

namespace Clawfall.Game.Tests.Support;

/// <summary>
/// One launch of the game, headless, with a fresh data folder: the real content folder by default, or a small
/// content folder written by the test. Disposing it ends the launch and resets the game's process-wide state.
/// </summary>
public sealed class TestGame : IDisposable
{
    readonly string? _ownContent;

    public TestGame(string? contentRoot = null, string? dataFolder = null) : this(contentRoot, dataFolder, ownContent: null) { }

    TestGame(string? contentRoot, string? dataFolder, string? ownContent)
    {
        _ownContent = ownContent;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        Log = Engine.Logging.Log.Capture();
        Host = new HeadlessHost(new RuntimeOptions
        {
            ContentRoot = contentRoot ?? ContentStore.Locate(),
            DataFolder = DataFolder,
            ComponentAssemblies = [typeof(GameState).Assembly, typeof(TestGame).Assembly],
            RethrowExceptions = true,
        });
    }

    /// <summary>A launch on a content folder of its own, filled by <paramref name="files"/> (content path → text).</summary>
    public static TestGame WithContent(IReadOnlyDictionary<string, string> files)
    {
        var root = Directory.CreateTempSubdirectory("clawfall-content-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return new TestGame(root, null, ownContent: root);
    }

    /// <summary>A launch whose stored level counter is <paramref name="counter"/>, as the player left it.</summary>
    public static TestGame WithStoredCounter(int counter)
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), $"{{\"Level\": {counter}}}");
        return new TestGame(dataFolder: data);
    }

    /// <summary>A launch that has opened the level of the stored counter and run <paramref name="frames"/> frames in it.</summary>
    public static TestGame InLevel(int counter, int frames = 1)
    {
        var game = WithStoredCounter(counter);
        Clawfall.Game.Flow.LevelSetting.LoadScene();
        game.Step(frames);
        return game;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public string DataFolder { get; }
    public LogCapture Log { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A quick touch at a screen point (pixels, y down): pressed for one frame, released in the next.</summary>
    public void Tap(System.Numerics.Vector2 screenPoint)
    {
        Runtime.Input.PressPointer(screenPoint);
        Step();
        Runtime.Input.ReleasePointer();
        Step();
    }

    /// <summary>Taps the middle of a widget, as a player would (after a frame, so that it is laid out).</summary>
    public void Tap(Engine.Component widget)
    {
        Step();
        var rect = widget.GetComponent<Engine.UI.RectTransform>()
            ?? throw new InvalidOperationException($"{widget} has no rect to tap");
        Tap(rect.ScreenRect.Center);
    }
    /// <summary>
    /// Runs whole frames until <paramref name="seconds"/> of game time have passed: the frames a kill's hit-stop
    /// holds still, or the winning kill's slow motion stretches, do not count (the game's timers run on game time).
    /// </summary>
    public void RunSeconds(float seconds)
    {
        var clock = Runtime.Clock;
        double until = clock.Time + seconds - 1e-4 * Host.FrameTime;
        // However the clock is held, a run stops: a game held still for ten times the asked time is a fault to see.
        int limit = (int)MathF.Ceiling(seconds / Host.FrameTime) * 10 + 10;
        for (int i = 0; i < limit && clock.Time < until; i++) Step();
    }
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds);

    public void Dispose()
    {
        Runtime.Shutdown();
        Host.Dispose();
        Log.Dispose();
        TryDelete(DataFolder);
        if (_ownContent is not null) TryDelete(_ownContent);
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
