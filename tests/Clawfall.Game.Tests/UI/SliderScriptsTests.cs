/*
 * Checks the progress bar twice: alone in a small scene built from text, where targets are set by
 * hand, and in the real lobby, where the loading of prefabs drives it. The fill's AnchorMax.X is
 * the fraction of the bar it covers, so the tests compare it with Value.
 */
using Clawfall.Engine;
using Clawfall.Engine.UI;
using Clawfall.Game.UI;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.UI;

public class SliderScriptsTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. The scene sets only FillSpeed, so the
    /// bar has to find Fill and Percent itself.
    /// </summary>
    static (TestGame Game, SliderScripts Bar, RectTransform Fill, Text Percent) Bar(float speed)
    {
        var game = new TestGame();
        Assert.True(game.Runtime.LoadSceneFromText($$"""
            { "objects": [ { "name": "Canvas", "layer": "UI", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ], "children": [
              { "name": "Bar", "components": [ { "type": "RectTransform", "SizeDelta": [400, 40] }, { "type": "SliderScripts", "FillSpeed": {{speed}} } ],
                "children": [
                  { "name": "Fill", "components": [ { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 1], "SizeDelta": [0, 0] } ] },
                  { "name": "Percent", "components": [ { "type": "RectTransform" }, { "type": "Text" } ] } ] } ] } ] }
            """, "Test"));
        var bar = game.Runtime.FindFirst<SliderScripts>()!;
        return (game, bar, bar.m_Fill!, bar.m_Percent!);
    }

    [Fact]
    public void The_fill_grows_to_its_target_at_its_pace_shows_the_percentage_and_never_shrinks_back()
    {
        var (game, bar, fill, percent) = Bar(speed: 1f);
        using var _ = game;
        Assert.Equal(0f, fill.AnchorMax.X);
        Assert.Equal("0%", percent.Value);

        bar.SetTarget(0.5f);
        game.RunSeconds(0.25f);
        // At speed 1 the bar covers its whole width in a second, so 0.25 s gives 0.25; one extra
        // frame of 1/60 s would give 0.267, still inside.
        Assert.InRange(bar.Value, 0.24f, 0.27f);
        Assert.Equal(bar.Value, fill.AnchorMax.X);
        Assert.Equal(0f, fill.AnchorMin.X);
        game.RunSeconds(1f);
        Assert.Equal(0.5f, bar.Value);
        Assert.Equal("50%", percent.Value);

        bar.SetTarget(0.2f);
        game.RunSeconds(0.5f);
        Assert.Equal(0.5f, bar.Value);
        // A target past the end counts as 1, while SetValue below acts at once and may go down.
        bar.SetTarget(7f);
        game.RunSeconds(1f);
        Assert.True(bar.IsFull);
        Assert.Equal("100%", percent.Value);
        bar.SetValue(0.1f);
        Assert.Equal(0.1f, fill.AnchorMax.X);
    }

    [Fact]
    public void The_lobbys_loading_bar_fills_while_the_prefabs_are_readied_and_is_full_before_the_level_opens()
    {
        using var game = new TestGame();
        Assert.True(game.Runtime.LoadSceneNow("Lobby"));
        var bar = game.Runtime.FindFirst<SliderScripts>()!;
        var seen = new List<float>();
        // The cap of 600 readings ends the loop if the lobby never hands over.
        while (game.Runtime.ActiveSceneName == "Lobby" && seen.Count < 600)
        {
            game.Step();
            // Once the scene change has destroyed the bar there is nothing to read, so the last
            // entry is its final value in the lobby.
            if (bar.Exists()) seen.Add(bar.Value);
        }

        Assert.NotEqual("Lobby", game.Runtime.ActiveSceneName);
        Assert.Equal(1f, seen[^1]);
        Assert.Contains(seen, v => v is > 0f and < 1f);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "the bar went back");
        Assert.Equal(1f, game.Runtime.ResourceManager.ReadyProgress("Prefabs"));
        Assert.Equal(0f, game.Runtime.ResourceManager.ReadyProgress("NoSuchProject"));
    }
}
