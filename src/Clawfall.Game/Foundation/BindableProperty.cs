using System.Globalization;

namespace Clawfall.Game.Foundation;

/// <summary>
/// A value that tells its subscribers when it changes, and only then. (old, new) subscribers hear first, while
/// the old value is still in place; subscribers without arguments hear after the new value is stored.
/// </summary>
public class BindableProperty<T>
{
    Action<T, T>? OnChangeTT;
    Action? OnChange;
    T _value;

    public BindableProperty(T val = default!)
    {
        _value = val;
    }

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            OnChangeTT?.Invoke(_value, value);
            // Read the list now: an (old, new) subscriber may have added one that must hear this change.
            var onChange = OnChange;
            _value = value;
            onChange?.Invoke();
        }
    }

    /// <summary>Adds an (old, new) subscriber; with <paramref name="isTrigger"/> it hears the current value at once, as both old and new.</summary>
    public void Subscribe(Action<T, T> action, bool isTrigger = true)
    {
        OnChangeTT += action;
        if (action is not null && isTrigger) action(_value, _value);
    }

    /// <summary>Adds a subscriber without arguments; with <paramref name="isTrigger"/> it is called once at once.</summary>
    public void Subscribe(Action action, bool isTrigger = true)
    {
        OnChange += action;
        if (action is not null && isTrigger) action();
    }

    public void UnSubscribe(Action<T, T> action) => OnChangeTT -= action;

    public void UnSubscribe(Action action) => OnChange -= action;

    /// <summary>Forgets every subscriber and goes back to the default value, telling nobody.</summary>
    public void Clear()
    {
        OnChangeTT = null;
        OnChange = null;
        _value = default!;
    }

    public override string ToString() => _value switch
    {
        null => "null",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => _value.ToString() ?? "null",
    };

    public static implicit operator T(BindableProperty<T> property) => property.Value;
}
