using System.Numerics;

namespace Clawfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Notifications of this step, in the order they arose; the other list is the one going out.
    List<PhysicsEvent> _events = [];
    List<PhysicsEvent> _dispatching = [];

    enum EventKind : byte { TriggerEntered, TriggerExited, ContactBegan, ContactEnded }

    readonly record struct PhysicsEvent(EventKind Kind, Collider A, Collider B, int TouchIndex, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)
    {
        public static PhysicsEvent Trigger(EventKind kind, Collider trigger, Collider other) => new(kind, trigger, other, -1, default, default, default);

        public static PhysicsEvent ContactBegan(int index, Touch t) => new(EventKind.ContactBegan, t.A, t.B, index, t.Point, t.Normal, t.RelativeVelocity);

        public static PhysicsEvent ContactEnded(Touch t) => new(EventKind.ContactEnded, t.A, t.B, -1, t.Point, t.Normal, t.RelativeVelocity);

        public bool IsTrigger => Kind is EventKind.TriggerEntered or EventKind.TriggerExited;
    }

    /// <summary>A collider that goes away ends its trigger overlaps and contacts (notified on the next step).</summary>
    void EndPairsOf(Collider c)
    {
        EndOverlapsOf(c);
        EndTouchesOf(c);
    }

    /// <summary>Sends out the notifications of the step, each to both sides of its pair, in the order they arose.</summary>
    void Dispatch()
    {
        if (_events.Count == 0) return;
        (_events, _dispatching) = (_dispatching, _events);
        foreach (var e in _dispatching)
        {
            if (e.IsTrigger) Notify<ITriggerListener, TriggerNotice>(e);
            else Notify<IContactListener, ContactNotice>(e);
        }
        _dispatching.Clear();
    }

    /// <summary>What one side of a pair is told, and how a listener of its kind hears it.</summary>
    interface INotice<TSelf, TListener> where TSelf : struct, INotice<TSelf, TListener>
    {
        /// <summary>The notice for the A side of <paramref name="e"/> or, with <paramref name="sideB"/>, the B side.</summary>
        static abstract TSelf For(in PhysicsEvent e, bool sideB);

        /// <summary>The collider on the side that is told.</summary>
        Collider Own { get; }

        void Tell(TListener listener);
    }

    readonly struct TriggerNotice(Collider own, Collider other, bool entered) : INotice<TriggerNotice, ITriggerListener>
    {
        public static TriggerNotice For(in PhysicsEvent e, bool sideB)
        {
            bool entered = e.Kind == EventKind.TriggerEntered;
            return sideB ? new(e.B, e.A, entered) : new(e.A, e.B, entered);
        }

        public Collider Own => own;

        public void Tell(ITriggerListener listener)
        {
            if (entered) listener.OnTriggerEntered(other);
            else listener.OnTriggerExited(other);
        }
    }

    readonly struct ContactNotice(Contact contact, bool began) : INotice<ContactNotice, IContactListener>
    {
        public static ContactNotice For(in PhysicsEvent e, bool sideB)
        {
            bool began = e.Kind == EventKind.ContactBegan;
            // The event is told from A: the B side sees the normal and the relative velocity the other way round.
            return sideB
                ? new(new Contact(e.B, e.A, e.Point, -e.Normal, -e.RelativeVelocity), began)
                : new(new Contact(e.A, e.B, e.Point, e.Normal, e.RelativeVelocity), began);
        }

        public Collider Own => contact.Collider;

        public void Tell(IContactListener listener)
        {
            if (began) listener.OnContactBegan(contact);
            else listener.OnContactEnded(contact);
        }
    }

    /// <summary>
    /// The one way a notification goes out, for triggers and contacts alike: the A side hears first, then the B side;
    /// on each side the collider's object, then its rigid body's object when that is another one.
    /// </summary>
    void Notify<TListener, TNotice>(in PhysicsEvent e) where TListener : class where TNotice : struct, INotice<TNotice, TListener>
    {
        NotifySide<TListener, TNotice>(TNotice.For(e, sideB: false));
        NotifySide<TListener, TNotice>(TNotice.For(e, sideB: true));
    }

    void NotifySide<TListener, TNotice>(in TNotice notice) where TListener : class where TNotice : struct, INotice<TNotice, TListener>
    {
        var own = notice.Own;
        var first = own.SceneObject;
        NotifyObject<TListener, TNotice>(first, notice);
        // Read only now: a listener on the first object may have taken the collider off its body.
        var bodyObject = own.Owner?.SceneObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, first)) NotifyObject<TListener, TNotice>(bodyObject, notice);
    }

    /// <summary>Every listening component of an active object, in order, switched off or not; one that throws is reported.</summary>
    void NotifyObject<TListener, TNotice>(SceneObject obj, in TNotice notice) where TListener : class where TNotice : struct, INotice<TNotice, TListener>
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not TListener listener) continue;
            var component = components[i];
            if (component.IsDestroyed) continue;
            try { notice.Tell(listener); }
            catch (Exception ex) { _runtime.ReportException(ex, component); }
        }
    }
}
