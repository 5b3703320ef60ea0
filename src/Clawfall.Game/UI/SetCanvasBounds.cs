/*
 * Turns the safe area, in pixels, into panel anchors, once on creation and again from Tick when
 * the area differs from the last one applied.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.UI;

namespace Clawfall.Game.UI;

/// <summary>Fits a panel to the screen's safe area and fits it again whenever the safe area changes.</summary>
public sealed class SetCanvasBounds : Component
{
    public RectTransform? panel;
    public RectF lastSafeArea = new(0f, 0f, 0f, 0f);

    protected override void OnCreated() => ApplySafeArea(Screen.SafeArea);

    protected override void Tick()
    {
        var area = Screen.SafeArea;
        if (area != lastSafeArea) ApplySafeArea(area);
    }

    public void ApplySafeArea(RectF area)
    {
        if (panel is null) return;
        panel.AnchoredPosition = Vector2.Zero;
        panel.SizeDelta = Vector2.Zero;
        float w = Screen.Width, h = Screen.Height;
        // Anchors are fractions of the screen: X 50 and width 900 on a 1000 wide screen give 0.05
        // to 0.95.
        panel.AnchorMin = new Vector2(area.X / w, area.Y / h);
        panel.AnchorMax = new Vector2((area.X + area.Width) / w, (area.Y + area.Height) / h);
        // Stored only after a fit, so while panel is null Tick keeps trying.
        lastSafeArea = area;
    }
}
