using System.Numerics;
using Jitter2;

namespace Clawfall.Engine.Physics;

/// <summary>
/// The physics of one running game: its rigid bodies, colliders and joints in a simulation world that steps once
/// per fixed physics step, after the components' physics ticks. Around every step, kinematic bodies and moved
/// static colliders are taken from their transforms, the world is stepped, dynamic bodies that moved are written
/// back to their transforms, trigger overlaps are looked up, and trigger and contact notifications go out.
/// </summary>
/// <remarks>
/// One class in parts, a file for each: this one holds the world and its settings; Registration what comes and
/// goes, Layout the shapes and compound bodies, Step the order of a step, Sync the placements between transforms
/// and bodies, Depth the depth lock, Filters who may meet whom, Queries the ray casts, Triggers the overlaps,
/// Contacts the touches, and Events the one queue and dispatch that both of those notify through.
/// </remarks>
public sealed partial class PhysicsWorld
{
    internal const float DefaultFriction = 0.6f;

    readonly Runtime _runtime;
    readonly List<RigidBody> _bodies = [];
    readonly List<Collider> _colliders = [];
    readonly List<Collider> _triggers = [];
    readonly List<Collider> _statics = [];
    readonly List<PhysicsJoint> _joints = [];
    readonly Dictionary<ulong, Collider> _byShapeId = [];
    bool _dirty;
    int _nextColliderId = 1;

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
}
