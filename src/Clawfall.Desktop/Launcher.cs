using System.Diagnostics;
using Clawfall.Desktop.Window;
using Clawfall.Engine;
using Clawfall.Engine.Content;
using Clawfall.Engine.Hosting;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Settings;
using Clawfall.Game;
using Clawfall.Game.Flow;

namespace Clawfall.Desktop;

/// <summary>Starts the game: finds content and the data folder, opens the lobby and runs the frames.</summary>
internal static class Launcher
{
    public static int Run(LaunchOptions options)
    {
        string content;
        try { content = ContentStore.Locate(); }
        catch (DirectoryNotFoundException ex)
        {
            Console.Error.WriteLine($"clawfall: {ex.Message}");
            return CommandLine.ExitBadContent;
        }
        var dataFolder = DataFolder.Resolve(options.DataDir);

        using var host = new HeadlessHost(ClawfallGame.Options(content, dataFolder), logToStandardError: true, logToFile: true);
        if (options.Level is { } level) LevelSetting.StartFrom(level);
        if (!host.Runtime.LoadSceneNow(options.Scene ?? ClawfallGame.LobbyScene))
        {
            Console.Error.WriteLine($"clawfall: the scene '{options.Scene ?? ClawfallGame.LobbyScene}' could not be loaded; see the log above.");
            return CommandLine.ExitBadContent;
        }

        using var digest = options.Digest is { } file ? new DigestRecorder(host.Runtime, file) : null;
        if (digest is not null && Environment.GetEnvironmentVariable("CLAWFALL_DIGEST_DETAIL") is { Length: > 0 } detail)
            digest.Detail = new StreamWriter(detail) { NewLine = "\n" };
        var bot = options.Autoplay ? new Game.Autoplay.AutoplayBot(host.Runtime, useLosingPlan: options.AutoplayLose) : null;
        if (bot is not null) host.BeforeFrame = bot.BeforeFrame;
        if (!options.Headless) return RunInWindow(host, options, bot);

        Func<bool> failed = () => bot?.Failed == true;
        if (options.Frames is { } frames) RunFrames(host, frames, failed);
        else if (options.Seconds is { } seconds) RunFrames(host, (int)MathF.Ceiling((float)seconds / host.FrameTime - 1e-4f), failed);
        else RunInRealTime(host, failed);
        if (bot is not null) Log.Info($"Autoplay: {string.Join(", ", bot.Outcomes)}");

        Log.Info($"Stopped in scene {host.Runtime.ActiveSceneName} after {host.Runtime.Clock.Time:0.00} s of game time.");
        host.Runtime.Shutdown();
        return Exit(bot);
    }

    /// <summary>A run whose bot could not carry out a plan ends with its own exit code.</summary>
    static int Exit(Game.Autoplay.AutoplayBot? bot)
    {
        if (bot?.Failure is not { } failure) return CommandLine.ExitOk;
        Console.Error.WriteLine($"clawfall: autoplay failed in {failure}");
        return CommandLine.ExitAutoplayFailed;
    }

    static void RunFrames(HeadlessHost host, int frames, Func<bool> stop)
    {
        for (int i = 0; i < frames && !stop(); i++) host.Step();
    }

    static int RunInWindow(HeadlessHost host, LaunchOptions options, Game.Autoplay.AutoplayBot? bot)
    {
        // A screenshot run renders as fast as it can on fixed frames, so that the same run gives the same picture.
        bool screenshot = options.Screenshot is not null;
        using var window = GameWindow.TryOpen(throttle: !screenshot, out var problem);
        if (window is null)
        {
            Console.Error.WriteLine($"clawfall: {problem}");
            host.Runtime.Shutdown();
            return CommandLine.ExitBadOptions;
        }
        using (var desktop = new DesktopHost(host.Runtime, window)
        {
            FixedFrameTime = screenshot ? HeadlessHost.DefaultFrameTime : null,
            StopWhen = bot is null ? null : () => bot.Failed,
        })
        {
            if (bot is not null) desktop.BeforeFrame = bot.BeforeFrame;
            if (Audio.SoundDevice.Open(host.Runtime) is { } sound) desktop.Devices.Add(sound);
            try
            {
                desktop.Run(options.Frames, options.Seconds, options.Screenshot);
            }
            catch (IOException ex) when (screenshot)
            {
                Console.Error.WriteLine($"clawfall: {ex.Message}");
                host.Runtime.Shutdown();
                return CommandLine.ExitBadOptions;
            }
            if (screenshot) Log.Info($"Screenshot saved: {Path.GetFullPath(options.Screenshot!)}");
            Log.Info($"Stopped in scene {host.Runtime.ActiveSceneName} after {desktop.FramesRun} frames, {host.Runtime.Clock.Time:0.00} s of game time.");
        }
        host.Runtime.Shutdown();
        return Exit(bot);
    }

    static void RunInRealTime(HeadlessHost host, Func<bool> failed)
    {
        var stop = false;
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!stop && !failed())
        {
            var now = clock.Elapsed;
            float dt = (float)(now - last).TotalSeconds;
            host.BeforeFrame?.Invoke(dt);
            host.Runtime.Frame(dt);
            last = now;
            var next = now + TimeSpan.FromSeconds(HeadlessHost.DefaultFrameTime);
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }
}
