using Clawfall.Engine;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Rendering;

namespace Clawfall.Game.Traps;

/// <summary>
/// A splash thrown up from a water surface where a body or a carried prop falls in: the surface's particle effect
/// is moved over the spot and lets out a burst. One splash per fall: limbs arriving together make one.
/// </summary>
public sealed class WaterSplash : Component, ITriggerListener
{
    /// <summary>The effect on the water's surface; it is moved sideways to where the body came in.</summary>
    public ParticleEffect? m_Splash;
    public int m_Count = 45;

    /// <summary>Seconds after a splash in which further limbs make none.</summary>
    public float m_Quiet = 0.4f;

    double _last = double.NegativeInfinity;

    public void OnTriggerEntered(Collider other)
    {
        if (m_Splash is null || !m_Splash.Exists()) return;
        var layer = other.SceneObject.LayerName;
        if (layer != TrapKit.PuppetLayer && layer != "DragProp") return;
        double now = Runtime.Current.Clock.Time;
        if (now - _last < m_Quiet) return;
        _last = now;
        var at = m_Splash.Transform.Position;
        m_Splash.Transform.Position = new System.Numerics.Vector3(other.Transform.Position.X, at.Y, at.Z);
        m_Splash.Emit(m_Count);
    }

    public void OnTriggerExited(Collider other) { }
}
