namespace Clawfall.Game.Flow;

/// <summary>The game's shared numeric constants.</summary>
public static class ConstDefine
{
    /// <summary>Walking speed of walkers, in world units per second.</summary>
    public const float ForwardSpeed = 6.0f;
}
