using Clawfall.Engine;

namespace Clawfall.Game.Flow;

/// <summary>Tells whoever keeps track of rounds (replays, the demonstration) the moment a level is won or lost.</summary>
public static class RoundResult
{
    /// <summary>The scene and whether it was won, in the frame the outcome latched.</summary>
    public static event Action<string, bool>? Decided;

    internal static void Report(bool won)
    {
        if (Runtime.HasCurrent) Decided?.Invoke(Runtime.Current.ActiveSceneName, won);
    }
}
