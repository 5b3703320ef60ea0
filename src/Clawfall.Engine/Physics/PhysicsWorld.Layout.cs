/*
 * Keeps solver shapes, compound bodies and static bodies in line with the scene after a change.
 * Flush settles each collider's owner, rebuilds the bodies flagged on the way, sorts bodies by
 * depth, refills the trigger list and refreshes joints last. A collider without a rigid body above
 * it gets a static body of its own; the others become shapes of their owner's body, whose origin
 * is the centre of mass. Collider.Shape, Collider.Owner, _statics and _byShapeId describe the same
 * state and have to change together.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Clawfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// RebuildBody fills both lists in step, so index i means the same collider in each; it empties
    /// them afterwards.
    /// </summary>
    readonly List<Collider> _scratchColliders = [];
    readonly List<ColliderShape> _scratchShapes = [];

    /// <summary>
    /// Brings shapes, compound bodies and joints up to date after colliders, bodies or joints came, went or
    /// changed. Does nothing when nothing changed.
    /// </summary>
    internal void Flush()
    {
        if (!_dirty) return;
        // Cleared before the work: a nested Flush returns at once, and a change marked meanwhile
        // is kept for the next one.
        _dirty = false;

        foreach (var c in _colliders)
        {
            var owner = Collider.FindBody(c.Transform);
            if (!c.ShapeDirty && c.Shape is not null && ReferenceEquals(owner, c.Owner)) continue;
            // The old and the new owner both need new mass and centre. The old one is flagged
            // before DetachShape, which clears Owner.
            if (c.Owner is { } old) old.NeedsRebuild = true;
            if (owner is not null) owner.NeedsRebuild = true;
            DetachShape(c);
            c.ShapeDirty = false;
            c.Owner = owner;
            // A collider with an owner gets its shape in RebuildBody, once the owners of all
            // colliders are settled.
            if (owner is null) AttachStatic(c);
        }

        foreach (var rb in _bodies)
        {
            if (!rb.NeedsRebuild) continue;
            rb.NeedsRebuild = false;
            RebuildBody(rb);
        }

        // Parents before children, so that writing a body back never moves one written before it.
        foreach (var rb in _bodies)
        {
            rb.ParentBody = Collider.FindBody(rb.Transform.Parent);
            // Counts all transforms above, not only bodies: a root has depth 0, its grandchild 2.
            int depth = 0;
            for (var t = rb.Transform.Parent; t is not null; t = t.Parent) depth++;
            rb.Depth = depth;
        }
        SortByDepth(_bodies);

        _triggers.Clear();
        foreach (var c in _colliders)
            if (c.IsTrigger && c.Shape is not null) _triggers.Add(c);

        // Joints come after the rebuilds, which raise the Version that tells them their bodies
        // changed.
        foreach (var j in _joints) j.Refresh(this);
    }

    static void SortByDepth(List<RigidBody> bodies)
    {
        // Insertion sort: stable, and the list is nearly sorted already.
        for (int i = 1; i < bodies.Count; i++)
        {
            var item = bodies[i];
            int j = i - 1;
            // Strictly greater keeps equal depths in order. Depths 0, 2, 1: the 2 shifts right and
            // the 1 lands between.
            while (j >= 0 && bodies[j].Depth > item.Depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }
            bodies[j + 1] = item;
        }
    }

    /// <summary>
    /// Takes the collider's shape out of the solver and clears Owner too, so callers read the owner
    /// first. It does not correct the mass of a compound body; the owner must be flagged for a
    /// rebuild.
    /// </summary>
    void DetachShape(Collider c)
    {
        var shape = c.Shape;
        if (shape is null) return;
        _byShapeId.Remove(shape.ShapeId);
        if (c.StaticBody is { } staticBody)
        {
            World.Remove(staticBody);
            c.StaticBody = null;
            _statics.Remove(c);
        }
        else if (shape.RigidBody is { } body && body.World == World && c.Owner?.Body == body)
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        c.Shape = null;
        c.Owner = null;
    }

    ColliderShape MakeShape(Collider c, Vector3 position, Quaternion rotation)
    {
        // The absolute scale keeps a mirrored object from asking for a negative size. The shape's
        // own rotation applies first, then the collider's.
        var inner = c.CreateShape(Vector3.Abs(c.Transform.LossyScale), out var shapeRotation);
        var shape = new ColliderShape(c, inner, position.ToJ(), (rotation * shapeRotation).ToJMatrix());
        return shape;
    }

    void AttachStatic(Collider c)
    {
        var t = c.Transform;
        // The shape sits at the body's origin and the body carries the whole pose, so
        // SyncFromTransforms can move a static collider without a new shape.
        var shape = MakeShape(c, Vector3.Zero, Quaternion.Identity);
        var body = World.CreateRigidBody();
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        body.Friction = DefaultFriction;
        body.Position = t.TransformPoint(c.Center).ToJ();
        body.Orientation = t.Rotation.ToJ();
        c.Shape = shape;
        c.StaticBody = body;
        c.Owner = null;
        c.SyncedMatrix = t.LocalToWorldMatrix;
        c.SyncedVersion = -1;
        _byShapeId[shape.ShapeId] = c;
        _statics.Add(c);
    }

    /// <summary>
    /// Replaces the shapes of a body with new ones for the colliders it owns now. Needs a live Body
    /// and settled owners, and places the body where its transform is.
    /// </summary>
    void RebuildBody(RigidBody rb)
    {
        var body = rb.Body!;
        // Old shapes go; the colliders that belong to this body now get new ones.
        foreach (var c in _colliders)
        {
            if (!ReferenceEquals(c.Owner, rb) || c.Shape is null) continue;
            _byShapeId.Remove(c.Shape.ShapeId);
            c.Shape = null;
        }
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = rb.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var inverse = Quaternion.Conjugate(rotation);

        var members = _scratchColliders;
        var shapes = _scratchShapes;
        members.Clear();
        shapes.Clear();
        foreach (var c in _colliders)
        {
            if (!ReferenceEquals(c.Owner, rb)) continue;
            var ct = c.Transform;
            // World offset turned back into the body's axes. Body at (5,0,0) turned 90° about z,
            // collider centre at (5,2,0): offset (0,2,0) becomes (2,0,0).
            var local = Vector3.Transform(ct.TransformPoint(c.Center) - position, inverse);
            var localRotation = inverse * ct.Rotation;
            members.Add(c);
            shapes.Add(MakeShape(c, local, localRotation));
        }

        // Centre of mass of the solid shapes; the body's origin goes there.
        float mass = 0f;
        var weighted = JVector.Zero;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (members[i].IsTrigger) continue;
            shapes[i].CalculateMassInertia(out _, out var com, out float m);
            mass += m;
            weighted += com * m;
        }
        // Masses 1 at x = 0 and 3 at x = 4 give 12 / 4 = 3. With triggers only, or no colliders,
        // the centre stays at the object's origin.
        var center = mass > 0f ? weighted * (1f / mass) : JVector.Zero;

        var inertia = JSymmetricMatrix.Zero;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            // Shifted first, so that the inertia taken below is about the common centre of mass.
            shape.Translation -= center;
            if (!members[i].IsTrigger)
            {
                shape.CalculateMassInertia(out var shapeInertia, out _, out _);
                inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
            }
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            members[i].Shape = shape;
            _byShapeId[shape.ShapeId] = members[i];
        }
        rb.ShapeMass = mass;
        rb.ShapeInertia = mass > 0f ? inertia : JSymmetricMatrix.Identity;
        rb.CenterOfMass = center.ToNumerics();
        ApplyMass(rb);

        body.Position = (position + Vector3.Transform(rb.CenterOfMass, rotation)).ToJ();
        body.Orientation = rotation.ToJ();
        // Recorded so that the next sync does not take this placement for a move by hand.
        rb.SyncedPosition = position;
        rb.SyncedRotation = rotation;
        rb.HoldDepthHere();
        rb.Version++;
        members.Clear();
        shapes.Clear();
    }
}
