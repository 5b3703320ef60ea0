using Clawfall.Engine.Content;
using Clawfall.Engine.Hosting;
using Clawfall.Game;

namespace Clawfall.Benchmarks;

/// <summary>
/// The real game, headless, started as a fresh process starts it with a throwaway data folder; disposing shuts it
/// down, resets the game's statics for the next one and removes the folder.
/// </summary>
public sealed class BenchGame : IDisposable
{
    readonly string _dir;

    public BenchGame(string name)
    {
        _dir = Directory.CreateTempSubdirectory($"clawfall-{name}-bench-").FullName;
        Host = new HeadlessHost(ClawfallGame.Options(ContentStore.Locate(), _dir));
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Runtime.Shutdown();
        Host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
