/*
 * Checks that faults in the game's content folder are found and named before play starts. Each
 * test works on its own copy of the real content, damages one file or adds one odd entry, and runs
 * the command line on it through Launch, which captures both console streams. The same broken
 * folder is then used in other ways, such as a normal run, a content digest or a round whose
 * replay is saved, to show how each of them copes with it.
 */
using Clawfall.Desktop.Tests.Support;
using Clawfall.Game.Tests.Support;
using Clawfall.Desktop;
using Clawfall.Game;
using Clawfall.Engine.Content;

namespace Clawfall.Desktop.Tests;

/// <summary>Every file the game can reach is checked before anything is played; --check-content only checks.</summary>
[Collection(ProcessWide.Name)]
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// Holds the content copy and the data folder side by side, so one delete removes both.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("clawfall-check-").FullName;
    string Content => Path.Combine(_root, "content");
    string Data => Path.Combine(_root, "data");

    /// <summary>
    /// xUnit builds a new instance for each test case, so every row damages a fresh copy and the
    /// located content stays untouched.
    /// </summary>
    public ContentCheckTests() => Folders.Copy(ContentStore.Locate(), Content);

    public void Dispose()
    {
        // A folder that cannot be deleted for an I/O reason is left behind and does not fail the
        // test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    (int Exit, string Errors, string Output) Launch(params string[] args)
    {
        // The log also goes to standard error, which is why the tests look for "Scene opened" in
        // Errors.
        var (error, output) = (Console.Error, Console.Out);
        var (errors, outs) = (new StringWriter(), new StringWriter());
        try
        {
            Console.SetError(errors);
            Console.SetOut(outs);
            int exit = CommandLine.Run([.. args, "--content-dir", Content, "--data-dir", Data]);
            return (exit, errors.ToString(), outs.ToString());
        }
        finally
        {
            Console.SetError(error);
            Console.SetOut(output);
        }
    }

    [Fact]
    public void The_games_own_content_has_no_fault()
    {
        var (exit, errors, output) = Launch("--check-content");

        // Passing the captured errors as the message shows the faults themselves when the check
        // fails.
        Assert.True(exit == 0, errors);
        // At least three digits are required, so a check that looked at fewer than 100 files does
        // not pass as faultless.
        Assert.Matches(@"content: \d{3,} files checked in [0-9.]+ s, no faults", output);
        Assert.DoesNotContain("Scene opened", errors);
    }

    /// <summary>
    /// Each row names a file, the text to find in it, its replacement and a part of the expected
    /// message. For example, turning the first "{" of Joker.json into "{," breaks the JSON syntax,
    /// so the fault is placed by line, while a well-formed file with a wrong key is placed by its
    /// path within the JSON.
    /// </summary>
    [Theory]
    [InlineData("Resources/UIPanel/WinPanel.json", "\"SortOrder\": 3", "\"SortOrder\": \"3\"", "content/Resources/UIPanel/WinPanel.json: $.components[1].SortOrder: expected a whole number")]
    [InlineData("Prefabs/player/Teddy.json", "\"headTrans\"", "\"headTrns\"", "content/Prefabs/player/Teddy.json: $.components[0].headTrns: unknown field")]
    [InlineData("Prefabs/player/Joker.json", "{", "{,", "content/Prefabs/player/Joker.json: line")]
    [InlineData("Prefabs/effect/GroundExplosion.json", "\"name\"", "\"template\": \"Prefabs/effect/GroundExplosion\", \"name\"", "instances itself (Prefabs/effect/GroundExplosion → Prefabs/effect/GroundExplosion)")]
    [InlineData("Materials/Backdrop.json", "{", "{\"colour\": 1,", "content/Materials/Backdrop.json: $.colour: unknown key")]
    [InlineData("Sounds/HostageDeath.wav", "RIFF", "JUNK", "content/Sounds/HostageDeath.wav")]
    [InlineData("Templates/HelpMarker.json", "\"type\": \"UIFllow\"", "\"type\": \"UIFllow\" }, { \"type\": \"PlayerControl\"", "content/Templates/HelpMarker.json: a marker template may not hold a person (PlayerControl on 'HelpMarker')")]
    [InlineData("Resources/UIPanel/GamePanel.json", "{ \"type\": \"GamePanel\" }", "{ \"type\": \"CanvasGroup\" }", "content/Resources/UIPanel/GamePanel.json: $.components: the root must hold the GamePanel component, and holds no panel")]
    [InlineData("Resources/UIPanel/GamePanel.json", "{ \"type\": \"GamePanel\" }", "{ \"type\": \"WinPanel\" }", "content/Resources/UIPanel/GamePanel.json: $.components: the root must hold the GamePanel component, not WinPanel")]
    public void A_broken_file_that_is_read_only_when_needed_is_reported_with_its_place_before_anything_is_played(string file, string find, string replace, string expected)
    {
        var full = Path.Combine(Content, file);
        if (file.EndsWith(".wav", StringComparison.Ordinal))
        {
            // Sound files are binary, so they are changed as bytes. RIFF and JUNK are both four
            // bytes long, so everything after the header tag keeps its place.
            var bytes = File.ReadAllBytes(full);
            System.Text.Encoding.ASCII.GetBytes(replace).CopyTo(bytes, 0);
            File.WriteAllBytes(full, bytes);
        }
        else
        {
            var text = File.ReadAllText(full);
            int at = text.IndexOf(find, StringComparison.Ordinal);
            // If the content is edited and the text disappears, the test stops here and does not
            // go on with an undamaged file.
            Assert.True(at >= 0, $"'{find}' is not in {file}");
            // Only the first occurrence is replaced.
            File.WriteAllText(full, text[..at] + replace + text[(at + find.Length)..]);
        }

        var (checkExit, checkErrors, checkOutput) = Launch("--check-content");
        Assert.Equal(CommandLine.ExitBadContent, checkExit);
        // Looks inside the line and not just at its start, because some rows expect a text that
        // follows the file name.
        Assert.Contains(checkErrors.Split('\n'), l => l.StartsWith("clawfall: ", StringComparison.Ordinal) && l.Contains(expected));
        Assert.Contains("faults", checkOutput);

        // A normal run on the same folder must refuse in the same way, although the damaged file
        // might not be needed within three seconds.
        var (playExit, playErrors, _) = Launch("--headless", "--seconds", "3");
        Assert.Equal(CommandLine.ExitBadContent, playExit);
        Assert.Contains(expected, playErrors);
        Assert.Contains("nothing was played", playErrors);
        Assert.DoesNotContain("Scene opened", playErrors);
    }

    // Entries a modder may leave in the folder: none of them is opened, each is named by the check, and the digest
    // that replays carry is still made, so a lost round keeps its replay.
    [Theory]
    [InlineData("a pipe", "content/Templates/Fifo.json: not a regular file")]
    [InlineData("a link to /dev/zero", "content/Sounds/Zero.wav: a link to /dev/zero: the path resolves outside the content folder")]
    [InlineData("a link to /etc", "content/Etc: a link to /etc: the path resolves outside the content folder")]
    [InlineData("a folder that links to itself", "content/Templates/Loop: a link to the folder")]
    public async Task An_entry_that_is_no_regular_file_inside_the_folder_is_named_and_never_read(string kind, string expected)
    {
        switch (kind)
        {
            case "a pipe": Folders.MakeFifo(Path.Combine(Content, "Templates", "Fifo.json")); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(Path.Combine(Content, "Sounds", "Zero.wav"), "/dev/zero"); break;
            case "a link to /etc": Directory.CreateSymbolicLink(Path.Combine(Content, "Etc"), "/etc"); break;
            // The link points to the folder it lies in, so a walk that followed it would find
            // Templates/Loop/Loop and so on without end.
            default: Directory.CreateSymbolicLink(Path.Combine(Content, "Templates", "Loop"), "."); break;
        }

        // Checked aside: a pipe opened by mistake would wait for ever.
        var check = Task.Run(() => Launch("--check-content"));
        // WhenAny returns whichever task ends first. If that is the delay, the test fails with a
        // message in place of hanging; the stuck task is not cancelled.
        Assert.True(await Task.WhenAny(check, Task.Delay(TimeSpan.FromSeconds(60))) == check, "the check did not end");
        var (checkExit, checkErrors, _) = await check;
        Assert.Equal(CommandLine.ExitBadContent, checkExit);
        Assert.Contains(checkErrors.Split('\n'), l => l.StartsWith("clawfall: " + expected, StringComparison.Ordinal));

        // The digest leaves the entry out, as a folder without it would be.
        var digest = Task.Run(() => Engine.Replays.ContentDigest.Compute(Content));
        Assert.True(await Task.WhenAny(digest, Task.Delay(TimeSpan.FromSeconds(30))) == digest, "the digest did not end");
        var clean = Path.Combine(_root, "clean");
        Folders.Copy(ContentStore.Locate(), clean);
        // The clean copy lacks only the added entry, so equal digests show that the entry had no
        // influence.
        Assert.Equal(Engine.Replays.ContentDigest.Compute(clean), await digest);

        // A lost round in a game on this folder keeps its replay.
        var saved = Task.Run(() =>
        {
            // RoundReplays is attached to the running game before the level loads, so it is there
            // for the whole round.
            using var game = new TestGame(contentRoot: Content, dataFolder: Data);
            using var replays = new Game.Replays.RoundReplays(game.Runtime, recordPath: null);
            Game.Flow.LevelSetting.LoadScene();
            game.Step(3);
            // Ends the round as lost without playing it; the step after it gives the game a frame
            // to act on the message before the folder is listed.
            Game.Foundation.Messenger.Broadcast(Game.Foundation.GameEvent.GameFaild);
            game.Step();
            return Directory.GetFiles(replays.Folder, "*" + Game.Replays.RoundReplays.Extension);
        });
        Assert.True(await Task.WhenAny(saved, Task.Delay(TimeSpan.FromSeconds(60))) == saved, "the lost round's save did not end");
        // Exactly one replay may exist, and its name has to carry the level and the outcome.
        Assert.EndsWith("-Level1-lost.replay", Assert.Single(await saved));
    }
}
