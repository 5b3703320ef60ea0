using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Data;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.UI;
using Clawfall.Game.Foundation;
using Clawfall.Game.Levels;

namespace Clawfall.Game.UI;

/// <summary>
/// "My levels", opened from the level map: the level files in the data folder's "levels" folder, by title. Picking
/// one plays it (see <see cref="SharedPlay"/>); a file that cannot be played is listed dimmed, and picking it shows
/// why (the file and the place of the fault) instead. The rows are copies of "UIPanel/MyLevelsRow", made afresh
/// each time the panel opens, so a file saved meanwhile is there.
/// </summary>
public sealed class MyLevelsPanel : MenuPanel
{
    public const string RowTemplate = "UIPanel/MyLevelsRow";

    /// <summary>How many files the list shows; the note says how many more the folder holds.</summary>
    public const int MaxRows = 8;

    static readonly Color Playable = new(0.3f, 0.25f, 0.56f);
    static readonly Color Unplayable = new(0.3f, 0.25f, 0.56f, 0.45f);
    const int CharactersPerLine = 56;

    public RectTransform? m_Rect_List;
    public Text? m_Txt_Note;
    public Button? m_Btn_Back;

    /// <summary>The files shown, in list order.</summary>
    public List<LevelFileEntry> Shown { get; } = [];

    /// <summary>The rows' buttons, in the order of <see cref="Shown"/>.</summary>
    public List<Button> Rows { get; } = [];

    /// <summary>What the note under the list says now.</summary>
    public string Note => m_Txt_Note?.Value ?? "";

    protected override void BindWidgets(ComponentAutoBindTool binds)
    {
        m_Rect_List = binds.GetBindComponent<RectTransform>(0);
        m_Txt_Note = binds.GetBindComponent<Text>(1);
        m_Btn_Back = binds.GetBindComponent<Button>(2);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Btn_Back?.OnClick.AddListener(() =>
        {
            if (UIPanelManager.GetTopPanel() is MyLevelsPanel) UIPanelManager.PopPanel();
        });
    }

    public override void OnEnter()
    {
        base.OnEnter();
        Refresh();
    }

    /// <summary>Reads the folder again and rebuilds the list.</summary>
    public void Refresh()
    {
        foreach (var row in Rows) if (row.Exists()) SceneObject.Destroy(row.SceneObject);
        Rows.Clear();
        Shown.Clear();
        var runtime = Runtime.Current;
        var dataFolder = runtime.Options.DataFolder;
        var files = SharedLevels.Scan(dataFolder);
        var template = AssetsLoader.Load<TemplateAsset>(RowTemplate);
        if (template is null || m_Rect_List is null)
        {
            Engine.Logging.Log.Error($"the list of my levels cannot be shown: its row template '{RowTemplate}' is missing from the built-in resources");
            return;
        }
        for (int i = 0; i < files.Count && i < MaxRows; i++)
        {
            // A file that reads but does not build (a template the game lacks, a name that reaches outside its
            // content) is listed as one that cannot be played, with the loader's word kept for the note.
            var entry = files[i] is { Level: { } readable } read && SharedPlay.Refusal(runtime, readable) is { } refused
                ? read with { Level = null, Fault = refused }
                : files[i];
            var copy = runtime.Instantiate(template, m_Rect_List.Transform);
            copy.Name = $"Row{i + 1}";
            if (copy.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchorMin = new Vector2(0f, 1f - (float)(i + 1) / MaxRows);
                rect.AnchorMax = new Vector2(1f, 1f - (float)i / MaxRows);
            }
            if (copy.Transform.Find("Title")?.SceneObject.GetComponent<Text>() is { } title)
                title.Value = entry.Level?.Title ?? $"{files[i].Level?.Title ?? Path.GetFileNameWithoutExtension(entry.Path)} (cannot be played)";
            if (copy.Transform.Find("File")?.SceneObject.GetComponent<Text>() is { } file)
                file.Value = Path.GetFileName(entry.Path);
            if (copy.GetComponent<Image>() is { } image) image.Color = entry.Level is null ? Unplayable : Playable;
            var button = copy.GetComponent<Button>()!;
            button.OnClick.AddListener(() => Pick(entry));
            Rows.Add(button);
            Shown.Add(entry);
        }
        SetNote(files.Count == 0
            ? $"No levels of your own yet. \"Make a level\" on the level map makes one; a level file someone sent you goes in {SharedLevels.Folder(dataFolder)}"
            : files.Count > MaxRows ? $"and {files.Count - MaxRows} more in {SharedLevels.Folder(dataFolder)}" : "");
    }

    /// <summary>Plays the file, or says why it cannot be played.</summary>
    public void Pick(LevelFileEntry entry)
    {
        // Asked again: the file may have changed since the list was made.
        var refusal = entry.Level is { } level ? SharedPlay.Refusal(Runtime.Current, level) : entry.Fault;
        if (refusal is not null)
        {
            SetNote($"This level cannot be played: {refusal}");
            return;
        }
        CloseAll();
        SharedPlay.Start(Runtime.Current, entry.Level!);
    }

    void SetNote(string text)
    {
        if (m_Txt_Note is not null) m_Txt_Note.Value = LiveLevels.Wrap(text, CharactersPerLine);
    }
}
