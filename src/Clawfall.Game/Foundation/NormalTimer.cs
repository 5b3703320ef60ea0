namespace Clawfall.Game.Foundation;

/// <summary>
/// Counts game time up to a duration, fed by its owner's frame tick. The tick that reaches the duration raises the
/// finish edge; resetting a finished timer raises the reset edge. A finished timer stands still until reset.
/// </summary>
public class NormalTimer
{
    readonly SignedTimer signedTimer;

    public NormalTimer(float value)
    {
        DurationTime = MathF.Max(0f, value);
        timer = 0f;
        signedTimer = new SignedTimer();
    }

    /// <summary>Elapsed seconds, 0 … <see cref="DurationTime"/> after every tick.</summary>
    public float timer { get; private set; }

    public float DurationTime { get; private set; }

    public bool IsFinish => timer >= DurationTime;

    /// <summary>True from the finish edge until the timer is signalled again (reset, or finished by hand).</summary>
    public bool IsFinishFrame => signedTimer.IsPressDown.Value;

    /// <summary>True from the reset edge until the timer is signalled again.</summary>
    public bool IsResetFrame => signedTimer.IsPressUp.Value;

    public float GetRatioComplete() => timer / DurationTime;

    public float GetRatioRemaining() => 1f - timer / DurationTime;

    public void OnUpdate(float deltalTime)
    {
        if (timer >= DurationTime) return;
        timer += deltalTime;
        // The finish callbacks run here, before the clamp, so they see the unclamped sum.
        signedTimer.OnUpdate(timer >= DurationTime);
        timer = Math.Clamp(timer, 0f, DurationTime);
    }

    public void SubscribeFinish(Action callback) => signedTimer.SubscribeDown(callback);
    public void UnSubscribeFinish(Action callback) => signedTimer.UnSubscribeDown(callback);
    public void SubscribeReset(Action callback) => signedTimer.SubscribeUp(callback);
    public void UnSubscribeReset(Action callback) => signedTimer.UnSubscribeUp(callback);

    public void Reset()
    {
        timer = 0f;
        signedTimer.OnUpdate(DurationTime <= 0f);
    }

    /// <summary>Sets the elapsed time (not below 0, no upper bound) without raising any edge.</summary>
    public void SetTimer(float now) => timer = MathF.Max(0f, now);

    /// <summary>Sets the duration (not below 0) without raising any edge.</summary>
    public void SetDurationTime(float now) => DurationTime = MathF.Max(0f, now);

    public void SetFinish()
    {
        timer = DurationTime;
        signedTimer.OnUpdate(true);
    }
}
