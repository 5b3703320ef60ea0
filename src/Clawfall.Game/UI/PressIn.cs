using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.UI;

namespace Clawfall.Game.UI;

/// <summary>
/// A button that sinks in under the finger: while the pointer holds it, it is drawn a little smaller. When the
/// finger lifts, the button's own click animation takes over; a press dragged off the button springs back.
/// </summary>
public sealed class PressIn : Component
{
    public const float PressedScale = 0.88f;

    Button? _button;
    bool _pressed;

    protected override void OnCreated() => _button = GetComponent<Button>();

    protected override void Tick()
    {
        if (_button is null) return;
        if (_button.IsPressed)
        {
            _pressed = true;
            Transform.LocalScale = new Vector3(PressedScale, PressedScale, 1f);
            return;
        }
        if (!_pressed) return;
        _pressed = false;
        // Left as pressed, nobody animates it (the press was dragged off, or nothing was held): back to rest. A click
        // started its own scale animation, which has moved it already.
        if (Transform.LocalScale == new Vector3(PressedScale, PressedScale, 1f)) Transform.LocalScale = Vector3.One;
    }
}
