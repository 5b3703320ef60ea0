using Clawfall.Engine;
using Clawfall.Game.Traps;

namespace Clawfall.Game.Feel;

/// <summary>How hard an impact lands on the screen: a blade's nick, a body on the spikes, an explosion.</summary>
public enum ShakeSize { Light, Medium, Heavy }

/// <summary>How a kill answers: how long the game holds still (seconds of real time) and how hard the camera shakes.</summary>
public readonly record struct KillWeight(float HitStop, ShakeSize Shake)
{
    /// <summary>
    /// The weight of a kill by what took the person. Cuts are short and sharp, bodies thrown on spikes and wolves
    /// and trampled by the horse land harder, the barrel's blast and the magma's eruption hold longest.
    /// </summary>
    public static KillWeight Of(Component? by) => by switch
    {
        TrapArea or JianDaoArea => new(0.06f, ShakeSize.Light),
        WaterArea => new(0.07f, ShakeSize.Light),
        RotateWolfArea or DeadArea or HorseProp => new(0.08f, ShakeSize.Medium),
        MagmaArea => new(0.09f, ShakeSize.Heavy),
        BarrelArea => new(0.10f, ShakeSize.Heavy),
        _ => new(0.07f, ShakeSize.Light),
    };
}

/// <summary>The camera shake of each size: how far the view is thrown (world units in the people's plane) and for how long.</summary>
public readonly record struct ShakeStrength(float Amplitude, float Seconds, float RollDegrees)
{
    public static ShakeStrength Of(ShakeSize size) => size switch
    {
        ShakeSize.Heavy => new(0.42f, 0.38f, 0.9f),
        ShakeSize.Medium => new(0.2f, 0.22f, 0.4f),
        _ => new(0.09f, 0.12f, 0.15f),
    };
}
