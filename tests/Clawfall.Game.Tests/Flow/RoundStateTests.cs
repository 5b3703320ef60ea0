/*
 * Checks where the current GameManager comes from and how long it lives. A level carries its own,
 * which goes with the scene; where a scene has none, reading GameManager.Instance creates one that
 * outlives scene loads. The last test loads a level with a misspelt field and checks that the
 * error names the place and that the running scene, its manager included, is left as it was.
 */
using Clawfall.Engine;
using Clawfall.Engine.Logging;
using Clawfall.Game.Flow;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Flow;

public class RoundStateTests
{
    [Fact]
    public void A_level_holds_its_own_GameManager_with_the_round_still_open()
    {
        using var game = new TestGame();
        game.Runtime.LoadSceneNow("Level1");

        var first = GameManager.Instance;
        Assert.Same(game.Runtime.FindFirst<GameManager>(), first);
        Assert.False(first.IsGameOver);
        Assert.NotNull(first.Ground);
        Assert.NotNull(first.WinEffect);
        Assert.False(first.WinEffect!.ActiveSelf);
        // Palette 0 is never picked for a level, so one palette alone would not do.
        Assert.True(first.colorList.Count >= 2);
        // Colours are given to the materials by index, so a palette needs at least as many colours
        // as mat1 has materials.
        Assert.All(first.colorList, p => Assert.True(p.colors.Count >= first.mat1.Length));

        // Ends the round in the first level, so the open round in the second proves that the flag
        // is not carried over.
        first.IsGameOver = true;
        game.Runtime.LoadSceneNow("Level2");

        var second = GameManager.Instance;
        Assert.NotSame(first, second);
        Assert.False(first.Exists());
        Assert.False(second.IsGameOver);
    }

    [Fact]
    public void A_scene_without_one_gets_a_created_GameManager_that_survives_scene_loads()
    {
        using var game = new TestGame();
        game.Runtime.LoadSceneNow("Lobby");

        // The lobby holds no GameManager, so this first read of Instance creates it; the name of
        // its object marks it as created and not loaded.
        var created = GameManager.Instance;
        Assert.Equal("(singleton) GameManager", created.SceneObject.Name);
        // Without level data the win close-up keeps its built-in offset from the hostage.
        Assert.Equal(new System.Numerics.Vector3(0, 1, -10), created.CameraOffset);

        game.Runtime.LoadSceneNow("Lobby");
        Assert.True(created.Exists());
        Assert.Same(created, GameManager.Instance);
    }

    [Fact]
    public void A_misspelt_field_in_a_level_fails_with_the_file_and_the_fields_path_and_keeps_the_current_scene()
    {
        // The keys are paths below the content folder, which is why the error names
        // content/Scenes/Broken.json. Good.json gives the failed load a running scene to keep.
        using var game = TestGame.WithContent(new Dictionary<string, string>
        {
            ["Scenes/Good.json"] = """{ "objects": [ { "name": "State", "components": [ { "type": "GameManager" } ] } ] }""",
            ["Scenes/Broken.json"] = """
                // the field is IsGameOver, misspelt
                { "objects": [
                    { "name": "Camera" },
                    { "name": "State", "components": [ { "type": "GameManager", "mat1": [], "IsGameOvr": true } ] }
                ] }
                """,
        });
        Assert.True(game.Runtime.LoadSceneNow("Good"));
        var before = GameManager.Instance;

        Assert.False(game.Runtime.LoadSceneNow("Broken"));

        var error = Assert.Single(game.Log.Messages(LogLevel.Error));
        Assert.Contains("content/Scenes/Broken.json", error);
        // The path counts from zero: objects[1] is State, the second object, and components[0] its
        // GameManager.
        Assert.Contains("$.objects[1].components[0].IsGameOvr", error);
        Assert.Equal("Good", game.Runtime.ActiveSceneName);
        Assert.True(before.Exists());
        // Camera stands before the faulty object in the file, so its absence shows that a failed
        // load leaves none of its earlier objects behind.
        Assert.Null(game.Runtime.Find("Camera"));
    }
}
