using System.Numerics;

namespace Clawfall.Engine.Rendering;

/// <summary>
/// Changes how everything under its object is drawn, and nothing else: scaled by <see cref="Scale"/> about the world
/// point <see cref="Pivot"/> and washed towards white by <see cref="Flash"/> (0 none, 1 white). The objects'
/// transforms, their colliders and the physics never see it, so a body can pop and flash as it is killed without
/// the simulation noticing. At rest (scale 1, no flash) it costs nothing.
/// </summary>
public sealed class DrawPulse : Component
{
    public float Scale { get; set; } = 1f;
    public Vector3 Pivot { get; set; }
    public float Flash { get; set; }

    public bool AtRest => Scale == 1f && Flash <= 0f;

    /// <summary>The world matrix that takes a drawn mesh's placement to where the pulse draws it.</summary>
    public Matrix4x4 WorldPulse => Matrix4x4.CreateScale(Scale, Pivot);
}
