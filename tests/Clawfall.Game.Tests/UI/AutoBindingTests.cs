/*
 * Checks how UI widgets are found by name and handed to their panels. DefaultAutoBindRuleHelper
 * turns an object's name into field names and component kinds, and ComponentAutoBindTool keeps the
 * widgets found that way in a list read by index. The panel tables fix the order of that list for
 * each template. A last test covers ReferenceCollector, which looks objects up by key instead.
 * Errors go to the game log, so several tests check the log as well as the result.
 */
using Clawfall.Engine;
using Clawfall.Engine.Data;
using Clawfall.Engine.Logging;
using Clawfall.Engine.UI;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.UI;

namespace Clawfall.Game.Tests.UI;

public class AutoBindingTests
{
    /// <summary>
    /// The part after the last underscore is the base name, and each part before it is a prefix
    /// giving one field: Img_Btn_Close yields Img_Close of kind Image and Btn_Close of kind Button.
    /// Reload has no prefix, so it binds nothing, and that is not an error.
    /// </summary>
    [Theory]
    [InlineData("Reload", false, new string[0], new string[0])]
    [InlineData("Btn_Reload", true, new[] { "Btn_Reload" }, new[] { "Button" })]
    [InlineData("Img_Btn_Close", true, new[] { "Img_Close", "Btn_Close" }, new[] { "Image", "Button" })]
    [InlineData("Joystick_TouchJoystick", true, new[] { "Joystick_TouchJoystick" }, new[] { "TouchJoystick" })]
    [InlineData("Mask2D_Clip", true, new[] { "Mask2D_Clip" }, new[] { "RectMask2D" })]
    public void The_naming_rule_turns_prefixes_into_fields_and_kinds(string name, bool binds, string[] fields, string[] kinds)
    {
        using var game = new TestGame();
        var obj = new SceneObject(name);
        var gotFields = new List<string>();
        var gotKinds = new List<string>();

        // The call fills the two lists it is given, so they start empty and are compared
        // afterwards.
        Assert.Equal(binds, new DefaultAutoBindRuleHelper().IsValidBind(obj.Transform, gotFields, gotKinds));
        Assert.Equal(fields, gotFields);
        Assert.Equal(kinds, gotKinds);
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void An_unknown_prefix_is_reported_and_binds_nothing_further()
    {
        using var game = new TestGame();
        var fields = new List<string>();
        var kinds = new List<string>();

        // Prefixes are read from left to right: Btn is accepted and adds Btn_Reload, then Foo is
        // unknown and the call returns false. What was added before the failure stays in the list,
        // so a caller cannot take false to mean an empty list.
        Assert.False(new DefaultAutoBindRuleHelper().IsValidBind(new SceneObject("Btn_Foo_Reload").Transform, fields, kinds));

        Assert.Equal(["Btn_Reload"], fields);
        // The message names both the object and the unknown prefix, and it is logged once.
        Assert.Equal("Btn_Foo_Reload的命名中Foo不存在对应的组件类型，绑定失败", Assert.Single(game.Log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void The_rule_knows_its_29_prefixes_in_order()
    {
        // Compares as a sequence, so a prefix added, removed or moved fails here.
        Assert.Equal(
            ["Trans", "OldAnim", "NewAnim", "Rect", "Canvas", "Group", "VGroup", "HGroup", "GGroup", "TGroup", "Btn", "Img", "RImg", "Txt",
             "Input", "Slider", "Mask", "Mask2D", "Tog", "Sbar", "SRect", "Drop", "LBtn", "LTog", "Switch", "Tip", "Drag", "Joystick", "Window"],
            new DefaultAutoBindRuleHelper().Prefixes.Keys);
    }

    [Fact]
    public void Entries_are_taken_by_index_and_a_bad_index_or_kind_is_reported()
    {
        using var game = new TestGame();
        var root = new SceneObject("Panel");
        var child = new SceneObject("Btn_Ok", root.Transform);
        child.AddComponent<RectTransform>();
        var button = child.AddComponent<Button>();
        // Added last, when the child it has to bind already exists under the root.
        var tool = root.AddComponent<ComponentAutoBindTool>();

        Assert.Same(button, tool.GetBindComponent<Button>(0));
        // Btn_Ok is the one entry, at index 0, so index 1 is out of range. That gives null and a
        // logged error, not an exception.
        Assert.Null(tool.GetBindComponent<Button>(1));
        // The index is good but the entry is a Button, which is reported as the other kind of
        // error; the log check below relies on this order of calls.
        Assert.Null(tool.GetBindComponent<Image>(0));
        Assert.Equal(["索引无效", "类型无效"], game.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The order matters as much as the names, because widgets are fetched by position: inserting
    /// one in the middle of a template shifts the index of those after it. In GamePanel, for
    /// example, Btn_Reload is index 3.
    /// </summary>
    public static TheoryData<UIPanelType, string[]> PanelIndexTables => new()
    {
        { UIPanelType.FaildPanel, ["Btn_Reload", "Btn_ShowMe"] },
        { UIPanelType.GamePanel, ["Txt_Level", "Rect_UpDown", "Rect_LeftRight", "Btn_Reload", "Img_Arrow", "Btn_ShowMe", "Btn_Pause", "Btn_Levels"] },
        { UIPanelType.GuidePanel, ["Rect_Root", "Rect_Hand", "Img_Move", "Img_Hold"] },
        { UIPanelType.JoystickPanel, ["Joystick_TouchJoystick", "Img_Release", "Btn_ClawIt", "Img_FingerTips"] },
        { UIPanelType.WinPanel, ["Btn_NextLevel", "Txt_Star1", "Txt_Star2", "Txt_Star3", "Txt_Best"] },
        { UIPanelType.PausePanel, ["Btn_Resume", "Btn_Restart", "Btn_Levels", "Btn_Settings", "Btn_Quit"] },
        { UIPanelType.LevelMapPanel, ["Rect_Grid", "Txt_Stars", "Btn_Back"] },
        { UIPanelType.SettingsPanel, ["Btn_MusicDown", "Img_MusicFill", "Txt_Music", "Btn_MusicUp", "Btn_EffectsDown", "Img_EffectsFill", "Txt_Effects", "Btn_EffectsUp",
            "Btn_Vibration", "Txt_Vibration", "Btn_FullScreen", "Txt_FullScreen", "Btn_Shadows", "Txt_Shadows", "Btn_Shake", "Txt_Shake", "Btn_Back"] },
        { UIPanelType.EndPanel, ["Txt_Stars", "Txt_Time", "Btn_Continue"] },
    };

    [Theory]
    [MemberData(nameof(PanelIndexTables))]
    public void Each_panel_template_binds_its_widgets_in_the_panels_index_order(UIPanelType type, string[] fields)
    {
        using var game = new TestGame();
        game.Runtime.LoadSceneNow("Level1");
        var template = game.Runtime.Assets.LoadResource<TemplateAsset>($"UIPanel/{type}")!;

        var panel = game.Runtime.Instantiate(template);

        // Compares names and order together, so a widget that is missing, extra or moved in the
        // template shows up here.
        Assert.Equal(fields, panel.GetComponent<ComponentAutoBindTool>()!.BindFieldNames);
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_reference_collector_keeps_the_first_entry_of_a_key()
    {
        // The level comes from a dictionary standing in for the content files. Key x appears twice
        // with different targets, so the lookup shows which entry wins.
        using var game = TestGame.WithContent(new Dictionary<string, string>
        {
            ["Scenes/Refs.json"] = """
                { "objects": [
                    { "name": "A" }, { "name": "B" },
                    { "name": "Refs", "components": [ { "type": "ReferenceCollector", "data": [
                        { "key": "x", "reference": "A" }, { "key": "x", "reference": "B" }, { "key": "y", "reference": "B" } ] } ] }
                ] }
                """,
        });
        game.Runtime.LoadSceneNow("Refs");
        var refs = game.Runtime.FindFirst<ReferenceCollector>()!;

        Assert.Equal("A", refs.GetObject("x")!.Name);
        Assert.Equal("B", refs.Get<SceneObject>("y")!.Name);
        // An unknown key gives null, whereas a known key asked for as the wrong type throws: x
        // refers to a SceneObject, which cannot be cast to Button. The binding tool above differs,
        // as it logs a wrong type and returns null.
        Assert.Null(refs.GetObject("z"));
        Assert.Throws<InvalidCastException>(() => refs.Get<Button>("x"));
    }
}
