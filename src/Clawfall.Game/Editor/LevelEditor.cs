using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Clawfall.Engine;
using Clawfall.Engine.Content;
using Clawfall.Engine.Input;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Replays;
using Clawfall.Game.Checking;
using Clawfall.Game.Levels;
using Clawfall.Game.UI;

namespace Clawfall.Game.Editor;

/// <summary>
/// The level editor: the level being made shown still, a palette of templates to drag into it, the chosen
/// object moved, turned, scaled, renamed and set up with the mouse and keys, undo and redo; "Play" opens the level
/// as a player meets it and records the plan; "Check" judges it by the level rules in the background; "Save"
/// writes it to the player's levels. Lives on an object of its own that survives the scenes it opens.
/// </summary>
public sealed class LevelEditor : Component
{
    /// <summary>The scene name of the level shown for editing, and of the level being played from the editor.</summary>
    public const string EditScene = "Editor";
    public const string PlayScene = "LevelDraft";

    /// <summary>How long the outcome of a round played from the editor stays in view before the editor comes back.</summary>
    public const float SecondsAfterOutcome = 2f;

    public enum Mode { Booting, Editing, Playing }

    EditHistory _history = new(LevelDocument.NewLevel());
    string _dataFolder = "";
    BackgroundCheck? _check;
    readonly DioramaView _view = new();
    EditorScreen? _screen;
    FrameHook? _hook;

    bool _rebuild = true;
    string? _selected;
    string? _openError;

    // Dragging: a placed object (by name) or a template from the palette.
    string? _dragging;
    Vector3 _dragOffset;
    Vector3 _dragPosition;
    string? _paletteDrag;
    SceneObject? _paletteTile;

    // Typing a name: the object's (its name) or the level's title (null target).
    bool _typing;
    bool _typingTitle;
    string _typed = "";

    // Play.
    PlayRound? _round;
    bool _play;
    bool _stopPlay;
    bool _leave;

    // Check.
    Task<LevelVerdict>? _checking;
    string? _checkingText;
    LevelVerdict? _verdict;
    string? _verdictText;

    /// <summary>How the game checks a level in the background (the host sets it: a worker is a process of the program).</summary>
    public static Func<BackgroundCheck?> Checker { get => GameState.Current.EditorChecker; set => GameState.Current.EditorChecker = value; }

    /// <summary>The level being made, kept in the data folder at every change: a closed window loses none of it.</summary>
    public const string DraftFile = "editor-draft.json";

    /// <summary>Opens the editor (the level map's "Make a level") on the level last being made, or on a new one.</summary>
    public static LevelEditor OpenNew(Runtime runtime)
    {
        if (runtime.FindFirst<LevelEditor>() is { } open) return open;
        var draft = Path.Combine(runtime.Options.DataFolder, DraftFile);
        return Open(runtime, File.Exists(draft) ? draft : null, runtime.Options.DataFolder, Checker());
    }

    /// <summary>Opens the editor on <paramref name="file"/> (a new level when it does not exist yet).</summary>
    /// <param name="check">How to check the level in the background; null: "Check" says it cannot.</param>
    public static LevelEditor Open(Runtime runtime, string? file, string dataFolder, BackgroundCheck? check)
    {
        var doc = LevelDocument.NewLevel();
        string? error = null;
        if (file is not null && File.Exists(file))
        {
            try { doc = LevelDocument.Parse(File.ReadAllText(file), file); }
            catch (ContentException ex) { error = ex.Message; }
            catch (IOException ex) { error = $"{file}: {ex.Message}"; }
        }
        else if (file is not null) doc.Title = Path.GetFileNameWithoutExtension(file);
        runtime.MakeCurrent();
        var obj = new SceneObject("Level editor");
        obj.SurviveSceneLoads();
        var editor = obj.AddComponent<LevelEditor>();
        editor._history = new EditHistory(doc);
        editor._history.Changed += editor.OnChanged;
        editor._dataFolder = dataFolder;
        editor._check = check;
        editor._openError = error;
        return editor;
    }

    // ---------------------------------------------------------------- what tests and tools read

    public Mode State { get; private set; } = Mode.Booting;
    public EditHistory History => _history;
    public LevelDocument Level => _history.Current;
    public string? Selected => _selected;
    public string Status { get; private set; } = "";
    public LevelVerdict? Verdict => _verdict;
    public bool Checking => _checking is not null;

    /// <summary>Whether the verdict shown is the one of the level as it is now.</summary>
    public bool VerdictCurrent => _verdict is not null && _verdictText == Level.ToJson();

    /// <summary>Checked as it is now, and every rule holds.</summary>
    public bool Proven => VerdictCurrent && _verdict!.PassesAll;

    /// <summary>The plan the next "Play" records into: the winning plan, or the losing one.</summary>
    public bool RecordingLose { get; set; }

    /// <summary>The path the level was last saved to, or null.</summary>
    public string? SavedPath { get; private set; }

    internal EditorScreen? Screen => _screen;
    internal DioramaView View => _view;

    // ---------------------------------------------------------------- life cycle

    protected override void OnStarted()
    {
        _hook = new FrameHook(this);
        Runtime.Current.AddFrameStartHook(_hook);
        StartRoutine(Boot());
    }

    protected override void OnDestroyed()
    {
        if (_hook is not null && Runtime.HasCurrent) Runtime.Current.RemoveFrameStartHook(_hook);
        Flow.RoundResult.Decided -= OnDecided;
    }

    IEnumerator Boot()
    {
        var resources = Runtime.Current.ResourceManager;
        if (!resources.IsInitialised) yield return resources.Initialise();
        yield return resources.ReadyProject(Flow.LobbyInit.PrefabsProject);
        _screen = new EditorScreen(this, Transform);
        State = Mode.Editing;
        Status = _openError ?? "Drag a template into the diorama.";
        _rebuild = true;
    }

    void OnChanged()
    {
        _rebuild = true;
        WriteDraft();
        if (_selected is not null && Level.Find(_selected) is null) _selected = null;
    }

    void WriteDraft()
    {
        var path = Path.Combine(_dataFolder, DraftFile);
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, Level.ToJson());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Editor: the draft could not be kept in '{path}': {ex.Message}");
        }
    }

    /// <summary>Loads and unloads scenes between frames, where a scene may change.</summary>
    sealed class FrameHook(LevelEditor editor) : IFrameStartHook
    {
        public float OnFrameStart(Runtime runtime, float frameTime)
        {
            editor.BetweenFrames(runtime);
            return frameTime;
        }
    }

    void BetweenFrames(Runtime runtime)
    {
        if (State == Mode.Booting) return;
        if (_leave) { Close(runtime); return; }
        if (_play) { _play = false; BeginPlay(runtime); return; }
        if (_stopPlay) { _stopPlay = false; EndPlay(runtime); return; }
        if (State == Mode.Editing && _rebuild)
        {
            _rebuild = false;
            ShowLevel(runtime);
        }
    }

    void ShowLevel(Runtime runtime)
    {
        runtime.Clock.TimeScale = 0f;
        if (!runtime.LoadSceneFromText(Level.ToJson(), EditScene))
        {
            Status = "This change made a level the game cannot build; it was taken back (see the log).";
            if (_history.Undo()) { _rebuild = false; runtime.LoadSceneFromText(Level.ToJson(), EditScene); }
        }
        _view.Attach(runtime);
        _screen?.Refresh();
        MarkSelection(runtime);
    }

    protected override void Tick()
    {
        if (State == Mode.Booting || _screen is null) return;
        var runtime = Runtime.Current;
        if (State == Mode.Playing)
        {
            _round?.Frame(runtime);
            if (_round is { Over: true }) _stopPlay = true;
            return;
        }
        // The level shown is still: its own panels (the stick, DROP, the title card) stay away.
        runtime.Clock.TimeScale = 0f;
        if (UIPanelManager.GetActivePanelCount() > 0) UIPanelManager.PopAllPanel();
        PollCheck();
        if (_typing) Type(runtime.Input);
        else Keys(runtime.Input);
        Pointer(runtime);
        _screen.Update();
    }

    // ---------------------------------------------------------------- pointer

    void Pointer(Runtime runtime)
    {
        var input = runtime.Input;
        var at = input.PointerPosition;
        if (input.PointerPressedThisFrame)
        {
            var hit = runtime.Ui.Raycast(at);
            if (hit is not null && _screen!.TemplateOfTile(hit) is { } template)
            {
                _paletteDrag = template;
                _paletteTile = hit;
            }
            else if (hit is null && !_screen!.PlanShown)
            {
                var picked = _view.Pick(Level, at);
                Select(picked?.Name);
                if (picked is not null && _view.PointOnPlane(at, picked.Position.Z) is { } point)
                {
                    _dragging = picked.Name;
                    _dragPosition = picked.Position;
                    _dragOffset = picked.Position - point;
                }
            }
        }
        if (_dragging is not null && input.PointerHeld && Level.Find(_dragging) is { } held
            && _view.PointOnPlane(at, held.Position.Z) is { } now)
        {
            var target = PlacedObject.Snap(now + _dragOffset);
            target = target with { Y = MathF.Max(0f, target.Y) };
            if (target != _dragPosition)
            {
                _dragPosition = target;
                if (runtime.Find(_dragging) is { } live) live.Transform.Position = target;
                _view.Mark(target, MarkSize(held));
            }
        }
        _screen!.ShowDragged(_paletteDrag is not null && input.PointerHeld ? _paletteDrag : null, at);
        if (input.PointerReleasedThisFrame)
        {
            if (_dragging is { } name)
            {
                var to = _dragPosition;
                _history.Apply($"move {name}", d => { if (d.Find(name) is { } o) o.Position = to; });
                _dragging = null;
            }
            if (_paletteDrag is { } template)
            {
                var over = runtime.Ui.Raycast(at);
                Vector2? point = null;
                if (over is null && _view.PointOnPlane(at, 0f) is { } p) point = new Vector2(p.X, p.Y);
                else if (ReferenceEquals(over, _paletteTile)) point = new Vector2(0f, 0f);
                if (point is { } drop) Place(template, drop);
                _paletteDrag = null;
                _paletteTile = null;
            }
        }
    }

    static Vector3 MarkSize(PlacedObject o) => TemplateCatalog.KindOf(o.Template) == "people"
        ? new Vector3(1.2f, 2.2f, 0f)
        : new Vector3(1.6f, 1.6f, 0f) * MathF.Max(0.5f, o.Scale.X);

    void MarkSelection(Runtime runtime)
    {
        var o = _selected is null ? null : Level.Find(_selected);
        _view.Mark(o?.Position, o is null ? Vector3.Zero : MarkSize(o));
    }

    // ---------------------------------------------------------------- keys

    void Keys(InputState input)
    {
        bool control = input.IsKeyHeld(Key.Control);
        if (control && input.WasKeyPressed(Key.Z)) Undo();
        else if (control && input.WasKeyPressed(Key.Y)) Redo();
        else if (control && input.WasKeyPressed(Key.S)) Save();
        if (_selected is null) return;
        if (input.WasKeyPressed(Key.Delete) || input.WasKeyPressed(Key.Backspace)) Delete();
        else if (input.WasKeyPressed(Key.Left)) Nudge(new Vector3(-PlacedObject.Step, 0f, 0f));
        else if (input.WasKeyPressed(Key.Right)) Nudge(new Vector3(PlacedObject.Step, 0f, 0f));
        else if (input.WasKeyPressed(Key.Up)) Nudge(new Vector3(0f, PlacedObject.Step, 0f));
        else if (input.WasKeyPressed(Key.Down)) Nudge(new Vector3(0f, -PlacedObject.Step, 0f));
        else if (input.WasKeyPressed(Key.Q)) Turn(PlacedObject.TurnStep);
        else if (input.WasKeyPressed(Key.E)) Turn(-PlacedObject.TurnStep);
        else if (input.WasKeyPressed(Key.Equal)) Resize(PlacedObject.Step);
        else if (input.WasKeyPressed(Key.Minus)) Resize(-PlacedObject.Step);
    }

    void Type(InputState input)
    {
        foreach (var c in input.TypedText)
            if (_typed.Length < 40 && (char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '\'' or '!' or '?' or ',' or '.')) _typed += c;
        if (input.WasKeyPressed(Key.Backspace) && _typed.Length > 0) _typed = _typed[..^1];
        if (input.WasKeyPressed(Key.Enter)) FinishTyping(keep: true);
        else if (input.WasKeyPressed(Key.Tab)) FinishTyping(keep: false);
    }

    /// <summary>What is being typed, with its caret, or null when nothing is.</summary>
    public string? Typing => _typing ? _typed : null;
    public bool TypingTitle => _typingTitle;

    // ---------------------------------------------------------------- commands (the buttons and keys call these)

    public void Select(string? name)
    {
        _selected = name is not null && Level.Find(name) is { IsFixed: false } ? name : null;
        MarkSelection(Runtime.Current);
        _screen?.Refresh();
    }

    /// <summary>Puts a new object of <paramref name="template"/> where it was dropped (a point of the people's plane) and chooses it.</summary>
    public string Place(string template, Vector2 point)
    {
        string name = Level.UniqueName(TemplateCatalog.NameFor(template));
        var position = TemplateCatalog.PlaceAt(template, point);
        _history.Apply($"place {name}", d => d.Objects.Add(PlacedObject.Of(template, name, position)));
        _selected = name;
        Status = $"Placed {Shown(name)} at {position.X:0.##}, {position.Y:0.##}.";
        return name;
    }

    /// <summary>Starts again from an empty level (undo brings the old one back).</summary>
    public void NewLevel()
    {
        _history.Apply("new level", d =>
        {
            d.Objects.Clear();
            d.Objects.AddRange(LevelDocument.NewLevel().Objects);
            foreach (var list in new[] { d.Win, d.Lose, d.Decoys, d.Dangers }) list.Clear();
            d.Title = "My level";
            d.Idea = "";
        });
        _selected = null;
        Status = "A new level. (Undo brings the last one back.)";
    }

    public void Delete()
    {
        if (_selected is not { } name) return;
        _history.Apply($"delete {name}", d =>
        {
            d.Objects.RemoveAll(o => o.Name == name);
            d.Decoys.Remove(name);
            d.Dangers.Remove(name);
        });
        Status = $"Deleted {Shown(name)}.";
        _selected = null;
    }

    public void Nudge(Vector3 by) => ChangeSelected("move", o => o.Position = PlacedObject.Snap(o.Position + by) with { Y = MathF.Max(0f, PlacedObject.Snap(o.Position.Y + by.Y)) });

    /// <summary>Turns the chosen object in the picture's plane (about z).</summary>
    public void Turn(float degrees) => ChangeSelected("turn", o => o.Rotation = o.Rotation with { Z = PlacedObject.SnapTurn(o.Rotation.Z + degrees) });

    /// <summary>Turns the chosen object to face the other way (half round about y).</summary>
    public void Face() => ChangeSelected("face", o => o.Rotation = o.Rotation with { Y = PlacedObject.SnapTurn(o.Rotation.Y + 180f) });

    public void Resize(float by) => ChangeSelected("scale", o =>
    {
        float s = Math.Clamp(PlacedObject.Snap(o.Scale.X + by), PlacedObject.Step, 6f);
        o.Scale = new Vector3(s, s, s);
    });

    /// <summary>Sets one of the chosen object's template fields (see <see cref="TemplateFields"/>).</summary>
    public void SetField(TemplateFields.Field field, JsonNode? value) =>
        ChangeSelected($"set {field.Label}", o => o.SetField(field.Component, field.Name, value));

    void ChangeSelected(string what, Action<PlacedObject> change)
    {
        if (_selected is not { } name) return;
        _history.Apply($"{what} {name}", d => { if (d.Find(name) is { } o) change(o); });
    }

    public void Undo()
    {
        var what = _history.UndoName;
        if (_history.Undo()) Status = $"Undid: {what}.";
    }

    public void Redo()
    {
        var what = _history.RedoName;
        if (_history.Redo()) Status = $"Redid: {what}.";
    }

    public void BeginTyping(bool title)
    {
        if (!title && _selected is null) return;
        _typing = true;
        _typingTitle = title;
        _typed = title ? Level.Title : _selected!;
        _screen?.Refresh();
    }

    /// <summary>Ends typing a name: with <paramref name="keep"/> the typed text becomes the name (made unique; plan steps follow it).</summary>
    public void FinishTyping(bool keep)
    {
        var text = _typed.Trim();
        _typing = false;
        if (keep && text.Length > 0)
        {
            if (_typingTitle) _history.Apply("rename the level", d => d.Title = text);
            else if (_selected is { } old && old != text)
            {
                string name = Level.UniqueName(text, Level.Find(old));
                _history.Apply($"rename {old}", d => Rename(d, old, name));
                _selected = name;
            }
        }
        _screen?.Refresh();
    }

    // Plan steps, decoys and dangers know objects by name: they follow a rename.
    static void Rename(LevelDocument d, string old, string name)
    {
        if (d.Find(old) is { } o) o.Name = name;
        foreach (var list in new[] { d.Win, d.Lose })
            for (int i = 0; i < list.Count; i++)
                foreach (var verb in new[] { "grab ", "carry over ", "pull " })
                    if (list[i] == verb + old) list[i] = verb + name;
        foreach (var list in new[] { d.Decoys, d.Dangers })
            for (int i = 0; i < list.Count; i++)
                if (list[i] == old) list[i] = name;
    }

    /// <summary>Changes the plan being edited (the winning one, or the losing one with <see cref="RecordingLose"/>).</summary>
    public void EditPlan(string what, Action<List<string>> change) =>
        _history.Apply(what, d => change(RecordingLose ? d.Lose : d.Win));

    /// <summary>The losing plan the checker would try first: the first hostage carried to the trap nearest it.</summary>
    public void UseCheckersLosingPlan()
    {
        var hostage = Level.Objects.FirstOrDefault(o => o.Template == "Hostage");
        var trap = hostage is null ? null : Level.Objects.Where(o => TemplateCatalog.IsTrap(o.Template))
            .OrderBy(o => MathF.Abs(o.Position.X - hostage.Position.X)).FirstOrDefault();
        if (hostage is null || trap is null) { Status = "A losing plan needs a hostage and a trap."; return; }
        _history.Apply("losing plan", d =>
        {
            d.Lose.Clear();
            d.Lose.AddRange([$"grab {hostage.Name}", $"carry over {trap.Name}", "release", "wait 2"]);
        });
        Status = "The losing plan carries the hostage into the trap nearest it.";
    }

    /// <summary>Steps the chosen trap through its roles: used by the winning plan, a decoy, a danger.</summary>
    public void CycleTrapRole()
    {
        if (_selected is not { } name) return;
        _history.Apply($"role of {name}", d =>
        {
            if (d.Decoys.Remove(name)) d.Dangers.Add(name);
            else if (!d.Dangers.Remove(name)) d.Decoys.Add(name);
        });
    }

    public void ShowPlan(bool shown) => _screen?.ShowPlan(shown);

    // ---------------------------------------------------------------- play

    /// <summary>Opens the level as a player meets it; the round's grabs and releases become the plan.</summary>
    public void Play()
    {
        if (State != Mode.Editing) return;
        if (!Level.Objects.Exists(o => o.Template == "Killer") && !Level.Objects.Exists(o => o.Template == "LionProp"))
        {
            Status = "Place a killer (or the lion) first: nobody could win.";
            return;
        }
        _play = true;
    }

    /// <summary>Back from a round to the editor (the button in the corner while playing); nothing is recorded.</summary>
    public void StopPlaying() { if (State == Mode.Playing) _stopPlay = true; }

    void BeginPlay(Runtime runtime)
    {
        runtime.Clock.TimeScale = 1f;
        UIPanelManager.PopAllPanel();
        if (!runtime.LoadSceneFromText(Level.ToJson(), PlayScene))
        {
            Status = "The level could not be opened to play (see the log).";
            _rebuild = true;
            return;
        }
        State = Mode.Playing;
        _screen!.SetPlaying(true);
        _round = new PlayRound(runtime, Level);
        Flow.RoundResult.Decided += OnDecided;
        Log.Info($"Editor: playing {Level.Title}");
    }

    void OnDecided(string scene, bool won)
    {
        if (scene == PlayScene) _round?.Decided(won);
    }

    void EndPlay(Runtime runtime)
    {
        Flow.RoundResult.Decided -= OnDecided;
        var round = _round;
        _round = null;
        State = Mode.Editing;
        UIPanelManager.PopAllPanel();
        _screen!.SetPlaying(false);
        _rebuild = true;
        if (round?.Recorder.Won is { } won && round.Recorder.Steps.Count > 0)
        {
            var steps = round.Recorder.Steps.ToList();
            bool lose = !won;
            _history.Apply(won ? "record the winning plan" : "record the losing plan", d =>
            {
                var plan = lose ? d.Lose : d.Win;
                plan.Clear();
                plan.AddRange(steps);
            });
            RecordingLose = lose;
            Status = won ? $"Won: the winning plan is {steps.Count} steps." : $"Lost: recorded as the losing plan ({steps.Count} steps).";
            _screen.ShowPlan(true);
        }
        else Status = round?.Recorder.Won is null ? "Back from playing; nothing was decided, so nothing was recorded." : "Nothing was picked up: nothing was recorded.";
        BetweenFrames(runtime);
    }

    /// <summary>Leaves the editor for the player's level (the level being made is kept only if it was saved).</summary>
    public void Leave() { if (State == Mode.Editing) _leave = true; }

    void Close(Runtime runtime)
    {
        State = Mode.Booting;
        runtime.Clock.TimeScale = 1f;
        if (_hook is not null) runtime.RemoveFrameStartHook(_hook);
        _hook = null;
        SceneObject.Destroy(SceneObject);
        Flow.LevelSetting.LoadScene();
        Log.Info("Editor: closed");
    }

    // ---------------------------------------------------------------- check and save

    /// <summary>Starts checking the level by the level rules in the background.</summary>
    public void Check()
    {
        if (_checking is not null) return;
        if (_check is null) { Status = "The checker cannot be started from here."; return; }
        _checkingText = Level.ToJson();
        _checking = _check.RunAsync(_checkingText);
        Status = "Checking the level by the rules (in the background)...";
        _screen?.Refresh();
    }

    void PollCheck()
    {
        if (_checking is not { IsCompleted: true } done) return;
        _checking = null;
        if (done.IsCompletedSuccessfully)
        {
            _verdict = done.Result;
            _verdictText = _checkingText;
            var broken = LevelRules.All.Where(r => !_verdict.Passes(r)).ToList();
            Status = broken.Count == 0 ? "Proven: every rule holds." : $"Unproven: breaks {string.Join(", ", broken)}.";
        }
        else Status = $"The check failed: {done.Exception?.GetBaseException().Message}";
        _screen?.ShowPlan(true);
    }

    /// <summary>The file's text as it is saved: a second comment line says whether the checker proved it.</summary>
    public string SavedText()
    {
        var json = Level.ToJson();
        var broken = _verdict is null ? [] : LevelRules.All.Where(r => !_verdict.Passes(r)).ToList();
        string note = !VerdictCurrent ? "// Unproven: not checked as it stands."
            : broken.Count == 0 ? "// Proven: every level rule holds."
            : $"// Unproven: breaks {string.Join(", ", broken)}.";
        int firstLine = json.IndexOf('\n');
        return json[..(firstLine + 1)] + note + "\n" + json[(firstLine + 1)..];
    }

    /// <summary>Writes the level to the player's levels (unproven ones too, marked so).</summary>
    public string? Save()
    {
        try
        {
            SavedPath = SharedLevels.Save(_dataFolder, Level.Title, SavedText());
            _history.MarkSaved();
            Status = $"Saved{(Proven ? "" : " (unproven)")}: {SavedPath}";
            Log.Info($"Editor: saved {SavedPath}");
            return SavedPath;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentException)
        {
            Status = $"Not saved: {ex.Message}";
            return null;
        }
    }

    internal static string Shown(string name) => name == "塞子" ? "the stopper" : name;
}
