using JBody = Jitter2.Dynamics.RigidBody;

namespace Clawfall.Engine.Physics;

/// <summary>
/// A fingerprint of the simulation after a physics step: every body's position, orientation, velocity and spin,
/// bit for bit, in the world's order. Two runs of the same game give the same fingerprints step after step, in
/// any process; the first step where they part shows where something else than the inputs steered the game.
/// </summary>
public static class PhysicsDigest
{
    const ulong Offset = 14695981039346656037UL;
    const ulong Prime = 1099511628211UL;

    /// <summary>The fingerprint of the world as it stands (FNV-1a over the bodies' raw float bits).</summary>
    public static ulong Of(PhysicsWorld world)
    {
        ulong h = Offset;
        foreach (var rb in world.Bodies)
        {
            if (rb.Body is not { } body) continue;
            h = Mix(h, (ulong)rb.SceneObject.Name.Length);
            h = Mix(h, body);
        }
        return h;
    }

    /// <summary>One line per body (name, position, orientation, velocity, spin), to see which body parted first.</summary>
    public static IEnumerable<string> Describe(PhysicsWorld world)
    {
        foreach (var rb in world.Bodies)
        {
            if (rb.Body is not { } body) continue;
            ulong h = Mix(Offset, body);
            yield return $"{rb.SceneObject.Name} {h:x16} p={body.Position} q={body.Orientation} v={body.Velocity} w={body.AngularVelocity}";
        }
    }

    static ulong Mix(ulong h, JBody body)
    {
        var p = body.Position;
        var q = body.Orientation;
        var v = body.Velocity;
        var w = body.AngularVelocity;
        h = Mix(h, p.X); h = Mix(h, p.Y); h = Mix(h, p.Z);
        h = Mix(h, q.X); h = Mix(h, q.Y); h = Mix(h, q.Z); h = Mix(h, q.W);
        h = Mix(h, v.X); h = Mix(h, v.Y); h = Mix(h, v.Z);
        h = Mix(h, w.X); h = Mix(h, w.Y); h = Mix(h, w.Z);
        return h;
    }

    static ulong Mix(ulong h, float f) => Mix(h, (ulong)BitConverter.SingleToUInt32Bits(f));

    static ulong Mix(ulong h, ulong value)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (value >> (i * 8)) & 0xff;
            h *= Prime;
        }
        return h;
    }
}
