using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Clawfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Solid contacts that are going on, by the pair of shapes.
    readonly HashSet<ArbiterKey> _touchingKeys = [];
    readonly List<Touch> _touching = [];

    readonly Action<Arbiter> _onBeginCollide;
    readonly Action<Arbiter> _onEndCollide;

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

    /// <summary>A collider that goes away ends its contacts.</summary>
    void EndTouchesOf(Collider c)
    {
        for (int i = _touching.Count - 1; i >= 0; i--)
        {
            var touch = _touching[i];
            if (!ReferenceEquals(touch.A, c) && !ReferenceEquals(touch.B, c)) continue;
            EndTouch(i);
        }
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
}
