using System.Numerics;
using Clawfall.Engine;
using Clawfall.Game.Audio;

namespace Clawfall.Game.Claw;

/// <summary>
/// The claw machine's carriage: follows a sideways target along its rail, moves the grabber up and down on its
/// rope, stretches the rope to match, obeys the grabber's wall locks and starts the movement sounds.
/// </summary>
public sealed class DollMachine : Component
{
    public zhuaziTrigger? zhuanzi;
    public Transform? Root;
    public Vector3 localLeftEditor;
    public Vector3 localRightEditor;
    public Vector3 targetPos;
    int index = -1;
    bool _wasHolding;
    bool _stoppedByCatch;

    public Vector3 LeftPosition { get; private set; }
    public Vector3 RightPosition { get; private set; }

    public bool IsRun => zhuanzi is not null && zhuanzi.IsDrag;
    public ZhuaZiDireType ZhuaZiLeftRightState => zhuanzi?.ZhuaZiLeftRightState ?? ZhuaZiDireType.Free;
    public ZhuaZiDireType ZhuaZiUpDownState => zhuanzi?.ZhuaZiUpDownState ?? ZhuaZiDireType.Free;

    /// <summary>Which movement sound was started last: -1 none, 1 sideways, 2 vertical.</summary>
    internal int SoundIndex => index;

    protected override void OnCreated() => MoveAwake();

    void MoveAwake()
    {
        targetPos = Transform.LocalPosition;
        // A level may give its two limit points the wrong way round; the lower of each axis is the left/lower
        // limit, so that the clamps below always have their bounds in order.
        var left = Transform.LocalPosition + localLeftEditor;
        var right = Transform.LocalPosition + localRightEditor;
        LeftPosition = Vector3.Min(left, right);
        RightPosition = Vector3.Max(left, right);
    }

    protected override void Tick()
    {
        MoveUpdate();
        if (Root is not null && zhuanzi is not null)
            Root.LocalScale = new Vector3(1f, (0.8f - zhuanzi.Transform.LocalPosition.Y) * 0.5f, 1f);
    }

    void MoveUpdate()
    {
        var p = Transform.LocalPosition;
        p.X = MathUtil.MoveTowards(p.X, targetPos.X, 3f * GameTime.DeltaTime);
        Transform.LocalPosition = p;
    }

    /// <summary>Steers the claw with the joystick's value (each axis in -1..1; zero while nobody holds it).</summary>
    public void LeftRightMove(Vector2 dir)
    {
        float dt = GameTime.DeltaTime;
        if (MathF.Abs(dir.X) >= MathF.Abs(dir.Y)) dir.Y = 0f;
        else dir.X = 0f;
        if (dir.Length() < 0.1f) index = -1;

        // A claw that closes on something while it comes down stops there: pressing on would drive the body it holds
        // into the ground and throw it. It goes down again once the stick has come back.
        bool holding = IsRun;
        if (holding && !_wasHolding && dir.Y < 0f) _stoppedByCatch = true;
        _wasHolding = holding;
        if (dir.Y >= 0f || !holding) _stoppedByCatch = false;

        if (MathF.Abs(dir.X) >= 0.01f && Allows(ZhuaZiLeftRightState, dir.X, ZhuaZiDireType.Left, ZhuaZiDireType.Right))
        {
            targetPos += new Vector3(dir.X, 0f, 0f) * 3f * dt;
            targetPos.X = Math.Clamp(targetPos.X, LeftPosition.X, RightPosition.X);
            if (index != 1)
            {
                AudioManager.Instance.Volume = 1f;
                AudioManager.Instance.PlayMusic(1, true);
            }
            index = 1;
        }

        if (MathF.Abs(dir.Y) >= 0.01f && zhuanzi is not null && !_stoppedByCatch && Allows(ZhuaZiUpDownState, dir.Y, ZhuaZiDireType.Down, ZhuaZiDireType.Up))
        {
            var grabber = zhuanzi.Transform;
            grabber.LocalPosition += new Vector3(0f, dir.Y, 0f) * 6f * dt;
            var world = grabber.Position;
            world.Y = Math.Clamp(world.Y, LeftPosition.Y, RightPosition.Y + 0.8f);
            grabber.Position = world;
            if (index != 2)
            {
                AudioManager.Instance.Volume = 1f;
                AudioManager.Instance.PlayMusic(2, true);
            }
            index = 2;
        }
    }

    /// <summary>Free allows both senses; a lock allows only its own (negative for the first, positive for the second).</summary>
    static bool Allows(ZhuaZiDireType state, float value, ZhuaZiDireType negative, ZhuaZiDireType positive) => state switch
    {
        ZhuaZiDireType.Free => true,
        _ when state == negative => value < 0f,
        _ when state == positive => value > 0f,
        _ => false,
    };

    public void StopMoveMusic() => AudioManager.Instance.StopMusic();

    public float GetLeftRight()
    {
        if (zhuanzi is null || LeftPosition.X == RightPosition.X) return 0f;
        return MathUtil.InverseLerp(LeftPosition.X, RightPosition.X, zhuanzi.Transform.Position.X);
    }

    public float GetUpDown()
    {
        if (zhuanzi is null || LeftPosition.Y == RightPosition.Y) return 0f;
        return MathUtil.InverseLerp(LeftPosition.Y, RightPosition.Y, zhuanzi.Transform.Position.Y);
    }

    public bool HasDrag() => zhuanzi?.fixedJoint?.ConnectedBody is not null;
}
