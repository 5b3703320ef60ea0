using System.Numerics;
using Clawfall.Engine.Content;
using Clawfall.Engine.UI;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Editor;
using Clawfall.Game.Levels;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Editor;

/// <summary>The editor driven through its screen as a player would: the pointer on the palette, the diorama and the buttons.</summary>
public class EditorDrivenTests
{
    [Fact]
    public void A_level_is_made_by_dragging_played_to_record_its_plan_checked_and_saved()
    {
        using var game = new TestGame();
        var program = Path.Combine(AppContext.BaseDirectory, "Clawfall.dll");
        var check = new BackgroundCheck(ContentStore.Locate(), "dotnet", [program]) { RandomPlans = 20 };
        var editor = LevelEditor.Open(game.Runtime, null, game.DataFolder, check);
        Assert.True(game.RunUntil(() => editor.State == LevelEditor.Mode.Editing, 10f), "the editor did not open");
        game.Step(3);

        // Drag a hostage, a killer and (from the traps) a saw wheel into the diorama.
        Drag(game, editor, "Tile_Hostage", new Vector3(-3.5f, 0.1f, 0f));
        Drag(game, editor, "Tile_Killer", new Vector3(0.25f, 0.1f, 0f));
        Tap(game, editor, "Kind_traps");
        Drag(game, editor, "Tile_SawTrap", new Vector3(3.25f, 1.3f, 0f));
        var placed = editor.Level.Objects.Where(o => !o.IsFixed).Select(o => (o.Template, o.Name, o.Position)).ToList();
        Assert.Equal([("Hostage", "Hostage", new Vector3(-3.5f, 0f, 0f)), ("Killer", "Killer", new Vector3(0.25f, 0f, 0f)),
                      ("SawTrap", "SawTrap", new Vector3(3.25f, 1.3f, 0f))], placed);
        Assert.Equal("SawTrap", editor.Selected);

        // The killer is dragged a little further from the hostage: it moves by whole quarter units.
        var killerAt = editor.View.ToPixels(new Vector3(0.25f, 1f, 0f));
        PointerDrag(game, killerAt, editor.View.ToPixels(new Vector3(0.83f, 1f, 0f)));
        Assert.Equal(new Vector3(0.75f, 0f, 0f), editor.Level.Find("Killer")!.Position);
        Assert.Equal("move Killer", editor.History.UndoName);

        // Play: the bot plays the level through the stick and DROP; the editor writes what it did as the plan.
        Tap(game, editor, "Btn_Play");
        Assert.True(game.RunUntil(() => editor.State == LevelEditor.Mode.Playing, 5f), "Play did not open the level");
        var bot = new AutoplayBot(game.Runtime, continueAfterOutcome: false,
            steps: [.. new[] { "grab Killer", "carry over SawTrap", "release", "wait 3" }.Select(PlanStep.Parse)]);
        game.Host.BeforeFrame = bot.BeforeFrame;
        Assert.True(game.RunUntil(() => editor.State == LevelEditor.Mode.Editing, 90f), $"the round did not come back to the editor: {bot.Status}");
        game.Host.BeforeFrame = null;
        game.Step(3);
        Assert.Equal(["grab Killer", "carry over SawTrap", "release"], editor.Level.Win.Take(3));
        Assert.Matches(@"^wait \d+(\.\d+)?$", editor.Level.Win[^1]);
        Assert.Equal(4, editor.Level.Win.Count);
        Assert.Equal(LevelEditor.EditScene, game.Runtime.ActiveSceneName);
        // A round won in the editor is no win of the game's: no stars, the counter where it was.
        Assert.Equal(0, Clawfall.Game.Flow.BestStars.Of(1));
        Assert.Equal(1, Clawfall.Game.Flow.LevelSetting.Level.Value);

        // A losing plan from the checker's idea of one, then Check in the background.
        Tap(game, editor, "Btn_CheckersLose");
        Assert.Equal(["grab Hostage", "carry over SawTrap", "release", "wait 2"], editor.Level.Lose);
        Tap(game, editor, "Btn_Check");
        Assert.True(editor.Checking);
        // The diorama stands still in the editor: the worker's verdict is waited for on the wall clock.
        var deadline = DateTime.UtcNow.AddMinutes(4);
        while (editor.Checking && DateTime.UtcNow < deadline) { game.Step(); Thread.Sleep(20); }
        Assert.False(editor.Checking, "the check did not finish within 4 minutes");
        game.Step(2);
        var verdict = editor.Verdict!;
        Assert.Empty(verdict.Errors);
        Assert.True(verdict.Passes("plan-wins"), verdict.Rules["plan-wins"].Detail);
        Assert.True(verdict.Passes("plan-loses"), verdict.Rules["plan-loses"].Detail);
        Assert.True(editor.VerdictCurrent);
        // Every verdict is on the screen with its reason.
        var shown = string.Join("\n", editor.Screen!.Texts());
        foreach (var rule in Clawfall.Game.Checking.LevelRules.All) Assert.Contains(rule, shown);

        // Save: one file in the data folder's levels, marked proven or not, that reads back as the same level.
        Tap(game, editor, "Btn_Save");
        var path = editor.SavedPath!;
        Assert.Equal(SharedLevels.Folder(game.DataFolder), Path.GetDirectoryName(path));
        var text = File.ReadAllText(path);
        Assert.StartsWith("// Level, \"My level\"", text);
        Assert.Contains(editor.Proven ? "// Proven" : "// Unproven: breaks", text);
        var reread = LevelDocument.Parse(text, path);
        Assert.Equal(editor.Level.ToJson(), reread.ToJson());
        Assert.False(editor.History.Dirty);

        // Back in the game, the saved file opens as a shared level and its recorded plan plays it to its win.
        Tap(game, editor, "Btn_Back");
        game.Step(3);
        Assert.Null(SharedPlay.Start(game.Runtime, path));
        game.Step(2);
        Assert.Equal(SharedPlay.SceneName, game.Runtime.ActiveSceneName);
        var player = new AutoplayBot(game.Runtime, continueAfterOutcome: false);
        game.Host.BeforeFrame = player.BeforeFrame;
        Assert.True(game.RunUntil(() => player.Outcomes.Count > 0, maxSeconds: 90f), player.Status);
        game.Host.BeforeFrame = null;
        Assert.Equal([$"{SharedPlay.SceneName} won"], player.Outcomes);
        SharedPlay.Stop();
    }

    [Fact]
    public void The_level_map_opens_the_editor_and_back_leaves_it_for_the_players_level_with_the_counter_unmoved()
    {
        using var game = TestGame.InLevel(counter: 3, frames: 30);
        var map = (Clawfall.Game.UI.LevelMapPanel)Clawfall.Game.UI.UIPanelManager.PushPanel(Clawfall.Game.UI.UIPanelType.LevelMapPanel);
        game.Step();
        game.Tap(map.m_Btn_MakeLevel!);
        var editor = game.Runtime.FindFirst<LevelEditor>()!;
        Assert.True(game.RunUntil(() => editor.State == LevelEditor.Mode.Editing, 10f), "the editor did not open");
        game.Step(3);
        Assert.Equal(LevelEditor.EditScene, game.Runtime.ActiveSceneName);
        // Nothing of the level's own screen is up over the editor.
        Assert.Equal(0, Clawfall.Game.UI.UIPanelManager.GetActivePanelCount());

        Drag(game, editor, "Tile_Killer", new Vector3(1f, 0f, 0f));
        Assert.NotNull(editor.Level.Find("Killer"));

        Tap(game, editor, "Btn_Back");
        game.Step(3);
        Assert.Equal("Level3", game.Runtime.ActiveSceneName);
        Assert.Null(game.Runtime.FindFirst<LevelEditor>());
        Assert.Equal(3, Clawfall.Game.Flow.LevelSetting.Level.Value);
        Assert.Equal(1f, game.Runtime.Clock.TimeScale);

        // Made again from the map: the level left unsaved is still there.
        map = (Clawfall.Game.UI.LevelMapPanel)Clawfall.Game.UI.UIPanelManager.PushPanel(Clawfall.Game.UI.UIPanelType.LevelMapPanel);
        game.Step();
        game.Tap(map.m_Btn_MakeLevel!);
        editor = game.Runtime.FindFirst<LevelEditor>()!;
        Assert.True(game.RunUntil(() => editor.State == LevelEditor.Mode.Editing, 10f));
        Assert.Equal(new Vector3(1f, 0f, 0f), editor.Level.Find("Killer")!.Position);
    }

    [Fact]
    public void A_broken_file_opens_as_a_new_level_with_the_fault_named_and_the_file_left_as_it_was()
    {
        using var game = new TestGame();
        var file = Path.Combine(game.DataFolder, "broken.json");
        const string text = "// Level, \"Oops\": a typo\n{ \"objects\": [ { \"template\": \"Killer\", \"position\": [1, \"two\", 0] } ] }";
        File.WriteAllText(file, text);
        var editor = LevelEditor.Open(game.Runtime, file, game.DataFolder, check: null);
        Assert.True(game.RunUntil(() => editor.State == LevelEditor.Mode.Editing, 10f));
        game.Step(2);
        Assert.StartsWith($"{file}: $.objects[0].position:", editor.Status);
        Assert.Equal(["LevelBase", "ClawMachine"], editor.Level.Objects.Select(o => o.Template));
        Assert.Equal(text, File.ReadAllText(file));
        // The whole message is on the screen (broken into lines).
        static string Bare(string t) => string.Concat(t.Where(c => !char.IsWhiteSpace(c)));
        Assert.Contains(Bare(editor.Status), Bare(string.Concat(editor.Screen!.Texts())));
    }

    [Fact]
    public void The_fields_a_template_offers_step_through_their_values_from_the_chosen_objects_panel()
    {
        using var game = new TestGame();
        var editor = LevelEditor.Open(game.Runtime, null, game.DataFolder, check: null);
        Assert.True(game.RunUntil(() => editor.State == LevelEditor.Mode.Editing, 10f));
        // kind tab, tile, field button, taps, the component and field written, the value after those taps
        (string Kind, string Tile, string Field, int Taps, string Component, string Name, string? Value)[] cases =
        [
            ("people", "Killer", "lying", 1, "PlayerControl", "m_isLie", "true"),
            ("people", "Killer", "lying", 2, "PlayerControl", "m_isLie", null),
            ("people", "Killer", "lion", 1, "PlayerControl", "beginModelType", "\"Lion\""),
            ("props", "Stopper", "kind", 1, "StopperProp", "m_PropType", "\"Button\""),
            ("props", "Stopper", "kind", 2, "StopperProp", "m_PropType", "\"Water\""),
            ("moving", "MovingPlatform", "path", 1, "PlatformController", "Points", "[[4,0,0]]"),
            ("moving", "MovingPlatform", "speed", 2, "PlatformController", "Speed", "1.5"),
        ];
        foreach (var (kind, tile, field, taps, component, name, value) in cases)
        {
            Tap(game, editor, "Btn_New");
            Tap(game, editor, $"Kind_{kind}");
            Tap(game, editor, $"Tile_{tile}");
            var placed = editor.Level.Find(editor.Selected!)!;
            Assert.Equal(tile, placed.Template);
            for (int i = 0; i < taps; i++) Tap(game, editor, $"Field_{field}");
            Assert.Equal(value, editor.Level.Find(editor.Selected!)!.GetField(component, name)?.ToJsonString());
        }

        // A trap's role: used by the plan, then a decoy, then a danger, then used again.
        Tap(game, editor, "Btn_New");
        Tap(game, editor, "Kind_traps");
        Tap(game, editor, "Tile_Barrel");
        foreach (var (decoy, danger) in new[] { (true, false), (false, true), (false, false) })
        {
            Tap(game, editor, "Field_role");
            Assert.Equal((decoy, danger), (editor.Level.Decoys.Contains("Barrel"), editor.Level.Dangers.Contains("Barrel")));
        }
        // "New" is a change like any other: undo brings the barrel back.
        Tap(game, editor, "Btn_New");
        Assert.Null(editor.Level.Find("Barrel"));
        Tap(game, editor, "Btn_Undo");
        Assert.NotNull(editor.Level.Find("Barrel"));
    }

    [Fact]
    public void Keys_move_tilt_scale_delete_and_undo_the_chosen_object_and_a_typed_name_follows_into_the_plan()
    {
        using var game = new TestGame();
        var editor = LevelEditor.Open(game.Runtime, null, game.DataFolder, check: null);
        Assert.True(game.RunUntil(() => editor.State == LevelEditor.Mode.Editing, 10f));
        Tap(game, editor, "Tile_Killer");
        var input = game.Runtime.Input;
        void Press(params Engine.Input.Key[] keys)
        {
            foreach (var k in keys) input.PressKey(k);
            game.Step();
            foreach (var k in keys) input.ReleaseKey(k);
            game.Step(2);
        }
        PlacedObject Killer() => editor.Level.Objects.Single(o => o.Template == "Killer");

        Press(Engine.Input.Key.Right);
        Press(Engine.Input.Key.Up);
        Press(Engine.Input.Key.Q);
        Press(Engine.Input.Key.Equal);
        Assert.Equal((new Vector3(0.25f, 0.25f, 0f), 15f, 1.25f), (Killer().Position, Killer().Rotation.Z, Killer().Scale.X));
        Press(Engine.Input.Key.Control, Engine.Input.Key.Z);
        Assert.Equal(1f, Killer().Scale.X);
        Press(Engine.Input.Key.Control, Engine.Input.Key.Y);
        Assert.Equal(1.25f, Killer().Scale.X);

        // Renamed by typing: the plan's steps follow the new name.
        editor.EditPlan("plan", l => l.AddRange(["grab Killer", "release"]));
        Tap(game, editor, "Btn_Name");
        foreach (var _ in "Killer") Press(Engine.Input.Key.Backspace);
        input.TypeText("Bob");
        game.Step();
        Press(Engine.Input.Key.Enter);
        Assert.Equal("Bob", Killer().Name);
        Assert.Equal(["grab Bob", "release"], editor.Level.Win);

        Press(Engine.Input.Key.Delete);
        Assert.DoesNotContain(editor.Level.Objects, o => o.Template == "Killer");
        Press(Engine.Input.Key.Control, Engine.Input.Key.Z);
        Assert.Equal("Bob", Killer().Name);
    }

    static void Tap(TestGame game, LevelEditor editor, string button)
    {
        game.Step();
        var found = editor.Screen!.FindButton(button) ?? throw new InvalidOperationException($"no button {button} on the editor's screen");
        game.Tap(found);
        game.Step(2);
    }

    static void Drag(TestGame game, LevelEditor editor, string tile, Vector3 to)
    {
        game.Step();
        var from = editor.Screen!.FindButton(tile)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        PointerDrag(game, from, editor.View.ToPixels(to));
    }

    static void PointerDrag(TestGame game, Vector2 from, Vector2 to)
    {
        var input = game.Runtime.Input;
        input.PressPointer(from);
        game.Step();
        for (int i = 1; i <= 6; i++)
        {
            input.MovePointer(Vector2.Lerp(from, to, i / 6f));
            game.Step();
        }
        input.ReleasePointer(to);
        game.Step(3);
    }
}
