/*
 * Keeps the parent links and the local position, rotation and scale of a scene object, and works
 * out world values from them on demand. The local setters store a value and call MarkDirty, which
 * spreads down the children; a world read calls Refresh, which brings the parent up to date first
 * and then combines. World setters convert their value into the parent's space and go through the
 * local ones. This rests on one rule: when a transform is dirty, its descendants are dirty too.
 * Code that changes the parent link has to edit both ends, _parent and the parent's _children, and
 * mark dirty afterwards.
 */
using System.Numerics;

namespace Clawfall.Engine;

/// <summary>
/// Placement of a scene object in its parent's space and, through the parent chain, in the world.
/// World values are cached and recomputed lazily after a change anywhere above.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = [];
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    bool _worldDirty = true;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Kept beside the matrix because the matrix has scale multiplied into its rows and so does not
    /// give the rotation directly.
    /// </summary>
    Quaternion _worldRotation = Quaternion.Identity;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;
    public Transform? Parent => _parent;
    public ListView<Transform> Children => new(_children);
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // A parent at (10, 0, 0), unrotated and with scale 2, turns a world x of 12 into a local x
        // of (12 - 10) / 2 = 1.
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // The right-hand factor is applied first, and Refresh forms world = parent * local, so
        // local = inverse(parent) * world: under a parent turned 90° about Y, a world turn of 120°
        // about Y is stored as 30°.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale along the object's own axes, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>
    /// Taken from the rotation alone, so the axes keep unit length whatever the scale.
    /// </summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse);
        return Vector3.Transform(worldPoint, inverse);
    }

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>The direct child with that name, or a descendant when the name is a path ("Arm/Hand").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with the name is taken and there is no way back: with two children
            // "Arm" where the second alone has a "Hand", "Arm/Hand" gives null.
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// True for the transform itself too, which is how SetParent also refuses to make an object its
    /// own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? parent) => SetParent(parent, worldPositionStays: true);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the top of the scene). With
    /// <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'");

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        // Read before the links change; afterwards these getters would work through the new
        // parent.
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        bool wasActive = SceneObject.ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        SceneObject.OnParentChanged(wasActive);

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides the new parent's scale out per axis: world 2 under a parent of 4 gives local
            // 0.5. A zero axis cannot be divided out, so the world value is stored as it is.
            _localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
            MarkDirty();
            Rotation = worldRot;
            Position = worldPos;
        }
        else
        {
            MarkDirty();
        }
    }

    /// <summary>
    /// Unlike SetParent, this does not call OnParentChanged, and the local values stay as they are,
    /// so they become the world values.
    /// </summary>
    internal void DetachFromParentSilently()
    {
        _parent?._children.Remove(this);
        _parent = null;
        MarkDirty();
    }

    /// <summary>
    /// Grows whenever the world placement may have changed (this transform or one above it moved since its world
    /// values were last worked out): the same number means the same placement.
    /// </summary>
    internal int Version { get; private set; }

    void MarkDirty()
    {
        // Already dirty means the descendants are dirty too, so the walk can stop. Version
        // therefore rises once per change from clean to dirty: three moves without a world read
        // between them add 1.
        if (_worldDirty) return;
        _worldDirty = true;
        Version++;
        foreach (var child in _children) child.MarkDirty();
    }

    void Refresh()
    {
        if (!_worldDirty) return;
        // Scale · rotation · translation, built in place: the rotation's rows scaled, the position in the last row.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var scale = _localScale;
        if (scale != Vector3.One)
        {
            local.M11 *= scale.X; local.M12 *= scale.X; local.M13 *= scale.X;
            local.M21 *= scale.Y; local.M22 *= scale.Y; local.M23 *= scale.Y;
            local.M31 *= scale.Z; local.M32 *= scale.Z; local.M33 *= scale.Z;
        }
        local.M41 = _localPosition.X;
        local.M42 = _localPosition.Y;
        local.M43 = _localPosition.Z;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Points are row vectors multiplied from the left, so the local matrix comes first.
            // Reading the parent's properties refreshes it, so the ancestors of a clean transform
            // are clean.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }

    public override string ToString() => Name;
}
