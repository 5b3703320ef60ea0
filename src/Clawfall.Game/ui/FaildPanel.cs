using Clawfall.Engine.UI;
using Clawfall.Game.Flow;

namespace Clawfall.Game.UI;

/// <summary>Shown at once when a hostage dies: its button plays the same level again.</summary>
public sealed class FaildPanel : PanelBase
{
    public Button? m_Btn_Reload;

    protected override void BindWidgets(ComponentAutoBindTool binds) => m_Btn_Reload = binds.GetBindComponent<Button>(0);

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Btn_Reload?.OnClick.AddListener(() => LevelSetting.LoadScene());
    }

    public override void OnEnter()
    {
        MySDKClass.LevelFailEvent(LevelSetting.Level.Value);
        Show();
    }
}
