/*
 * Takes colliders, bodies and joints into the world and lets them go again. Adding records the
 * item and marks the world dirty, and the next Flush builds shapes, owners and joints; only a
 * body's solver counterpart is made at once. Removing acts immediately and in a fixed order,
 * because ending pairs, detaching shapes and saving velocities need links that later steps clear.
 * Registered, Body and World show what is already in, so repeated adds and removes do nothing.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Clawfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal void MarkDirty() => _dirty = true;

    void AssignId(Collider c)
    {
        // Ids start at 1, so 0 means none yet. A collider keeps its id when it is removed and
        // added again.
        if (c.Id == 0) c.Id = _nextColliderId++;
        c.World ??= this;
    }

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        AssignId(c);
        c.World = this;
        c.Registered = true;
        c.ShapeDirty = true;
        _colliders.Add(c);
        _dirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        // Pairs end while the collider still has its shape and owner; DetachShape clears both.
        EndPairsOf(c);
        if (c.Owner is { } owner) owner.NeedsRebuild = true;
        DetachShape(c);
        c.Registered = false;
        _colliders.Remove(c);
        _triggers.Remove(c);
        _dirty = true;
    }

    /// <summary>A destroyed collider leaves the ignore list too.</summary>
    internal void ForgetCollider(Collider c)
    {
        // Removal alone keeps ignored pairs, so a collider that is added again still ignores the
        // same partners.
        RemoveCollider(c);
        if (c.IgnoreCount == 0) return;
        // Each pair counts on both sides: a collider ignoring two others goes from 2 to 0, and
        // each partner loses one.
        _ignored.RemoveWhere(p =>
        {
            if (!p.Contains(c)) return false;
            p.A.IgnoreCount--;
            p.B.IgnoreCount--;
            return true;
        });
    }

    internal void AddBody(RigidBody rb)
    {
        if (rb.Body is not null) return;
        var body = World.CreateRigidBody();
        rb.World = this;
        rb.Body = body;
        // World and Body are set first: the settings are written to Body, and damping is spread
        // over World's substeps.
        rb.ApplySettings();
        var t = rb.Transform;
        rb.CenterOfMass = Vector3.Zero;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        rb.SyncedPosition = t.Position;
        rb.SyncedRotation = t.Rotation;
        rb.NeedsRebuild = true;
        rb.Version++;
        body.BeginCollide += _onBeginCollide;
        body.EndCollide += _onEndCollide;
        _bodies.Add(rb);
        // Colliders below may now belong to this body instead of a body above or the static world.
        _dirty = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        foreach (var c in _colliders)
        {
            if (!ReferenceEquals(c.Owner, rb)) continue;
            EndPairsOf(c);
            // Must run while rb.Body is set, as DetachShape compares it with the shape's body. The
            // next Flush finds the collider a new owner or makes it static.
            DetachShape(c);
            c.ShapeDirty = true;
        }
        // The joints are torn down but stay in _joints, so later flushes still refresh them.
        foreach (var j in _joints)
            if (j.Involves(rb)) j.Teardown(this);
        rb.KeepState();
        body.BeginCollide -= _onBeginCollide;
        body.EndCollide -= _onEndCollide;
        World.Remove(body);
        rb.Body = null;
        rb.NoCollision.Clear();
        _bodies.Remove(rb);
        _dirty = true;
    }

    internal void AddJoint(PhysicsJoint j)
    {
        if (j.World is not null) return;
        j.World = this;
        j.Dirty = true;
        _joints.Add(j);
        _dirty = true;
    }

    internal void RemoveJoint(PhysicsJoint j)
    {
        if (!ReferenceEquals(j.World, this)) return;
        j.Teardown(this);
        j.World = null;
        _joints.Remove(j);
    }

    internal void ApplyMass(RigidBody rb)
    {
        var body = rb.Body!;
        if (body.MotionType == MotionType.Static) return;
        var inertia = rb.ShapeInertia;
        // Scales unit-density inertia to the wanted mass: shapes of mass 2 on a body of mass 10
        // give 5. Without solid shapes the inertia is the identity, scaled by Mass itself.
        float scale = rb.ShapeMass > 0f ? rb.Mass / rb.ShapeMass : rb.Mass;
        inertia = JSymmetricMatrix.Multiply(inertia, scale);
        try { body.SetMassInertia(inertia, rb.Mass); }
        catch (ArgumentException)
        {
            // Shapes too small or too flat for their mass to turn: let the body turn like a ball of its mass instead.
            float ball = 0.4f * rb.Mass * PhysicsLimits.FallbackRadius * PhysicsLimits.FallbackRadius;
            Logging.Log.Error($"Physics: the shapes of '{rb.SceneObject.Name}' give it no usable inertia; it turns like a ball instead.");
            body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, ball), rb.Mass);
        }
    }
}
