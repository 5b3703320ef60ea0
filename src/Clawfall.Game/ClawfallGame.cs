using Clawfall.Engine;
using Clawfall.Engine.Hosting;

namespace Clawfall.Game;

/// <summary>How a host starts the game: which scene opens first and which assemblies hold its components.</summary>
public static class ClawfallGame
{
    /// <summary>The scene the game opens at launch.</summary>
    public const string LobbyScene = "Lobby";

    public static RuntimeOptions Options(string contentRoot, string dataFolder, bool rethrowExceptions = false) => new()
    {
        ContentRoot = contentRoot,
        DataFolder = dataFolder,
        ComponentAssemblies = [typeof(ClawfallGame).Assembly],
        RethrowExceptions = rethrowExceptions,
    };

    /// <summary>Compiles the game's code in the background while the lobby shows its logo (see <see cref="CodeWarmUp"/>).</summary>
    public static Task WarmUp(params System.Reflection.Assembly[] hostAssemblies) =>
        CodeWarmUp.Start([typeof(ClawfallGame).Assembly, .. hostAssemblies]);
}
