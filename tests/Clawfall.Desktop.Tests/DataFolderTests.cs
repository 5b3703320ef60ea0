/*
 * Checks how the game behaves when its data folder is unusable, when its log cannot grow and when
 * another game already holds the folder. Most runs happen inside the test process through Launch,
 * which returns standard error because a log file may not exist in these cases. The test of the
 * lock needs a real second process, which it starts, waits for and kills.
 */
using Clawfall.Desktop.Tests.Support;
using Clawfall.Desktop;
using Clawfall.Game;

namespace Clawfall.Desktop.Tests;

/// <summary>A data folder that cannot be used: the game says so once, plays on without saving and crashes on nothing.</summary>
[Collection(ProcessWide.Name)]
public sealed class DataFolderTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("clawfall-datafolder-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Errors holds the program's messages and its log together, so a test can check both even
    /// where nothing can be written to dataDir.
    /// </summary>
    static (int Exit, string Errors) Launch(string dataDir, params string[] args)
    {
        var error = Console.Error;
        var captured = new StringWriter();
        try
        {
            Console.SetError(captured);
            int exit = CommandLine.Run([.. args, "--data-dir", dataDir]);
            return (exit, captured.ToString());
        }
        finally
        {
            Console.SetError(error);
        }
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("under a file")]
    [InlineData("a long name")]
    [InlineData("a folder that cannot be written")]
    public void The_game_says_once_which_folder_cannot_be_used_and_plays_on_without_saving(string kind)
    {
        // Serves both as the bad data folder in two rows and as a witness that the game overwrites
        // nothing.
        var file = Path.Combine(_root, "plain-file");
        File.WriteAllText(file, "keep me");
        // The default row is a name of 300 characters, above the 255 bytes that common Linux file
        // systems allow for one name.
        var dataDir = kind switch
        {
            "a file" => file,
            "under a file" => Path.Combine(file, "Clawfall"),
            // Even the superuser cannot make files there, so it stands for a read-only folder whoever runs the tests.
            "a folder that cannot be written" => "/proc/self",
            _ => Path.Combine(_root, new string('d', 300)),
        };

        var (exit, errors) = Launch(dataDir, "--headless", "--seconds", "3");

        Assert.Equal(CommandLine.ExitOk, exit);
        var said = errors.Split('\n').Where(l => l.Contains("cannot be used")).ToList();
        // Log and settings both need the folder, yet the player may be told only once.
        Assert.Single(said);
        Assert.Contains(dataDir, said[0]);
        Assert.Contains("Scene opened: Level1", errors);
        Assert.DoesNotContain("Exception", errors);
        Assert.Equal("keep me", File.ReadAllText(file));
        // Nothing else may appear next to the plain file, neither a partly made folder nor a
        // substitute for it.
        Assert.Equal(["plain-file"], Directory.GetFileSystemEntries(_root).Select(Path.GetFileName));
    }

    [Fact]
    public void A_log_file_that_fills_the_disk_stops_the_log_file_but_not_the_game()
    {
        var dataDir = Path.Combine(_root, "data");
        Directory.CreateDirectory(dataDir);
        // Writes to /dev/full fail as if the disk had no space left, while the rest of the data
        // folder works normally.
        File.CreateSymbolicLink(Path.Combine(dataDir, "clawfall.log"), "/dev/full");

        var (exit, errors) = Launch(dataDir, "--headless", "--seconds", "3");

        Assert.Equal(CommandLine.ExitOk, exit);
        // The failure is reported once, though the game goes on logging to standard error.
        Assert.Single(errors.Split('\n'), l => l.Contains("log file could not be written"));
        Assert.Contains("Scene opened: Level1", errors);
        // Only the log is given up; the settings are still stored.
        Assert.True(File.Exists(Path.Combine(dataDir, "settings.json")));
    }

    /// <summary>
    /// Wraps Launch to capture standard output as well. Launch restores standard error before this
    /// method restores standard output.
    /// </summary>
    static (int Exit, string Errors, string Output) LaunchWithOutput(string dataDir, params string[] args)
    {
        var output = Console.Out;
        var captured = new StringWriter();
        try
        {
            Console.SetOut(captured);
            var (exit, errors) = Launch(dataDir, args);
            return (exit, errors, captured.ToString());
        }
        finally
        {
            Console.SetOut(output);
        }
    }

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_says_so_and_exits_and_the_lock_goes_with_the_first_game()
    {
        var dataDir = Path.Combine(_root, "data");
        Directory.CreateDirectory(dataDir);
        var settings = Path.Combine(dataDir, "settings.json");
        // A value that neither a fresh start nor the second game's --level 5 would write, so any
        // overwriting shows.
        File.WriteAllText(settings, "{\"Level\": 700}");
        var program = Path.Combine(AppContext.BaseDirectory, "Clawfall.dll");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [program, "--headless", "--data-dir", dataDir]) { RedirectStandardError = true, RedirectStandardOutput = true };
        using (var first = System.Diagnostics.Process.Start(start)!)
        {
            try
            {
                // The first game plays in real time until it is killed; it is under way once its log names a scene.
                var log = Path.Combine(dataDir, "clawfall.log");
                // Waits at most 300 times 100 ms, about 30 seconds. The loop also ends when the
                // scene never appears, and the checks below then decide.
                for (int i = 0; i < 300 && !(File.Exists(log) && File.ReadAllText(log).Contains("Scene opened")); i++) Thread.Sleep(100);

                var (exit, errors) = Launch(dataDir, "--headless", "--level", "5", "--seconds", "3");
                Assert.Equal(CommandLine.ExitDataFolderInUse, exit);
                Assert.Contains($"another Clawfall is already running with the data folder {dataDir}", errors);
                Assert.DoesNotContain("Scene opened", errors);
                // Compared as text, so even a rewrite with the same level in another layout would
                // be noticed.
                Assert.Equal("{\"Level\": 700}", File.ReadAllText(settings));

                // A check of the content stores nothing and runs beside the game, its log on standard error only.
                var (checkExit, checkErrors, checkOutput) = LaunchWithOutput(dataDir, "--check-content");
                Assert.True(checkExit == CommandLine.ExitOk, checkErrors);
                Assert.Contains("no faults", checkOutput);
                // Every game's log starts with the line naming the build: the first game's only.
                Assert.Single(File.ReadAllLines(log), l => l.Contains(Engine.Hosting.ProductInfo.NameAndVersion + " on "));
            }
            finally
            {
                // In the finally block so that a failed check leaves no game running. Waiting for
                // the exit makes sure the process is gone before the next game starts.
                first.Kill();
                first.WaitForExit();
            }
        }

        // Killed, the first game left its lock file, which does not block the next game.
        Assert.True(File.Exists(Path.Combine(dataDir, "clawfall.lock")));
        var (next, nextErrors) = Launch(dataDir, "--headless", "--seconds", "3");
        Assert.True(next == CommandLine.ExitOk, nextErrors);
        // The level number is left open, because the scene opened for counter 700 is not the point
        // here.
        Assert.Contains("Scene opened: Level", nextErrors);
    }
}
