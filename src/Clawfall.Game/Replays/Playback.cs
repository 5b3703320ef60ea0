namespace Clawfall.Game.Replays;

/// <summary>
/// Set while the game plays something back for the player to watch (a replay, a demonstration): the player's
/// level counter is not stored and no analytics events are sent, so watching never counts as playing.
/// </summary>
public static class Playback
{
    public static bool IsActive { get => GameState.Current.PlaybackActive; set => GameState.Current.PlaybackActive = value; }
}
