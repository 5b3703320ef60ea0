namespace Clawfall.Engine.Audio;

/// <summary>
/// Which of the player's two volumes an audio source follows: the music's, or the effects' (every other sound).
/// A source plays at its own volume times its group's.
/// </summary>
public enum AudioGroup
{
    Effects,
    Music,
}
