namespace Clawfall.Game.Foundation;

/// <summary>Finishes once the input was held for the whole duration; letting go resets it.</summary>
public class LongPressTimer : ITimerBase
{
    public LongPressTimer(float DurationTime) : base(DurationTime) { }

    public override bool IsFinish => timer.IsFinish;

    public override void OnUpdate(float deltaTime, bool state)
    {
        if (state) timer.OnUpdate(deltaTime);
        else Reset();
    }
}
