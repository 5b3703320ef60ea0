using Clawfall.Engine;
using Clawfall.Engine.UI;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.UI;

/// <summary>
/// The level's heads-up display: the level number, the ↻ button that plays the level again from its start (the
/// counter stays), the pause button (Esc), the level map's button, and in the first level the hint arrow.
/// </summary>
public sealed class GamePanel : PanelBase
{
    public Text? m_Txt_Level;
    public RectTransform? m_Rect_UpDown;
    public RectTransform? m_Rect_LeftRight;
    public Button? m_Btn_Reload;
    public Image? m_Img_Arrow;
    public Button? m_Btn_ShowMe;
    public Button? m_Btn_Pause;
    public Button? m_Btn_Levels;

    protected override void BindWidgets(ComponentAutoBindTool binds)
    {
        m_Txt_Level = binds.GetBindComponent<Text>(0);
        m_Rect_UpDown = binds.GetBindComponent<RectTransform>(1);
        m_Rect_LeftRight = binds.GetBindComponent<RectTransform>(2);
        m_Btn_Reload = binds.GetBindComponent<Button>(3);
        m_Img_Arrow = binds.GetBindComponent<Image>(4);
        m_Btn_ShowMe = binds.GetBindComponent<Button>(5);
        m_Btn_Pause = binds.GetBindComponent<Button>(6);
        m_Btn_Levels = binds.GetBindComponent<Button>(7);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Btn_ShowMe?.OnClick.AddListener(Autoplay.Demonstration.Show);
        // The panel outlives every level, so the label follows the counter for the whole run.
        LevelSetting.Level.Subscribe(ShowLevelNumber, isTrigger: true);
        m_Btn_Reload?.OnClick.AddListener(() => LevelSetting.LoadScene());
        m_Btn_Pause?.OnClick.AddListener(PausePanel.Open);
        m_Btn_Levels?.OnClick.AddListener(() => UIPanelManager.PushPanel(UIPanelType.LevelMapPanel));
    }

    /// <summary>The counter, or the level picked from the map while one is played aside from the counter.</summary>
    void ShowLevelNumber()
    {
        // A player's level file has no number among the game's levels: a star stands for it.
        if (m_Txt_Level is not null) m_Txt_Level.Value = Levels.SharedPlay.IsActive ? "★" : LevelSetting.ShownLevel.ToString();
    }

    public override void OnEnter()
    {
        Show();
        ShowLevelNumber();
        ShowTitle();
        m_Rect_LeftRight?.SceneObject.SetActive(false);
        m_Rect_UpDown?.SceneObject.SetActive(false);
        m_Img_Arrow?.SceneObject.SetActive(LevelSetting.Level.Value == 1);
        Messenger.AddListener(GameEvent.UIGuideArrow, CloseArrow);
    }

    /// <summary>How long the title stays once it is typed out.</summary>
    const float TitleSeconds = 2.5f;

    Transform? _titleBanner;
    TypeTextComponent? _titleLine;
    float _titleShown;

    /// <summary>Types the level's title (from its plan) in the sky; no title, no banner.</summary>
    void ShowTitle()
    {
        _titleBanner = Transform.Find("LevelTitle");
        _titleLine = _titleBanner?.Find("Line")?.SceneObject.GetComponent<TypeTextComponent>();
        var title = Engine.Runtime.Current.FindFirst<Autoplay.LevelPlan>()?.Title ?? "";
        _titleShown = 0f;
        // A demonstration has its own label; the title was seen when the level opened.
        if (Autoplay.Demonstration.IsRunning) title = "";
        _titleBanner?.SceneObject.SetActive(title.Length > 0 && _titleLine is not null);
        if (title.Length == 0 || _titleLine is null) return;
        if (_titleBanner!.SceneObject.GetComponent<RectTransform>() is { } card)
        {
            // As wide as its words, and below the raised claw, clear of the people and their HELP bubbles.
            float width = Math.Clamp(title.Length * 32f + 100f, 300f, 860f);
            card.SizeDelta = card.SizeDelta with { X = width };
            float side = 540f - width * 0.5f - 20f;
            TextPlacer.Place(Engine.Runtime.Current, card, TextPlacer.Grid(TitleHeights, TextPlacer.Sideways(side, 4)));
        }
        _titleLine.Play(title);
    }

    /// <summary>
    /// Where the title card may hang (its top, canvas units from the top): just under the raised claw, then lower, and
    /// last in the sky beside the claw, just under the rail.
    /// </summary>
    internal static readonly float[] TitleHeights = [.. TextPlacer.Range(-600f, -1240f, 20f), .. TextPlacer.Range(-320f, -580f, 20f)];

    /// <summary>How far the position markers travel from the middle, each way.</summary>
    const float MarkerTravel = 130f;

    protected override void Tick()
    {
        MoveMarkers();
        PointArrow();
        // Once the round is decided the title card makes way for the cheer.
        if (_titleBanner is not null && _titleBanner.SceneObject.ActiveSelf && GameManager.Instance.IsGameOver)
            _titleBanner.SceneObject.SetActive(false);
        if (_titleBanner is null || !_titleBanner.SceneObject.ActiveSelf || _titleLine is not { IsDone: true }) return;
        _titleShown += GameTime.DeltaTime;
        if (_titleShown >= TitleSeconds) _titleBanner.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Puts the two position markers where the grabber stands: the sideways one from the top (left) to the bottom
    /// (right), the height one from the bottom to the top. They move hidden unless the panel's template shows them.
    /// </summary>
    void MoveMarkers()
    {
        if (Claw.DollMachineControl.Instance is not { } control || !control.Exists() || control.dollMachine is not { } carriage || !carriage.Exists()) return;
        float leftRight = Math.Clamp(carriage.GetLeftRight(), 0f, 1f);
        float upDown = Math.Clamp(carriage.GetUpDown(), 0f, 1f);
        if (m_Rect_LeftRight.Exists()) m_Rect_LeftRight.AnchoredPosition = new System.Numerics.Vector2(0f, MarkerTravel - 2f * MarkerTravel * leftRight);
        if (m_Rect_UpDown.Exists()) m_Rect_UpDown.AnchoredPosition = new System.Numerics.Vector2(0f, -MarkerTravel + 2f * MarkerTravel * upDown);
    }

    public void CloseArrow() => m_Img_Arrow?.SceneObject.SetActive(false);

    /// <summary>How far over its target the arrow's tip hangs, canvas units.</summary>
    const float ArrowGap = 40f;

    /// <summary>
    /// The first level's arrow shows what to do next: over the claw while it is empty (steer it, take the clown),
    /// over the saw while it carries someone (drop them in there).
    /// </summary>
    void PointArrow()
    {
        if (m_Img_Arrow is null || !m_Img_Arrow.SceneObject.ActiveSelf) return;
        var arrow = m_Img_Arrow.GetComponent<RectTransform>();
        var camera = Engine.Rendering.Camera.Main;
        var machine = Claw.DollMachineControl.Instance.Exists() ? Claw.DollMachineControl.Instance!.dollMachine : null;
        if (arrow is null || camera is null || machine?.zhuanzi is not { } claw) return;
        var target = machine.IsRun ? Engine.Runtime.Current.FindFirst<Traps.TrapArea>() as Component : claw;
        if (target is null) return;
        var top = ScreenRects.Meshes(camera, target.SceneObject) is { } r ? new System.Numerics.Vector2(r.Center.X, r.YMin) : ScreenRects.Point(camera, target.Transform.Position);
        arrow.AnchoredPosition = ScreenRects.ToCanvas(top, Canvas.DefaultReferenceResolution) + new System.Numerics.Vector2(0f, ArrowGap);
    }
}
