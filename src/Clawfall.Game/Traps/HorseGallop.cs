using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Physics;
using Clawfall.Game.Flow;

namespace Clawfall.Game.Traps;

/// <summary>
/// Makes a spawned horse run across the diorama once: along the +x of the spawner it stands in (its own +x when
/// it has no parent), flattened onto the ground, at
/// <see cref="Speed"/> until it has covered <see cref="Distance"/> or the round is decided, then it stops. The horse is a dynamic body, so it
/// stays on the ground and shoves whatever it runs into.
/// </summary>
public sealed class HorseGallop : Component
{
    /// <summary>Units per second.</summary>
    public float Speed = 4f;

    /// <summary>How far it runs before it stops.</summary>
    public float Distance = 16f;

    RigidBody? m_Body;
    Vector3 m_Start;
    Vector3 m_Direction;
    bool m_Running;
    bool m_Done;

    public bool IsRunning => m_Running && !m_Done;

    protected override void OnCreated() => m_Body = GetComponent<RigidBody>();

    protected override void PhysicsTick()
    {
        if (m_Done || m_Body is null || !m_Body.Exists()) return;
        if (!m_Running)
        {
            // The spawner places the horse after creating it, so the run starts from where it stands on its first step.
            m_Running = true;
            m_Start = Transform.Position;
            var right = (Transform.Parent ?? Transform).Right;
            var flat = new Vector3(right.X, 0f, right.Z);
            m_Direction = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitX;
        }
        var travelled = Transform.Position - m_Start;
        var along = Vector3.Dot(travelled, m_Direction);
        var v = m_Body.Velocity;
        // Once the round is decided the horse pulls up: galloping on, it would shove the body it trampled into
        // whoever stands further along (the cheering hostage) and press the two into each other.
        if (along >= Distance || GameManager.Instance.Exists() && GameManager.Instance.IsGameOver)
        {
            m_Done = true;
            m_Body.Velocity = new Vector3(0f, v.Y, 0f);
            return;
        }
        var run = m_Direction * Speed;
        m_Body.Velocity = new Vector3(run.X, v.Y, run.Z);
    }
}
