/*
 * Swings once when the GameWin message arrives, while Tick polls IsGameOver and steers the
 * hostages each frame after that, towards the point OnCreated fixed from the door's starting
 * position.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Tweens;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Characters;

/// <summary>A door that swings open on a win and, once the round is decided, draws every hostage to the point in front of it.</summary>
public sealed class DoorControl : Component
{
    public Vector3 pos;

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
        // Capped at 1 so that a long frame cannot turn past the target: 0.02 s gives 0.2 of the
        // way, 0.1 s or more all of it.
        float turn = Math.Min(1f, GameTime.DeltaTime * 10f);
        foreach (var hostage in registry.PlayerList[PlayerType.Hostage])
        {
            if (!hostage.Exists()) continue;
            var root = hostage.Transform.Root;
            var d = pos - root.Position;
            // Speed falls with distance: 4 units away gives 2 units per second.
            if (hostage.rigi is { } body && body.Exists()) body.Velocity = d * 0.5f;
            // A near-zero vector has no direction to normalize, so an arrived hostage keeps its
            // rotation.
            if (d.LengthSquared() > 1e-8f)
            {
                var look = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
                root.Rotation = Quaternion.Normalize(Quaternion.Lerp(root.Rotation, look, turn));
            }
        }
    }
}
