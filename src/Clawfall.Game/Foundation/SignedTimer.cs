namespace Clawfall.Game.Foundation;

/// <summary>
/// Turns a level fed once per tick into edges: <see cref="IsPressDown"/> is true from a rising edge until the next
/// tick, <see cref="IsPressUp"/> from a falling edge until the next tick, and the down and up callbacks run once
/// per edge, inside the tick that finds it.
/// </summary>
public class SignedTimer
{
    Action? DownAction;
    Action? UpAction;
    bool lastSate;

    public SignedTimer()
    {
        IsPressDown = new BindableProperty<bool>(false);
        IsPressUp = new BindableProperty<bool>(false);
        IsPressDown.Subscribe(OnPressDownChanged);
        IsPressUp.Subscribe(OnPressUpChanged);
    }

    public BindableProperty<bool> IsPressDown { get; }
    public BindableProperty<bool> IsPressUp { get; }

    public void OnUpdate(bool state)
    {
        IsPressDown.Value = state && !lastSate;
        IsPressUp.Value = !state && lastSate;
        lastSate = state;
    }

    public void SubscribeDown(Action callback) => DownAction += callback;
    public void UnSubscribeDown(Action callback) => DownAction -= callback;
    public void SubscribeUp(Action callback) => UpAction += callback;
    public void UnSubscribeUp(Action callback) => UpAction -= callback;

    void OnPressDownChanged()
    {
        if (IsPressDown.Value) DownAction?.Invoke();
    }

    void OnPressUpChanged()
    {
        if (IsPressUp.Value) UpAction?.Invoke();
    }
}
