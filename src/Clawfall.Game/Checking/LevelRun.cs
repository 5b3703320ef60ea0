using Clawfall.Engine;
using Clawfall.Engine.Hosting;
using Clawfall.Engine.Logging;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;
using Clawfall.Game.Traps;

namespace Clawfall.Game.Checking;

/// <summary>A death seen during a run: who, in which frame, the trap that took them, and where their head was (x, y).</summary>
public sealed record Death(string Person, PlayerType Type, long Frame, string? By, float X = 0f, float Y = 0f);

/// <summary>How one run of a level ended.</summary>
/// <param name="PickUpDeath">The first death, when it came while someone was being picked up (before the plan first
/// let go, and not to the person the claw carried into a trap); empty otherwise.</param>
/// <param name="StepFrames">The frame each step of the plan began in, in the order of the plan (as far as it got).</param>
public sealed record RunResult(string Outcome, long Frame, IReadOnlyList<Death> Deaths, IReadOnlyList<string> TrapsThatTook,
    string? PickUpDeath, string BotStatus, IReadOnlyList<string> Errors, IReadOnlyList<long>? StepFrames = null)
{
    public const string Won = "won";
    public const string Lost = "lost";
    public const string Undecided = "undecided";

    public bool IsWon => Outcome == Won;

    /// <summary>The game's frame count when the level opened: <see cref="Frame"/> counts from there.</summary>
    public long LevelOpenFrame { get; init; }

    /// <summary>Each person the claw took, with how fast its limbs moved beside the claw just after (see <see cref="TouchWatch"/>).</summary>
    public IReadOnlyDictionary<string, float> TouchPeaks { get; init; } = new Dictionary<string, float>();
}

/// <summary>
/// One launch of a level on a fresh runtime (with a game state of its own, so runs on several threads at once keep
/// apart), headless at the fixed frame time: the bot carries out the steps it is
/// given (or nobody touches anything), until the round is decided or the time runs out. It watches every death:
/// when it fell, whether the claw held that person just before, and which trap took it.
/// </summary>
public static class LevelRun
{
    /// <summary>How long the lobby may take to open the level before the run gives up, in frames.</summary>
    const int MaxLobbyFrames = 60 * 30;

    /// <param name="steps">The steps to play, from the freshly loaded level; empty for a run where nobody plays.</param>
    /// <param name="survey">Called once with the loaded level, before the first step.</param>
    /// <remarks>
    /// The level is met as a player meets it with <c>--autoplay --level N</c>: the game opens the lobby, which boots
    /// and opens the level, and the bot is there from the first frame. The physics step's carry-over when the level
    /// opens depends on that start, so the same plan has the same outcome here and in the game.
    /// </remarks>
    /// <param name="looked">Called once, a few frames after the level opened, when its panels are up.</param>
    public static RunResult Play(string contentRoot, int level, Func<Runtime, IReadOnlyList<PlanStep>?> steps, float maxSeconds,
        Action<Runtime>? survey = null, Action<Runtime>? looked = null)
    {
        // A run made inside a running game (the tests) leaves that game current on this thread again afterwards.
        var before = Runtime.CurrentOrNull;
        var data = Directory.CreateTempSubdirectory("clawfall-check-").FullName;
        using var log = Log.Capture();
        try
        {
            using var host = new HeadlessHost(ClawfallGame.Options(contentRoot, data));
            try
            {
                LevelSetting.StartFrom(level);
                var scene = $"Level{level}";
                if (!host.Runtime.LoadSceneNow(ClawfallGame.LobbyScene))
                    return new RunResult(RunResult.Undecided, 0, [], [], null, "", [$"{ClawfallGame.LobbyScene} could not be loaded", .. Errors(log)]);
                // The bot is there from the first frame, as in the game; it takes its steps when the level opens.
                var plan = new List<PlanStep>();
                var bot = new AutoplayBot(host.Runtime, continueAfterOutcome: false, steps: plan);
                bool playing = true;
                host.BeforeFrame = dt => { if (playing) bot.BeforeFrame(dt); };
                for (int frame = 0; host.Runtime.ActiveSceneName != scene; frame++)
                {
                    if (frame >= MaxLobbyFrames)
                        return new RunResult(RunResult.Undecided, 0, [], [], null, "", [$"{scene} could not be loaded", .. Errors(log)]);
                    host.Step();
                }
                survey?.Invoke(host.Runtime);
                if (steps(host.Runtime) is { } given) plan.AddRange(given);
                else playing = false;
                long opened = host.Runtime.Clock.FrameCount;
                return Watch(host, playing ? bot : null, maxSeconds, log, looked) with { LevelOpenFrame = opened };
            }
            finally
            {
                host.Runtime.Shutdown();
            }
        }
        finally
        {
            before?.MakeCurrent();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The frame after the level opened at which the start is looked at: its panels are pushed and laid out.</summary>
    public const int LookFrame = 3;

    static RunResult Watch(HeadlessHost host, AutoplayBot? bot, float maxSeconds, LogCapture log, Action<Runtime>? looked)
    {
        var deaths = new DeathWatch(host.Runtime);
        var touches = new TouchWatch();
        var people = host.Runtime.FindAll<PlayerControl>();
        var stepFrames = new List<long>();
        // The time limit is game time: the frames a kill's hit-stop holds still do not count against it.
        int frames = (int)MathF.Ceiling(maxSeconds / host.FrameTime);
        int frame = 0;
        for (int ran = 0; ran < frames;)
        {
            host.Step();
            frame++;
            if (host.Runtime.Clock.FrameDelta > 0f) ran++;
            if (frame == LookFrame) looked?.Invoke(host.Runtime);
            deaths.AfterFrame(frame);
            touches.AfterFrame(host.Runtime.Clock.FrameDelta);
            while (bot is not null && stepFrames.Count <= bot.StepIndex && stepFrames.Count < bot.Steps.Count) stepFrames.Add(frame);
            // The bot looks before each frame; look once more after it, so that a death that ends the round is seen.
            if (bot is not null) bot.FirstDeath.Watch(bot.Steps, bot.StepIndex, TrapKit.Grabber);
            var manager = host.Runtime.FindFirst<GameManager>();
            if (manager is not null && manager.IsGameOver)
            {
                bool hostageDied = people.Any(p => p.playerType == PlayerType.Hostage && p.IsDead.Value);
                return Result(hostageDied ? RunResult.Lost : RunResult.Won, frame);
            }
        }
        return Result(RunResult.Undecided, frame);

        RunResult Result(string outcome, long frame) =>
            new(outcome, frame, deaths.Deaths, deaths.TrapsThatTook, PickUpDeath(bot), bot?.Status ?? "", Errors(log), stepFrames)
            { TouchPeaks = new Dictionary<string, float>(touches.PeakSpeeds) };
    }

    static string? PickUpDeath(AutoplayBot? bot) => bot?.FirstDeath is { DuringPickUp: true } d
        ? $"{d.Victim} died at step {d.Step + 1} ({d.Action}), before the claw first let go"
        : null;

    static List<string> Errors(LogCapture log) => log.Messages(LogLevel.Error).Take(5).ToList();
}
