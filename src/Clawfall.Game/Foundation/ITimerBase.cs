namespace Clawfall.Game.Foundation;

/// <summary>Base of the input-gesture timers; each runs on an inner <see cref="NormalTimer"/>.</summary>
public abstract class ITimerBase
{
    protected readonly NormalTimer timer;

    protected ITimerBase(float DurationTime)
    {
        timer = new NormalTimer(DurationTime);
    }

    public virtual bool IsFinish => false;

    public virtual void SubscribeFinish(Action callback) => timer.SubscribeFinish(callback);
    public virtual void UnSubscribeFinish(Action callback) => timer.UnSubscribeFinish(callback);
    public virtual void SubscribeReset(Action callback) => timer.SubscribeReset(callback);
    public virtual void UnSubscribeReset(Action callback) => timer.UnSubscribeReset(callback);

    /// <summary>One tick: <paramref name="state"/> is whether the input is held (long press) or clicked in this tick (multi-click).</summary>
    public virtual void OnUpdate(float deltaTime, bool state) { }

    public virtual void Reset() => timer.Reset();

    /// <summary>The inner timer's finish edge.</summary>
    public bool IsPressDown => timer.IsFinishFrame;

    /// <summary>The inner timer's reset edge.</summary>
    public bool IsPressUp => timer.IsResetFrame;
}
