using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Clawfall.Desktop.Window;

/// <summary>
/// Starts the window library and turns its failures into a clear message. The library goes on after its window
/// system failed to start (X11 refused the display, no OpenGL context) and then crashes on the missing context, so
/// its own log lines are watched while it starts: on a failure the program is started once more (the display
/// refuses a connection now and then under load, and a second start gets through); if that fails too, it says
/// why and exits with the code of a window that cannot be opened. Both happen before the crash can.
/// </summary>
internal static unsafe class WindowStart
{
    /// <summary>Set in the environment of the second start, so that it does not start a third.</summary>
    public const string RetryVariable = "CLAWFALL_WINDOW_RETRY";

    const string FailurePrefix = "GLFW: Failed to initialize";

    public static void InitWindow(int width, int height, string title)
    {
        Raylib.SetTraceLogCallback(&OnTrace);
        try { Raylib.InitWindow(width, height, title); }
        finally { Raylib.SetTraceLogCallback(null); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var format = Marshal.PtrToStringUTF8((nint)text) ?? "";
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            // The lines the library would have written itself.
            if (level >= (int)TraceLogLevel.Warning) Console.Out.WriteLine($"{LevelName(level)}: {message}");
            if (format.StartsWith(FailurePrefix, StringComparison.Ordinal)) Failed(format["GLFW: ".Length..]);
            else if (FatalError(message) is { } description) Failed(description);
        }
        catch (Exception ex)
        {
            // Nothing may leave a callback of native code.
            Console.Error.WriteLine($"clawfall: the window library's log could not be read ({ex.Message})");
        }
    }

    // GLFW's errors that leave no window: no such platform or display, no OpenGL, no OpenGL 3.3, no pixel format.
    static readonly System.Text.RegularExpressions.Regex GlfwError = new(@"^GLFW: Error: (65542|65543|65545|65550) Description: (.*)$");

    static string? FatalError(string message) => GlfwError.Match(message) is { Success: true } m ? m.Groups[2].Value : null;

    static string LevelName(int level) => level switch
    {
        (int)TraceLogLevel.Warning => "WARNING",
        (int)TraceLogLevel.Error => "ERROR",
        (int)TraceLogLevel.Fatal => "FATAL",
        _ => "INFO",
    };

    static void Failed(string what)
    {
        Console.Out.Flush();
        if (Environment.GetEnvironmentVariable(RetryVariable) is null && StartAgain() is { } code) Exit(code);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Console.Error.WriteLine($"clawfall: the window could not be opened{(string.IsNullOrEmpty(display) ? "" : $" on the display {display}")} " +
                                $"({what}); run with --headless, or under a virtual screen (xvfb-run)");
        Exit(CommandLine.ExitBadOptions);
    }

    /// <summary>Runs the same program with the same options once more and gives its exit code; null when it cannot be started.</summary>
    static int? StartAgain()
    {
        var program = Environment.ProcessPath;
        var args = Environment.GetCommandLineArgs();
        if (program is null || args.Length == 0) return null;
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        // Under "dotnet Clawfall.dll" the program is the host and the first argument the game's assembly.
        bool host = Path.GetFileNameWithoutExtension(program).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        foreach (var a in host ? args : args[1..]) start.ArgumentList.Add(a);
        start.Environment[RetryVariable] = "1";
        Console.Error.WriteLine("clawfall: the window could not be opened; trying once more");
        // The second start plays on the same data folder: this one, which only waits for it, gives up the folder.
        Engine.Settings.DataFolderLock.HeldByThisProcess?.Dispose();
        try
        {
            using var again = Process.Start(start);
            if (again is null) return null;
            again.WaitForExit();
            return again.ExitCode;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException) { return null; }
    }

    static void Exit(int code)
    {
        Console.Out.Flush();
        Console.Error.Flush();
        Environment.Exit(code);
    }
}
