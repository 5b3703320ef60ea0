using System.Diagnostics;
using Clawfall.Desktop.Window;
using Clawfall.Engine;
using Clawfall.Engine.Content;
using Clawfall.Engine.Hosting;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Settings;
using Clawfall.Game;
using Clawfall.Game.Flow;
using Clawfall.Game.Replays;

namespace Clawfall.Desktop;

/// <summary>Starts the game: finds content and the data folder, opens the lobby and runs the frames.</summary>
internal static class Launcher
{
    /// <summary>The content folder to play (the one given, or the one next to the program), or null once said why not.</summary>
    internal static string? LocateContent(LaunchOptions options)
    {
        try { return ContentStore.Locate(options.ContentDir); }
        catch (DirectoryNotFoundException ex)
        {
            Console.Error.WriteLine($"clawfall: {ex.Message}");
            return null;
        }
    }

    public static int Run(LaunchOptions options)
    {
        if (Launcher.LocateContent(options) is not { } content) return CommandLine.ExitBadContent;
        var dataFolder = DataFolder.Resolve(options.DataDir);
        // One game at a time on a data folder. A check of the content and a replay's playback store no progress:
        // they may run beside a game, their log going to standard error only.
        using var dataLock = DataFolderLock.TryTake(dataFolder, out bool inUse);
        if (inUse && !options.CheckContent && options.Replay is null)
        {
            Console.Error.WriteLine($"clawfall: another Clawfall is already running with the data folder {dataFolder}; close it first, or give this one a folder of its own with --data-dir");
            return CommandLine.ExitDataFolderInUse;
        }

        // Compiled in the background from the start, so that the rehearsal and the lobby find most code compiled.
        _ = ClawfallGame.WarmUp(typeof(Launcher).Assembly);
        // A player's window opens first, hidden until the lobby shows: the rehearsal draws its level in it once, unseen,
        // so that the first level's meshes, fonts and drawing code are ready too.
        bool windowed = !options.Headless && !options.CheckContent;
        string problem = "";
        using var window = windowed
            ? GameWindow.TryOpen(throttle: options.Screenshot is null, out problem, iconPath: new ContentStore(content).Resolve("Icon/Clawfall.png"), hidden: true)
            : null;
        if (windowed && window is null)
        {
            Console.Error.WriteLine($"clawfall: {problem}");
            return CommandLine.ExitBadOptions;
        }
        using var painter = window is null ? null : new Rendering.FramePainter(new ContentStore(content));
        bool rehearses = Rehearses(options);
        var rehearsal = rehearses ? Rehearsal.Run(content, show: painter is null ? null : runtime => painter.Paint(runtime, window!, present: false)) : null;
        if (window is not null) GameWindow.Show();

        using var host = new HeadlessHost(ClawfallGame.Options(content, dataFolder), logToStandardError: true, logToFile: !inUse);
        if (rehearsal is { } took) Log.Info($"Rehearsal: Level{Rehearsal.Level} played in {took.TotalMilliseconds:0} ms before the launch");
        else if (rehearses) Log.Info($"Rehearsal: Level{Rehearsal.Level} could not be played; the first level opens without it");
        // The level counter is saved at every level change: the disk's wait stays off the frame.
        host.Runtime.Settings.WriteInBackground = true;
        string refused = "";
        using var playback = options.Replay is { } replayPath ? ReplayPlayback.Open(host.Runtime, replayPath, out refused) : null;
        if (options.Replay is not null && playback is null)
        {
            Console.Error.WriteLine($"clawfall: {refused}");
            host.Runtime.Shutdown();
            return CommandLine.ExitReplayRefused;
        }
        if (CheckContent(host.Runtime, options.CheckContent) is { } checkedExit) return checkedExit;
        if (options.Level is { } level) LevelSetting.StartFrom(level);
        if (options.Play is { } played && PlayLevelFile(host.Runtime, played) is { } refusedFile) return refusedFile;
        // The player's rounds are recorded (a lost one is kept for a bug report); a playback records nothing.
        using var replays = playback is null ? new RoundReplays(host.Runtime, options.Record) : null;
        using var live = options.Watch ? Game.Levels.LiveLevels.Start(host.Runtime) : null;
        // The editor (--edit, or the level map's "Make a level") checks levels in a worker: this program again.
        var (program, prefix) = LevelCheckCommand.ThisProgram();
        Game.Editor.LevelEditor.Checker = () => new Game.Editor.BackgroundCheck(content, program, prefix);
        if (options.Edit is { } edited) Game.Editor.LevelEditor.Open(host.Runtime, edited, dataFolder, Game.Editor.LevelEditor.Checker());
        else if (!host.Runtime.LoadSceneNow(options.Scene ?? ClawfallGame.LobbyScene))
        {
            Console.Error.WriteLine($"clawfall: the scene '{options.Scene ?? ClawfallGame.LobbyScene}' could not be loaded; see the log above.");
            return CommandLine.ExitBadContent;
        }

        using var digest = options.Digest is { } file ? new DigestRecorder(host.Runtime, file) : null;
        if (digest is not null && Environment.GetEnvironmentVariable("CLAWFALL_DIGEST_DETAIL") is { Length: > 0 } detail)
            digest.Detail = new StreamWriter(detail) { NewLine = "\n" };
        var bot = options.Autoplay ? new Game.Autoplay.AutoplayBot(host.Runtime, useLosingPlan: options.AutoplayLose) : null;
        // A level file's bot plays the file once: the run ends with its outcome.
        Func<bool>? stopWhen = bot is not null && options.Play is not null ? () => bot.Failed || bot.Outcomes.Count > 0 : null;
        if (bot is not null) host.BeforeFrame = bot.BeforeFrame;
        if (window is not null) return Finish(FileBotExit(BotExit(RunInWindow(host, window, painter!, options, bot, playback, stopWhen), bot), bot, options), replays, playback);

        Func<bool> failed = stopWhen ?? (() => bot?.Failed == true);
        if (playback is not null) PlayBack(host, playback);
        else if (options.Frames is { } frames) RunFrames(host, frames, failed);
        else if (options.Seconds is { } seconds) RunFrames(host, (int)MathF.Ceiling((float)seconds / host.FrameTime - 1e-4f), failed);
        else RunInRealTime(host, failed);
        if (bot is not null) Log.Info($"Autoplay: {string.Join(", ", bot.Outcomes)}");

        Log.Info($"Stopped in scene {host.Runtime.ActiveSceneName} after {host.Runtime.Clock.Time:0.00} s of game time.");
        host.Runtime.Shutdown();
        return Finish(FileBotExit(BotExit(CommandLine.ExitOk, bot), bot, options), replays, playback);
    }

    /// <summary>
    /// Makes the level file at <paramref name="path"/> the level this run plays. A file that cannot be read, is no
    /// level or does not build from the game's content is refused with the message naming the file and the place,
    /// and the run ends with the content fault's exit code (null: the file plays).
    /// </summary>
    static int? PlayLevelFile(Runtime runtime, string path)
    {
        string? refusal;
        try { refusal = Game.Levels.SharedPlay.Prepare(runtime, Game.Levels.SharedLevels.Open(path)); }
        catch (ContentException ex) { refusal = ex.Message; }
        if (refusal is null) return null;
        Console.Error.WriteLine($"clawfall: the level file was refused: {refusal}");
        runtime.Shutdown();
        return CommandLine.ExitBadContent;
    }

    /// <summary>The bot on a level file must reach the plan's end: a win for the winning plan, a loss for the losing one.</summary>
    static int FileBotExit(int exit, Game.Autoplay.AutoplayBot? bot, LaunchOptions options)
    {
        if (exit != CommandLine.ExitOk || bot is null || options.Play is null) return exit;
        string wanted = options.AutoplayLose ? "lost" : "won";
        if (bot.Outcomes.Count > 0 && bot.Outcomes[0].EndsWith(" " + wanted, StringComparison.Ordinal)) return exit;
        Console.Error.WriteLine(bot.Outcomes.Count == 0
            ? "clawfall: autoplay: the level file was not decided before the run ended"
            : $"clawfall: autoplay: the level file's {(options.AutoplayLose ? "losing" : "winning")} plan ended in '{bot.Outcomes[0]}'");
        return CommandLine.ExitAutoplayFailed;
    }

    /// <summary>A run whose bot could not carry out a plan ends with its own exit code.</summary>
    static int BotExit(int exit, Game.Autoplay.AutoplayBot? bot)
    {
        if (exit != CommandLine.ExitOk || bot?.Failure is not { } failure) return exit;
        Console.Error.WriteLine($"clawfall: autoplay failed in {failure}");
        return CommandLine.ExitAutoplayFailed;
    }

    static void RunFrames(HeadlessHost host, int frames, Func<bool> stop)
    {
        for (int i = 0; i < frames && !stop(); i++) host.Step();
    }

    // A recording is written when the run ends, also a run that failed (it shows how); a playback says whether it
    // fell as recorded.
    static int Finish(int exit, RoundReplays? replays, ReplayPlayback? playback)
    {
        if (replays is not null && !replays.SaveRecording() && exit == CommandLine.ExitOk) return CommandLine.ExitBadOptions;
        if (exit != CommandLine.ExitOk) return exit;
        if (playback is not null && !playback.Report()) return CommandLine.ExitReplayDrifted;
        return exit;
    }

    static void PlayBack(HeadlessHost host, ReplayPlayback playback)
    {
        for (int waited = 0; !playback.Player.Finished; )
        {
            host.Step();
            if (!playback.Player.Started && ++waited > ReplayPlayback.MaxFramesBeforeStart) break;
        }
    }

    /// <summary>
    /// Checks all content before anything is played: a broken game says so and stops instead of breaking in the
    /// middle of a level. With --check-content that is all it does. Null when the game may go on.
    /// </summary>
    static int? CheckContent(Runtime runtime, bool onlyCheck)
    {
        var clock = Stopwatch.StartNew();
        var report = ContentCheck.Run(runtime);
        foreach (var fault in report.Faults) Console.Error.WriteLine($"clawfall: {fault}");
        if (onlyCheck)
        {
            Console.Out.WriteLine($"content: {report.FilesChecked} files checked in {clock.Elapsed.TotalSeconds:0.0} s, {(report.IsSound ? "no faults" : $"{report.Faults.Count} faults")}");
            runtime.Shutdown();
            return report.IsSound ? CommandLine.ExitOk : CommandLine.ExitBadContent;
        }
        if (report.IsSound) return null;
        Console.Error.WriteLine($"clawfall: the game's content is broken ({report.Faults.Count} faults above); nothing was played");
        runtime.Shutdown();
        return CommandLine.ExitBadContent;
    }

    /// <summary>
    /// A player's launch (in the window) plays the rehearsal; a headless one (tests, tools, the bot) only when
    /// CLAWFALL_REHEARSAL=1 asks for it, and none plays it when it is 0.
    /// </summary>
    static bool Rehearses(LaunchOptions options) => !options.CheckContent && Environment.GetEnvironmentVariable("CLAWFALL_REHEARSAL") switch
    {
        "1" => true,
        "0" => false,
        _ => !options.Headless,
    };

    static int RunInWindow(HeadlessHost host, GameWindow window, Rendering.FramePainter painter, LaunchOptions options, Game.Autoplay.AutoplayBot? bot, ReplayPlayback? playback, Func<bool>? stopWhen)
    {
        // A screenshot run renders as fast as it can on fixed frames, so that the same run gives the same picture.
        bool screenshot = options.Screenshot is not null;
        using (var desktop = new DesktopHost(host.Runtime, window, painter) { FixedFrameTime = screenshot ? HeadlessHost.DefaultFrameTime : null })
        {
            if (bot is not null) desktop.BeforeFrame = bot.BeforeFrame;
            if (Audio.SoundDevice.Open(host.Runtime) is { } sound) desktop.Devices.Add(sound);
            try
            {
                if (playback is not null) desktop.Run(until: () => playback.Player.Finished || (!playback.Player.Started && desktop.FramesRun > ReplayPlayback.MaxFramesBeforeStart));
                else desktop.Run(options.Frames, options.Seconds, options.Screenshot, until: stopWhen ?? (bot is null ? null : () => bot.Failed));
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
        return CommandLine.ExitOk;
    }

    static void RunInRealTime(HeadlessHost host, Func<bool> failed)
    {
        var stop = false;
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!stop && !failed() && !host.Runtime.QuitRequested)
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
