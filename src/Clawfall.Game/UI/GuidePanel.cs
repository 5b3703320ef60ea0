using Clawfall.Engine;
using Clawfall.Engine.Input;
using Clawfall.Engine.Tweens;
using Clawfall.Engine.UI;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.UI;

/// <summary>
/// The moving hand that shows how to steer, until the player first touches the screen, presses a key or a pad
/// button, or moves the pad's stick; three seconds later the guide leaves the stack.
/// </summary>
public sealed class GuidePanel : PanelBase
{
    public RectTransform? m_Rect_Root;
    public RectTransform? m_Rect_Hand;
    public Image? m_Img_Move;
    public Image? m_Img_Hold;
    public NormalTimer timer = new(3f);

    protected override void BindWidgets(ComponentAutoBindTool binds)
    {
        m_Rect_Root = binds.GetBindComponent<RectTransform>(0);
        m_Rect_Hand = binds.GetBindComponent<RectTransform>(1);
        m_Img_Move = binds.GetBindComponent<Image>(2);
        m_Img_Hold = binds.GetBindComponent<Image>(3);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        timer = new NormalTimer(3f);
        m_Rect_Hand?.TweenAnchoredPositionY(-50f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    public override void OnEnter()
    {
        MySDKClass.LevelStartEvent(LevelSetting.Level.Value);
        Show();
        m_Img_Hold?.SceneObject.SetActive(false);
        m_Img_Move?.SceneObject.SetActive(true);
        // The hint finds a height clear of the title card, the claw and the people.
        _hint = m_Rect_Root?.Transform.Find("Hint")?.SceneObject.GetComponent<RectTransform>();
        if (_hint is not null && m_Rect_Root!.SceneObject.ActiveSelf)
            TextPlacer.Place(Runtime.Current, _hint, TextPlacer.Grid(HintHeights, TextPlacer.Sideways(HintSide, 5)));
    }

    RectTransform? _hint;

    /// <summary>
    /// Where the hint may hang (its top, canvas units from the top): from under the raised claw downwards, and last in
    /// the sky beside the claw, just under the rail.
    /// </summary>
    static readonly float[] HintHeights = [.. TextPlacer.Range(-600f, -1300f, 20f), .. TextPlacer.Range(-320f, -580f, 20f)];

    /// <summary>How far off the middle the hint may stand (canvas units): its card is 500 wide.</summary>
    const float HintSide = 270f;

    protected override void Tick()
    {
        // A decided round has its own words; the hint gives way to them.
        if (_hint is not null && _hint.SceneObject.ActiveSelf && GameManager.Instance.IsGameOver) _hint.SceneObject.SetActive(false);
        else if (_hint is not null && !_hint.SceneObject.ActiveSelf && !GameManager.Instance.IsGameOver) _hint.SceneObject.SetActive(true);
        if (PlayerInput.PrimaryPointerPressedThisFrame || PlayerInput.AnyKeyOrStickThisFrame)
        {
            m_Rect_Root?.SceneObject.SetActive(false);
            m_Img_Move?.SceneObject.SetActive(false);
        }
        if (m_Rect_Root is not null && !m_Rect_Root.SceneObject.ActiveSelf)
            timer.OnUpdate(GameTime.DeltaTime);
        if (timer.IsFinish && ReferenceEquals(UIPanelManager.GetTopPanel(), this))
            UIPanelManager.PopPanel();
    }
}
