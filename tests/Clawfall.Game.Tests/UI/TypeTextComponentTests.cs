/*
 * Checks typed text by stepping a test game and reading the label's Value, which holds just the
 * part of the line shown so far. Typewriter builds a scene with one label for the timing tests;
 * the last two tests look at the component where the game uses it, in the guide panel and in the
 * level title. Expected texts follow from the time after the delay times the letters per second,
 * rounded down.
 */
using Clawfall.Engine.UI;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.Tests.UI;
using Clawfall.Game.UI;

namespace Clawfall.Game.Tests.UI;

public class TypeTextComponentTests
{
    static (TestGame Game, Text Label, TypeTextComponent Typer) Typewriter(string line, float charsPerSecond, float delay, bool playOnEnable = true)
    {
        var game = new TestGame();
        // The line goes into the JSON as it is, so it must hold nothing that JSON needs escaped,
        // such as a quote; other text can go through Play.
        Assert.True(game.Runtime.LoadSceneFromText($$"""
            { "objects": [ { "name": "Label", "components": [
                { "type": "Text", "Value": "{{line}}" },
                { "type": "TypeTextComponent", "CharsPerSecond": {{charsPerSecond}}, "StartDelay": {{delay}}, "PlayOnEnable": {{(playOnEnable ? "true" : "false")}} } ] } ] }
            """, "Test"));
        var typer = game.Runtime.FindFirst<TypeTextComponent>()!;
        return (game, typer.GetComponent<Text>()!, typer);
    }

    /// <summary>
    /// With the 0.2 s delay and 10 letters a second, 0.25 s is half a letter and shows nothing, and
    /// 0.75 s is 5.5 letters and shows five. Staying half a letter away from each change keeps a
    /// frame more or less from mattering.
    /// </summary>
    [Theory]
    [InlineData(0.05f, "")]      // still waiting for the first letter
    [InlineData(0.25f, "")]
    [InlineData(0.45f, "He")]    // 0.25 s of typing at 10 a second: two letters (frames are 1/60 s)
    [InlineData(0.75f, "Hello")]
    [InlineData(2f, "Hello, claw")]
    public void The_line_shows_letter_by_letter_after_the_delay(float seconds, string shown)
    {
        var (game, label, typer) = Typewriter("Hello, claw", 10f, 0.2f);
        using var _ = game;
        game.RunSeconds(seconds);
        Assert.Equal(shown, label.Value);
        Assert.Equal(shown == "Hello, claw", typer.IsDone);
    }

    [Fact]
    public void A_letter_with_its_accent_or_outside_the_basic_plane_is_typed_whole()
    {
        var (game, label, typer) = Typewriter("", 10f, 0f, playOnEnable: false);
        using var _ = game;
        // Six UTF-16 units but four steps: the accent is a combining mark after its e, and the
        // sign before the ! is a surrogate pair. Cutting either in two would show up in the list
        // below.
        typer.Play("Ae\u0301\U0001F43B!");
        var seen = new List<string>();
        // Forty frames are 0.67 s, enough for four letters at 0.1 s each; a letter lasts about six
        // frames, so looking after each frame misses none.
        for (int i = 0; i < 40; i++)
        {
            game.Step();
            if (seen.Count == 0 || seen[^1] != label.Value) seen.Add(label.Value);
        }
        Assert.Equal(["A", "Ae\u0301", "Ae\u0301\U0001F43B", "Ae\u0301\U0001F43B!"], seen.Where(s => s.Length > 0));
    }

    [Fact]
    public void Play_starts_a_new_line_from_the_start_and_Complete_shows_it_whole()
    {
        var (game, label, typer) = Typewriter("First", 10f, 0f);
        using var _ = game;
        game.RunSeconds(2f);
        Assert.Equal("First", label.Value);

        typer.Play("Second line");
        Assert.Equal("", label.Value);
        game.RunSeconds(0.35f);
        Assert.Equal("Sec", label.Value);
        typer.Complete();
        Assert.Equal("Second line", label.Value);
        Assert.True(typer.IsDone);
        // Typing must not pick up again after Complete and cut the line back.
        game.Step(10);
        Assert.Equal("Second line", label.Value);
    }

    [Fact]
    public void The_guides_line_types_out_as_the_guide_comes_up()
    {
        using var game = InputRoutingTests.InLevel(1);
        var guide = game.Runtime.FindFirst<GuidePanel>()!;
        var line = guide.GetComponentsInChildren<TypeTextComponent>().Single();
        var label = line.GetComponent<Text>()!;

        Assert.True(label.Value.Length < line.Line.Length, $"the whole line showed at once: '{label.Value}'");
        game.RunSeconds(0.6f);
        Assert.InRange(label.Value.Length, 1, line.Line.Length - 1);
        Assert.StartsWith(label.Value, line.Line);
        game.RunSeconds(2f);
        Assert.Equal("Drag the stick\nto move the claw", label.Value);
    }

    [Theory]
    [InlineData("The first cut", true)]
    [InlineData("", false)]
    public void The_level_title_from_its_plan_is_typed_in_the_sky_and_goes_and_no_title_shows_no_banner(string title, bool banner)
    {
        using var game = new TestGame();
        Assert.True(game.Runtime.LoadSceneFromText($$"""
            { "objects": [ { "template": "LevelBase", "name": "Level" }, { "template": "ClawMachine", "name": "ClawMachine" },
              { "name": "Solution", "components": [{ "type": "LevelPlan", "Title": "{{title}}", "Win": ["wait 1"], "Lose": ["wait 1"] }] } ] }
            """, "Level1"));
        game.Step(3);
        var hud = game.Runtime.FindFirst<GamePanel>()!;
        var shown = hud.Transform.Find("LevelTitle")!;
        var label = shown.Find("Line")!.SceneObject.GetComponent<Text>()!;

        // An empty Title leaves the banner object inactive, and then there is nothing further to
        // time.
        Assert.Equal(banner, shown.SceneObject.ActiveInHierarchy);
        if (!banner) return;
        Assert.True(label.Value.Length < title.Length);
        game.RunSeconds(1f);
        Assert.Equal(title, label.Value);
        Assert.True(shown.SceneObject.ActiveInHierarchy);
        // About 3.65 s after the load the banner must have put itself away.
        game.RunSeconds(2.6f);
        Assert.False(shown.SceneObject.ActiveInHierarchy);
    }
}
