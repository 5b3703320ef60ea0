/*
 * Exercises SharedLevels against a real temporary folder, from naming and saving a file to
 * opening, listing and scanning it. Save turns the title into a file name, refuses text that is
 * not JSON and returns the path, which Open then reads back. Bad files are written straight to
 * disk, since Save would not let all of them through. List gives just the playable levels, while
 * Scan also keeps a broken file together with its fault.
 */
using System.Text;
using Clawfall.Engine.Content;
using Clawfall.Game.Levels;

namespace Clawfall.Game.Tests.Levels;

/// <summary>The player's level files on disk: saved atomically under a safe name, read back, listed, and bad ones refused naming the file and the place.</summary>
public class SharedLevelsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees the files of another.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("clawfall-levels-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed for an I/O reason must not turn a passed test into a
        // failed one.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// With two dollar signs, double braces insert a value and single ones stay JSON. The title
    /// goes in unescaped, so it must hold no quote or backslash. The leading comment line is part
    /// of what Open has to accept.
    /// </summary>
    internal static string LevelText(string title, string template = "LevelBase") =>
        $$"""
        // Level, "{{title}}": a test level
        {
          "objects": [
            {"template": "{{template}}", "name": "Level"},
            {"name": "Plan", "components": [{"type": "LevelPlan", "Title": "{{title}}", "Win": ["wait 1"]}]}
          ]
        }
        """;

    [Fact]
    public void A_saved_level_reads_back_as_written_in_the_levels_folder_and_a_second_save_replaces_it()
    {
        var path = SharedLevels.Save(_data, "The big drop", LevelText("The big drop"));

        Assert.Equal(Path.Combine(_data, "levels", "The big drop.json"), path);
        var level = SharedLevels.Open(path);
        Assert.Equal("The big drop", level.Title);
        Assert.StartsWith("// Level, \"The big drop\"", level.Json);
        // The raw literal carries the line endings of the source checkout, while the saved file
        // has \n, so the expected text is brought to \n first.
        Assert.Equal(LevelText("The big drop").ReplaceLineEndings("\n"), File.ReadAllText(path));

        // The same title gives the same path, so the second text takes the place of the first
        // instead of landing beside it.
        var again = SharedLevels.Save(_data, "The big drop", LevelText("The big drop").Replace("wait 1", "wait 2"));
        Assert.Equal(path, again);
        Assert.Contains("wait 2", SharedLevels.Open(path).Json);
        // Nothing but the level is left in the folder: no temporary file of the writes.
        Assert.Equal(["The big drop.json"], Directory.GetFiles(SharedLevels.Folder(_data)).Select(Path.GetFileName));
    }

    [Fact]
    public void A_text_that_is_no_json_is_not_saved()
    {
        Assert.Throws<ContentException>(() => SharedLevels.Save(_data, "Broken", "// Level, \"Broken\"\n{ \"objects\": ["));
        // Either no folder or an empty one will do; what counts is that the refused text left
        // nothing behind.
        Assert.False(Directory.Exists(SharedLevels.Folder(_data)) && Directory.EnumerateFileSystemEntries(SharedLevels.Folder(_data)).Any());
    }

    /// <summary>
    /// Separators, dots and other punctuation are dropped and runs of white space become one space:
    /// "../../etc/passwd" gives "etcpasswd". Names that Windows reserves for devices, in either
    /// case, gain an underscore. When nothing remains, as with "?!/.", the name is "level".
    /// </summary>
    [Theory]
    [InlineData("The saw", "The saw")]
    [InlineData("../../etc/passwd", "etcpasswd")]
    [InlineData("..\\..\\Windows\\win.ini", "Windowswinini")]
    [InlineData("C:\\x", "Cx")]
    [InlineData("a/b:c*d?e\"f<g>h|i", "abcdefghi")]
    [InlineData(".hidden", "hidden")]
    [InlineData("  two   spaces\tand\nlines  ", "two spaces and lines")]
    [InlineData("CON", "CON_")]
    [InlineData("com1", "com1_")]
    [InlineData("Über die Säge", "Über die Säge")]
    [InlineData("", "level")]
    [InlineData("?!/.", "level")]
    public void A_title_becomes_a_file_name_that_stays_in_the_folder(string title, string expected)
    {
        Assert.Equal(expected, SharedLevels.FileNameFor(title));
        // The level text has a fixed title, because several of these titles would break the JSON
        // they were put into.
        var path = SharedLevels.Save(_data, title, LevelText("x"));
        Assert.Equal(Path.GetFullPath(SharedLevels.Folder(_data)), Path.GetDirectoryName(path));
    }

    [Fact]
    public void A_long_title_is_cut_to_the_longest_name()
    {
        // The returned name has no extension, so the limit applies to the bare name.
        Assert.Equal(SharedLevels.MaxNameLength, SharedLevels.FileNameFor(new string('a', 500)).Length);
    }

    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "cut.json", Encoding.UTF8.GetBytes("// Level, \"Cut\"\n{\n  \"objects\": [\n    {\"template\": "), "line 4" },
        { "list.json", Encoding.UTF8.GetBytes("[1, 2]"), ": $: " },
        { "noobjects.json", Encoding.UTF8.GetBytes("{\"things\": []}"), ": $: " },
        { "objects.json", Encoding.UTF8.GetBytes("{\"objects\": 3}"), "$.objects" },
        { "latin1.json", [0x7B, 0x22, 0xE9, 0x22, 0x3A, 0x31, 0x7D], "not UTF-8" },
        { "big.json", Encoding.UTF8.GetBytes("{\"objects\": [], \"pad\": \"" + new string('x', (int)SharedLevels.MaxFileBytes) + "\"}"), "bytes" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_naming_the_file_and_the_place(string name, byte[] bytes, string place)
    {
        var path = Path.Combine(_data, name);
        File.WriteAllBytes(path, bytes);
        var fault = Assert.Throws<ContentException>(() => SharedLevels.Open(path));
        // The full path comes first in the message, so the player can tell which file is meant.
        Assert.StartsWith(path + ":", fault.Message);
        Assert.Contains(place, fault.Message);
    }

    [Fact]
    public void A_folder_or_a_missing_file_is_refused()
    {
        Assert.Contains("folder", Assert.Throws<ContentException>(() => SharedLevels.Open(_data)).Message);
        Assert.Contains("no such file", Assert.Throws<ContentException>(() => SharedLevels.Open(Path.Combine(_data, "gone.json"))).Message);
    }

    [Fact]
    public void The_list_holds_the_folders_own_level_files_by_title_and_passes_over_links_folders_and_bad_files()
    {
        // Saved in reverse, and with mixed case: an ordinal sort would put "Zebra" before "apple",
        // so the order expected below shows that case is ignored.
        SharedLevels.Save(_data, "Zebra", LevelText("Zebra"));
        SharedLevels.Save(_data, "apple", LevelText("apple"));
        var folder = SharedLevels.Folder(_data);
        File.WriteAllText(Path.Combine(folder, "broken.json"), "{");
        Directory.CreateDirectory(Path.Combine(folder, "sub.json"));
        var outside = Path.Combine(_data, "outside.json");
        File.WriteAllText(outside, LevelText("Outside"));
        // The link's target is a valid level, so it can only be passed over for being a link.
        File.CreateSymbolicLink(Path.Combine(folder, "link.json"), outside);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a level");

        Assert.Equal(["apple", "Zebra"], SharedLevels.List(_data).Select(l => l.Title));
        var scanned = SharedLevels.Scan(_data);
        // Two good levels and broken.json make three; the folder, the link and the text file are
        // not even scanned as faults. The broken one comes last.
        Assert.Equal(3, scanned.Count);
        var bad = scanned[^1];
        Assert.Null(bad.Level);
        Assert.StartsWith(Path.Combine(folder, "broken.json") + ": line 1", bad.Fault);
    }

    [Fact]
    public void No_folder_lists_no_levels()
    {
        // A player who has never saved a level has no folder, and that must give an empty list
        // rather than an exception.
        Assert.Empty(SharedLevels.List(Path.Combine(_data, "never-made")));
    }
}
