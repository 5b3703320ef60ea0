using Clawfall.Engine.Content;
using Clawfall.Game.Flow;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.UI;

namespace Clawfall.Game.Tests.UI;

/// <summary>--watch: a saved level or template opens the level again; a broken edit is shown and the old level plays on.</summary>
public class LiveLevelsTests
{
    [Fact]
    public void Saving_the_level_or_a_template_reopens_it_and_a_broken_edit_leaves_the_last_good_level_playing()
    {
        var content = Directory.CreateTempSubdirectory("clawfall-live-").FullName;
        Folders.Copy(ContentStore.Locate(), content);
        var level = Path.Combine(content, "Scenes", "Level1.json");
        var original = File.ReadAllText(level);
        Assert.Contains("\"objects\": [", original);

        using var game = new TestGame(contentRoot: content);
        using var live = LiveLevels.Start(game.Runtime);
        LevelSetting.LoadScene();
        game.Step(30);
        int loads = game.Runtime.SceneLoadCount;

        void Save(string path, string text)
        {
            File.WriteAllText(path, text);
            game.Step(ContentWatcher.FramesBetweenLooks * 2);
        }

        // A designer adds a crate: the level opens again with it.
        Save(level, original.Replace("\"objects\": [", "\"objects\": [ { \"name\": \"Crate\", \"position\": [1, 2, 0] },"));
        Assert.Equal(loads + 1, game.Runtime.SceneLoadCount);
        Assert.Equal(2f, game.Runtime.Find("Crate")!.Transform.Position.Y);
        Assert.Null(live.Shown);

        // A typo: nothing reopens, the fault is on screen with the file and the place, and the level plays on.
        Save(level, original.Replace("\"objects\": [", "\"objects\": [ { \"name\": \"Crate\", \"position\": [1, \"two\", 0] },"));
        Assert.Equal(loads + 1, game.Runtime.SceneLoadCount);
        Assert.Contains("content/Scenes/Level1.json", live.Watcher.Fault);
        Assert.Contains("$.objects[0].position", live.Watcher.Fault);
        Assert.NotNull(live.Shown);
        Assert.Contains("content/Scenes/Level1.json", live.Shown!.Replace("\n", ""));
        Assert.NotNull(game.Runtime.Find("Crate"));
        game.Runtime.Input.PressKey(Engine.Input.Key.Right);
        game.RunSeconds(1f);
        game.Runtime.Input.ReleaseKey(Engine.Input.Key.Right);

        // Mended: it opens again and the banner goes.
        Save(level, original.Replace("\"objects\": [", "\"objects\": [ { \"name\": \"Crate\", \"position\": [1, 3, 0] },"));
        Assert.Equal(loads + 2, game.Runtime.SceneLoadCount);
        Assert.Equal(3f, game.Runtime.Find("Crate")!.Transform.Position.Y);
        Assert.Null(live.Watcher.Fault);
        Assert.Null(live.Shown);

        // A template the level uses is saved: the level opens again with it.
        var template = Path.Combine(content, "Templates", "LevelBase.json");
        Save(template, File.ReadAllText(template) + "\n// tuned\n");
        Assert.Equal(loads + 3, game.Runtime.SceneLoadCount);
        Assert.Equal(3, live.Watcher.Reloads);
    }
}
