using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Data;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.UI;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.UI;

/// <summary>
/// The level map: every level scene with its number, title and best stars, in rows of four. Levels past the one
/// reached are locked; picking a reached one plays it (the counter stays where it is). Back (Esc) closes the map.
/// The cells are copies of the template "UIPanel/LevelMapCell", made when the panel is.
/// </summary>
public sealed class LevelMapPanel : MenuPanel
{
    public const string CellTemplate = "UIPanel/LevelMapCell";
    public const int Columns = 4;

    public RectTransform? m_Rect_Grid;
    public Button? m_Btn_Back;
    public Button? m_Btn_MakeLevel;
    public Text? m_Txt_Stars;

    protected override int FocusColumns => Columns;

    /// <summary>"My levels": opens the list of the player's own level files.</summary>
    public Button? MyLevels { get; private set; }

    /// <summary>The cells, level 1 first.</summary>
    public List<LevelMapCell> Cells { get; } = [];

    protected override void BindWidgets(ComponentAutoBindTool binds)
    {
        m_Rect_Grid = binds.GetBindComponent<RectTransform>(0);
        m_Txt_Stars = binds.GetBindComponent<Text>(1);
        m_Btn_Back = binds.GetBindComponent<Button>(2);
        m_Btn_MakeLevel = binds.GetBindComponent<Button>(3);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // Found by name, not bound: the player's own levels, in a list of their own.
        MyLevels = Transform.Find("Card/MyLevels")?.SceneObject.GetComponent<Button>();
        MyLevels?.OnClick.AddListener(() => UIPanelManager.PushPanel(UIPanelType.MyLevelsPanel));
        m_Btn_Back?.OnClick.AddListener(() =>
        {
            if (UIPanelManager.GetTopPanel() is LevelMapPanel) UIPanelManager.PopPanel();
        });
        m_Btn_MakeLevel?.OnClick.AddListener(() =>
        {
            CloseAll();
            Editor.LevelEditor.OpenNew(Runtime.Current);
        });
        MakeCells();
    }

    void MakeCells()
    {
        if (m_Rect_Grid is null) return;
        var template = AssetsLoader.Load<TemplateAsset>(CellTemplate);
        if (template is null)
        {
            Engine.Logging.Log.Error($"the level map's cell template '{CellTemplate}' is missing from the built-in resources");
            return;
        }
        int rows = (LevelSetting.MaxLevel + Columns - 1) / Columns;
        for (int level = 1; level <= LevelSetting.MaxLevel; level++)
        {
            var copy = Runtime.Current.Instantiate(template, m_Rect_Grid.Transform);
            copy.Name = $"Level{level}";
            if (copy.GetComponent<RectTransform>() is { } rect)
            {
                // The grid's rectangle split into equal cells, first row at the top; each cell keeps its template's margin.
                int column = (level - 1) % Columns, row = (level - 1) / Columns;
                rect.AnchorMin = new Vector2((float)column / Columns, 1f - (float)(row + 1) / rows);
                rect.AnchorMax = new Vector2((float)(column + 1) / Columns, 1f - (float)row / rows);
            }
            var cell = new LevelMapCell(level, copy);
            cell.Button?.OnClick.AddListener(() => Pick(cell.Level));
            Cells.Add(cell);
        }
    }

    public override void OnEnter()
    {
        base.OnEnter();
        Refresh();
    }

    /// <summary>Shows every level's lock and best stars as they stand now.</summary>
    public void Refresh()
    {
        int current = LevelSetting.GetRealLevel();
        foreach (var cell in Cells) cell.Show(LevelSetting.IsUnlocked(cell.Level), cell.Level == current, BestStars.Of(cell.Level));
        if (m_Txt_Stars is not null) m_Txt_Stars.Value = $"★ {BestStars.Total()} / {LevelSetting.MaxLevel * StarRating.MaxStars}";
    }

    static void Pick(int level)
    {
        if (!LevelSetting.IsUnlocked(level)) return;
        CloseAll();
        LevelSetting.Play(level);
    }
}

/// <summary>One level on the map: its button, number, title (on two lines when long) and three stars.</summary>
public sealed class LevelMapCell
{
    static readonly Color Reached = new(0.3f, 0.25f, 0.56f);
    static readonly Color Current = new(1f, 0.65f, 0.15f);
    static readonly Color Locked = new(0.3f, 0.25f, 0.56f, 0.6f);
    static readonly Color NumberOn = Color.White;
    static readonly Color TitleColour = new(1f, 0.88f, 0.51f);
    static readonly Color NumberLocked = new(1f, 1f, 1f, 0.3f);
    static readonly Color StarOn = new(1f, 0.84f, 0.31f);
    static readonly Color StarOff = new(1f, 1f, 1f, 0.25f);

    public LevelMapCell(int level, SceneObject root)
    {
        Level = level;
        Root = root;
        Button = root.GetComponent<Button>();
        Number = root.Transform.Find("Number")?.SceneObject.GetComponent<Text>();
        Title = root.Transform.Find("Title")?.SceneObject.GetComponent<Text>();
        for (int i = 0; i < Stars.Length; i++) Stars[i] = root.Transform.Find($"Stars/Star{i + 1}")?.SceneObject.GetComponent<Text>();
        if (Number is not null) Number.Value = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Title is not null) Title.Value = TwoLines(LevelCatalog.TitleOf(level));
    }

    public int Level { get; }
    public SceneObject Root { get; }
    public Button? Button { get; }
    public Text? Number { get; }
    public Text? Title { get; }
    public Text?[] Stars { get; } = new Text?[StarRating.MaxStars];

    public bool Unlocked { get; private set; }
    public int ShownStars { get; private set; }

    internal void Show(bool unlocked, bool current, int stars)
    {
        Unlocked = unlocked;
        ShownStars = unlocked ? stars : 0;
        if (Button is not null) Button.Interactable = unlocked;
        if (Root.GetComponent<Image>() is { } image) image.Color = !unlocked ? Locked : current ? Current : Reached;
        if (Title is not null)
        {
            Title.SceneObject.SetActive(unlocked);
            Title.Color = current ? Color.White : TitleColour;
        }
        Root.Transform.Find("Stars")?.SceneObject.SetActive(unlocked);
        if (Number is not null) Number.Color = unlocked ? NumberOn : NumberLocked;
        for (int i = 0; i < Stars.Length; i++)
            if (Stars[i] is { } star) star.Color = i < ShownStars ? StarOn : StarOff;
    }

    /// <summary>A title broken at the space nearest its middle when it is too long for one line of a cell.</summary>
    internal static string TwoLines(string title)
    {
        const int OneLine = 13;
        if (title.Length <= OneLine) return title;
        int best = -1;
        for (int i = 0; i < title.Length; i++)
            if (title[i] == ' ' && (best < 0 || Math.Abs(i - title.Length / 2) < Math.Abs(best - title.Length / 2))) best = i;
        return best < 0 ? title : title[..best] + "\n" + title[(best + 1)..];
    }
}
