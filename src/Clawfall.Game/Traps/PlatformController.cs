using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Physics;

namespace Clawfall.Game.Traps;

/// <summary>
/// A moving platform: it travels from where it stands along its points and back again, at a steady speed,
/// pausing at both ends. Its body is kinematic (moved here, pushed by nothing); whatever stands on it (people,
/// props, limp bodies) rides along: it starts and stops with the platform. What stands on it is what its
/// "Riders" trigger, a thin volume on its top, touches.
/// </summary>
public sealed class PlatformController : Component, ITriggerListener
{
    /// <summary>The path after the starting point, as offsets from where the platform stands.</summary>
    public List<Vector3> Points = [];
    /// <summary>Units per second along the path.</summary>
    public float Speed = 1f;
    /// <summary>Seconds of rest at each end of the path.</summary>
    public float PauseTime = 1f;
    /// <summary>Seconds of rest before the first trip.</summary>
    public float StartDelay;

    readonly List<Collider> _touching = [];
    readonly List<RigidBody> _riders = [];
    Vector3 _origin;
    Vector3 _velocity;
    int _target = 1;
    int _direction = 1;
    float _rest;
    RigidBody? _body;

    /// <summary>Where the platform is bound: the index of the path point it travels to (0 is where it started).</summary>
    public int Target => _target;

    /// <summary>Whether it rests at an end of its path (or before its first trip).</summary>
    public bool Resting => _rest > 0f;

    protected override void OnStarted()
    {
        _origin = Transform.Position;
        _body = GetComponent<RigidBody>();
        if (_body is not null) _body.IsKinematic = true;
        _rest = StartDelay;
    }

    protected override void PhysicsTick()
    {
        if (Points.Count == 0 || Speed <= 0f) return;
        float dt = Runtime.Current.Clock.DeltaTime;
        if (_rest > 0f)
        {
            _rest -= dt;
            Carry(Vector3.Zero);
            return;
        }
        var from = Transform.Position;
        var to = PathPoint(_target);
        var offset = to - from;
        float step = Speed * dt;
        Vector3 next;
        if (offset.Length() <= step)
        {
            next = to;
            Arrive();
        }
        else next = from + Vector3.Normalize(offset) * step;
        Carry((next - from) / dt);
        Transform.Position = next;
    }

    Vector3 PathPoint(int index) => index == 0 ? _origin : _origin + Points[index - 1];

    void Arrive()
    {
        int last = Points.Count;
        if (_target + _direction < 0 || _target + _direction > last)
        {
            _direction = -_direction;
            _rest = PauseTime;
        }
        _target += _direction;
    }

    /// <summary>
    /// Gives what stands on the platform the platform's change of speed, so that it starts and stops with the
    /// platform instead of sliding on it; friction with the moving deck does the rest.
    /// </summary>
    void Carry(Vector3 velocity)
    {
        var change = velocity - _velocity;
        _velocity = velocity;
        if (change == Vector3.Zero) return;
        _riders.Clear();
        foreach (var collider in _touching)
        {
            if (!collider.Exists() || !collider.Enabled || collider.IsTrigger) continue;
            var body = collider.AttachedRigidBody;
            if (body is null || body.IsKinematic || ReferenceEquals(body, _body) || _riders.Contains(body)) continue;
            if (IsHeld(collider)) continue;
            _riders.Add(body);
        }
        foreach (var body in _riders) body.Velocity += change;
    }

    /// <summary>What the claw holds is carried by the claw, not by the platform.</summary>
    static bool IsHeld(Collider collider)
    {
        if (Traps.TrapKit.Grabber is not { IsDrag: true } grabber) return false;
        var root = collider.Transform.Root.SceneObject;
        return (grabber.modelGroup is { } person && ReferenceEquals(person.SceneObject, root))
            || (grabber.propBase is Component prop && ReferenceEquals(prop.SceneObject, root));
    }

    public void OnTriggerEntered(Collider other)
    {
        if (!_touching.Contains(other)) _touching.Add(other);
    }

    public void OnTriggerExited(Collider other) => _touching.Remove(other);
}
