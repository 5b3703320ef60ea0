using System.Runtime.InteropServices;

namespace Clawfall.Desktop.Audio;

/// <summary>
/// Sends the process's standard error to /dev/null for a moment: opening the sound device makes the system's sound
/// libraries (ALSA, JACK) write their own complaints there when there is no device, and the game says it in one
/// line of its own instead. Does nothing where there is no POSIX C library.
/// </summary>
internal sealed partial class QuietStandardError : IDisposable
{
    const int StandardErrorFd = 2;
    const int WriteOnly = 1;

    readonly int _saved = -1;

    QuietStandardError()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            Console.Error.Flush();
            int sink = open("/dev/null", WriteOnly);
            if (sink < 0) return;
            _saved = dup(StandardErrorFd);
            if (_saved >= 0 && dup2(sink, StandardErrorFd) < 0)
            {
                close(_saved);
                _saved = -1;
            }
            close(sink);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _saved = -1; }
    }

    /// <summary>Standard error is quiet until the result is disposed.</summary>
    public static QuietStandardError Begin() => new();

    public void Dispose()
    {
        if (_saved < 0) return;
        dup2(_saved, StandardErrorFd);
        close(_saved);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
