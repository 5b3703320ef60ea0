using Clawfall.Engine.Tweens;
using Clawfall.Engine.UI;
using Clawfall.Game.Flow;

namespace Clawfall.Game.UI;

/// <summary>Shown after a won level: its pulsing button moves on to the next level.</summary>
public sealed class WinPanel : PanelBase
{
    public Button? m_Btn_NextLevel;

    protected override void BindWidgets(ComponentAutoBindTool binds) => m_Btn_NextLevel = binds.GetBindComponent<Button>(0);

    protected override void OnCreated()
    {
        base.OnCreated();
        if (m_Btn_NextLevel is null) return;
        m_Btn_NextLevel.OnClick.AddListener(() =>
        {
            // The new counter is stored before LoadScene is called.
            LevelSetting.Level.Value = LevelSetting.NextCounter(LevelSetting.Level.Value);
            LevelSetting.LoadScene();
        });
        m_Btn_NextLevel.Transform.TweenScale(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    public override void OnEnter()
    {
        Show();
        // The cheer stands over the hostage of the close-up, clear of it and of the claw if that is in view (the traps of
        // a won level may lie under it).
        if (Transform.Find("Title")?.SceneObject.GetComponent<RectTransform>() is { } cheer)
            TextPlacer.Place(Engine.Runtime.Current, cheer, [.. CheerHeights.Select(y => new System.Numerics.Vector2(cheer.AnchoredPosition.X, y))], ignoreTraps: true);
    }

    static readonly float[] CheerHeights = [.. TextPlacer.Range(-400f, -440f, 10f), .. TextPlacer.Range(-380f, -240f, 10f)];
}
