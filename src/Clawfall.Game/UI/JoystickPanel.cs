/*
 * Links the touch widgets to the grabber: OnEnter hooks the stick and the button to handlers that
 * reach the machine through DollMachineControl.Instance. Stick values go to LeftRightMove, a
 * release goes to StopMoveMusic, and the claw button drops the load. Tick works beside them,
 * starting the release hint's animation after input and hiding the hint once the round is decided.
 * Widgets must be bound before OnEnter, because a missing one is skipped without a listener.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Animation;
using Clawfall.Engine.Input;
using Clawfall.Engine.Tweens;
using Clawfall.Engine.UI;
using Clawfall.Game.Audio;
using Clawfall.Game.Claw;

namespace Clawfall.Game.UI;

/// <summary>
/// The claw's controls: the stick steers the carriage every frame, lifting the finger stops the movement sound,
/// and the claw button makes the claw let go of what it holds.
/// </summary>
public sealed class JoystickPanel : PanelBase
{
    /// <summary>
    /// Kept on the current GameState, not in a static field, so it changes along with that state.
    /// </summary>
    public static JoystickPanel? Instance { get => GameState.Current.Joystick; private set => GameState.Current.Joystick = value; }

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
        // Indexes follow the template's binding order; a wrong index or type logs an error and
        // leaves the field null.
        m_Joystick_TouchJoystick = binds.GetBindComponent<TouchJoystick>(0);
        m_Img_Release = binds.GetBindComponent<Image>(1);
        m_Btn_ClawIt = binds.GetBindComponent<Button>(2);
        m_Img_FingerTips = binds.GetBindComponent<Image>(3);
    }

    public override void OnEnter()
    {
        Show();
        m_Joystick_TouchJoystick?.OnValueChanged.AddListener(DollMachineMove);
        m_Joystick_TouchJoystick?.OnRelease.AddListener(StopContolMusic);
        m_Btn_ClawIt?.OnClick.AddListener(BtnClawItListener);
        m_Btn_ClawIt?.SceneObject.SetActive(true);
        m_Img_FingerTips?.SceneObject.SetActive(true);
        m_Img_Release?.SceneObject.SetActive(true);
    }

    public override void OnExit()
    {
        SceneObject.SetActive(false);
        m_Joystick_TouchJoystick?.OnValueChanged.RemoveAllListeners();
    }

    protected override void Tick()
    {
        // The release hint has done its work once the round is decided; it would only peek out beside the panel's button.
        if (m_Img_Release is not null && m_Img_Release.SceneObject.ActiveSelf && Flow.GameManager.Instance.IsGameOver)
            m_Img_Release.SceneObject.SetActive(false);
        if (!PlayerInput.PrimaryPointerPressedThisFrame && !PlayerInput.AnyKeyOrStickThisFrame) return;
        // Each new press schedules its own call two seconds ahead; repeats only set the same flag
        // to true again.
        Delay.Call(this, 2f, ShowReleaseHint, null);
    }

    /// <summary>
    /// Static, with the panel passed in as owner, so scheduling it captures nothing.
    /// </summary>
    static readonly Action<Component, object?> ShowReleaseHint = static (owner, _) =>
        ((JoystickPanel)owner).m_Img_Release?.GetComponent<Animator>()?.SetBool("IsMove", true);

    void DollMachineMove(Vector2 dir)
    {
        if (DollMachineControl.Instance.Exists()) DollMachineControl.Instance.dollMachine?.LeftRightMove(dir);
    }

    void StopContolMusic()
    {
        if (DollMachineControl.Instance.Exists()) DollMachineControl.Instance.dollMachine?.StopMoveMusic();
    }

    void BtnClawItListener()
    {
        var machine = DollMachineControl.Instance!.dollMachine!;
        // With nothing held the press ends here, so no drop is noted and the music stays as it is.
        if (!machine.IsRun) return;
        Runtime.Current.FindFirst<Flow.GameManager>()?.NoteDrop();
        machine.zhuanzi!.ReleaseModelGroup();
        machine.zhuanzi.ReleasePropGroup();
        AudioManager.Instance.Volume = 0f;
        AudioManager.Instance.PlayMusic(1, true);
        m_Img_FingerTips?.SceneObject.SetActive(false);
        // Swells to 1.2 and returns to 1, a quarter second each way; the second tween starts only
        // when the first completes.
        if (m_Btn_ClawIt is { } button)
            button.Transform.TweenScale(1.2f, 0.25f).OnComplete(() => button.Transform.TweenScale(1f, 0.25f));
    }
}
