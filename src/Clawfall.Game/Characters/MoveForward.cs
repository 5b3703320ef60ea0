using System.Numerics;
using Clawfall.Engine;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Characters;

/// <summary>A walker: heads along world z at the walking speed and wins the round 1.5 s after crossing its goal line.</summary>
public sealed class MoveForward : Component
{
    /// <summary>The goal line on world z; 30 during play, whatever the data says.</summary>
    public float WinPosZ = 80f;

    protected override void OnCreated()
    {
        WinPosZ = 30f;
        Messenger.AddListener(GameEvent.GameFaild, OnGameFaild);
        Messenger.AddListener(GameEvent.GameWin, OnGameWin);
    }

    void OnGameFaild() => Enabled = false;

    void OnGameWin() => Enabled = false;

    protected override void PhysicsTick()
    {
        Transform.Position += new Vector3(0f, 0f, 1f) * ConstDefine.ForwardSpeed * GameTime.FixedDeltaTime;
        if (Transform.Position.Z >= WinPosZ)
            Delay.Call(this, 1.5f, () => Messenger.Broadcast(GameEvent.GameWin));
    }
}
