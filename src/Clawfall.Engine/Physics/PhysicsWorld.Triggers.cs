/*
 * Works out which colliders overlap a trigger after each step and queues entered and exited events
 * for Dispatch. FindTriggerOverlaps asks the broad phase for boxes touching each trigger's box,
 * drops pairs that may not meet, tests the exact shapes and compares the result with the last
 * step's. Each list of pairs has a set with the same content: the list fixes the order of events,
 * the set answers lookups. EndOverlapsOf changes the last result between steps when a collider
 * goes.
 */
using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Clawfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Trigger overlaps of the last step, in the order they were found.
    List<ColliderPair> _overlaps = [];
    /// <summary>
    /// Filled during a search, then swapped with the last result, so both pairs of buffers are
    /// reused.
    /// </summary>
    List<ColliderPair> _nextOverlaps = [];
    HashSet<ColliderPair> _overlapSet = [];
    HashSet<ColliderPair> _nextOverlapSet = [];
    readonly List<IDynamicTreeProxy> _candidates = [];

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
            // A trigger can lose its shape when its body is removed, and stays listed until the
            // next Flush.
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
                // CollisionFilter turns triggers away before it asks CanMeet, so layers and
                // ignored pairs are applied here, ahead of the costlier shape test.
                if (!CanMeet(trigger, other) || !Overlap(shape, otherShape)) continue;
                _nextOverlapSet.Add(pair);
                _nextOverlaps.Add(pair);
                // _overlapSet still holds the last step here. Last step AB and AC, now AB and AD:
                // AD enters, AC exits below, AB raises nothing.
                if (!_overlapSet.Contains(pair)) _events.Add(PhysicsEvent.Trigger(EventKind.TriggerEntered, trigger, other));
            }
        }
        foreach (var pair in _overlaps)
        {
            if (_nextOverlapSet.Contains(pair)) continue;
            _events.Add(OverlapEnded(pair));
        }
        (_overlaps, _nextOverlaps) = (_nextOverlaps, _overlaps);
        (_overlapSet, _nextOverlapSet) = (_nextOverlapSet, _overlapSet);
        _candidates.Clear();
    }

    /// <summary>
    /// Both shapes must be attached to a body, since their poses are read from it; static colliders
    /// have one too.
    /// </summary>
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

    /// <summary>A collider that goes away ends its overlaps.</summary>
    void EndOverlapsOf(Collider c)
    {
        // Backwards, so that RemoveAt does not skip an entry. The pair leaves list and set: left
        // in the list it would exit twice, left in the set a new entry would go untold.
        for (int i = _overlaps.Count - 1; i >= 0; i--)
        {
            var pair = _overlaps[i];
            if (!pair.Contains(c)) continue;
            _overlaps.RemoveAt(i);
            _overlapSet.Remove(pair);
            _events.Add(OverlapEnded(pair));
        }
    }

    /// <summary>The end of an overlap, told from its trigger first (the pair's older collider when both are triggers).</summary>
    static PhysicsEvent OverlapEnded(ColliderPair pair) =>
        pair.A.IsTrigger ? PhysicsEvent.Trigger(EventKind.TriggerExited, pair.A, pair.B) : PhysicsEvent.Trigger(EventKind.TriggerExited, pair.B, pair.A);
}
