using Clawfall.Engine;
using Clawfall.Engine.UI;
using Clawfall.Game.Flow;

namespace Clawfall.Game.UI;

/// <summary>
/// The pause menu (Esc, or the pad's Start): the game stands still beneath it. Resume (Esc again) goes back to
/// the level, Restart plays it again from its start, Levels opens the level map, Settings the settings, Quit
/// leaves the game.
/// </summary>
public sealed class PausePanel : MenuPanel
{
    public Button? m_Btn_Resume;
    public Button? m_Btn_Restart;
    public Button? m_Btn_Levels;
    public Button? m_Btn_Settings;
    public Button? m_Btn_Quit;

    protected override void BindWidgets(ComponentAutoBindTool binds)
    {
        m_Btn_Resume = binds.GetBindComponent<Button>(0);
        m_Btn_Restart = binds.GetBindComponent<Button>(1);
        m_Btn_Levels = binds.GetBindComponent<Button>(2);
        m_Btn_Settings = binds.GetBindComponent<Button>(3);
        m_Btn_Quit = binds.GetBindComponent<Button>(4);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Btn_Resume?.OnClick.AddListener(Resume);
        m_Btn_Restart?.OnClick.AddListener(() => LeaveTo(() => LevelSetting.LoadScene()));
        m_Btn_Levels?.OnClick.AddListener(() => UIPanelManager.PushPanel(UIPanelType.LevelMapPanel));
        m_Btn_Settings?.OnClick.AddListener(() => UIPanelManager.PushPanel(UIPanelType.SettingsPanel));
        m_Btn_Quit?.OnClick.AddListener(() => Runtime.Current.RequestQuit());
    }

    /// <summary>Opens the pause menu over the level, unless it is up already.</summary>
    public static void Open()
    {
        if (!UIPanelManager.IsOnStack(UIPanelType.PausePanel)) UIPanelManager.PushPanel(UIPanelType.PausePanel);
    }

    static void Resume()
    {
        if (UIPanelManager.GetTopPanel() is PausePanel) UIPanelManager.PopPanel();
    }
}
