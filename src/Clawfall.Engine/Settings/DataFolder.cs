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
