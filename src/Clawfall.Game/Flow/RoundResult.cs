using Clawfall.Engine;

namespace Clawfall.Game.Flow;

/// <summary>Tells whoever keeps track of rounds (replays, the demonstration) the moment a level is won or lost.</summary>
public static class RoundResult
{
    /// <summary>The scene and whether it was won, in the frame the outcome latched.</summary>
    public static event Action<string, bool>? Decided
    {
        add => GameState.Current.RoundDecided += value;
        // A listener may let go after its game has ended (nothing is left to take it from then).
        remove { if (Runtime.CurrentOrNull is { } runtime) runtime.Local<GameState>().RoundDecided -= value; }
    }

    internal static void Report(bool won)
    {
        if (Runtime.CurrentOrNull is { } runtime) runtime.Local<GameState>().RoundDecided?.Invoke(runtime.ActiveSceneName, won);
    }
}
