using System.Diagnostics;

namespace Clawfall.Game.Tests.Support;

/// <summary>The real program, built beside the tests, run as a separate process with its own command line.</summary>
public static class GameProcess
{
    /// <summary>Runs `Clawfall ARGS` to its end and gives its exit code and what it printed (standard output, then error).</summary>
    public static (int Exit, string Output) Run(TimeSpan timeout, params string[] args) => Run(timeout, new Dictionary<string, string?>(), args);

    /// <summary>The same with environment variables set (or, with null, removed) for the program.</summary>
    public static (int Exit, string Output) Run(TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Run(timeout, environment, background: false, args);

    /// <summary>
    /// The same as batch work: with <paramref name="background"/> the program runs at a lower priority (nice 10, where
    /// there is a nice), so that a long job on every core leaves the tests that keep time (the sound recording, the
    /// window) the processor they need.
    /// </summary>
    public static (int Exit, string Output) Run(TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, bool background, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Clawfall.dll");
        Assert.True(File.Exists(program), $"the built program is missing: {program}");
        var nice = background && OperatingSystem.IsLinux() ? new[] { "/usr/bin/nice", "/bin/nice" }.FirstOrDefault(File.Exists) : null;
        var start = new ProcessStartInfo(nice ?? "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (nice is not null) foreach (var a in new[] { "-n", "10", "dotnet" }) start.ArgumentList.Add(a);
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"clawfall {string.Join(' ', args)} did not finish within {timeout.TotalMinutes:0} minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
