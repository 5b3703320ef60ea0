/*
 * Checks how SettingsStore keeps integers and strings in one JSON file, and how it behaves when
 * that file is corrupt, of an odd kind, too large or can't be written. Each test gets its own
 * temporary folder and log capture, and usually judges a store in three ways: by the values it
 * returns, by what a second store or ReadStored finds on disk, and by the warnings logged. The
 * rule running through the cases is that trouble with the file costs a warning and not an
 * exception, while the values in memory stay usable. Further cases cover the choice of data
 * folder, saves during shutdown and background writing.
 */
using System.Text.Json;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Settings;

namespace Clawfall.Engine.Tests.Settings;

/// <summary>
/// xUnit builds a new instance for each test case, so the folder and the log capture below are not
/// shared between cases, and Dispose runs after each one.
/// </summary>
public sealed class SettingsStoreTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("clawfall-settings-").FullName;
    readonly LogCapture _log = Log.Capture();

    string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>
    /// Reads the file directly and not through a store, so it shows what has reached the disk. It
    /// throws if the file is missing, is not valid JSON or lacks "Level", which is how a
    /// half-written file would come to light.
    /// </summary>
    int? ReadStored() => JsonDocument.Parse(File.ReadAllText(FilePath)).RootElement.GetProperty("Level").GetInt32();

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_round_trip_through_a_plain_json_object()
    {
        var store = new SettingsStore(FilePath);
        Assert.False(store.HasKey("Level"));
        store.SetInt("Level", 44);
        store.SetString("Name", "塞子 \"quoted\"\n");
        store.SetInt("Gone", 1);
        store.DeleteKey("Gone");

        // A second store on the same path has nothing in memory from the first, so what it returns
        // must have come from the file.
        var again = new SettingsStore(FilePath);
        Assert.True(again.HasKey("Level"));
        Assert.Equal(44, again.GetInt("Level"));
        Assert.Equal("塞子 \"quoted\"\n", again.GetString("Name"));
        Assert.False(again.HasKey("Gone"));

        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("Level").ValueKind);
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("Name").ValueKind);
        // "Level" and "Name" remain; the deleted "Gone" must not linger in the file, for instance
        // as a null.
        Assert.Equal(2, doc.RootElement.EnumerateObject().Count());
        // Nothing but the settings file is left behind by the writes.
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_value_of_the_other_kind_gives_the_default_once_with_a_copy_of_the_file_kept_aside()
    {
        // "Level" and "Name" each hold the kind the other should have, while "Other" is sound and
        // must survive its neighbours. The JSON as a whole is valid, so the file stays in place,
        // unlike the corrupt ones that are moved aside.
        const string text = """{"Level": "7", "Name": 7, "Other": 30}""";
        File.WriteAllText(FilePath, text);
        var store = new SettingsStore(FilePath);
        Assert.Equal(5, store.GetInt("Level", 5));
        Assert.Equal("none", store.GetString("Name", "none"));
        Assert.Equal(0, store.GetInt("Missing"));
        Assert.Equal("", store.GetString("Missing"));
        Assert.Equal(30, store.GetInt("Other"));

        // The unreadable values are gone, the file was copied aside before anything was written over it.
        Assert.False(store.HasKey("Level"));
        Assert.Equal(5, store.GetInt("Level", 5));
        var copies = Directory.GetFiles(_dir, SettingsStore.FileName + ".bad-*");
        Assert.NotEmpty(copies);
        Assert.All(copies, c => Assert.Equal(text, File.ReadAllText(c)));
        // One warning for each bad value: the second read of "Level" and the reads of "Missing"
        // add none.
        Assert.Equal(2, _log.Messages(LogLevel.Warning).Count());
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("'Level'") && m.Contains("\"7\""));
        // Reading drops the bad values from memory only; with no save made, the file on disk is
        // unchanged.
        Assert.Equal(text, File.ReadAllText(FilePath));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("oversized")]
    public void A_settings_file_that_is_no_plain_file_of_sane_size_is_not_read_but_kept_aside(string kind)
    {
        switch (kind)
        {
            case "fifo": MakeFifo(FilePath); break;
            case "device": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            // The padding is legal JSON whitespace, so the content would parse; its size, 12 bytes
            // over the cap, is the sole reason to refuse it.
            case "oversized": File.WriteAllText(FilePath, "{\"Level\": 3" + new string(' ', (int)SettingsStore.MaxFileBytes) + "}"); break;
        }

        var store = new SettingsStore(FilePath);

        Assert.False(store.HasKey("Level"));
        Assert.Single(Directory.GetFileSystemEntries(_dir, SettingsStore.FileName + ".bad-*"));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("kept it as"));
        // Saving must work again at once, which shows that the path was freed: the new file is a
        // regular one and not a write into the pipe or the device.
        store.SetInt("Level", 2);
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("Level"));
    }

    static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void A_folder_named_like_the_settings_file_is_warned_about_once_and_not_at_every_save()
    {
        Directory.CreateDirectory(FilePath);
        var store = new SettingsStore(FilePath);
        // Each of these saves fails, since a folder holds the path. Exactly one warning may come
        // from the constructor and all five saves together, and the last value must still be
        // readable from memory.
        for (int i = 1; i <= 5; i++) store.SetInt("Level", i);

        Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.Equal(5, store.GetInt("Level"));
        Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void Temporary_files_of_saves_that_were_cut_short_are_removed_at_start_unless_their_game_still_runs()
    {
        // The name a save uses for its temporary file, with the id of the writing process in it. A
        // store that starts up uses that id to tell leftovers from files still being written.
        string Temp(int pid) => Path.Combine(_dir, $".{SettingsStore.FileName}.{pid}.tmp");
        File.WriteAllText(FilePath, """{"Level": 9}""");
        // No process has this id, so the file counts as abandoned. It holds a newer level than the
        // settings file, yet 9 must be read: a temporary file is discarded and not recovered.
        File.WriteAllText(Temp(int.MaxValue), """{"Level": 10""");
        // The test's own id is alive, but a file found under it before the store has saved
        // anything can't be a save of that store, so it is removed as well.
        File.WriteAllText(Temp(Environment.ProcessId), """{"Lev""");
        // Stands in for another game that still runs; it has to outlive the store's start-up, and
        // the finally block ends it.
        using var running = System.Diagnostics.Process.Start("sleep", ["30"]);
        File.WriteAllText(Temp(running.Id), """{"Level": 11}""");
        // "notes" is not a process id, so this file doesn't belong to the store and must be left
        // alone.
        File.WriteAllText(Path.Combine(_dir, $".{SettingsStore.FileName}.notes.tmp"), "mine");
        try
        {
            var store = new SettingsStore(FilePath);

            Assert.Equal(9, store.GetInt("Level"));
            Assert.False(File.Exists(Temp(int.MaxValue)));
            Assert.False(File.Exists(Temp(Environment.ProcessId)));
            Assert.True(File.Exists(Temp(running.Id)));
            Assert.True(File.Exists(Path.Combine(_dir, $".{SettingsStore.FileName}.notes.tmp")));
        }
        finally { running.Kill(); }
    }

    [Fact]
    public void A_store_that_may_not_write_reads_what_it_can_and_leaves_the_folder_untouched()
    {
        File.WriteAllText(FilePath, """{"Level": "7"}""");
        // With canWrite off, a value of the wrong kind still gives the default, but no copy is put
        // aside, and SetInt changes memory alone.
        var store = new SettingsStore(FilePath, canWrite: false);
        Assert.Equal(1, store.GetInt("Level", 1));
        store.SetInt("Level", 4);
        Assert.Equal(4, store.GetInt("Level"));

        File.WriteAllText(FilePath, "{ broken");
        Assert.False(new SettingsStore(FilePath, canWrite: false).HasKey("Level"));

        Assert.Equal([SettingsStore.FileName], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
        Assert.Equal("{ broken", File.ReadAllText(FilePath));
    }

    /// <summary>
    /// A file counts as corrupt as a whole if it is cut short or empty, if its root is not an
    /// object, if a value is neither an integer nor a string, if a key occurs twice, or if a string
    /// can't be represented, as with the lone surrogate in the last row. A value of the wrong one
    /// of the two allowed kinds is handled more mildly, key by key.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\": ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"Level\": true}")]
    [InlineData("{\"Level\": 1.5}")]
    [InlineData("{\"Level\": {\"deep\": 1}}")]
    [InlineData("{\"Level\": 1, \"Level\": 2}")]
    [InlineData("{\"Name\": \"\\ud800\"}")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_game_starts_from_defaults(string text)
    {
        File.WriteAllText(FilePath, text);
        var store = new SettingsStore(FilePath);
        Assert.False(store.HasKey("Level"));
        Assert.Equal(1, store.GetInt("Level", 1));

        var aside = Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".bad-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains(Path.GetFileName(aside)) && m.Contains("defaults"));

        store.SetInt("Level", 2);
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("Level"));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_previous_file_whole()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("Level", 3);
        // Block the temporary file with a folder of the same name so that the next write cannot finish.
        foreach (var name in Directory.GetFiles(_dir)) Assert.Equal(SettingsStore.FileName, Path.GetFileName(name));
        // This is the temporary name for the current process, so the folder stops a save before it
        // touches the settings file. That file must therefore still hold 3 after two failed saves.
        var blocker = Path.Combine(_dir, $".{SettingsStore.FileName}.{Environment.ProcessId}.tmp");
        Directory.CreateDirectory(blocker);

        store.SetInt("Level", 4);
        store.SetInt("Level", 5);
        // A warning, said once while the saves keep failing.
        Assert.Single(_log.Messages(LogLevel.Warning), m => m.Contains("could not be saved"));
        Assert.Empty(_log.Messages(LogLevel.Error));
        Assert.Equal(3, ReadStored());
        Assert.Equal(5, store.GetInt("Level")); // the running game keeps the value it was given

        // The next save after the fault is gone goes through.
        Directory.Delete(blocker);
        store.SetInt("Level", 6);
        Assert.Equal(6, ReadStored());
    }

    [Fact]
    public void The_data_folder_comes_from_the_command_line_then_the_environment_then_the_platform()
    {
        // Environment variables belong to the whole process, so both are saved here and restored
        // in the finally block; otherwise later tests could resolve a wrong folder.
        var savedDir = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        var savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, "/tmp/from-env");
            Assert.Equal(Path.GetFullPath("/tmp/from-cli"), DataFolder.Resolve("/tmp/from-cli"));
            Assert.Equal(Path.GetFullPath("/tmp/from-env"), DataFolder.Resolve(null));
            // A blank command-line value counts as not given, so the environment decides.
            Assert.Equal(Path.GetFullPath("/tmp/from-env"), DataFolder.Resolve("  "));

            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
            if (OperatingSystem.IsLinux())
            {
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
                Assert.Equal("/tmp/xdg/Clawfall", DataFolder.Resolve(null));
                // A relative XDG_DATA_HOME is ignored, and the folder falls back to .local/share
                // under the home folder.
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/xdg");
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                Assert.Equal(Path.Combine(home, ".local", "share", "Clawfall"), DataFolder.Resolve(null));
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, savedDir);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        }
    }

    /// <summary>Saves its setting as it is destroyed, as a level saves the time played when it is left.</summary>
    public sealed class SavesWhenDestroyed : Component
    {
        protected internal override void OnDestroyed() => PersistentSettings.SetInt("Left", 1);
    }

    [Fact]
    public void A_save_made_while_the_game_shuts_down_is_on_disk_when_shutdown_returns()
    {
        using var game = new Support.TestRuntime();
        game.Runtime.Settings.WriteInBackground = true;
        new SceneObject("Level").AddComponent<SavesWhenDestroyed>();
        // Shutdown destroys the component, whose OnDestroyed makes one more save, so background
        // writes must be finished after the objects are destroyed and not before. Disposing the
        // runtime calls Shutdown a second time and deletes the data folder, so the file has to be
        // read before this method ends.
        game.Runtime.Shutdown();
        Assert.Contains("\"Left\": 1", File.ReadAllText(Path.Combine(game.DataFolder, SettingsStore.FileName)));
        Assert.Empty(Directory.GetFiles(game.DataFolder, "*.tmp"));
    }

    [Fact]
    public void Saves_written_in_the_background_leave_the_newest_values_whole_on_disk_after_a_flush()
    {
        var store = new SettingsStore(FilePath) { WriteInBackground = true };
        for (int level = 1; level <= 200; level++)
        {
            // Up to here the file may be missing or hold any earlier level, but it must parse, and
            // its level can't exceed the one just set.
            store.SetInt("Level", level);
            // Whatever the writer has got to, the file is never half written.
            if (File.Exists(FilePath)) Assert.InRange(ReadStored() ?? 0, 1, level);
        }
        store.SetString("Name", "after");
        // Only after the flush may the test expect the last values on disk and no temporary file
        // left.
        store.Flush();

        var again = new SettingsStore(FilePath);
        Assert.Equal(200, again.GetInt("Level"));
        Assert.Equal("after", again.GetString("Name"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }
}
