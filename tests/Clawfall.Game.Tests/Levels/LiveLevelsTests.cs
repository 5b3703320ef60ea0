using Clawfall.Engine.Content;
using Clawfall.Game.Flow;
using Clawfall.Game.Levels;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.UI;

namespace Clawfall.Game.Tests.Levels;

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

    /// <summary>A level being edited with --watch, on a copy of the content: the game, the watcher and the level file.</summary>
    sealed class Editing : IDisposable
    {
        public Editing()
        {
            Content = Directory.CreateTempSubdirectory("clawfall-live-").FullName;
            Folders.Copy(ContentStore.Locate(), Content);
            Original = File.ReadAllText(Level);
            Game = new TestGame(contentRoot: Content);
            Live = LiveLevels.Start(Game.Runtime);
            LevelSetting.LoadScene();
            Game.Step(30);
            Loads = Game.Runtime.SceneLoadCount;
        }

        public string Content { get; }
        public string Level => Path.Combine(Content, "Scenes", "Level1.json");
        public string Original { get; }
        public TestGame Game { get; }
        public LiveLevels Live { get; }
        public int Loads { get; }
        public int Reloads => Game.Runtime.SceneLoadCount - Loads;

        public string WithCrate(string y) => Original.Replace("\"objects\": [", $"\"objects\": [ {{ \"name\": \"Crate\", \"position\": [1, {y}, 0] }},");

        public float? CrateY => Game.Runtime.Find("Crate")?.Transform.Position.Y;

        public void Looks(int looks = 2) => Game.Step(ContentWatcher.FramesBetweenLooks * looks);

        public void Dispose()
        {
            Live.Dispose();
            Game.Dispose();
            try { Directory.Delete(Content, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_broken_template_once_mended_opens_the_level_again_without_the_level_file_being_saved()
    {
        using var edit = new Editing();
        var template = Path.Combine(edit.Content, "Templates", "LevelBase.json");
        var good = File.ReadAllText(template);

        File.WriteAllText(template, good[..(good.Length / 2)]);
        edit.Looks();
        Assert.Contains("content/Templates/LevelBase.json", edit.Live.Watcher.Fault);
        Assert.Equal(0, edit.Reloads);

        File.WriteAllText(template, good + "\n// mended\n");
        edit.Looks();
        Assert.Null(edit.Live.Watcher.Fault);
        Assert.Null(edit.Live.Shown);
        Assert.Equal(1, edit.Reloads);
    }

    [Fact]
    public void An_edit_saved_just_after_a_reload_is_taken_at_the_next_look()
    {
        using var edit = new Editing();
        File.WriteAllText(edit.Level, edit.WithCrate("2"));
        for (int i = 0; i < ContentWatcher.FramesBetweenLooks * 2 && edit.Reloads == 0; i++) edit.Game.Step();
        Assert.Equal(1, edit.Reloads);

        // Saved in the frame the level opened again, before the watcher looked at the files once more.
        File.WriteAllText(edit.Level, edit.WithCrate("3.5"));
        edit.Looks();

        Assert.Equal(2, edit.Reloads);
        Assert.Equal(3.5f, edit.CrateY);
    }

    /// <summary>Writes the level file half-way, once, in the frame in which the watcher has asked for the reload.</summary>
    sealed class SaveUnderWay(string path, string text) : Engine.Replays.IFrameStartHook
    {
        public bool Done { get; private set; }

        public float OnFrameStart(Engine.Runtime runtime, float frameTime)
        {
            if (!Done && runtime.SceneLoadPending)
            {
                File.WriteAllText(path, text[..(text.Length / 2)]);
                Done = true;
            }
            return frameTime;
        }
    }

    [Fact]
    public void A_file_half_written_after_the_check_does_not_reach_the_reload_and_is_shown_as_a_fault()
    {
        using var edit = new Editing();
        var underWay = new SaveUnderWay(edit.Level, edit.WithCrate("4"));
        edit.Game.Runtime.AddFrameStartHook(underWay);
        File.WriteAllText(edit.Level, edit.WithCrate("2"));
        for (int i = 0; i < ContentWatcher.FramesBetweenLooks * 2 && !underWay.Done; i++) edit.Game.Step();
        edit.Game.Step();

        // The level opened from the text that was checked, not from the half-written file.
        Assert.True(underWay.Done);
        Assert.Equal(1, edit.Reloads);
        Assert.Equal(2f, edit.CrateY);
        Assert.False(edit.Game.Log.Contains(Engine.Logging.LogLevel.Error, "was not loaded"));

        // The half-written file is the next edit: a fault on the banner, the good level playing.
        edit.Looks();
        Assert.Contains("content/Scenes/Level1.json", edit.Live.Watcher.Fault);
        Assert.NotNull(edit.Live.Shown);
        Assert.Equal(2f, edit.CrateY);
    }

    [Fact]
    public async Task A_pipe_put_in_place_of_the_level_is_shown_as_a_fault_and_never_opened()
    {
        using var edit = new Editing();
        File.Delete(edit.Level);
        Folders.MakeFifo(edit.Level);

        // Looked at aside: opening a pipe would wait for a writer for ever.
        var looks = Task.Run(() => edit.Looks());
        Assert.True(await Task.WhenAny(looks, Task.Delay(TimeSpan.FromSeconds(30))) == looks, "the watcher waits on the pipe");
        Assert.Contains("content/Scenes/Level1.json: not a regular file", edit.Live.Watcher.Fault);
        Assert.NotNull(edit.Live.Shown);
        Assert.Equal(0, edit.Reloads);

        File.Delete(edit.Level);
        File.WriteAllText(edit.Level, edit.WithCrate("2"));
        edit.Looks();
        Assert.Null(edit.Live.Watcher.Fault);
        Assert.Equal(2f, edit.CrateY);
    }
}
