using System.Globalization;
using Clawfall.Engine;
using Clawfall.Engine.UI;

namespace Clawfall.Game.Foundation;

/// <summary>The red dot itself: an image on its own object and the number in its child "Number".</summary>
public sealed class RedDotUISlot : Component
{
    Text? valueTxt;
    Image? bg;
    int intValue;
    Action<int>? OnValueChangeAction;

    protected override void OnCreated()
    {
        bg = GetComponent<Image>();
        valueTxt = Transform.Find("Number")?.SceneObject.GetComponent<Text>();
        intValue = 0;
    }

    /// <summary>The number shown; subscribers hear it when it changes.</summary>
    public int Value
    {
        get => intValue;
        set
        {
            if (valueTxt.Exists()) valueTxt.Value = value.ToString(CultureInfo.InvariantCulture);
            if (value != intValue) OnValueChangeAction?.Invoke(value);
            intValue = value;
        }
    }

    /// <summary>Adds a subscriber, then tells every subscriber the current number.</summary>
    public void Subscribe(Action<int> action)
    {
        if (action is null) return;
        OnValueChangeAction += action;
        OnValueChangeAction?.Invoke(intValue);
    }

    public void UnSubscribe(Action<int> action)
    {
        if (action is null) return;
        OnValueChangeAction -= action;
    }

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    void SetShown(bool shown)
    {
        if (bg.Exists()) bg.Enabled = shown;
        if (valueTxt.Exists()) valueTxt.Enabled = shown;
    }
}
