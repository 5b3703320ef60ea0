using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.UI;

namespace Clawfall.Game.UI;

/// <summary>
/// A slider filler: the bar's fill (a child rectangle anchored at the bar's left edge) grows towards the bar's
/// target, 0 to 1, at a steady pace and never shrinks back on its own; a label, when given, shows the percentage.
/// Without fields set, the fill is the child "Fill" and the label the child "Percent".
/// With a resource project named it follows the readying of that project (the lobby's loading bar).
/// </summary>
public sealed class SliderScripts : Component
{
    public RectTransform? m_Fill;
    public Text? m_Percent;
    /// <summary>How much of the bar fills per second at most.</summary>
    public float FillSpeed = 1.5f;
    /// <summary>A resource project whose readying the bar follows; empty: the target is set by hand.</summary>
    public string? m_FollowProject;

    float _value;
    float _target;

    /// <summary>How full the bar shows, 0 to 1.</summary>
    public float Value => _value;

    public float Target => _target;

    public bool IsFull => _value >= 1f;

    protected override void OnCreated()
    {
        m_Fill ??= Transform.Find("Fill")?.SceneObject.GetComponent<RectTransform>();
        m_Percent ??= Transform.Find("Percent")?.SceneObject.GetComponent<Text>();
        Show();
    }

    /// <summary>Where the bar fills to, 0 to 1; a target below what already shows is kept until the fill gets there.</summary>
    public void SetTarget(float target) => _target = Math.Clamp(float.IsNaN(target) ? 0f : target, 0f, 1f);

    /// <summary>Shows <paramref name="value"/> at once (and takes it as the target).</summary>
    public void SetValue(float value)
    {
        SetTarget(value);
        _value = _target;
        Show();
    }

    protected override void Tick()
    {
        if (!string.IsNullOrEmpty(m_FollowProject))
            SetTarget(Runtime.Current.ResourceManager.ReadyProgress(m_FollowProject));
        if (_value >= _target) return;
        _value = MathF.Min(_target, _value + MathF.Max(0f, FillSpeed) * GameTime.DeltaTime);
        Show();
    }

    void Show()
    {
        if (m_Fill is not null)
        {
            m_Fill.AnchorMin = new Vector2(0f, m_Fill.AnchorMin.Y);
            m_Fill.AnchorMax = new Vector2(_value, m_Fill.AnchorMax.Y);
        }
        if (m_Percent is not null) m_Percent.Value = $"{(int)MathF.Floor(_value * 100f + 1e-3f)}%";
    }
}
