using System.Runtime.InteropServices;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Settings;

namespace Clawfall.Engine.Hosting;

/// <summary>
/// Runs the engine without window, GPU or sound device, frame by frame at a fixed frame time. Tests drive the
/// game through it the way a player would; the desktop program uses it for --headless runs.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;
    public const string LogFileName = "clawfall.log";

    readonly FileLogSink? _fileLog;
    readonly StandardErrorSink? _stderr;

    public HeadlessHost(RuntimeOptions options, bool logToStandardError = false, bool logToFile = false)
    {
        if (logToStandardError)
        {
            _stderr = new StandardErrorSink();
            Log.AddSink(_stderr);
        }
        // A data folder that cannot be used is reported by the runtime; the log then goes to standard error only.
        if (logToFile && DataFolder.Prepare(options.DataFolder) is null)
        {
            var logFile = Path.Combine(options.DataFolder, LogFileName);
            try
            {
                _fileLog = new FileLogSink(logFile);
                Log.AddSink(_fileLog);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The log file '{logFile}' cannot be written ({ex.Message}); the log goes to standard error only.");
            }
        }
        // Every log starts by naming the build, so a log sent with a bug report says which game wrote it.
        if (logToFile || logToStandardError) Log.Info($"{ProductInfo.NameAndVersion} on {RuntimeInformation.OSDescription} ({RuntimeInformation.ProcessArchitecture})");
        Runtime = new Runtime(options);
    }

    public Runtime Runtime { get; }

    public float FrameTime { get; set; } = DefaultFrameTime;

    /// <summary>Runs before every frame with the frame's time: where a driver feeds input (the autoplay bot).</summary>
    public Action<float>? BeforeFrame { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(FrameTime);
            Runtime.Frame(FrameTime);
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real frame time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(frames);
    }

    /// <summary>Runs frames until the condition holds or the time limit passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        if (_fileLog is not null) { Log.RemoveSink(_fileLog); _fileLog.Dispose(); }
        if (_stderr is not null) Log.RemoveSink(_stderr);
    }
}
