using System.Text.Json;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Settings;

namespace Clawfall.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("clawfall-settings-").FullName;
    readonly LogCapture _log = Log.Capture();

    string FilePath => Path.Combine(_dir, SettingsStore.FileName);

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

        var again = new SettingsStore(FilePath);
        Assert.True(again.HasKey("Level"));
        Assert.Equal(44, again.GetInt("Level"));
        Assert.Equal("塞子 \"quoted\"\n", again.GetString("Name"));
        Assert.False(again.HasKey("Gone"));

        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("Level").ValueKind);
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("Name").ValueKind);
        Assert.Equal(2, doc.RootElement.EnumerateObject().Count());
        // Nothing but the settings file is left behind by the writes.
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_value_of_the_other_kind_or_a_missing_one_gives_the_default()
    {
        File.WriteAllText(FilePath, """{"Level": "three", "Name": 7, "Other": 30}""");
        var store = new SettingsStore(FilePath);
        Assert.Equal(5, store.GetInt("Level", 5));
        Assert.Equal("none", store.GetString("Name", "none"));
        Assert.Equal(0, store.GetInt("Missing"));
        Assert.Equal("", store.GetString("Missing"));
        Assert.Equal(30, store.GetInt("Other"));
        Assert.True(File.Exists(FilePath));
    }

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
        var blocker = Path.Combine(_dir, $".{SettingsStore.FileName}.{Environment.ProcessId}.tmp");
        Directory.CreateDirectory(blocker);

        store.SetInt("Level", 4);
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("could not be saved"));
        Assert.Equal(3, new SettingsStore(FilePath).GetInt("Level"));
        Assert.Equal(4, store.GetInt("Level")); // the running game keeps the value it was given

        Directory.Delete(blocker);
        store.SetInt("Level", 5);
        Assert.Equal(5, new SettingsStore(FilePath).GetInt("Level"));
    }

    [Fact]
    public void The_data_folder_comes_from_the_command_line_then_the_environment_then_the_platform()
    {
        var savedDir = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        var savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, "/tmp/from-env");
            Assert.Equal(Path.GetFullPath("/tmp/from-cli"), DataFolder.Resolve("/tmp/from-cli"));
            Assert.Equal(Path.GetFullPath("/tmp/from-env"), DataFolder.Resolve(null));
            Assert.Equal(Path.GetFullPath("/tmp/from-env"), DataFolder.Resolve("  "));

            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
            if (OperatingSystem.IsLinux())
            {
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
                Assert.Equal("/tmp/xdg/Clawfall", DataFolder.Resolve(null));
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
}
