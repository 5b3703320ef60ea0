/*
 * Publishes the claw's on-screen controls through a static Instance, showing them when the panel
 * is entered and hiding them when it is left.
 */
using Clawfall.Engine.UI;

namespace Clawfall.Game.UI;

/// <summary>The claw's controls: the steering stick, the claw button and their two hint images.</summary>
public sealed class JoystickPanel : PanelBase
{
    /// <summary>
    /// Still set after OnExit; only ResetForNewProcess clears it.
    /// </summary>
    public static JoystickPanel? Instance { get; private set; }

    public TouchJoystick? m_Joystick_TouchJoystick;
    public Image? m_Img_Release;
    public Button? m_Btn_ClawIt;
    public Image? m_Img_FingerTips;

    protected override void OnCreated()
    {
        Instance = this;
        base.OnCreated();
    }

    protected override void BindWidgets(ComponentAutoBindTool binds)
    {
        m_Joystick_TouchJoystick = binds.GetBindComponent<TouchJoystick>(0);
        m_Img_Release = binds.GetBindComponent<Image>(1);
        m_Btn_ClawIt = binds.GetBindComponent<Button>(2);
        m_Img_FingerTips = binds.GetBindComponent<Image>(3);
    }

    public override void OnEnter()
    {
        SceneObject.SetActive(true);
        // Activating the panel does not revive a child switched off by itself, so these two are
        // set active too; m_Img_Release keeps its state.
        m_Btn_ClawIt?.SceneObject.SetActive(true);
        m_Img_FingerTips?.SceneObject.SetActive(true);
    }

    public override void OnExit()
    {
        SceneObject.SetActive(false);
        // Whoever listens to the stick must subscribe again after this; the claw button's
        // listeners stay.
        m_Joystick_TouchJoystick?.OnValueChanged.RemoveAllListeners();
    }

    internal static void ResetForNewProcess() => Instance = null;
}
