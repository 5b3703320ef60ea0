using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;

namespace Clawfall.Engine.Physics;

/// <summary>
/// Joins the rigid body on this object to <see cref="ConnectedBody"/>. The joint is made when both bodies are in
/// the world and remade whenever the connected body changes; null means no joint. Joined bodies do not collide
/// with each other unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class PhysicsJoint : Component
{
    RigidBody? _connectedBody;
    bool _enableCollision;

    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (ReferenceEquals(_connectedBody, value)) return;
            _connectedBody = value;
            Changed();
        }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision == value) return; _enableCollision = value; Changed(); }
    }

    /// <summary>The rigid body on this joint's own object, if any.</summary>
    public RigidBody? Body => GetComponent<RigidBody>();

    /// <summary>True while the joint acts between two bodies.</summary>
    public bool IsConnected => _built.Count > 0;

    private protected void Changed()
    {
        if (World is null) return;
        Dirty = true;
        World.MarkDirty();
        World.Flush();
    }

    /// <summary>Creates the constraints between the two bodies in their present poses.</summary>
    private protected abstract void Build(World world, JBody own, JBody connected, List<JConstraint> into);

    // ---------------------------------------------------------------- world bookkeeping

    internal PhysicsWorld? World;
    internal bool Dirty;
    readonly List<JConstraint> _built = [];
    RigidBody? _builtOwn, _builtConnected;
    int _builtOwnVersion, _builtConnectedVersion;

    /// <summary>Brings the constraints up to date with the bodies; called by the world when its layout changed.</summary>
    internal void Refresh(PhysicsWorld world)
    {
        var own = Body;
        var connected = _connectedBody;
        if (own?.Body is null || connected is null || connected.IsDestroyed || connected.Body is null || ReferenceEquals(own, connected))
        {
            own = null;
            connected = null;
        }
        bool same = ReferenceEquals(own, _builtOwn) && ReferenceEquals(connected, _builtConnected) &&
                    (own is null || (own.Version == _builtOwnVersion && connected!.Version == _builtConnectedVersion));
        if (same && !Dirty) return;
        Dirty = false;
        Teardown(world);
        if (own is null || connected is null) return;

        Build(world.World, own.Body!, connected.Body!, _built);
        _builtOwn = own;
        _builtConnected = connected;
        _builtOwnVersion = own.Version;
        _builtConnectedVersion = connected.Version;
        if (!_enableCollision)
        {
            own.NoCollision.Add(connected);
            connected.NoCollision.Add(own);
            world.DropContactsBetween(own, connected);
        }
        own.Body!.SetActivationState(true);
        connected.Body!.SetActivationState(true);
    }

    internal void Teardown(PhysicsWorld world)
    {
        foreach (var c in _built)
            if (c.IsValid) world.World.Remove(c);
        if (_built.Count > 0 && _builtOwn is not null && _builtConnected is not null)
        {
            _builtOwn.NoCollision.Remove(_builtConnected);
            _builtConnected.NoCollision.Remove(_builtOwn);
            _builtConnected.Body?.SetActivationState(true);
        }
        _built.Clear();
        _builtOwn = _builtConnected = null;
    }

    internal bool Involves(RigidBody body) => ReferenceEquals(_builtOwn, body) || ReferenceEquals(_builtConnected, body);

    internal RigidBody? BuiltOwn => _builtOwn;
    internal RigidBody? BuiltConnected => _builtConnected;

    protected internal override void OnEnabled() => SceneObject.Runtime?.Physics.AddJoint(this);

    protected internal override void OnDisabled() => World?.RemoveJoint(this);
}

/// <summary>Holds the connected body at the pose it had, relative to this object's body, when it was connected.</summary>
public sealed class FixedJoint : PhysicsJoint
{
    private protected override void Build(World world, JBody own, JBody connected, List<JConstraint> into)
    {
        var weld = new WeldJoint(world, own, connected, connected.Position);
        into.AddRange(weld.Constraints);
    }
}

/// <summary>
/// A ragdoll joint: a ball socket at <see cref="Anchor"/> whose twist axis <see cref="Axis"/> (both in this object's
/// local space) may swing away from its rest direction by up to <see cref="SwingLimit"/> degrees and twist about
/// itself by up to ±<see cref="TwistLimit"/> degrees, measured from the pose at connection. With a
/// <see cref="DriveTorque"/> above zero a servo turns this body towards <see cref="DriveTarget"/>.
/// </summary>
public sealed class CharacterJoint : PhysicsJoint
{
    Vector3 _anchor;
    Vector3 _axis = Vector3.UnitX;
    float _swingLimit = 45f;
    float _twistLimit = 20f;
    float _driveTorque;
    Quaternion _driveTarget = Quaternion.Identity;
    bool _hasDriveTarget;
    AngularServo? _servo;

    /// <summary>The joint's pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; Changed(); }
    }

    /// <summary>The twist axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; Changed(); }
    }

    /// <summary>Largest swing of the twist axis from its rest direction, in degrees (1 to 179).</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set { _swingLimit = value; Changed(); }
    }

    /// <summary>Largest twist either way about the axis, in degrees (0 locks the twist).</summary>
    public float TwistLimit
    {
        get => _twistLimit;
        set { _twistLimit = value; Changed(); }
    }

    /// <summary>Largest torque the drive may use (N·m); 0 switches the drive off (a limp joint).</summary>
    public float DriveTorque
    {
        get => _driveTorque;
        set
        {
            bool rebuild = (_driveTorque > 0f) != (value > 0f);
            _driveTorque = MathF.Max(0f, value);
            if (rebuild) Changed();
            else if (_servo is { IsValid: true }) _servo.MaximumTorque = _driveTorque;
        }
    }

    /// <summary>
    /// The rotation the drive turns this body to, relative to the connected body: this body's world rotation =
    /// the connected body's world rotation × target. Until it is set the target is the pose at connection.
    /// </summary>
    public Quaternion DriveTarget
    {
        get => _driveTarget;
        set
        {
            _driveTarget = Quaternion.Normalize(value);
            _hasDriveTarget = true;
            if (_servo is { IsValid: true }) _servo.TargetRelativeOrientation = _driveTarget.ToJ();
        }
    }

    private protected override void Build(World world, JBody own, JBody connected, List<JConstraint> into)
    {
        var t = Transform;
        var anchor = t.TransformPoint(_anchor).ToJ();
        var axisLocal = _axis.LengthSquared() > 1e-12f ? Vector3.Normalize(_axis) : Vector3.UnitX;
        var axis = t.TransformDirection(axisLocal).ToJ();

        var socket = world.CreateConstraint<BallSocket>(connected, own);
        socket.Initialize(anchor);
        into.Add(socket);

        var cone = world.CreateConstraint<ConeLimit>(connected, own);
        cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(_swingLimit, 1f, 179f)));
        into.Add(cone);

        var twist = world.CreateConstraint<TwistAngle>(connected, own);
        float limit = Math.Clamp(_twistLimit, 0f, 179f);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(-limit, limit));
        into.Add(twist);

        _servo = null;
        if (_driveTorque > 0f)
        {
            var servo = world.CreateConstraint<AngularServo>(connected, own);
            if (_hasDriveTarget) servo.Initialize(_driveTarget.ToJ());
            else
            {
                servo.Initialize();
                _driveTarget = servo.TargetRelativeOrientation.ToNumerics();
            }
            servo.MaximumTorque = _driveTorque;
            into.Add(servo);
            _servo = servo;
        }
        else if (!_hasDriveTarget)
        {
            var a = connected.Orientation;
            var b = own.Orientation;
            _driveTarget = JQuaternion.ConjugateMultiply(a, b).ToNumerics();
        }
    }
}
