/*
 * Checks the panel stack behind UIPanelManager by logging the calls that panels receive.
 * GameWithRecordingPanels builds a game in which every panel prefab carries a RecordingPanel, and
 * each test pushes and pops through the static manager. The expected order or counts are then
 * compared with RecordingPanel.Calls, a static list that the setup empties, so setup has to come
 * before a test's first push.
 */
using Clawfall.Engine;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.UI;

namespace Clawfall.Game.Tests.UI;

/// <summary>A panel that writes down what the stack asks of it.</summary>
public sealed class RecordingPanel : Component, BasePanel
{
    /// <summary>
    /// One list for all panels keeps the order of calls between different panels, which a list per
    /// instance would lose.
    /// </summary>
    public static readonly List<string> Calls = [];

    public Transform trans => Transform;
    public void OnEnter() { Calls.Add($"{Name}.Enter"); SceneObject.SetActive(true); }
    public void OnPause() => Calls.Add($"{Name}.Pause");
    public void OnResume() => Calls.Add($"{Name}.Resume");
    public void OnExit() { Calls.Add($"{Name}.Exit"); SceneObject.SetActive(false); }
}

public class PanelStackTests
{
    static TestGame GameWithRecordingPanels()
    {
        RecordingPanel.Calls.Clear();
        var files = new Dictionary<string, string>
        {
            ["Scenes/Empty.json"] = """{ "objects": [] }""",
        };
        // Reading the names from the enum gives a new UIPanelType its prefab with no change here.
        // Under the $$ prefix single braces stay JSON and only the doubled ones are filled in.
        foreach (var type in Enum.GetNames<UIPanelType>())
            files[$"Resources/UIPanel/{type}.json"] = $$"""{ "name": "{{type}}", "components": [ { "type": "RecordingPanel" } ] }""";
        var game = TestGame.WithContent(files);
        game.Runtime.LoadSceneNow("Empty");
        return game;
    }

    [Fact]
    public void Pushing_pauses_the_top_and_popping_resumes_the_one_below()
    {
        using var game = GameWithRecordingPanels();

        UIPanelManager.PushPanel(UIPanelType.GamePanel);
        UIPanelManager.PushPanel(UIPanelType.JoystickPanel);
        UIPanelManager.PushPanel(UIPanelType.GuidePanel);
        UIPanelManager.PopPanel();

        // The first push finds nothing to pause. A later push pauses the old top before the new
        // panel enters, and a pop exits the top before it resumes the one below.
        Assert.Equal(
            ["GamePanel.Enter", "GamePanel.Pause", "JoystickPanel.Enter", "JoystickPanel.Pause", "GuidePanel.Enter", "GuidePanel.Exit", "JoystickPanel.Resume"],
            RecordingPanel.Calls);
        Assert.Equal("JoystickPanel", UIPanelManager.GetTopPanel()!.trans.Name);
        Assert.Equal(2, UIPanelManager.GetActivePanelCount());
    }

    [Fact]
    public void PopAllPanel_exits_every_panel_and_resumes_each_one_below_the_top()
    {
        using var game = GameWithRecordingPanels();
        UIPanelManager.PushPanel(UIPanelType.GamePanel);
        UIPanelManager.PushPanel(UIPanelType.JoystickPanel);
        UIPanelManager.PushPanel(UIPanelType.GuidePanel);
        RecordingPanel.Calls.Clear();

        UIPanelManager.PopAllPanel();

        Assert.Equal(3, RecordingPanel.Calls.Count(c => c.EndsWith(".Exit")));
        // Three panels give two resumes, because the last one to leave has nothing below it.
        Assert.Equal(2, RecordingPanel.Calls.Count(c => c.EndsWith(".Resume")));
        Assert.Null(UIPanelManager.GetTopPanel());
        // Popping the emptied stack must not throw or take the count below 0.
        UIPanelManager.PopPanel();
        Assert.Equal(0, UIPanelManager.GetActivePanelCount());
    }

    [Fact]
    public void Panels_are_made_once_per_process_and_outlive_scene_loads()
    {
        using var game = GameWithRecordingPanels();
        var first = UIPanelManager.PushPanel(UIPanelType.WinPanel);
        UIPanelManager.PopPanel();

        game.Runtime.LoadSceneNow("Empty");
        var again = UIPanelManager.PushPanel(UIPanelType.WinPanel);

        Assert.Same(first, again);
        Assert.True(((Component)again).Exists());
        var canvas = game.Runtime.Find("Canvas")!;
        // A single child after two pushes shows that the second reused the panel.
        Assert.Single(canvas.Transform.Children);
        Assert.True(canvas.SurvivesSceneLoads);
        Assert.Equal(["WinPanel.Enter", "WinPanel.Exit", "WinPanel.Enter"], RecordingPanel.Calls);
    }

    [Fact]
    public void Pushing_a_panel_that_is_already_on_the_stack_enters_it_again()
    {
        using var game = GameWithRecordingPanels();
        var a = UIPanelManager.PushPanel(UIPanelType.GamePanel);
        var b = UIPanelManager.PushPanel(UIPanelType.GamePanel);

        Assert.Same(a, b);
        // The count is of stack entries, so one instance pushed twice counts as 2.
        Assert.Equal(2, UIPanelManager.GetActivePanelCount());
        Assert.Equal(["GamePanel.Enter", "GamePanel.Pause", "GamePanel.Enter"], RecordingPanel.Calls);
    }
}
