using Clawfall.Engine.UI;
using Clawfall.Game.Flow;

namespace Clawfall.Game.UI;

/// <summary>Shown at once when a hostage dies: its button plays the same level again; "Show me" shows how it is solved.</summary>
public sealed class FaildPanel : PanelBase
{
    public Button? m_Btn_Reload;
    public Button? m_Btn_ShowMe;

    protected override void BindWidgets(ComponentAutoBindTool binds)
    {
        m_Btn_Reload = binds.GetBindComponent<Button>(0);
        m_Btn_ShowMe = binds.GetBindComponent<Button>(1);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Btn_Reload?.OnClick.AddListener(() => LevelSetting.LoadScene());
        m_Btn_ShowMe?.OnClick.AddListener(Autoplay.Demonstration.Show);
    }

    public override void OnEnter()
    {
        MySDKClass.LevelFailEvent(LevelSetting.Level.Value);
        Show();
    }
}
