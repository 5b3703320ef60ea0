namespace Clawfall.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Message)
{
    public override string ToString() => $"[{Level.ToString().ToLowerInvariant()}] {Message}";
}

/// <summary>Receives every line written to the log.</summary>
public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The engine's log: info, warning and error lines fanned out to the registered sinks
/// (standard error and clawfall.log in the desktop and headless hosts, a capture in tests).
/// A sink belongs to the flow of execution that added it (the thread of a game and the work it starts), not to the
/// process: two games in one process each write to their own log file, and a test's capture sees its own game only.
/// </summary>
public static class Log
{
    static readonly AsyncLocal<ILogSink[]?> Sinks = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var sinks = Sinks.Value;
        if (sinks is null) return;
        var line = new LogLine(level, message);
        foreach (var sink in sinks)
            sink.Write(line);
    }

    /// <summary>Sends the lines logged from here on, in this flow of execution and the work it starts, to the sink too.</summary>
    public static void AddSink(ILogSink sink) => Sinks.Value = [.. Sinks.Value ?? [], sink];

    public static void RemoveSink(ILogSink sink)
    {
        var sinks = Sinks.Value;
        if (sinks is null) return;
        var left = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        Sinks.Value = left.Length == 0 ? null : left;
    }

    /// <summary>Collects the lines logged until the returned capture is disposed.</summary>
    public static LogCapture Capture() => new();
}

/// <summary>Lines logged while it is open; dispose to stop collecting.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    readonly List<LogLine> _lines = [];

    internal LogCapture() => Log.AddSink(this);

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(LogLevel level, string fragment) => Messages(level).Any(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Write(in LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>Writes lines to standard error.</summary>
public sealed class StandardErrorSink : ILogSink
{
    public void Write(in LogLine line) => Console.Error.WriteLine(line.ToString());
}

/// <summary>Appends lines, time-stamped, to a log file.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;
    readonly object _gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    bool _failed;

    public void Write(in LogLine line)
    {
        lock (_gate)
        {
            if (_failed) return;
            try { _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}"); }
            catch (IOException ex)
            {
                // A full disk must not stop the game: the file stops here, standard error goes on.
                _failed = true;
                Console.Error.WriteLine($"clawfall: the log file could not be written any more ({ex.Message})");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer.Dispose(); }
            catch (IOException) { }
        }
    }
}
