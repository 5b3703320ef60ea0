namespace Clawfall.Engine.Settings;

/// <summary>Where the player's data lives: --data-dir, else CLAWFALL_DATA_DIR, else the platform's user data folder.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "CLAWFALL_DATA_DIR";
    const string AppFolder = "Clawfall";

    public static string Resolve(string? commandLineOverride)
    {
        if (!string.IsNullOrWhiteSpace(commandLineOverride)) return Path.GetFullPath(commandLineOverride);
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        return Path.Combine(PlatformDefault(), AppFolder);
    }

    /// <summary>
    /// Makes the folder when it is missing and checks that files can be written in it; null when it can be used,
    /// otherwise why not (a read-only folder, a full disk, a name that is too long, a file in the way).
    /// </summary>
    public static string? Prepare(string folder)
    {
        var probe = Path.Combine(folder, $".clawfall-write-check.{Environment.ProcessId}");
        try
        {
            if (File.Exists(folder)) return "it is a file, not a folder";
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                stream.WriteByte(0);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    static string PlatformDefault()
    {
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
    }
}
