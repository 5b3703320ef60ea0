using System.Numerics;
using Clawfall.Engine.Tweens;

namespace Clawfall.Engine.UI;

/// <summary>
/// A window that turns on and off with a short transition in game time: it grows from 0.85 to its full scale
/// while fading in through the canvas group on its object (added when missing), and the reverse on the way
/// out, after which its object is deactivated. Turning it the other way mid-transition reverses from where it is.
/// </summary>
public sealed class UIWindow : Component
{
    public const float HiddenScale = 0.85f;

    public float TransitionSeconds { get; set; } = 0.25f;

    /// <summary>True from <see cref="TurnOn"/> until <see cref="TurnOff"/>; before either, whether the object is active.</summary>
    public bool IsOn => (_requested ?? true) && SceneObject.ActiveSelf;

    public bool InTransition => _tween is { IsActive: true };

    bool? _requested;
    float _shown = 1f;
    Vector3 _baseScale = Vector3.One;
    bool _setUp;
    CanvasGroup? _group;
    Tween? _tween;

    protected internal override void OnCreated() => SetUp();

    protected internal override void OnEnabled()
    {
        // Activated directly after it was turned off: show it whole rather than faded out.
        if (_requested != false || InTransition) return;
        _requested = null;
        Apply(1f);
    }

    public void TurnOn()
    {
        if (IsDestroyed) return;
        bool wasActive = SceneObject.ActiveSelf;
        if (wasActive && _requested != false) return;
        _requested = true;
        if (!wasActive)
        {
            _tween?.Kill();
            _shown = 0f;
        }
        SceneObject.SetActive(true);
        SetUp();
        Apply(_shown);
        Animate(1f, deactivateAtEnd: false);
    }

    public void TurnOff()
    {
        if (IsDestroyed) return;
        if (!SceneObject.ActiveSelf) { _requested = false; return; }
        if (_requested == false) return;
        _requested = false;
        SetUp();
        Animate(0f, deactivateAtEnd: true);
    }

    void SetUp()
    {
        if (!_setUp)
        {
            _setUp = true;
            _baseScale = Transform.LocalScale;
        }
        if (!_group.Exists())
            _group = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
    }

    void Animate(float target, bool deactivateAtEnd)
    {
        _tween?.Kill();
        _tween = null;
        float duration = TransitionSeconds * MathF.Abs(target - _shown);
        if (duration <= 0f || SceneObject.Runtime is null)
        {
            Apply(target);
            if (deactivateAtEnd) SceneObject.SetActive(false);
            return;
        }
        var tween = Tween.Float(this, () => _shown, Apply, target, duration);
        if (deactivateAtEnd) tween.OnComplete(() => SceneObject.SetActive(false));
        _tween = tween;
    }

    void Apply(float shown)
    {
        _shown = shown;
        float s = HiddenScale + (1f - HiddenScale) * shown;
        Transform.LocalScale = new Vector3(_baseScale.X * s, _baseScale.Y * s, _baseScale.Z);
        if (_group.Exists()) _group.Alpha = shown;
    }
}
