using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Clawfall.Engine.Physics;

/// <summary>
/// The physics of one running game: its rigid bodies, colliders and joints in a simulation world that steps once
/// per fixed physics step, after the components' physics ticks. Around every step, kinematic bodies and moved
/// static colliders are taken from their transforms, the world is stepped, dynamic bodies that moved are written
/// back to their transforms, trigger overlaps are looked up, and trigger and contact notifications go out.
/// </summary>
public sealed class PhysicsWorld
{
    internal const float DefaultFriction = 0.6f;

    /// <summary>A kinematic body that jumps farther than this in one step is placed, not swept through the scene.</summary>
    const float TeleportDistance = 2f;

    readonly Runtime _runtime;
    readonly List<RigidBody> _bodies = [];
    readonly List<Collider> _colliders = [];
    readonly List<Collider> _triggers = [];
    readonly List<Collider> _statics = [];
    readonly List<PhysicsJoint> _joints = [];
    readonly HashSet<ColliderPair> _ignored = [];
    readonly Dictionary<ulong, Collider> _byShapeId = [];
    readonly List<Collider> _scratchColliders = [];
    readonly List<ColliderShape> _scratchShapes = [];
    bool _dirty;
    int _nextColliderId = 1;

    // Trigger overlaps of the last step, in the order they were found.
    List<ColliderPair> _overlaps = [];
    List<ColliderPair> _nextOverlaps = [];
    HashSet<ColliderPair> _overlapSet = [];
    HashSet<ColliderPair> _nextOverlapSet = [];
    readonly List<IDynamicTreeProxy> _candidates = [];

    // Solid contacts that are going on, by the pair of shapes.
    readonly HashSet<ArbiterKey> _touchingKeys = [];
    readonly List<Touch> _touching = [];

    List<PhysicsEvent> _events = [];
    List<PhysicsEvent> _dispatching = [];

    readonly Action<Arbiter> _onBeginCollide;
    readonly Action<Arbiter> _onEndCollide;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        // Four substeps keep ragdoll chains (eleven limbs hanging from one joint) from stretching.
        World = new World { BroadPhaseFilter = new CollisionFilter(this), SubstepCount = DefaultSubsteps };
        Repeatable.Apply(World);
        _onBeginCollide = OnBeginCollide;
        _onEndCollide = OnEndCollide;
        LayerCollisions.Load(runtime.Content);
        runtime.AddPhysicsStepper(Step);
    }

    public const int DefaultSubsteps = 4;

    internal World World { get; }

    /// <summary>The bodies under physics, parents before children (the order in which they are written back).</summary>
    public IReadOnlyList<RigidBody> Bodies => _bodies;

    /// <summary>Runs after every step, once the bodies are written back and notifications went out (digests).</summary>
    public event Action? Stepped;

    /// <summary>Frees the world's memory; the runtime does it when the game ends.</summary>
    internal void Dispose() => World.Dispose();

    public Vector3 Gravity
    {
        get => World.Gravity.ToNumerics();
        set => World.Gravity = value.ToJ();
    }

    /// <summary>Constraint solver iterations per substep (more: stiffer joints and stacks, slower steps).</summary>
    public int SolverIterations
    {
        get => World.SolverIterations.solver;
        set => World.SolverIterations = (Math.Max(1, value), World.SolverIterations.relaxation);
    }

    /// <summary>Substeps of every physics step (1: none); more make long joint chains steadier.</summary>
    public int Substeps
    {
        get => World.SubstepCount;
        set => World.SubstepCount = Math.Max(1, value);
    }

    int _depthLocks;

    /// <summary>Whether dynamic bodies are kept at their depth (world z): some <see cref="DepthLock"/> is on.</summary>
    public bool LocksDepth => _depthLocks > 0;

    internal void AddDepthLock()
    {
        if (_depthLocks++ > 0) return;
        foreach (var rb in _bodies) rb.HoldDepthHere();
    }

    internal void RemoveDepthLock()
    {
        if (_depthLocks > 0) _depthLocks--;
    }

    /// <summary>How fast a body pushed off its depth goes back, per second of offset.</summary>
    const float DepthReturnRate = 2f;

    /// <summary>
    /// Takes the depth out of the dynamic bodies' motion: before every step a body's velocity in z is only what
    /// brings it back, gently, to its own depth. Gently, so that the limbs of a ragdoll, each drawn to its own depth,
    /// do not fight their joints. (Freezing z on the bodies in the solver instead leaves no mass for a contact whose
    /// normal points along z on a body that cannot turn either, and the step turns that into NaN.)
    /// </summary>
    void HoldDepth()
    {
        if (_depthLocks == 0) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic || !body.IsActive) continue;
            var v = body.Velocity;
            float back = (rb.DepthHome - body.Position.Z) * DepthReturnRate;
            if (v.Z != back) body.Velocity = new JVector(v.X, v.Y, back);
        }
    }

    /// <summary>Which layers collide; loaded from the content's layer file when the world is made.</summary>
    public LayerCollisionMatrix LayerCollisions { get; } = new();

    /// <summary>Stops (or resumes) collisions and trigger notifications between two colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b)) return;
        AssignId(a);
        AssignId(b);
        var pair = new ColliderPair(a, b);
        if (ignore)
        {
            if (!_ignored.Add(pair)) return;
            a.IgnoreCount++;
            b.IgnoreCount++;
            DropContacts(a, b);
        }
        else if (_ignored.Remove(pair))
        {
            a.IgnoreCount--;
            b.IgnoreCount--;
        }
    }

    public bool IsCollisionIgnored(Collider a, Collider b) =>
        a.IgnoreCount > 0 && b.IgnoreCount > 0 && _ignored.Contains(new ColliderPair(a, b));

    /// <summary>Whether two colliders may touch at all: layers, ignored pairs and joints that keep bodies apart.</summary>
    internal bool CanMeet(Collider a, Collider b)
    {
        if (!LayerCollisions.Collide(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
        if ((a.IgnoreCount | b.IgnoreCount) != 0 && _ignored.Contains(new ColliderPair(a, b))) return false;
        var ba = a.Owner;
        var bb = b.Owner;
        if (ba is not null && bb is not null && ba.NoCollision.Count > 0 && ba.IgnoresCollisionWith(bb)) return false;
        return true;
    }

    /// <summary>
    /// The nearest solid collider along a ray within <paramref name="maxDistance"/> that <paramref name="accept"/>
    /// takes (all, without it); trigger volumes are passed through unless <paramref name="triggers"/> asks for them
    /// (and then only they are hit).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, Func<Collider, bool>? accept, out RaycastHit hit, bool triggers = false)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        Flush();
        var unit = Vector3.Normalize(direction);
        _rayAccept = accept;
        _rayTriggers = triggers;
        _rayFilter ??= RayFilter;
        bool found = World.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), maxDistance, _rayFilter, null, out var proxy, out var normal, out var lambda);
        _rayAccept = null;
        if (!found || proxy is not ColliderShape hitShape) return false;
        hit = new RaycastHit(hitShape.Owner, origin + unit * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    Func<Collider, bool>? _rayAccept;
    bool _rayTriggers;
    DynamicTree.RayCastFilterPre? _rayFilter;

    bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape shape && shape.Owner.IsTrigger == _rayTriggers && (_rayAccept is null || _rayAccept(shape.Owner));

    // ---------------------------------------------------------------- registration

    internal void MarkDirty() => _dirty = true;

    void AssignId(Collider c)
    {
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
        RemoveCollider(c);
        if (c.IgnoreCount == 0) return;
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
            DetachShape(c);
            c.ShapeDirty = true;
        }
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

    // ---------------------------------------------------------------- layout

    /// <summary>
    /// Brings shapes, compound bodies and joints up to date after colliders, bodies or joints came, went or
    /// changed. Does nothing when nothing changed.
    /// </summary>
    internal void Flush()
    {
        if (!_dirty) return;
        _dirty = false;

        foreach (var c in _colliders)
        {
            var owner = Collider.FindBody(c.Transform);
            if (!c.ShapeDirty && c.Shape is not null && ReferenceEquals(owner, c.Owner)) continue;
            if (c.Owner is { } old) old.NeedsRebuild = true;
            if (owner is not null) owner.NeedsRebuild = true;
            DetachShape(c);
            c.ShapeDirty = false;
            c.Owner = owner;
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
            int depth = 0;
            for (var t = rb.Transform.Parent; t is not null; t = t.Parent) depth++;
            rb.Depth = depth;
        }
        SortByDepth(_bodies);

        _triggers.Clear();
        foreach (var c in _colliders)
            if (c.IsTrigger && c.Shape is not null) _triggers.Add(c);

        foreach (var j in _joints) j.Refresh(this);
    }

    static void SortByDepth(List<RigidBody> bodies)
    {
        // Insertion sort: stable, and the list is nearly sorted already.
        for (int i = 1; i < bodies.Count; i++)
        {
            var item = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].Depth > item.Depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }
            bodies[j + 1] = item;
        }
    }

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
        var inner = c.CreateShape(Vector3.Abs(c.Transform.LossyScale), out var shapeRotation);
        var shape = new ColliderShape(c, inner, position.ToJ(), (rotation * shapeRotation).ToJMatrix());
        return shape;
    }

    void AttachStatic(Collider c)
    {
        var t = c.Transform;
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
        var center = mass > 0f ? weighted * (1f / mass) : JVector.Zero;

        var inertia = JSymmetricMatrix.Zero;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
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
        rb.SyncedPosition = position;
        rb.SyncedRotation = rotation;
        rb.HoldDepthHere();
        rb.Version++;
        members.Clear();
        shapes.Clear();
    }

    // ---------------------------------------------------------------- the step

    /// <summary>How long (stopwatch ticks) the library's own step took in the last physics step: benchmarks set the
    /// engine's tick against it on the same world.</summary>
    internal long LastStepTicks { get; private set; }

    void Step()
    {
        const float dt = GameClock.FixedStep;
        Flush();
        SyncFromTransforms(dt);
        HoldDepth();
        long stepStart = Stopwatch.GetTimestamp();
        World.Step(dt, false);
        LastStepTicks = Stopwatch.GetTimestamp() - stepStart;
        SyncToTransforms();
        ResolveContactPoints();
        FindTriggerOverlaps();
        Dispatch();
        Stepped?.Invoke();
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

    // ---------------------------------------------------------------- triggers

    struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    void FindTriggerOverlaps()
    {
        _nextOverlaps.Clear();
        _nextOverlapSet.Clear();
        var tree = World.DynamicTree;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (trigger.Shape is not { } shape) continue;
            var box = shape.WorldBoundingBox;
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            tree.Query(ref sink, in box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not ColliderShape otherShape || ReferenceEquals(otherShape, shape)) continue;
                var other = otherShape.Owner;
                if (trigger.Owner is null && other.Owner is null) continue; // two static colliders never meet
                if (ReferenceEquals(trigger.Owner, other.Owner)) continue; // parts of one body
                var pair = new ColliderPair(trigger, other);
                if (_nextOverlapSet.Contains(pair)) continue; // two triggers find each other twice
                if (!CanMeet(trigger, other) || !Overlap(shape, otherShape)) continue;
                _nextOverlapSet.Add(pair);
                _nextOverlaps.Add(pair);
                if (!_overlapSet.Contains(pair)) _events.Add(PhysicsEvent.Trigger(EventKind.TriggerEntered, trigger, other));
            }
        }
        foreach (var pair in _overlaps)
        {
            if (_nextOverlapSet.Contains(pair)) continue;
            _events.Add(PhysicsEvent.Trigger(EventKind.TriggerExited, pair.A.IsTrigger ? pair.A : pair.B, pair.A.IsTrigger ? pair.B : pair.A));
        }
        (_overlaps, _nextOverlaps) = (_nextOverlaps, _overlaps);
        (_overlapSet, _nextOverlapSet) = (_nextOverlapSet, _overlapSet);
        _candidates.Clear();
    }

    static bool Overlap(ColliderShape a, ColliderShape b)
    {
        var bodyA = a.RigidBody!;
        var bodyB = b.RigidBody!;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        return NarrowPhase.Overlap(in a, in b, in orientationA, in orientationB, in positionA, in positionB);
    }

    /// <summary>A collider that goes away ends its trigger overlaps and contacts (notified on the next step).</summary>
    void EndPairsOf(Collider c)
    {
        for (int i = _overlaps.Count - 1; i >= 0; i--)
        {
            var pair = _overlaps[i];
            if (!pair.Contains(c)) continue;
            _overlaps.RemoveAt(i);
            _overlapSet.Remove(pair);
            var trigger = pair.A.IsTrigger ? pair.A : pair.B;
            _events.Add(PhysicsEvent.Trigger(EventKind.TriggerExited, trigger, ReferenceEquals(trigger, pair.A) ? pair.B : pair.A));
        }
        for (int i = _touching.Count - 1; i >= 0; i--)
        {
            var touch = _touching[i];
            if (!ReferenceEquals(touch.A, c) && !ReferenceEquals(touch.B, c)) continue;
            EndTouch(i);
        }
    }

    // ---------------------------------------------------------------- contacts

    struct Touch
    {
        public ArbiterKey Key;
        public Collider A, B;
        public Vector3 Point, Normal, RelativeVelocity;
    }

    void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (!_touchingKeys.Add(key)) return;
        if (!_byShapeId.TryGetValue(key.Key1, out var a) || !_byShapeId.TryGetValue(key.Key2, out var b))
        {
            _touchingKeys.Remove(key);
            return;
        }
        var va = a.Shape?.RigidBody?.Velocity ?? JVector.Zero;
        var vb = b.Shape?.RigidBody?.Velocity ?? JVector.Zero;
        var touch = new Touch
        {
            Key = key, A = a, B = b,
            Point = (a.Shape!.WorldBoundingBox.Center + b.Shape!.WorldBoundingBox.Center).ToNumerics() * 0.5f,
            RelativeVelocity = (va - vb).ToNumerics(),
        };
        _touching.Add(touch);
        _events.Add(PhysicsEvent.ContactBegan(_touching.Count - 1, touch));
    }

    void OnEndCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (!_touchingKeys.Contains(key)) return;
        for (int i = _touching.Count - 1; i >= 0; i--)
            if (_touching[i].Key.Equals(key)) { EndTouch(i); return; }
        _touchingKeys.Remove(key);
    }

    void EndTouch(int index)
    {
        var touch = _touching[index];
        _touching.RemoveAt(index);
        _touchingKeys.Remove(touch.Key);
        // Began events of this step refer to places in the list; keep them pointing at the right touch.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Kind != EventKind.ContactBegan || e.TouchIndex < index) continue;
            _events[i] = e with { TouchIndex = e.TouchIndex == index ? -1 : e.TouchIndex - 1 };
        }
        _events.Add(PhysicsEvent.ContactEnded(touch));
    }

    /// <summary>Began contacts learn their point and normal once the step has filled in the contact data.</summary>
    void ResolveContactPoints()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Kind != EventKind.ContactBegan || e.TouchIndex < 0) continue;
            var touch = _touching[e.TouchIndex];
            if (!World.GetArbiter(touch.Key.Key1, touch.Key.Key2, out var arbiter)) continue;
            ref var data = ref arbiter.Handle.Data;
            if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
            ref var contact = ref data.Contact0;
            if ((data.UsageMask & ContactData.MaskContact0) == 0) contact = ref data.Contact1;
            if ((data.UsageMask & (ContactData.MaskContact0 | ContactData.MaskContact1)) == 0) contact = ref data.Contact2;
            if ((data.UsageMask & (ContactData.MaskContact0 | ContactData.MaskContact1 | ContactData.MaskContact2)) == 0) contact = ref data.Contact3;
            var body1 = arbiter.Body1;
            var point = (body1.Position + contact.RelativePosition1).ToNumerics();
            var normal = contact.Normal.ToNumerics();
            // The library's normal points away from the arbiter's first body (it pushes the second); make it
            // point towards A.
            if (ReferenceEquals(body1, touch.A.Shape?.RigidBody)) normal = -normal;
            touch.Point = point;
            touch.Normal = normal;
            _touching[e.TouchIndex] = touch;
            _events[i] = PhysicsEvent.ContactBegan(e.TouchIndex, touch);
        }
    }

    /// <summary>Takes away the contacts between two colliders that may no longer touch.</summary>
    void DropContacts(Collider a, Collider b)
    {
        for (int i = _touching.Count - 1; i >= 0; i--)
        {
            var touch = _touching[i];
            bool match = (ReferenceEquals(touch.A, a) && ReferenceEquals(touch.B, b)) || (ReferenceEquals(touch.A, b) && ReferenceEquals(touch.B, a));
            if (!match) continue;
            if (World.GetArbiter(touch.Key.Key1, touch.Key.Key2, out var arbiter)) World.Remove(arbiter);
            EndTouch(i);
        }
    }

    /// <summary>Takes away the contacts between the shapes of two bodies that a joint now keeps apart.</summary>
    internal void DropContactsBetween(RigidBody a, RigidBody b)
    {
        for (int i = _touching.Count - 1; i >= 0; i--)
        {
            var touch = _touching[i];
            bool match = (ReferenceEquals(touch.A.Owner, a) && ReferenceEquals(touch.B.Owner, b)) ||
                         (ReferenceEquals(touch.A.Owner, b) && ReferenceEquals(touch.B.Owner, a));
            if (!match) continue;
            if (World.GetArbiter(touch.Key.Key1, touch.Key.Key2, out var arbiter)) World.Remove(arbiter);
            EndTouch(i);
        }
    }

    // ---------------------------------------------------------------- notifications

    enum EventKind : byte { TriggerEntered, TriggerExited, ContactBegan, ContactEnded }

    readonly record struct PhysicsEvent(EventKind Kind, Collider A, Collider B, int TouchIndex, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)
    {
        public static PhysicsEvent Trigger(EventKind kind, Collider trigger, Collider other) => new(kind, trigger, other, -1, default, default, default);

        public static PhysicsEvent ContactBegan(int index, Touch t) => new(EventKind.ContactBegan, t.A, t.B, index, t.Point, t.Normal, t.RelativeVelocity);

        public static PhysicsEvent ContactEnded(Touch t) => new(EventKind.ContactEnded, t.A, t.B, -1, t.Point, t.Normal, t.RelativeVelocity);
    }

    void Dispatch()
    {
        if (_events.Count == 0) return;
        (_events, _dispatching) = (_dispatching, _events);
        foreach (var e in _dispatching)
        {
            switch (e.Kind)
            {
                case EventKind.TriggerEntered:
                case EventKind.TriggerExited:
                    bool entered = e.Kind == EventKind.TriggerEntered;
                    NotifyTrigger(e.A, e.B, entered);
                    NotifyTrigger(e.B, e.A, entered);
                    break;
                case EventKind.ContactBegan:
                case EventKind.ContactEnded:
                    bool began = e.Kind == EventKind.ContactBegan;
                    NotifyContact(new Contact(e.A, e.B, e.Point, e.Normal, e.RelativeVelocity), began);
                    NotifyContact(new Contact(e.B, e.A, e.Point, -e.Normal, -e.RelativeVelocity), began);
                    break;
            }
        }
        _dispatching.Clear();
    }

    void NotifyTrigger(Collider own, Collider other, bool entered)
    {
        var first = own.SceneObject;
        NotifyTrigger(first, other, entered);
        var bodyObject = own.Owner?.SceneObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, first)) NotifyTrigger(bodyObject, other, entered);
    }

    void NotifyTrigger(SceneObject obj, Collider other, bool entered)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerListener listener) continue;
            var component = components[i];
            if (component.IsDestroyed) continue;
            try
            {
                if (entered) listener.OnTriggerEntered(other);
                else listener.OnTriggerExited(other);
            }
            catch (Exception ex) { _runtime.ReportException(ex, component); }
        }
    }

    void NotifyContact(Contact contact, bool began)
    {
        var own = contact.Collider;
        var first = own.SceneObject;
        NotifyContact(first, contact, began);
        var bodyObject = own.Owner?.SceneObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, first)) NotifyContact(bodyObject, contact, began);
    }

    void NotifyContact(SceneObject obj, Contact contact, bool began)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IContactListener listener) continue;
            var component = components[i];
            if (component.IsDestroyed) continue;
            try
            {
                if (began) listener.OnContactBegan(contact);
                else listener.OnContactEnded(contact);
            }
            catch (Exception ex) { _runtime.ReportException(ex, component); }
        }
    }

    // ---------------------------------------------------------------- filter

    /// <summary>Keeps triggers out of the solver and applies layers, ignored pairs and joints.</summary>
    sealed class CollisionFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return world.CanMeet(ca, cb);
        }
    }
}

/// <summary>Two colliders in no particular order.</summary>
internal readonly struct ColliderPair : IEquatable<ColliderPair>
{
    public ColliderPair(Collider a, Collider b)
    {
        if (a.Id <= b.Id) { A = a; B = b; }
        else { A = b; B = a; }
    }

    public Collider A { get; }
    public Collider B { get; }

    public bool Contains(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);

    public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

    public override bool Equals(object? obj) => obj is ColliderPair other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
}
