/*
 * Damages one file in a private copy of the game's content and checks that the program reports it,
 * with its place, before any scene opens. The constructor makes the copy and Dispose removes it;
 * xUnit creates a new instance for each case, so a broken file does not reach the next one. Launch
 * runs the program on that copy and returns its exit code and both console streams. The unbroken
 * copy is checked too, which shows that the faults found come from the edits.
 */
using Clawfall.Game.Tests.Support;
using Clawfall.Desktop;
using Clawfall.Engine.Content;

namespace Clawfall.Game.Tests.Desktop;

/// <summary>Every file the game can reach is checked before anything is played; --check-content only checks.</summary>
public sealed class ContentCheckTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("clawfall-check-").FullName;
    string Content => Path.Combine(_root, "content");
    string Data => Path.Combine(_root, "data");

    public ContentCheckTests() => Folders.Copy(ContentStore.Locate(), Content);

    public void Dispose()
    {
        // A file that is still in use must not turn a passed test into a failure.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    (int Exit, string Errors, string Output) Launch(params string[] args)
    {
        // Both console streams and the game's statics belong to the process, so they are restored
        // or reset even when the run throws. Two launches in one test use the same content and
        // data folders.
        var (error, output) = (Console.Error, Console.Out);
        var (errors, outs) = (new StringWriter(), new StringWriter());
        try
        {
            Console.SetError(errors);
            Console.SetOut(outs);
            GameStatics.ResetForNewProcess();
            int exit = CommandLine.Run([.. args, "--content-dir", Content, "--data-dir", Data]);
            return (exit, errors.ToString(), outs.ToString());
        }
        finally
        {
            GameStatics.ResetForNewProcess();
            Console.SetError(error);
            Console.SetOut(output);
        }
    }

    [Fact]
    public void The_games_own_content_has_no_fault()
    {
        var (exit, errors, output) = Launch("--check-content");

        // The reported faults serve as the failure message, so a broken content file is named in
        // the test result.
        Assert.True(exit == 0, errors);
        // Asks for a count of at least three digits, so a check that found no files to read cannot
        // pass as faultless.
        Assert.Matches(@"content: \d{3,} files checked in [0-9.]+ s, no faults", output);
        Assert.DoesNotContain("Scene opened", errors);
    }

    [Theory]
    [InlineData("Resources/UIPanel/WinPanel.json", "\"SortOrder\": 3", "\"SortOrder\": \"3\"", "content/Resources/UIPanel/WinPanel.json: $.components[1].SortOrder: expected a whole number")]
    [InlineData("Prefabs/player/Teddy.json", "\"headTrans\"", "\"headTrns\"", "content/Prefabs/player/Teddy.json: $.components[0].headTrns: unknown field")]
    [InlineData("Prefabs/player/Joker.json", "{", "{,", "content/Prefabs/player/Joker.json: line")]
    [InlineData("Prefabs/effect/GroundExplosion.json", "\"name\"", "\"template\": \"Prefabs/effect/GroundExplosion\", \"name\"", "instances itself (Prefabs/effect/GroundExplosion → Prefabs/effect/GroundExplosion)")]
    [InlineData("Materials/Backdrop.json", "{", "{\"colour\": 1,", "content/Materials/Backdrop.json: $.colour: unknown key")]
    [InlineData("Sounds/HostageDeath.wav", "RIFF", "JUNK", "content/Sounds/HostageDeath.wav")]
    public void A_broken_file_that_is_read_only_when_needed_is_reported_with_its_place_before_anything_is_played(string file, string find, string replace, string expected)
    {
        var full = Path.Combine(Content, file);
        // A sound is binary, so its first four bytes are overwritten in place and its length stays
        // the same; reading it as text could change other bytes.
        if (file.EndsWith(".wav", StringComparison.Ordinal))
        {
            var bytes = File.ReadAllBytes(full);
            System.Text.Encoding.ASCII.GetBytes(replace).CopyTo(bytes, 0);
            File.WriteAllBytes(full, bytes);
        }
        else
        {
            var text = File.ReadAllText(full);
            // Only the first match is replaced, so "{" means the brace that opens the file. The
            // assert catches content that has changed so that the edit would no longer break
            // anything.
            int at = text.IndexOf(find, StringComparison.Ordinal);
            Assert.True(at >= 0, $"'{find}' is not in {file}");
            File.WriteAllText(full, text[..at] + replace + text[(at + find.Length)..]);
        }

        var (checkExit, checkErrors, checkOutput) = Launch("--check-content");
        Assert.Equal(CommandLine.ExitBadContent, checkExit);
        // One damaged file may cause several messages; one of them must have both the program's
        // prefix and the expected place.
        Assert.Contains(checkErrors.Split('\n'), l => l.StartsWith("clawfall: ", StringComparison.Ordinal) && l.Contains(expected));
        Assert.Contains("faults", checkOutput);

        // An ordinary run must refuse the same broken copy with the same exit code, even though
        // the file might not be needed within these 3 seconds.
        var (playExit, playErrors, _) = Launch("--headless", "--seconds", "3");
        Assert.Equal(CommandLine.ExitBadContent, playExit);
        Assert.Contains(expected, playErrors);
        Assert.Contains("nothing was played", playErrors);
        Assert.DoesNotContain("Scene opened", playErrors);
    }
}
