using System.Numerics;
using Clawfall.Engine.Physics;

namespace Clawfall.Engine.Ragdoll;

/// <summary>What a ragdoll puppet does with its limbs.</summary>
public enum PuppetState
{
    /// <summary>The limbs follow the animated figure; the person stands.</summary>
    Alive,
    /// <summary>The limbs are limp and fall under physics, held together by their joints.</summary>
    Dead,
    /// <summary>The limbs hold the pose they have.</summary>
    Frozen,
}

/// <summary>
/// Makes an animated figure physical. Each limb is a child object of the puppet with a rigid body (and its
/// colliders and joint); it follows the part of the animated figure (<see cref="Target"/>) that has the same name.
/// Alive, the limbs are moved along with the animation; dead, they go limp; coming alive again, they blend from
/// where they lie back into the animated pose over <see cref="GetUpSeconds"/>, so the person gets up smoothly.
/// </summary>
public sealed class RagdollPuppet : Component
{
    sealed class Limb
    {
        public required RigidBody Body;
        public required Transform Bone;
        public Vector3 FromPosition;
        public Quaternion FromRotation;
        public Vector3 LastPosition;
        /// <summary>False until the limb has followed the pose for one step (it has no motion yet).</summary>
        public bool Tracked;
        public Vector3 Velocity;
    }

    /// <summary>Faster than this between two physics steps, a limb was placed (or re-parented), not moved.</summary>
    const float MaxCarriedSpeed = 8f;
    const float SlumpDown = 0.4f, SlumpSideways = 0.6f;

    readonly List<Limb> _limbs = [];
    PuppetState _state = PuppetState.Alive;
    float _blend = 1f;

    /// <summary>The animated figure the limbs follow; by default the sibling object named "Model".</summary>
    public Transform? Target;

    /// <summary>
    /// What carries the limp body (the claw holding one of its limbs), or none. While it is set, the limbs' motion
    /// relative to it dies out at <see cref="CarriedDamping"/>: the body travels with its carrier as before, but stops
    /// swinging soon after the carrier stops.
    /// </summary>
    public RigidBody? Carrier;

    /// <summary>How fast a carried body's swing dies out, per second (velocity relative to the carrier).</summary>
    public float CarriedDamping = 5f;

    /// <summary>How long getting up takes, from lying limp to the animated pose.</summary>
    public float GetUpSeconds = 0.8f;

    public PuppetState State
    {
        get => _state;
        set
        {
            if (_state == value) return;
            _state = value;
            ApplyState();
        }
    }

    /// <summary>The limbs' bodies, in the order of the puppet's children.</summary>
    public IEnumerable<RigidBody> Bodies => _limbs.Select(l => l.Body);

    public int LimbCount => _limbs.Count;

    /// <summary>The body of limb <paramref name="index"/>, in the order of <see cref="Bodies"/>.</summary>
    public RigidBody LimbBody(int index) => _limbs[index].Body;

    /// <summary>True while the limbs are still blending back into the animated pose.</summary>
    public bool IsGettingUp => _state == PuppetState.Alive && _blend < 1f;

    protected internal override void OnCreated()
    {
        Target ??= Transform.Parent?.Find("Model");
        foreach (var child in Transform.Children)
        {
            var body = child.SceneObject.GetComponent<RigidBody>();
            if (body is null) continue;
            var bone = Target is null ? null : FindDeep(Target, child.Name);
            if (bone is null) continue;
            _limbs.Add(new Limb { Body = body, Bone = bone });
        }
        ApplyState();
    }

    static Transform? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.Name == name) return c;
            var found = FindDeep(c, name);
            if (found is not null) return found;
        }
        return null;
    }

    void ApplyState()
    {
        switch (_state)
        {
            case PuppetState.Dead:
            {
                // A body balanced on its feet would stay standing when it goes limp: the higher a limb, the more it
                // sags, so the figure buckles and folds over. It folds sideways, towards its back where that points
                // along the side view, never in depth.
                float bottom = float.MaxValue, top = float.MinValue;
                foreach (var limb in _limbs)
                {
                    float y = limb.Body.Transform.Position.Y;
                    bottom = MathF.Min(bottom, y);
                    top = MathF.Max(top, y);
                }
                float height = MathF.Max(0.01f, top - bottom);
                // A carried body hangs from its carrier instead and must not be set swinging.
                var slump = Carrier.Exists() ? Vector3.Zero : new Vector3(SlumpSideways * SagSide(), -SlumpDown, 0f);
                foreach (var limb in _limbs)
                {
                    if (!limb.Body.Exists()) continue;
                    float up = (limb.Body.Transform.Position.Y - bottom) / height;
                    limb.Body.IsKinematic = false;
                    limb.Body.Velocity = limb.Velocity with { Z = 0f } + slump * up;
                    limb.Body.WakeUp();
                }
                break;
            }
            case PuppetState.Frozen:
                foreach (var limb in _limbs)
                {
                    if (!limb.Body.Exists()) continue;
                    limb.Body.IsKinematic = true;
                    limb.Velocity = Vector3.Zero;
                }
                break;
            case PuppetState.Alive:
                foreach (var limb in _limbs)
                {
                    if (!limb.Body.Exists()) continue;
                    limb.FromPosition = limb.Body.Transform.Position;
                    limb.FromRotation = limb.Body.Transform.Rotation;
                    limb.Tracked = false;
                    limb.Velocity = Vector3.Zero;
                    limb.Body.IsKinematic = true;
                }
                // Freshly made puppets start in the pose; revived ones blend into it.
                _blend = Started ? 0f : 1f;
                break;
        }
    }

    /// <summary>The sense of x to fold over to: the figure's back where it faces along x, else its right.</summary>
    float SagSide()
    {
        float back = -Transform.Forward.X;
        float side = MathF.Abs(back) >= 0.5f ? back : Transform.Right.X;
        return side < 0f ? -1f : 1f;
    }

    protected internal override void PhysicsTick()
    {
        if (_state == PuppetState.Dead && Carrier.Exists()) DampTowardsCarrier();
        if (_state != PuppetState.Alive) return;
        float dt = GameTime.FixedDeltaTime;
        if (_blend < 1f) _blend = GetUpSeconds <= 0f ? 1f : MathF.Min(1f, _blend + dt / GetUpSeconds);
        float t = _blend * _blend * (3f - 2f * _blend);
        // The limbs hang under the puppet's object: one inverse of its placement serves them all.
        var own = Transform;
        Matrix4x4.Invert(own.LocalToWorldMatrix, out var toLocal);
        var toLocalRotation = Quaternion.Inverse(own.Rotation);
        foreach (var limb in _limbs)
        {
            if (!limb.Body.Exists() || !limb.Bone.SceneObject.Exists()) continue;
            var position = limb.Bone.Position;
            var rotation = limb.Bone.Rotation;
            if (_blend < 1f)
            {
                position = Vector3.Lerp(limb.FromPosition, position, t);
                rotation = Quaternion.Slerp(limb.FromRotation, rotation, t);
            }
            // The body takes the pose straight from here; the transform carries the drawn parts along.
            limb.Body.MoveKinematic(position, rotation);
            var limbTransform = limb.Body.Transform;
            if (ReferenceEquals(limbTransform.Parent, own))
            {
                limbTransform.LocalPosition = Vector3.Transform(position, toLocal);
                limbTransform.LocalRotation = toLocalRotation * rotation;
            }
            else limbTransform.SetPositionAndRotation(position, rotation);
            // Kept so that a person going limp carries its motion on. A jump of the whole figure (placed in the
            // level, or re-parented) is no motion: handed on, even clamped, it flings the body across the level.
            var velocity = limb.Tracked ? (position - limb.LastPosition) / dt : Vector3.Zero;
            limb.Velocity = velocity.LengthSquared() > MaxCarriedSpeed * MaxCarriedSpeed ? Vector3.Zero : velocity;
            limb.LastPosition = position;
            limb.Tracked = true;
        }
    }

    void DampTowardsCarrier()
    {
        var carried = Carrier!.Velocity;
        float keep = 1f / (1f + CarriedDamping * GameTime.FixedDeltaTime);
        foreach (var limb in _limbs)
        {
            var body = limb.Body;
            if (!body.Exists() || body.IsKinematic) continue;
            body.Velocity = carried + (body.Velocity - carried) * keep;
            body.AngularVelocity *= keep;
        }
    }
}
