using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.Tweens;
using Clawfall.Engine.UI;
using Clawfall.Game.Flow;

namespace Clawfall.Game.UI;

/// <summary>
/// Shown after a won level: the round's stars come one by one, and its pulsing button moves on to the next level.
/// </summary>
public sealed class WinPanel : PanelBase
{
    public Button? m_Btn_NextLevel;
    public Text?[] m_Txt_Stars = new Text?[StarRating.MaxStars];
    public Text? m_Txt_Best;

    /// <summary>Seconds between one star and the next.</summary>
    public const float StarSeconds = 0.35f;

    static readonly Color StarOn = new(1f, 0.84f, 0.31f);
    static readonly Color StarOff = new(1f, 1f, 1f, 0.3f);

    int _stars;
    float _shown;

    /// <summary>How many of the round's stars have come so far.</summary>
    public int StarsShown { get; private set; }

    protected override void BindWidgets(ComponentAutoBindTool binds)
    {
        m_Btn_NextLevel = binds.GetBindComponent<Button>(0);
        for (int i = 0; i < m_Txt_Stars.Length; i++) m_Txt_Stars[i] = binds.GetBindComponent<Text>(1 + i);
        m_Txt_Best = binds.GetBindComponent<Text>(4);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (m_Btn_NextLevel is null) return;
        m_Btn_NextLevel.OnClick.AddListener(LevelSetting.MoveOnAfterWin);
        m_Btn_NextLevel.Transform.TweenScale(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    public override void OnEnter()
    {
        Show();
        var round = Runtime.Current.FindFirst<GameManager>();
        _stars = round?.Stars ?? 0;
        _shown = 0f;
        StarsShown = 0;
        foreach (var star in m_Txt_Stars)
        {
            if (star is null) continue;
            star.Color = StarOff;
            star.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        m_Txt_Best?.SceneObject.SetActive(false);
        _newBest = round?.NewBest == true;
        // The cheer stands over the hostage of the close-up, clear of it and of the claw if that is in view (the traps of
        // a won level may lie under it).
        if (Transform.Find("Title")?.SceneObject.GetComponent<RectTransform>() is { } cheer)
            TextPlacer.Place(Engine.Runtime.Current, cheer, [.. CheerHeights.Select(y => new System.Numerics.Vector2(cheer.AnchoredPosition.X, y))], ignoreTraps: true);
    }

    bool _newBest;

    protected override void Tick()
    {
        if (StarsShown >= _stars) return;
        _shown += GameTime.DeltaTime;
        if (_shown < StarSeconds * (StarsShown + 1)) return;
        if (m_Txt_Stars[StarsShown] is { } star)
        {
            star.Color = StarOn;
            star.Transform.LocalScale = new System.Numerics.Vector3(1.6f);
            star.Transform.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
        }
        StarsShown++;
        if (StarsShown == _stars && _newBest) m_Txt_Best?.SceneObject.SetActive(true);
    }

    static readonly float[] CheerHeights = [.. TextPlacer.Range(-400f, -440f, 10f), .. TextPlacer.Range(-380f, -240f, 10f)];
}
