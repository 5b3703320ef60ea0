using System.Reflection;

namespace Clawfall.Engine.Hosting;

/// <summary>The game's name and version, as the build stamped them (the version is set once, in Directory.Build.props).</summary>
public static class ProductInfo
{
    public const string Name = "Clawfall";

    public static string Version { get; } = ReadVersion();

    /// <summary>"Clawfall 0.9.0": the window title and the log's first line.</summary>
    public static string NameAndVersion => $"{Name} {Version}";

    static string ReadVersion()
    {
        var assembly = typeof(ProductInfo).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational)) return informational;
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
