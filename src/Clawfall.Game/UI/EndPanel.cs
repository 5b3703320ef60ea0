using Clawfall.Engine.UI;
using Clawfall.Game.Flow;

namespace Clawfall.Game.UI;

/// <summary>
/// The end card, shown once in place of the win panel after the first real win of the last level: everyone is
/// saved, the stars gathered over all levels and the time played. Continue is the win panel's button by another
/// name (the same keys, the same place, the same way on), so a replay of the round goes the same way whether the
/// card came or not; the game does not stand still under it, as it does not under the win panel.
/// </summary>
public sealed class EndPanel : PanelBase
{
    public Text? m_Txt_Stars;
    public Text? m_Txt_Time;
    public Button? m_Btn_Continue;

    protected override void BindWidgets(ComponentAutoBindTool binds)
    {
        m_Txt_Stars = binds.GetBindComponent<Text>(0);
        m_Txt_Time = binds.GetBindComponent<Text>(1);
        m_Btn_Continue = binds.GetBindComponent<Button>(2);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Btn_Continue?.OnClick.AddListener(() =>
        {
            Ending.MarkShown();
            LevelSetting.MoveOnAfterWin();
        });
    }

    public override void OnEnter()
    {
        Show();
        if (m_Txt_Stars is not null) m_Txt_Stars.Value = $"★ {BestStars.Total()} of {LevelSetting.MaxLevel * StarRating.MaxStars} stars gathered";
        if (m_Txt_Time is not null) m_Txt_Time.Value = $"Time played: {Ending.Format(Ending.PlayedSeconds)}";
    }
}
