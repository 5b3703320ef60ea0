namespace Clawfall.Game.Tests.Support;

public static class Folders
{
    /// <summary>Copies a folder with everything in it (a content folder a test may change).</summary>
    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>Makes a named pipe (a FIFO): opening it for reading waits until something writes.</summary>
    public static void MakeFifo(string path)
    {
        var start = new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) { RedirectStandardError = true };
        using var mkfifo = System.Diagnostics.Process.Start(start)!;
        var said = mkfifo.StandardError.ReadToEnd();
        mkfifo.WaitForExit();
        Assert.True(mkfifo.ExitCode == 0, $"mkfifo {path}: {said}");
    }
}
