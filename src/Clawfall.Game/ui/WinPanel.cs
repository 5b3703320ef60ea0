/*
 * Takes the next-level button from bind slot 0 and, after the base set-up, gives it a click that
 * advances the level counter and loads the scene, plus an endless pulse.
 */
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
}
