using System.Numerics;
using Clawfall.Engine.Data;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Clawfall.Engine.Physics;

/// <summary>
/// A collision shape on a scene object, in the object's local space and scaled by the object's world scale. Solid
/// colliders block bodies; triggers only report what enters and leaves them (see <see cref="ITriggerListener"/>).
/// A collider belongs to the rigid body on its object or the nearest one above it; without one it is static.
/// Switching the component off takes the shape out of the world.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    Vector3 _center;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with: on its object or the nearest above it; null when static.</summary>
    public RigidBody? AttachedRigidBody => FindBody(Transform);

    /// <summary>
    /// The point of the collider (surface or inside) closest to <paramref name="position"/>, in world space; the
    /// position itself when it lies inside. Uses the object's current placement.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var t = Transform;
        var center = t.TransformPoint(_center);
        var rotation = t.Rotation;
        var local = Vector3.Transform(position - center, Quaternion.Conjugate(rotation));
        var closest = ClosestLocalPoint(local, Abs(t.LossyScale));
        return center + Vector3.Transform(closest, rotation);
    }

    /// <summary>Closest point to <paramref name="p"/> in the shape's frame (centre at the origin, object axes, world units).</summary>
    private protected abstract Vector3 ClosestLocalPoint(Vector3 p, Vector3 scale);

    /// <summary>The physics shape at the object's scale, in the object's axes, centred at the origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, out Quaternion shapeRotation);

    // ---------------------------------------------------------------- world bookkeeping

    internal PhysicsWorld? World;
    internal int Id;
    internal ColliderShape? Shape;
    /// <summary>The rigid body whose compound holds <see cref="Shape"/>; null for a static collider.</summary>
    internal RigidBody? Owner;
    /// <summary>The body of its own that a static collider lives on.</summary>
    internal JBody? StaticBody;
    internal Matrix4x4 SyncedMatrix;
    /// <summary>The transform's <see cref="Transform.Version"/> when <see cref="SyncedMatrix"/> was last compared with it.</summary>
    internal int SyncedVersion = -1;
    internal bool ShapeDirty;
    internal int IgnoreCount;
    internal bool Registered;

    protected internal override void OnEnabled() => SceneObject.Runtime?.Physics.AddCollider(this);

    protected internal override void OnDisabled() => World?.RemoveCollider(this);

    protected internal override void OnDestroyed() => World?.ForgetCollider(this);

    private protected void ShapeChanged()
    {
        if (!Registered) return;
        ShapeDirty = true;
        World!.MarkDirty();
    }

    internal static RigidBody? FindBody(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is RigidBody { Body: not null } body) return body;
        }
        return null;
    }

    private protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    private protected static float Positive(float v) => PhysicsLimits.ShapeSize(v);

    private protected static string? CheckLength(object? value) => PhysicsLimits.CheckLength(value);

    public override string ToString() => $"{SceneObject?.Name}:{GetType().Name}";
}

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    /// <summary>Edge lengths before the object's scale.</summary>
    [DataCheck(nameof(CheckSize))]
    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    static string? CheckSize(object? value) => PhysicsLimits.CheckSize(value);

    private protected override Vector3 ClosestLocalPoint(Vector3 p, Vector3 scale)
    {
        var half = Vector3.Abs(_size) * scale * 0.5f;
        return Vector3.Clamp(p, -half, half);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion shapeRotation)
    {
        shapeRotation = Quaternion.Identity;
        var s = Vector3.Abs(_size) * scale;
        return new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    [DataCheck(nameof(CheckLength))]
    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    /// <summary>The radius in world units: the largest of the object's scale axes applies.</summary>
    internal float ScaledRadius(Vector3 scale) => MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));

    private protected override Vector3 ClosestLocalPoint(Vector3 p, Vector3 scale)
    {
        float r = ScaledRadius(scale);
        float d = p.Length();
        return d <= r ? p : p * (r / d);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion shapeRotation)
    {
        shapeRotation = Quaternion.Identity;
        return new SphereShape(Positive(ScaledRadius(scale)));
    }
}

public enum CapsuleAxis { X, Y, Z }

public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    CapsuleAxis _direction = CapsuleAxis.Y;

    [DataCheck(nameof(CheckLength))]
    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    /// <summary>Full height, caps included.</summary>
    [DataCheck(nameof(CheckHeight))]
    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; ShapeChanged(); }
    }

    static string? CheckHeight(object? value) => PhysicsLimits.CheckLength(value, allowZero: true);

    public CapsuleAxis Direction
    {
        get => _direction;
        set { if (_direction == value) return; _direction = value; ShapeChanged(); }
    }

    /// <summary>Radius and half the distance between the cap centres, in world units.</summary>
    void Measure(Vector3 scale, out float radius, out float halfSegment)
    {
        float axisScale, sideScale;
        switch (_direction)
        {
            case CapsuleAxis.X: axisScale = scale.X; sideScale = MathF.Max(scale.Y, scale.Z); break;
            case CapsuleAxis.Z: axisScale = scale.Z; sideScale = MathF.Max(scale.X, scale.Y); break;
            default: axisScale = scale.Y; sideScale = MathF.Max(scale.X, scale.Z); break;
        }
        radius = MathF.Abs(_radius) * sideScale;
        halfSegment = MathF.Max(0f, MathF.Abs(_height) * axisScale * 0.5f - radius);
    }

    Vector3 AxisVector => _direction switch
    {
        CapsuleAxis.X => Vector3.UnitX,
        CapsuleAxis.Z => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    private protected override Vector3 ClosestLocalPoint(Vector3 p, Vector3 scale)
    {
        Measure(scale, out float r, out float half);
        var axis = AxisVector;
        var onSegment = axis * Math.Clamp(Vector3.Dot(p, axis), -half, half);
        var offset = p - onSegment;
        float d = offset.Length();
        return d <= r ? p : onSegment + offset * (r / d);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion shapeRotation)
    {
        // The library's capsule lies along its local y axis.
        shapeRotation = _direction switch
        {
            CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
            CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        Measure(scale, out float r, out float half);
        return new CapsuleShape(Positive(r), 2f * half);
    }
}
