namespace Clawfall.Game.Foundation;

/// <summary>
/// Finishes when <see cref="Count"/> clicks come in a series, each within the window (<see cref="DeltaTime"/>) of
/// the one before. A whole window without a click ends the series; the reset callbacks run only for a series that
/// had finished.
/// </summary>
public class ManyClickTimer : ITimerBase
{
    Action? FinishAction;
    Action? ResetAction;
    readonly SignedTimer signedTimer;

    public ManyClickTimer(int Count, float deltaTime) : base(deltaTime)
    {
        this.Count = Math.Max(1, Count);
        counter = new BindableProperty<int>(0);
        signedTimer = new SignedTimer();
        counter.Subscribe(OnCounterChanged);
        signedTimer.SubscribeDown(OnSeriesFinished);
        signedTimer.SubscribeUp(OnSeriesReset);
    }

    /// <summary>Clicks counted in the current series.</summary>
    public BindableProperty<int> counter { get; }

    /// <summary>Clicks required to finish (at least 1).</summary>
    public int Count { get; }

    /// <summary>The click window in seconds.</summary>
    public float DeltaTime
    {
        get => timer.DurationTime;
        set => timer.SetDurationTime(value);
    }

    public override bool IsFinish => counter.Value >= Count;

    public override void SubscribeFinish(Action callback) => FinishAction += callback;
    public override void UnSubscribeFinish(Action callback) => FinishAction -= callback;
    public override void SubscribeReset(Action callback) => ResetAction += callback;
    public override void UnSubscribeReset(Action callback) => ResetAction -= callback;

    public override void OnUpdate(float deltalTime, bool state)
    {
        if (state)
        {
            counter.Value = counter.Value + 1;
            timer.Reset();
            return;
        }
        if (counter.Value <= 0) return;
        timer.OnUpdate(deltalTime);
        if (timer.IsFinish) Reset();
    }

    public override void Reset()
    {
        counter.Value = 0;
        timer.Reset();
    }

    void OnCounterChanged() => signedTimer.OnUpdate(counter.Value >= Count);

    void OnSeriesFinished() => FinishAction?.Invoke();

    void OnSeriesReset() => ResetAction?.Invoke();
}
