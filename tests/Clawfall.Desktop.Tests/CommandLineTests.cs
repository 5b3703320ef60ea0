/*
 * Runs the desktop command line inside the test process and checks what a player or script would
 * see of it: the exit code, the log file and the stored level. The tests go through Launch, which
 * gives each run its own temporary data folder and reads the results back before deleting it.
 * Console streams and the DISPLAY variables belong to the whole process, so tests that replace
 * them restore them in a finally block, and the shared collection keeps these tests from running
 * beside others in it.
 */
using Clawfall.Desktop.Tests.Support;
using System.Text.Json.Nodes;
using Clawfall.Desktop;
using Clawfall.Game;

namespace Clawfall.Desktop.Tests;

[Collection(ProcessWide.Name)]
public class CommandLineTests
{
    /// <summary>
    /// Stored is the Level left in settings.json after the run, or null when there is no such file
    /// or key. The file is parsed strictly, so a run that leaves broken JSON behind fails the test
    /// with an exception.
    /// </summary>
    static (int Exit, string Log, int? Stored) Launch(string? storedSettings, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("clawfall-cli-").FullName;
        try
        {
            // Null stands for a first start: the data folder is then empty.
            if (storedSettings is not null) File.WriteAllText(Path.Combine(data, "settings.json"), storedSettings);
            int exit = CommandLine.Run([.. args, "--data-dir", data]);
            var logFile = Path.Combine(data, "clawfall.log");
            // A run that ends before it makes a log gives an empty string, so the DoesNotContain
            // checks hold for it too.
            var log = File.Exists(logFile) ? File.ReadAllText(logFile) : "";
            var settings = Path.Combine(data, "settings.json");
            int? stored = File.Exists(settings) ? JsonNode.Parse(File.ReadAllText(settings))?["Level"]?.GetValue<int>() : null;
            return (exit, log, stored);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The stored counter may exceed the number of the scene it opens: 44 opens Level1 and 86 opens
    /// Level43, each 43 lower, while the counter itself is kept as it was. The last row is cut-off
    /// JSON, which counts as no settings: level 1 is played and stored.
    /// </summary>
    [Theory]
    [InlineData(null, "Level1", 1)]
    [InlineData("{\"Level\": 44}", "Level1", 44)]
    [InlineData("{\"Level\": 86}", "Level43", 86)]
    [InlineData("{\"Level\": 5,", "Level1", 1)]
    public void A_headless_run_boots_the_lobby_opens_the_stored_level_and_exits_cleanly(string? stored, string scene, int storedAfter)
    {
        var (exit, log, storedLevel) = Launch(stored, "--headless", "--seconds", "3");

        Assert.Equal(0, exit);
        Assert.Contains("Scene opened: Lobby", log);
        Assert.Contains($"Scene opened: {scene}", log);
        Assert.Equal(storedAfter, storedLevel);
    }

    [Fact]
    public void Level_option_starts_the_run_there_without_storing_it()
    {
        // The stored 3 and the requested 12 differ, so the log shows which one was played and the
        // file shows which one was kept.
        var (exit, log, stored) = Launch("{\"Level\": 3}", "--headless", "--frames", "200", "--level", "12");

        Assert.Equal(0, exit);
        Assert.Contains("Scene opened: Level12", log);
        Assert.Equal(3, stored);
    }

    [Fact]
    public void Autoplay_wins_the_first_six_levels_in_turn_and_stores_the_counter_of_the_level_it_reached()
    {
        var (exit, log, stored) = Launch(null, "--headless", "--autoplay", "--seconds", "120");

        Assert.Equal(0, exit);
        Assert.Contains("Autoplay: Level1 won", log);
        Assert.Contains("Autoplay: Level2 won", log);
        Assert.Contains("Autoplay: Level3 won", log);
        Assert.Contains("Autoplay: Level4 won", log);
        Assert.Contains("Autoplay: Level5 won", log);
        Assert.Contains("Autoplay: Level6 won", log);
        // The leading space matches the outcome word in a log line such as one ending in "won" or
        // "lost", whatever the level.
        Assert.DoesNotContain(" lost", log);
        // The counter is that of the last level won, or of the next one once the bot passed its win panel.
        // The run's summary at the end names the last outcome again: count each level once.
        int won = System.Text.RegularExpressions.Regex.Matches(log, @"Autoplay: (Level\d+) won").Select(m => m.Groups[1].Value).Distinct().Count();
        // With six wins both bounds are 7; with eight wins 8 or 9 will do. The checks above
        // guarantee at least six, so the range is never empty, and a missing counter becomes 0 and
        // falls outside it.
        Assert.InRange(stored ?? 0, Math.Max(7, won), won + 1);
    }

    [Fact]
    public void Content_dir_plays_the_scenes_of_another_content_folder()
    {
        var content = Directory.CreateTempSubdirectory("clawfall-mod-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "Scenes"));
            // One named object is enough for a scene to open, so the folder needs none of the
            // game's usual files.
            File.WriteAllText(Path.Combine(content, "Scenes", "ModScene.json"), """{"objects":[{"name":"ModThing"}]}""");

            var (exit, log, _) = Launch(null, "--headless", "--frames", "3", "--content-dir", content, "--scene", "ModScene");
            Assert.Equal(0, exit);
            Assert.Contains("Scene opened: ModScene", log);

            // A content folder that does not exist is refused as a bad option, before a scene
            // opens.
            var (missing, missingLog, _) = Launch(null, "--headless", "--frames", "3", "--content-dir", Path.Combine(content, "nothing"));
            Assert.Equal(CommandLine.ExitBadOptions, missing);
            Assert.DoesNotContain("Scene opened", missingLog);
        }
        finally { Directory.Delete(content, recursive: true); }
    }

    /// <summary>
    /// The rows cover numbers out of range, text in place of a number, an unknown option, options
    /// that exclude each other and surplus file names. The test puts --headless in front of each
    /// row, so the screenshot rows ask for a picture from a run without a window.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--seconds", "-1")]
    [InlineData("--level", "0")]
    [InlineData("--level", "two")]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "10", "--seconds", "1")]
    [InlineData("--screenshot", "shot.png", "--frames", "10")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--play", "a.json", "--record", "r.txt")]
    [InlineData("--play", "a.json", "--level", "3")]
    [InlineData("a.json", "--play", "b.json")]
    [InlineData("a.json", "b.json")]
    public void Bad_options_give_a_non_zero_exit_without_running(params string[] args)
    {
        var (exit, log, _) = Launch(null, ["--headless", .. args]);

        Assert.Equal(CommandLine.ExitBadOptions, exit);
        Assert.DoesNotContain("Scene opened", log);
    }

    [Fact]
    public void The_version_set_for_the_build_is_printed_by_the_version_option_and_starts_the_log()
    {
        var version = BuildVersion();
        var output = Console.Out;
        var captured = new StringWriter();
        int exit;
        try
        {
            // The version goes to standard output and not to a log file, so the stream is captured
            // here and Launch is not used.
            Console.SetOut(captured);
            exit = CommandLine.Run(["--version"]);
        }
        finally { Console.SetOut(output); }
        Assert.Equal(0, exit);
        Assert.Equal(version, captured.ToString().Trim());

        var (_, log, _) = Launch(null, "--headless", "--frames", "1");
        // Split returns at least one element, so an empty log fails on the missing text and not on
        // the index.
        Assert.Contains($"[info] Clawfall {version} on ", log.Split('\n')[0]);
        Assert.Equal($"Clawfall {version}", Clawfall.Desktop.Window.GameWindow.Title);
    }

    // The one place the version is set: the repository's Directory.Build.props.
    static string BuildVersion()
    {
        // Climbs from the folder of the test binaries to the root of the drive and takes the
        // nearest match. Single makes a file with no Version element, or with two, an error.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(props))
                return System.Xml.Linq.XDocument.Load(props).Descendants("Version").Single().Value;
        }
        throw new FileNotFoundException("Directory.Build.props not found above the test's folder");
    }

    [Theory]
    [InlineData(":1999")]
    [InlineData("unix:1999.0")]
    [InlineData("nosuchhost.invalid:0")]
    public void A_display_that_does_not_answer_is_said_in_one_line_with_exit_2_without_touching_the_window_library(string display)
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        var error = Console.Error;
        var captured = new StringWriter();
        try
        {
            // Set in this process, because the command line runs in it and reads the same
            // environment.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Console.SetError(captured);
            // Without --headless the run needs a window and so has to reach the display.
            var (exit, log, _) = Launch(null, "--frames", "3");

            Assert.Equal(CommandLine.ExitBadOptions, exit);
            // Other lines may stand on standard error; just one may carry the program's prefix.
            var line = Assert.Single(captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("clawfall:"));
            Assert.Contains($"the display {display} cannot be opened", line);
            Assert.DoesNotContain("Scene opened: Level", log);
        }
        finally
        {
            Console.SetError(error);
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }

    [Theory]
    [InlineData("--frames", "3")]
    [InlineData("--screenshot", "shot.png", "--frames", "3")]
    public void A_window_run_without_a_display_says_so_in_one_line_and_exits_with_2(params string[] args)
    {
        // Either variable can announce a display, so both are saved and removed.
        var saved = (Display: Environment.GetEnvironmentVariable("DISPLAY"), Wayland: Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var error = Console.Error;
        var captured = new StringWriter();
        try
        {
            // Setting a variable to null deletes it. The restore relies on the same rule: a
            // variable that was unset before is unset again.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(captured);
            var (exit, log, _) = Launch(null, args);

            Assert.Equal(CommandLine.ExitBadOptions, exit);
            var line = Assert.Single(captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("clawfall:"));
            Assert.Contains("no display", line);
            // The message has to name the option that lets the run go on without a display.
            Assert.Contains("--headless", line);
            Assert.DoesNotContain("Scene opened: Level", log);
        }
        finally
        {
            Console.SetError(error);
            Environment.SetEnvironmentVariable("DISPLAY", saved.Display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Wayland);
        }
    }
}
