using System.Numerics;
using Clawfall.Engine;

namespace Clawfall.Game.Traps;

/// <summary>
/// A wheel of wolves turning the other way round from the saw and the blades; it kills like a plain killing zone:
/// every limb that enters lets the claw go and kills its person.
/// </summary>
public sealed class RotateWolfArea : KillZone
{
    public float m_RotateSpeed = 100f;

    protected override void Tick() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(-Vector3.UnitX, m_RotateSpeed * GameTime.DeltaTime * MathUtil.Deg2Rad);
}
