/*
 * Builds the level editor's interface once in its constructor, laid out on 1080 by 1920 canvas
 * units with y going up, and keeps it in step with a LevelEditor, which holds the level, the
 * selection, the text being typed and the verdict. Button presses call that editor or change the
 * little state kept here: the palette kind, the dirty flag and which panels are active. Refresh,
 * ShowPlan and the kind tabs set the dirty flag, and the next Update empties the containers and
 * fills them again from the editor's current state. A change to the level or the selection
 * therefore shows in the tiles, fields and plan only after a Refresh and an Update.
 */
using System.Globalization;
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Input;
using Clawfall.Engine.UI;
using Clawfall.Game.Checking;
using static Clawfall.Game.Editor.EditorWidgets;

namespace Clawfall.Game.Editor;

/// <summary>
/// The editor's screen: the tool bar and the status line at the top, the chosen object's panel and the palette
/// at the bottom, the diorama between them; "Plan" lays the plan's steps and the checker's verdicts over the
/// diorama. Parts that depend on the level are made again when it changes.
/// </summary>
internal sealed class EditorScreen
{
    /// <summary>
    /// Seven columns by three rows make 21 tiles; templates of a kind beyond the 21st get no tile.
    /// </summary>
    const int Columns = 7;
    const int Rows = 3;

    readonly LevelEditor _editor;
    readonly SceneObject _root;
    readonly SceneObject _editing;
    readonly SceneObject _playing;
    readonly Text _status;
    readonly Text _info;
    readonly Text _titleLabel;
    readonly SceneObject _fields;
    readonly SceneObject _tiles;
    readonly SceneObject _tabs;
    readonly SceneObject _plan;
    readonly SceneObject _ghost;
    /// <summary>
    /// Filled and emptied together with the tiles in MakeTiles, so that a pressed object can be
    /// told from the other buttons and turned into its template.
    /// </summary>
    readonly Dictionary<SceneObject, string> _tileTemplates = [];
    /// <summary>
    /// Must be the name of a kind in TemplateCatalog.Kinds: MakeTiles looks it up with First, which
    /// throws when nothing matches.
    /// </summary>
    string _kind = TemplateCatalog.Kinds[0].Kind;
    /// <summary>
    /// Starts true because the constructor leaves the tabs, tiles and fields empty; the first
    /// Update fills them.
    /// </summary>
    bool _dirty = true;

    /// <summary>
    /// Stacks the bands from the bottom up: palette 0 to 475, inspector 480 to 720, the open stage,
    /// then the tool bar 1700 to 1920. The editor's methods are only bound to buttons here and its
    /// level is not read, which is left to Update.
    /// </summary>
    public EditorScreen(LevelEditor editor, Transform parent)
    {
        _editor = editor;
        _root = Canvas("Editor UI", 10);
        _root.Transform.SetParent(parent);
        var r = _root.Transform;

        _editing = Box(r, "Editing", Vector2.Zero, new Vector2(1080f, 1920f));
        _editing.GetComponent<RectTransform>()!.Stretch();
        var e = _editing.Transform;

        var top = Box(e, "Top", new Vector2(0f, 1700f), new Vector2(1080f, 220f), Bar).Transform;
        // Names and actions are paired by index, so an entry added to one needs its partner at the
        // same place in the other. Seven buttons fill the bar: the last starts at 8 + 153 * 6 =
        // 926 and ends at 1072 of 1080.
        string[] names = ["Play", "Check", "Save", "Plan", "Undo", "Redo", "Back"];
        Action[] actions = [editor.Play, editor.Check, () => editor.Save(), () => ShowPlan(!PlanShown), editor.Undo, editor.Redo, editor.Leave];
        for (int i = 0; i < names.Length; i++)
            Button(top, $"Btn_{names[i]}", new Vector2(8f + 153f * i, 110f), new Vector2(146f, 100f), names[i], actions[i],
                i < 3 ? ButtonColor : Quiet, 38f);
        var title = Button(top, "Btn_Title", new Vector2(10f, 12f), new Vector2(290f, 86f), "", () => editor.BeginTyping(title: true), Quiet, 34f);
        Button(top, "Btn_New", new Vector2(308f, 12f), new Vector2(105f, 86f), "New", editor.NewLevel, Quiet, 32f);
        // The caption is the button's child named "Label"; it is kept so that Update can change
        // the title in place without making the button again.
        _titleLabel = title.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        _status = Label(top, "Status", new Vector2(425f, 8f), new Vector2(645f, 94f), "", 22f);

        var inspector = Box(e, "Inspector", new Vector2(0f, 480f), new Vector2(1080f, 240f), Bar).Transform;
        _info = Label(inspector, "Info", new Vector2(20f, 165f), new Vector2(1040f, 70f), "", 32f);
        string[] tools = ["Name", "Face", "Tilt <", "Tilt >", "Smaller", "Bigger", "Delete"];
        // Paired by index with the tool names above. The red colour goes to whichever tool comes
        // last, so Delete has to stay at the end.
        Action[] toolActions = [() => editor.BeginTyping(title: false), editor.Face, () => editor.Turn(PlacedObject.TurnStep),
            () => editor.Turn(-PlacedObject.TurnStep), () => editor.Resize(-PlacedObject.Step), () => editor.Resize(PlacedObject.Step), editor.Delete];
        for (int i = 0; i < tools.Length; i++)
            Button(inspector, $"Btn_{tools[i]}", new Vector2(10f + 152f * i, 85f), new Vector2(144f, 75f), tools[i], toolActions[i],
                i == tools.Length - 1 ? new Engine.Rendering.Color(0.85f, 0.3f, 0.3f) : Quiet, 30f);
        _fields = Box(inspector, "Fields", new Vector2(0f, 0f), new Vector2(1080f, 85f));

        var palette = Box(e, "Palette", Vector2.Zero, new Vector2(1080f, 475f), Bar).Transform;
        _tabs = Box(palette, "Kinds", new Vector2(0f, 395f), new Vector2(1080f, 75f));
        _tiles = Box(palette, "Tiles", Vector2.Zero, new Vector2(1080f, 395f));

        // Fills the gap between the inspector's top edge (480 + 240 = 720) and the tool bar's
        // lower edge (720 + 980 = 1700), so both stay in reach while the plan shows.
        _plan = Box(e, "Plan", new Vector2(0f, 720f), new Vector2(1080f, 980f), new Engine.Rendering.Color(0.08f, 0.07f, 0.16f, 0.93f));
        _plan.SetActive(false);

        // What is being dragged from the palette follows the pointer.
        _ghost = Box(r, "Dragged", Vector2.Zero, new Vector2(120f, 110f));
        _ghost.SetActive(false);

        // A sibling of the editing layer, not its child, so that SetPlaying can hide one and show
        // the other.
        _playing = Box(r, "Playing", Vector2.Zero, new Vector2(1080f, 1920f));
        _playing.GetComponent<RectTransform>()!.Stretch();
        var back = Button(_playing.Transform, "Btn_Editor", new Vector2(20f, 1500f), new Vector2(230f, 90f), "Editor", editor.StopPlaying, Quiet, 38f);
        back.Shortcut = Key.Tab;
        _playing.SetActive(false);
    }

    public bool PlanShown => _plan.ActiveSelf;

    /// <summary>Every text on the screen that shows, top to bottom as made (what a player reads).</summary>
    public IEnumerable<string> Texts() =>
        _root.GetComponentsInChildren<Text>().Where(t => t.IsActiveAndEnabled).Select(t => t.Value);

    /// <summary>
    /// Sets the dirty flag because Update fills the plan only while it shows; without it a reopened
    /// plan would keep its old steps and verdict.
    /// </summary>
    public void ShowPlan(bool shown)
    {
        _plan.SetActive(shown);
        _dirty = true;
    }

    /// <summary>
    /// Keeps exactly one of the two layers active. The plan panel's own state is not touched, so it
    /// is as it was left when editing resumes.
    /// </summary>
    public void SetPlaying(bool playing)
    {
        _editing.SetActive(!playing);
        _playing.SetActive(playing);
    }

    /// <summary>
    /// Only sets the flag, so several calls between two Updates cost a single rebuild.
    /// </summary>
    public void Refresh() => _dirty = true;

    /// <summary>Shows the template being dragged from the palette under the pointer (null: nothing dragged).</summary>
    public void ShowDragged(string? template, Vector2 pixel)
    {
        if (template is null) { if (_ghost.ActiveSelf) _ghost.SetActive(false); return; }
        // The object's name records which template it shows, so the picture is made again only
        // when the template changes or the drag begins, while other calls just move it.
        if (!_ghost.ActiveSelf || _ghost.Name != $"Dragged_{template}")
        {
            Clear(_ghost);
            _ghost.Name = $"Dragged_{template}";
            var icon = TemplateCatalog.IconPath(template);
            if (File.Exists(Path.Combine(Runtime.Current.Content.Root, icon))) Picture(_ghost.Transform, "Icon", Vector2.Zero, new Vector2(120f, 110f), icon);
            else Label(_ghost.Transform, "Name", Vector2.Zero, new Vector2(120f, 110f), template, 26f, TextAlign.Center, bold: true);
            _ghost.SetActive(true);
        }
        // Pixels (y down) to canvas units (y up), the picture centred on the pointer.
        var canvas = _root.GetComponent<Engine.UI.Canvas>()!;
        float scale = canvas.ScaleFactor;
        var rect = _ghost.GetComponent<RectTransform>()!;
        // The top left corner of the centred canvas, in pixels. On a 1080 by 2400 screen at scale
        // 1 it is (0, 240), so a pointer at (540, 1200) gives x = 540 - 60 = 480 and y = 1920 -
        // 960 - 55 = 905; 60 and 55 are half the picture's size.
        var origin = new Vector2((Engine.UI.Screen.Width - 1080f * scale) / 2f, (Engine.UI.Screen.Height - 1920f * scale) / 2f);
        rect.AnchoredPosition = new Vector2((pixel.X - origin.X) / scale - 60f, 1920f - (pixel.Y - origin.Y) / scale - 55f);
    }

    /// <summary>The template of a palette tile, or null for anything else.</summary>
    public string? TemplateOfTile(SceneObject obj) => _tileTemplates.GetValueOrDefault(obj);

    /// <summary>Finds a button of the screen by its name ("Btn_Play", "Tile_Killer", "Kind_traps"), for the keys and tests.</summary>
    public Button? FindButton(string name) =>
        _root.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == name);

    /// <summary>Once a frame: the texts that follow the level, and the parts made again after a change.</summary>
    public void Update()
    {
        var level = _editor.Level;
        // While the title is being typed, the unfinished text shows with an underscore as its
        // cursor; otherwise the level's own title does.
        _titleLabel.Value = _editor.Typing is { } t && _editor.TypingTitle ? t + "_" : level.Title;
        // Wrapped at 56 and cut to the three lines the label has room for; the rest of a long
        // status is dropped.
        _status.Value = string.Join("\n", Wrap(_editor.Status, 56).Take(3));
        _info.Value = Info();
        if (!_dirty) return;
        // Cleared before the parts are made, so that a Refresh asked for meanwhile is kept for the
        // next frame.
        _dirty = false;
        MakeTabs();
        MakeTiles();
        MakeFields();
        if (PlanShown) MakePlan();
    }

    /// <summary>
    /// Typing a name comes first, then the selection. The selection is a name looked up afresh, so
    /// an object that has left the level reads as nothing chosen. The size shown is the x scale
    /// alone.
    /// </summary>
    string Info()
    {
        if (_editor.Typing is { } typed && !_editor.TypingTitle) return $"Name: {typed}_   (Enter keeps it, Tab cancels)";
        if (_editor.Selected is not { } name || _editor.Level.Find(name) is not { } o) return "Nothing chosen: drag a template in, or click an object.";
        var p = o.Position;
        var turn = o.Rotation;
        return string.Format(CultureInfo.InvariantCulture, "{0} ({1})  at {2:0.##}, {3:0.##}, {4:0.##}  tilt {5:0}  face {6:0}  size {7:0.##}",
            LevelEditor.Shown(name), o.Template, p.X, p.Y, p.Z, turn.Z, turn.Y, o.Scale.X);
    }

    void MakeTabs()
    {
        Clear(_tabs);
        var kinds = TemplateCatalog.Kinds;
        for (int i = 0; i < kinds.Count; i++)
        {
            // Declared inside the loop so that each tab's handler keeps its own kind. The handler
            // only sets the flag, which leaves the tabs standing until the next Update instead of
            // destroying them during their own click.
            var kind = kinds[i].Kind;
            Button(_tabs.Transform, $"Kind_{kind}", new Vector2(10f + 178f * i, 5f), new Vector2(170f, 64f), kind,
                () => { _kind = kind; _dirty = true; }, kind == _kind ? Chosen : Quiet, 32f);
        }
    }

    void MakeTiles()
    {
        Clear(_tiles);
        _tileTemplates.Clear();
        var templates = TemplateCatalog.Kinds.First(k => k.Kind == _kind).Templates;
        var content = Runtime.Current.Content;
        for (int i = 0; i < templates.Length && i < Columns * Rows; i++)
        {
            int c = i % Columns, row = i / Columns;
            // Rows are turned over because y goes up: the first row gets the highest y. Template 9
            // falls in column 2, row 1, and so at x = 10 + 304 = 314 and y = 10 + 128 = 138.
            var tile = Box(_tiles.Transform, $"Tile_{templates[i]}", new Vector2(10f + 152f * c, 10f + 128f * (Rows - 1 - row)),
                new Vector2(146f, 122f), new Engine.Rendering.Color(0.95f, 0.93f, 0.88f));
            // No action is given: a tile is recognised through TemplateOfTile and dragged, not
            // clicked for an effect of its own.
            tile.AddComponent<Button>();
            var icon = TemplateCatalog.IconPath(templates[i]);
            if (File.Exists(Path.Combine(content.Root, icon))) Picture(tile.Transform, "Icon", new Vector2(23f, 28f), new Vector2(100f, 90f), icon);
            Label(tile.Transform, "Name", new Vector2(2f, 2f), new Vector2(142f, 30f), templates[i], 22f, TextAlign.Center, new Engine.Rendering.Color(0.15f, 0.12f, 0.25f), bold: true);
            _tileTemplates[tile] = templates[i];
        }
    }

    void MakeFields()
    {
        Clear(_fields);
        if (_editor.Selected is not { } name || _editor.Level.Find(name) is not { } o) return;
        var fields = TemplateFields.For(o.Template);
        if (TemplateCatalog.IsTrap(o.Template))
        {
            // A trap the winning plan leaves alone must say why: there to mislead, or there to be avoided.
            var role = _editor.Level.Decoys.Contains(name) ? "decoy" : _editor.Level.Dangers.Contains(name) ? "danger" : "used";
            // Takes the slot after the last field. With two fields it starts at 10 + 710 = 720 and
            // ends at 1065, the last slot that fits the 1080 width.
            Button(_fields.Transform, "Field_role", new Vector2(10f + 355f * fields.Count, 5f), new Vector2(345f, 72f),
                $"role: {role}", _editor.CycleTrapRole, Chosen, 30f);
        }
        for (int i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            var value = o.GetField(field.Component, field.Name);
            // The handler reads the field again when pressed, so Next steps from the value the
            // object holds then, not from the one captured for the caption.
            Button(_fields.Transform, $"Field_{field.Label}", new Vector2(10f + 355f * i, 5f), new Vector2(345f, 72f),
                $"{field.Label}: {field.Show(value)}", () => _editor.SetField(field, field.Next(o.GetField(field.Component, field.Name))), Chosen, 30f);
        }
    }

    /// <summary>
    /// Laid out from the top down: y falls with each thing added, so the number of steps decides
    /// how much room is left for the verdict and its rules.
    /// </summary>
    void MakePlan()
    {
        Clear(_plan);
        var p = _plan.Transform;
        var level = _editor.Level;
        bool lose = _editor.RecordingLose;
        Button(p, "Btn_WinPlan", new Vector2(10f, 900f), new Vector2(200f, 70f), "Win plan", () => { _editor.RecordingLose = false; _dirty = true; }, lose ? Quiet : Chosen, 30f);
        Button(p, "Btn_LosePlan", new Vector2(220f, 900f), new Vector2(200f, 70f), "Lose plan", () => { _editor.RecordingLose = true; _dirty = true; }, lose ? Chosen : Quiet, 30f);
        Button(p, "Btn_CheckersLose", new Vector2(430f, 900f), new Vector2(300f, 70f), "Checker's losing", _editor.UseCheckersLosingPlan, Quiet, 30f);
        Button(p, "Btn_ClearPlan", new Vector2(740f, 900f), new Vector2(150f, 70f), "Clear", () => _editor.EditPlan("clear the plan", l => l.Clear()), Quiet, 30f);
        Button(p, "Btn_ClosePlan", new Vector2(900f, 900f), new Vector2(170f, 70f), "Close", () => ShowPlan(false), ButtonColor, 30f);

        var steps = lose ? level.Lose : level.Win;
        float y = 840f;
        if (steps.Count == 0)
        {
            Label(p, "NoSteps", new Vector2(20f, y - 50f), new Vector2(1040f, 50f), lose ? "No losing plan yet: play and lose, or take the checker's." : "No winning plan yet: press Play and win the level.", 30f);
            y -= 55f;
        }
        // Eight steps at 55 each bring y from 840 to 400; the "more" line and the gap after it
        // then put the verdict's heading at 290, with the rules below.
        for (int i = 0; i < steps.Count && i < 8; i++)
        {
            // A copy for the handlers: they would all share the loop variable i, which has moved
            // past the shown steps by the time a button is pressed.
            int at = i;
            y -= 55f;
            Label(p, $"Step{i}", new Vector2(20f, y), new Vector2(560f, 50f), $"{i + 1}. {Display(steps[i])}", 32f);
            float x = 590f;
            if (steps[i].StartsWith("wait ", StringComparison.Ordinal))
            {
                Button(p, $"Step{i}_Less", new Vector2(x, y), new Vector2(90f, 48f), "-", () => _editor.EditPlan("shorten a wait", l => l[at] = Wait(l[at], -0.25)), Quiet, 32f);
                Button(p, $"Step{i}_More", new Vector2(x + 95f, y), new Vector2(90f, 48f), "+", () => _editor.EditPlan("lengthen a wait", l => l[at] = Wait(l[at], 0.25)), Quiet, 32f);
            }
            // Advances even when the step is no wait, so the "up" and "x" buttons stay in the same
            // columns on every row.
            x += 190f;
            // The first step gets no such button, as its swap would reach for index -1.
            if (i > 0) Button(p, $"Step{i}_Up", new Vector2(x, y), new Vector2(90f, 48f), "up", () => _editor.EditPlan("move a step", l => (l[at - 1], l[at]) = (l[at], l[at - 1])), Quiet, 28f);
            Button(p, $"Step{i}_Delete", new Vector2(x + 95f, y), new Vector2(90f, 48f), "x", () => _editor.EditPlan("delete a step", l => l.RemoveAt(at)), new Engine.Rendering.Color(0.85f, 0.3f, 0.3f), 32f);
        }
        if (steps.Count > 8) { y -= 40f; Label(p, "More", new Vector2(20f, y), new Vector2(1040f, 36f), $"... and {steps.Count - 8} more", 26f); }

        y -= 70f;
        var verdict = _editor.Verdict;
        // The order of the cases matters: a running check hides the older verdict, and a verdict
        // that is neither proven nor current is reported as out of date, not as a broken rule.
        string head = _editor.Checking ? "Checking..."
            : verdict is null ? "Not checked yet: press Check."
            : _editor.Proven ? "Proven: every rule holds."
            : _editor.VerdictCurrent ? "Unproven: it breaks a rule (it can still be saved)."
            : "Unproven: changed since the last check.";
        Label(p, "Verdict", new Vector2(20f, y), new Vector2(1040f, 56f), head, 36f, color: _editor.Proven ? Good : Bad, bold: true);
        if (verdict is null) return;
        foreach (var rule in LevelRules.All)
        {
            // Stops when the panel's lower edge is near, so rules late in LevelRules.All are the
            // ones left out after a long plan.
            if (y < 40f) break;
            bool pass = verdict.Passes(rule);
            var detail = verdict.Rules.TryGetValue(rule, out var v) ? v.Detail : "not judged";
            var lines = Wrap($"{(pass ? "ok " : "NO ")} {rule}: {detail}", 66);
            // A rule that holds gets one line and a broken one two, which saves the room for the
            // reasons that need reading.
            foreach (var line in lines.Take(pass ? 1 : 2))
            {
                y -= 32f;
                if (y < 4f) break;
                Label(p, $"Rule_{rule}", new Vector2(20f, y), new Vector2(1040f, 32f), line, 25f, color: pass ? Good : Bad);
            }
        }
    }

    /// <summary>
    /// Changes the caption only; the stored step keeps the name as the plan has it.
    /// </summary>
    static string Display(string step) => step.Replace("塞子", "the stopper", StringComparison.Ordinal);

    /// <summary>
    /// Expects a step starting with "wait ", which the caller has checked; the number begins at
    /// index 5. The result is rounded to quarters and never falls below zero: "wait 1.1" plus 0.25
    /// is 1.35, times 4 is 5.4, rounded to 5, giving "wait 1.25". Text that is no number counts as
    /// 1 second. The invariant culture keeps the decimal point the same on any machine.
    /// </summary>
    static string Wait(string step, double by)
    {
        double seconds = double.TryParse(step.AsSpan(5), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 1;
        return $"wait {Math.Max(0, Math.Round((seconds + by) * 4) / 4).ToString("0.##", CultureInfo.InvariantCulture)}";
    }

    static void Clear(SceneObject container)
    {
        // Copied to an array first, so that the loop does not depend on a child list that
        // destroying may change.
        var children = container.Transform.Children.ToArray();
        foreach (var child in children) SceneObject.Destroy(child.SceneObject);
    }
}
