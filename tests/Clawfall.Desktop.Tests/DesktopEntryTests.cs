/*
 * Runs the real install script in a folder with an awkward name and checks the desktop entry it
 * writes. The test copies the script and its template into that folder, gives the script a home
 * folder of its own, and then decodes the Exec line in the order a desktop would: StringValue
 * first, ExecArguments on its result, and FieldCodes on each argument. The decoders are strict and
 * fail the test on wrong escaping, so an entry that only a lenient reader would accept does not
 * pass.
 */
using System.Diagnostics;
using System.Text;

namespace Clawfall.Desktop.Tests;

/// <summary>
/// install-desktop-entry.sh, run from a folder with any name: the entry's Exec line, read the way a desktop reads
/// it (string escapes, then the quoting of arguments, then field codes), names the game in that folder.
/// </summary>
public sealed class DesktopEntryTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("clawfall-desktop-entry-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the test binaries until a folder holds tools/package with the script in it, so
    /// the tests use the files of the source tree.
    /// </summary>
    static string PackageFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tools", "package");
            if (File.Exists(Path.Combine(candidate, "install-desktop-entry.sh"))) return candidate;
        }
        throw new DirectoryNotFoundException("tools/package is not above the tests");
    }

    /// <summary>
    /// The names contain characters that are special to the shell, to the entry's string escapes,
    /// to Exec quoting or to field codes, and some rows mix several of them.
    /// </summary>
    [Theory]
    [InlineData("Clawfall")]
    [InlineData("my \"games\"")]
    [InlineData("a&b")]
    [InlineData("a|b")]
    [InlineData("new\nline")]
    [InlineData("$HOME `id` back\\slash 100%f")]
    [InlineData("tab\tand 'single' ; * ? # ( ) < > ~")]
    public void The_entry_names_the_game_in_a_folder_of_any_name(string folderName)
    {
        var folder = Path.Combine(_root, folderName);
        Directory.CreateDirectory(folder);
        foreach (var file in new[] { "install-desktop-entry.sh", "clawfall.desktop" })
            File.Copy(Path.Combine(PackageFolder(), file), Path.Combine(folder, file));
        // The first four bytes of a PNG stand in for the icon, which is only checked to exist at
        // its target.
        File.WriteAllBytes(Path.Combine(folder, "clawfall.png"), [0x89, 0x50, 0x4e, 0x47]);
        var home = Path.Combine(_root, "home");

        var start = new ProcessStartInfo("bash", [Path.Combine(folder, "install-desktop-entry.sh")]) { RedirectStandardError = true, RedirectStandardOutput = true };
        start.Environment["HOME"] = home;
        // Without this variable the data folder is expected under HOME, so the script writes
        // inside the temporary folder and not into the profile of whoever runs the tests.
        start.Environment.Remove("XDG_DATA_HOME");
        using var script = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read to its end.
        // Reading them one after the other could block both sides once the script filled the pipe
        // that nobody was reading.
        var output = script.StandardOutput.ReadToEndAsync();
        var errors = script.StandardError.ReadToEnd();
        script.WaitForExit();
        Assert.True(script.ExitCode == 0, errors);

        var apps = Path.Combine(home, ".local", "share", "applications");
        var icon = Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "clawfall.png");
        var entry = File.ReadAllLines(Path.Combine(apps, "clawfall.desktop"));
        // The entry must be the only file there, so no temporary file may be left behind.
        Assert.Equal(["clawfall.desktop"], Directory.GetFileSystemEntries(apps).Select(Path.GetFileName));
        Assert.True(File.Exists(icon));
        Assert.Equal("[Desktop Entry]", entry[0]);
        var exec = Assert.Single(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        var iconValue = Assert.Single(entry, l => l.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..];

        // A single argument equal to the full path shows that nothing in the name split it or was
        // lost. For a folder named $HOME, the line holds "\\$HOME" within its quotes; StringValue
        // makes it \$HOME, and ExecArguments makes it $HOME.
        Assert.Equal([Path.Combine(folder, "Clawfall")], ExecArguments(StringValue(exec)));
        Assert.Equal(icon, StringValue(iconValue));
        // A line break in the folder name, written unescaped, would add a line to the entry.
        Assert.Equal(File.ReadAllLines(Path.Combine(PackageFolder(), "clawfall.desktop")).Length, entry.Length);
    }

    /// <summary>A value of type string: \s, \n, \t, \r and \\ stand for their characters.</summary>
    static string StringValue(string value)
    {
        var text = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\') { text.Append(value[i]); continue; }
            // Moves on to the character after the backslash, so a pair is consumed as one: two
            // backslashes followed by s give a backslash and an s, not a space.
            Assert.True(++i < value.Length, $"a lone backslash ends '{value}'");
            text.Append(value[i] switch
            {
                's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\',
                _ => throw new Xunit.Sdk.XunitException($"'\\{value[i]}' is no string escape in '{value}'"),
            });
        }
        return text.ToString();
    }

    /// <summary>
    /// The arguments of an Exec value: spaces part them; inside double quotes a backslash may only escape ", `, $
    /// and \; outside quotes no reserved character may stand; %% is a %, and no other field code is expected.
    /// </summary>
    static List<string> ExecArguments(string exec)
    {
        var arguments = new List<string>();
        var current = new StringBuilder();
        // Tells an empty quoted argument from no argument at all: "" sets it and adds an empty
        // string, while a second space in a row adds nothing.
        bool any = false;
        for (int i = 0; i < exec.Length; i++)
        {
            char c = exec[i];
            if (c == ' ')
            {
                if (any) arguments.Add(current.ToString());
                current.Clear();
                any = false;
                continue;
            }
            any = true;
            if (c == '"')
            {
                // Starts behind the opening quote and has no end condition of its own; it ends at
                // the closing quote or fails when the text runs out.
                for (i++; ; i++)
                {
                    Assert.True(i < exec.Length, $"an unclosed quote in '{exec}'");
                    if (exec[i] == '"') break;
                    if (exec[i] == '\\')
                    {
                        Assert.True(i + 1 < exec.Length && exec[i + 1] is '"' or '`' or '$' or '\\', $"a backslash that escapes nothing in '{exec}'");
                        // Skips the backslash, so the line below appends the character it
                        // protects.
                        i++;
                    }
                    else Assert.False(exec[i] is '`' or '$', $"'{exec[i]}' is not escaped inside the quotes of '{exec}'");
                    current.Append(exec[i]);
                }
                // The argument is not finished by the closing quote: "a b"c gives the one argument
                // a bc.
                continue;
            }
            Assert.False("\t\n\"'\\><~|&;$*?#()`".Contains(c), $"'{c}' stands unquoted in '{exec}'");
            current.Append(c);
        }
        // The last argument has no space after it to end it.
        if (any) arguments.Add(current.ToString());
        // Field codes are resolved after the splitting, so they apply to whole arguments.
        return [.. arguments.Select(FieldCodes)];
    }

    static string FieldCodes(string argument)
    {
        var text = new StringBuilder();
        for (int i = 0; i < argument.Length; i++)
        {
            if (argument[i] != '%') { text.Append(argument[i]); continue; }
            // A percent sign must be doubled: 100%%f gives 100%f, while 100%f fails here because
            // %f would be a field code.
            Assert.True(i + 1 < argument.Length && argument[i + 1] == '%', $"a field code in '{argument}'");
            text.Append('%');
            i++;
        }
        return text.ToString();
    }
}
