using System.Numerics;
using Jitter2.LinearMath;

namespace Clawfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A kinematic body that jumps farther than this in one step is placed, not swept through the scene.</summary>
    const float TeleportDistance = 2f;

    /// <summary>Puts a body where its transform now is (after the game moved it by hand).</summary>
    internal void Teleport(RigidBody rb)
    {
        Flush();
        var body = rb.Body!;
        var t = rb.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        body.Position = (position + Vector3.Transform(rb.CenterOfMass, rotation)).ToJ();
        body.Orientation = rotation.ToJ();
        rb.SyncedPosition = position;
        rb.SyncedRotation = rotation;
        rb.HoldDepthHere();
    }

    void SyncFromTransforms(float dt)
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            var t = rb.Transform;
            Vector3 position;
            Quaternion rotation;
            if (rb.HasPoseTarget)
            {
                rb.HasPoseTarget = false;
                position = rb.PoseTargetPosition;
                rotation = rb.PoseTargetRotation;
            }
            else
            {
                position = t.Position;
                rotation = t.Rotation;
            }
            if (rb.IsKinematic)
            {
                if (!PhysicsLimits.IsSane(position) || !PhysicsLimits.IsSane(rotation))
                {
                    PutBack(rb, $"was moved to {position}");
                    continue;
                }
                var target = (position + Vector3.Transform(rb.CenterOfMass, rotation)).ToJ();
                var delta = target - body.Position;
                var spin = JitterMath.AngularVelocityBetween(body.Orientation.ToNumerics(), rotation, dt);
                if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
                {
                    body.Position = target;
                    body.Orientation = rotation.ToJ();
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    rb.KinematicMoving = false;
                }
                else
                {
                    bool moving = delta.LengthSquared() > 1e-14f || spin.LengthSquared() > 1e-10f;
                    if (moving || rb.KinematicMoving)
                    {
                        body.Velocity = moving ? delta * (1f / dt) : JVector.Zero;
                        body.AngularVelocity = moving ? spin.ToJ() : JVector.Zero;
                    }
                    rb.KinematicMoving = moving;
                }
            }
            else if (!JitterMath.NearlySame(position, rb.SyncedPosition) || !JitterMath.NearlySame(rotation, rb.SyncedRotation))
            {
                if (!PhysicsLimits.IsSane(position) || !PhysicsLimits.IsSane(rotation))
                {
                    PutBack(rb, $"was moved to {position}");
                    continue;
                }
                // Moved by hand since the last step.
                body.Position = (position + Vector3.Transform(rb.CenterOfMass, rotation)).ToJ();
                body.Orientation = rotation.ToJ();
                rb.SyncedPosition = position;
                rb.SyncedRotation = rotation;
                rb.HoldDepthHere();
            }
        }

        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.Transform;
            // Nothing moved it, or anything above it, since its placement was last compared: it is where it was.
            if (t.Version == c.SyncedVersion) continue;
            var matrix = t.LocalToWorldMatrix;
            if (matrix == c.SyncedMatrix)
            {
                c.SyncedVersion = t.Version;
                continue;
            }
            if (!JitterMath.NearlySame(Vector3.Abs(t.LossyScale), ScaleOf(c.SyncedMatrix)))
            {
                // A new size needs a new shape.
                c.ShapeDirty = true;
                _dirty = true;
                continue;
            }
            c.SyncedMatrix = matrix;
            c.SyncedVersion = t.Version;
            var body = c.StaticBody!;
            body.Position = t.TransformPoint(c.Center).ToJ();
            body.Orientation = t.Rotation.ToJ();
        }
        if (_dirty) Flush();

        // A held body must not sleep through its holder starting to move.
        foreach (var j in _joints)
        {
            var own = j.BuiltOwn;
            var connected = j.BuiltConnected;
            if (own is null || connected is null) continue;
            if (own.KinematicMoving) connected.Body!.SetActivationState(true);
            else if (connected.KinematicMoving) own.Body!.SetActivationState(true);
        }
    }

    /// <summary>
    /// A body whose placement or speed is no longer a number (or has flown off the world) never reaches the solver:
    /// it is put back where it last was, at rest, with an error line; the game goes on.
    /// </summary>
    void PutBack(RigidBody rb, string what)
    {
        var body = rb.Body!;
        var position = PhysicsLimits.IsSane(rb.SyncedPosition) ? rb.SyncedPosition : Vector3.Zero;
        var rotation = PhysicsLimits.IsSane(rb.SyncedRotation) ? rb.SyncedRotation : Quaternion.Identity;
        Logging.Log.Error($"Physics: '{rb.SceneObject.Name}' {what}; put back at {position} and stopped.");
        body.Position = (position + Vector3.Transform(rb.CenterOfMass, rotation)).ToJ();
        body.Orientation = rotation.ToJ();
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        var t = rb.Transform;
        t.Position = position;
        t.Rotation = rotation;
        rb.SyncedPosition = t.Position;
        rb.SyncedRotation = t.Rotation;
    }

    static Vector3 ScaleOf(Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    void SyncToTransforms()
    {
        // The limbs of a limp body share their parent (the puppet): one inverse of its placement serves them all.
        // Parents come before children in the list, so a parent's placement is final once its children come.
        Transform? inverseOf = null;
        Matrix4x4 toParent = default;
        Quaternion toParentRotation = default;
        foreach (var rb in _bodies)
        {
            rb.Written = false;
            if (rb.IsKinematic) continue;
            var body = rb.Body!;
            if (!body.IsActive && rb.ParentBody is not { Written: true }) continue;
            var rotation = body.Orientation.ToNumerics();
            var position = body.Position.ToNumerics() - Vector3.Transform(rb.CenterOfMass, rotation);
            var t = rb.Transform;
            if (!PhysicsLimits.IsSane(position) || !PhysicsLimits.IsSane(rotation) ||
                !PhysicsLimits.IsSane(body.Velocity.ToNumerics()) || !PhysicsLimits.IsSane(body.AngularVelocity.ToNumerics()))
            {
                PutBack(rb, $"came out of the physics step at {position} moving at {body.Velocity.ToNumerics()}");
                continue;
            }
            if (t.Parent is not { } parent)
            {
                t.Position = position;
                t.Rotation = rotation;
            }
            else
            {
                if (!ReferenceEquals(parent, inverseOf))
                {
                    Matrix4x4.Invert(parent.LocalToWorldMatrix, out toParent);
                    toParentRotation = Quaternion.Inverse(parent.Rotation);
                    inverseOf = parent;
                }
                t.LocalPosition = Vector3.Transform(position, toParent);
                t.LocalRotation = toParentRotation * rotation;
            }
            rb.SyncedPosition = t.Position;
            rb.SyncedRotation = t.Rotation;
            rb.Written = true;
        }
    }
}
