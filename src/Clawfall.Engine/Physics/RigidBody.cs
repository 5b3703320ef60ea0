using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Clawfall.Engine.Physics;

/// <summary>Axes along which a body may not move or about which it may not turn (world axes).</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next physics step.</summary>
    Force,
    /// <summary>An acceleration in m/s², acting over the next physics step whatever the mass.</summary>
    Acceleration,
    /// <summary>A change of momentum in N·s, at once.</summary>
    Impulse,
    /// <summary>A change of velocity in m/s, at once whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Puts its object under physics. The body gathers the colliders on its object and on its children down to the next
/// rigid body (one compound shape); its centre of mass is that of the solid colliders. A dynamic body moves its
/// transform after every physics step; moving the transform by hand teleports it. A kinematic body follows its
/// transform instead and pushes dynamic bodies out of its way.
/// </summary>
public sealed class RigidBody : Component
{
    float _mass = 1f;
    bool _useGravity = true;
    bool _isKinematic;
    float _linearDamping;
    float _angularDamping = 0.05f;
    float _friction = PhysicsWorld.DefaultFriction;
    float _restitution;
    RigidBodyConstraints _constraints;
    Vector3 _velocity;
    Vector3 _angularVelocity;

    /// <summary>Total mass in kilograms; the colliders' shapes give the distribution.</summary>
    [Data.DataCheck(nameof(CheckMass))]
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-6f);
            if (Body is not null) World!.ApplyMass(this);
        }
    }

    static string? CheckMass(object? value) => PhysicsLimits.CheckMass(value);

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is not null) Body.AffectedByGravity = value; }
    }

    /// <summary>Moved by hand through its transform; forces, contacts and gravity do not move it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            HasPoseTarget = false;
            if (Body is null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
            SyncedPosition = Transform.Position;
            SyncedRotation = Transform.Rotation;
            HoldDepthHere();
        }
    }

    /// <summary>Linear drag per second (0: none): velocity falls by the factor 1 / (1 + drag · step) every step.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = MathF.Max(0f, value); ApplyDamping(); }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = MathF.Max(0f, value); ApplyDamping(); }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = MathF.Max(0f, value); if (Body is not null) Body.Friction = _friction; }
    }

    /// <summary>Bounciness, 0 (none) to 1.</summary>
    public float Restitution
    {
        get => _restitution;
        set { _restitution = Math.Clamp(value, 0f, 1f); if (Body is not null) Body.Restitution = _restitution; }
    }

    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (Body is not null) Body.AllowedMotion = ToMotionAxes(value); }
    }

    /// <summary>No turning at all (all three rotation locks).</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidBodyConstraints.FreezeRotation) == RigidBodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidBodyConstraints.FreezeRotation : _constraints & ~RigidBodyConstraints.FreezeRotation;
    }

    /// <summary>World velocity in m/s.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _velocity : Body.Velocity.ToNumerics();
        set
        {
            _velocity = value;
            if (Body is not null && !_isKinematic) Body.Velocity = value.ToJ();
        }
    }

    /// <summary>World angular velocity: axis times radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity.ToNumerics();
        set
        {
            _angularVelocity = value;
            if (Body is not null && !_isKinematic) Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>World position of the body's object. Setting it teleports the body (and its object).</summary>
    public Vector3 Position
    {
        get
        {
            if (Body is null || _isKinematic) return Transform.Position;
            World!.Flush();
            var rotation = Body.Orientation.ToNumerics();
            return Body.Position.ToNumerics() - Vector3.Transform(CenterOfMass, rotation);
        }
        set
        {
            Transform.Position = value;
            if (Body is not null) World!.Teleport(this);
        }
    }

    /// <summary>World rotation of the body's object. Setting it teleports the body (and its object).</summary>
    public Quaternion Rotation
    {
        get => Body is null || _isKinematic ? Transform.Rotation : Body.Orientation.ToNumerics();
        set
        {
            Transform.Rotation = value;
            if (Body is not null) World!.Teleport(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Body is null) return Transform.Position;
            World!.Flush();
            return Body.Position.ToNumerics();
        }
    }

    /// <summary>At rest and left out of the simulation until something wakes it.</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>
    /// Pushes the body at its centre of mass. A force or acceleration acts over the coming physics step (call it on
    /// every physics tick for a lasting push); an impulse or velocity change acts at once.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PrepareForPush()) return;
        var dv = mode switch
        {
            ForceMode.Force => force * (GameClock.FixedStep / _mass),
            ForceMode.Acceleration => force * GameClock.FixedStep,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        Body!.Velocity += dv.ToJ();
        Body.SetActivationState(true);
    }

    /// <summary>An impulse (N·s) at the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A push at a world point: it also turns the body. Modes as for <see cref="AddForce"/>.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!PrepareForPush()) return;
        var impulse = mode switch
        {
            ForceMode.Force => force * GameClock.FixedStep,
            ForceMode.Acceleration => force * (GameClock.FixedStep * _mass),
            ForceMode.Impulse => force,
            _ => force * _mass,
        };
        var lever = position - Body!.Position.ToNumerics();
        Body.Velocity += (impulse / _mass).ToJ();
        AddAngularImpulse(Vector3.Cross(lever, impulse));
    }

    /// <summary>A turning push about a world axis (N·m, or N·m·s and rad/s for the impulse modes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PrepareForPush()) return;
        switch (mode)
        {
            case ForceMode.Force: AddAngularImpulse(torque * GameClock.FixedStep); break;
            case ForceMode.Impulse: AddAngularImpulse(torque); break;
            case ForceMode.Acceleration: Body!.AngularVelocity += (torque * GameClock.FixedStep).ToJ(); break;
            default: Body!.AngularVelocity += torque.ToJ(); break;
        }
        Body!.SetActivationState(true);
    }

    void AddAngularImpulse(Vector3 angularImpulse)
    {
        var inverseInertia = Body!.Data.InverseInertiaWorld;
        Body.AngularVelocity += JVector.Transform(angularImpulse.ToJ(), inverseInertia);
        Body.SetActivationState(true);
    }

    /// <summary>
    /// Pulls the body towards a world pose during the next physics step, like a damped spring of the given
    /// frequency (Hz) and damping ratio (1: no overshoot), whatever its mass. Call it on every physics tick to
    /// keep the body following a moving target; gravity and contacts still act on it.
    /// </summary>
    public void DriveTowards(Vector3 targetPosition, Quaternion targetRotation, float frequency = 10f, float dampingRatio = 1f)
    {
        if (!PrepareForPush()) return;
        float dt = GameClock.FixedStep;
        float omega = 2f * MathF.PI * MathF.Max(frequency, 0f);
        float k = omega * omega, c = 2f * dampingRatio * omega;
        float denominator = 1f + c * dt + k * dt * dt;

        var com = Body!.Position.ToNumerics();
        var targetCom = targetPosition + Vector3.Transform(CenterOfMass, targetRotation);
        var v = Body.Velocity.ToNumerics();
        var dv = (k * (targetCom - com) - c * v - k * dt * v) * dt / denominator;
        Body.Velocity = (v + dv).ToJ();

        var w = Body.AngularVelocity.ToNumerics();
        var angleError = JitterMath.AngularVelocityBetween(Body.Orientation.ToNumerics(), targetRotation, 1f);
        var dw = (k * angleError - c * w - k * dt * w) * dt / denominator;
        Body.AngularVelocity = (w + dw).ToJ();
        Body.SetActivationState(true);
    }

    /// <summary>
    /// Moves a kinematic body to a world pose during the coming physics step, taken as it is given instead of from
    /// the transform (which the caller places too, for what is drawn): a ragdoll's limbs following the animated
    /// figure. Does nothing for a dynamic body.
    /// </summary>
    public void MoveKinematic(Vector3 position, Quaternion rotation)
    {
        if (!_isKinematic) return;
        PoseTargetPosition = position;
        PoseTargetRotation = rotation;
        HasPoseTarget = true;
    }

    bool PrepareForPush()
    {
        if (Body is null || _isKinematic) return false;
        World!.Flush();
        return true;
    }

    void ApplyDamping()
    {
        if (Body is null) return;
        Body.Damping = (StepFactor(_linearDamping), StepFactor(_angularDamping));
    }

    // Jitter damps once per substep, so the per-second rate is spread over the substeps of a step.
    float StepFactor(float perSecond)
    {
        float x = perSecond * GameClock.FixedStep / Math.Max(1, World?.Substeps ?? 1);
        return Math.Clamp(x / (1f + x), 0f, 1f);
    }

    internal static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    // ---------------------------------------------------------------- world bookkeeping

    internal PhysicsWorld? World;
    internal JBody? Body;
    /// <summary>Centre of mass in the object's axes (world units), from the object's origin.</summary>
    internal Vector3 CenterOfMass;
    /// <summary>Inertia and mass of the solid shapes at unit density, about the centre of mass.</summary>
    internal JSymmetricMatrix ShapeInertia = JSymmetricMatrix.Identity;
    internal float ShapeMass;
    /// <summary>The object's pose as the physics last wrote or read it; a different pose means it was moved by hand.</summary>
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation = Quaternion.Identity;
    internal RigidBody? ParentBody;
    internal int Depth;
    internal bool Written;
    internal bool KinematicMoving;
    /// <summary>The pose <see cref="MoveKinematic"/> gave for the coming step; used once.</summary>
    internal bool HasPoseTarget;
    internal Vector3 PoseTargetPosition;
    internal Quaternion PoseTargetRotation;
    internal bool NeedsRebuild;
    /// <summary>Grows with every rebuild of the body's shapes; joints rebuild when it changed.</summary>
    internal int Version;
    /// <summary>Bodies joined to this one by joints that do not let them collide (one entry per joint).</summary>
    internal readonly List<RigidBody> NoCollision = [];

    /// <summary>The depth (world z of the centre of mass) the body keeps while the world locks depth.</summary>
    internal float DepthHome;

    /// <summary>The body's depth from now on is where it is now (it went under physics, or was moved by hand).</summary>
    internal void HoldDepthHere()
    {
        if (Body is not null) DepthHome = Body.Position.Z;
    }

    internal bool IgnoresCollisionWith(RigidBody other)
    {
        var list = NoCollision;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], other)) return true;
        return false;
    }

    /// <summary>Copies the component's settings onto a freshly made physics body.</summary>
    internal void ApplySettings()
    {
        var b = Body!;
        b.Tag = this;
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        b.Friction = _friction;
        b.Restitution = _restitution;
        b.AllowedMotion = ToMotionAxes(_constraints);
        ApplyDamping();
        if (!_isKinematic)
        {
            b.Velocity = _velocity.ToJ();
            b.AngularVelocity = _angularVelocity.ToJ();
        }
    }

    /// <summary>Keeps the velocities of a body that leaves the world, for when it comes back.</summary>
    internal void KeepState()
    {
        if (Body is null) return;
        _velocity = Body.Velocity.ToNumerics();
        _angularVelocity = Body.AngularVelocity.ToNumerics();
    }

    protected internal override void OnEnabled() => SceneObject.Runtime?.Physics.AddBody(this);

    protected internal override void OnDisabled() => World?.RemoveBody(this);
}
