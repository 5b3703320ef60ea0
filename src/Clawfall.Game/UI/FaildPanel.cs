using Clawfall.Engine.UI;
using Clawfall.Game.Flow;

namespace Clawfall.Game.UI;

/// <summary>
/// Shown a second after a hostage dies, once the camera has eased over to it: a line says what happened, its button
/// plays the same level again; "Show me" shows how it is solved.
/// </summary>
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

    /// <summary>What the panel says happened, from the trap that took the hostage.</summary>
    public string ReasonLine { get; private set; } = "";

    public override void OnEnter()
    {
        // The fail event went out with the loss itself (the round outcome sends it), not with this panel.
        Show();
        ReasonLine = Traps.LossLine.For(Engine.Runtime.Current.FindFirst<GameManager>()?.LostHostage);
        var reason = Transform.Find("Reason")?.SceneObject.GetComponent<Text>();
        if (reason is not null) reason.Value = ReasonLine;
        // The cheer and the line leave the place of the death, and the claw over it, in view.
        var title = Transform.Find("Title")?.SceneObject.GetComponent<RectTransform>();
        var line = reason?.GetComponent<RectTransform>();
        if (title is not null && line is not null)
            TextPlacer.Place(Engine.Runtime.Current, title, TextPlacer.Grid(WordHeights, TextPlacer.Sideways(120f, 3)), line);
    }

    /// <summary>
    /// Where the cheer may stand (its top, canvas units from the top), the line under it: at the top, else just over
    /// the buttons, and only then in the middle, where the death is.
    /// </summary>
    static readonly float[] WordHeights =
        [.. TextPlacer.Range(-270f, -500f, 10f), .. TextPlacer.Range(-1180f, -900f, 10f), .. TextPlacer.Range(-510f, -890f, 10f)];
}
