using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Tweens;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Characters;

/// <summary>
/// A door that swings open on a win and, once the round is decided, draws every hostage to the point in front of
/// it. Several hostages line up there side by side rather than walk into one another.
/// </summary>
public sealed class DoorControl : Component
{
    public Vector3 pos;

    readonly List<PlayerControl> _queue = [];
    readonly List<float> _places = [];
    bool _queued;

    protected override void OnCreated()
    {
        Messenger.AddListener(GameEvent.GameWin, OnGameWin);
        pos = Transform.Position + new Vector3(1f, 0f, 3f);
    }

    void OnGameWin() => Transform.TweenRotation(new Vector3(0f, 90f, 0f), 1f);

    protected override void Tick()
    {
        if (!GameManager.Instance.IsGameOver) return;
        var registry = PlayerGroup.Instance;
        if (!registry.Exists()) return;
        if (!_queued) LineUp(registry);
        float turn = Math.Min(1f, GameTime.DeltaTime * 10f);
        foreach (var hostage in registry.PlayerList[PlayerType.Hostage])
        {
            if (!hostage.Exists()) continue;
            var root = hostage.Transform.Root;
            var d = PlaceOf(hostage) - root.Position;
            if (hostage.rigi is { } body && body.Exists()) body.Velocity = d * 0.5f;
            if (d.LengthSquared() > 1e-8f)
            {
                var look = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
                root.Rotation = Quaternion.Normalize(Quaternion.Lerp(root.Rotation, look, turn));
            }
        }
    }

    /// <summary>
    /// Gives each living hostage its place: the door's point for the first, then places a step apart beside it,
    /// away from the door first, skipping any spot a person could not safely stand on (a trap, a wall, a drop).
    /// The hostages take the places in the order they stand along the ground, so nobody walks through anybody, and
    /// each walks only as far as the way is safe: a hostage whose way to the door crosses a trap stops short of it.
    /// </summary>
    void LineUp(PlayerGroup registry)
    {
        _queued = true;
        foreach (var hostage in registry.PlayerList[PlayerType.Hostage])
            if (hostage.Exists() && !hostage.IsDead.Value) _queue.Add(hostage);
        if (_queue.Count == 0) return;
        var who = _queue[0].Transform.Root;
        var ground = who.Position;
        float away = pos.X >= Transform.Position.X ? 1f : -1f;
        for (int step = 0; _places.Count < _queue.Count && step <= 2 * _queue.Count + 2; step++)
        {
            int side = (step + 1) / 2 * (step % 2 == 1 ? 1 : -1);
            float x = pos.X + away * side * ModelGroup.PersonalSpace;
            if (StandingSpot.IsSafe(who, ground, x)) _places.Add(x);
        }
        _queue.Sort((a, b) => a.Transform.Root.Position.X.CompareTo(b.Transform.Root.Position.X));
        // Without room for everyone, those left over stay where they stand.
        for (int i = _places.Count; i < _queue.Count; i++) _places.Add(float.NaN);
        _places.Sort((a, b) => float.IsNaN(a) ? (float.IsNaN(b) ? 0 : 1) : float.IsNaN(b) ? -1 : a.CompareTo(b));
        for (int i = 0; i < _queue.Count; i++) _places[i] = SafeWay(_queue[i].Transform.Root, _places[i]);
    }

    /// <summary>How far towards <paramref name="x"/> the person can walk on safe ground, in steps of a quarter unit.</summary>
    static float SafeWay(Transform root, float x)
    {
        var at = root.Position;
        if (float.IsNaN(x)) return at.X;
        const float Step = 0.25f;
        float reached = at.X, dir = MathF.Sign(x - at.X);
        while (MathF.Abs(x - reached) > Step)
        {
            if (!StandingSpot.IsSafe(root, at, reached + dir * Step)) return reached;
            reached += dir * Step;
        }
        return StandingSpot.IsSafe(root, at, x) ? x : reached;
    }

    /// <summary>Where a hostage goes: its place in the line, at the door's point.</summary>
    Vector3 PlaceOf(PlayerControl hostage)
    {
        int place = _queue.IndexOf(hostage);
        return place < 0 ? pos : pos with { X = _places[place] };
    }
}
