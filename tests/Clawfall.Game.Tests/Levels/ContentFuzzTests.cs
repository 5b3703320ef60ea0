/*
 * Tests the game's content loader, settings reader and replay reader by damaging one file at a
 * time and playing the result in a headless host. The constructor builds a temporary root holding
 * a copy of the content and an "outside" folder of bait files marked ESCAPED. The content test
 * loops over choosing a target, writing a mutation, running it on a guarded thread and undoing it,
 * so that damage does not pile up; the replay test loops likewise over one replay path that it
 * clears after each round. Failures are gathered as text and asserted after the loop, followed by
 * a check that enough mutations were refused. Both tests draw from a generator with a fixed seed,
 * so the order and number of draws decide which mutations are made.
 */
using Clawfall.Game.Tests.Support;
using System.Text.Json;
using System.Text.Json.Nodes;
using Clawfall.Engine;
using Clawfall.Engine.Content;
using Clawfall.Engine.Hosting;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Replays;
using Clawfall.Game.Flow;
using Clawfall.Game.Replays;
using Clawfall.Game.UI;

namespace Clawfall.Game.Tests.Levels;

/// <summary>
/// Damaged installs and hand-edited files, made up by a seeded random generator: a few hundred single mutations of
/// level, template, prefab, panel and settings files (numbers beyond range, wrong kinds, missing or unknown keys,
/// templates that instance themselves, paths and links out of the content folder, cut-off text), each played headless
/// for a few frames on a copy of the game's content. Whatever the mutation, the game reports it or plays on: no
/// exception reaches the host, no run hangs, and no file outside the content folder is read. Replay files get the
/// same: counts beyond range, edited headers, cut or garbled lines, pipes, devices and oversized files, each opened
/// and played back as --replay does; each is refused naming the file and its line, or it plays.
/// </summary>
public sealed class ContentFuzzTests : IDisposable
{
    /// <summary>
    /// Each test starts its own generator from this seed, so the "#i" in a failure message points
    /// to the same mutation on the next run. Adding a draw, a target file or an array entry changes
    /// the mutations that follow.
    /// </summary>
    const int Seed = 12_012;
    const int Mutations = 240;
    const int FramesPerRun = 20;
    /// <summary>
    /// Wall-clock limit for one mutation, host start included. A thread that passes it is reported
    /// as a hang and left running; being a background thread, it does not keep the process alive.
    /// </summary>
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// xUnit creates a new instance for each test, so the two tests do not share this folder.
    /// Everything a mutation writes lies below it.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("clawfall-fuzz-").FullName;
    readonly string _pristine;
    readonly string _content;
    readonly string _outside;

    public ContentFuzzTests()
    {
        _pristine = ContentStore.Locate();
        _content = Path.Combine(_root, "content");
        _outside = Path.Combine(_root, "outside");
        // Mutations rewrite, delete and link files in place, so they work on a copy and the
        // located content is only read.
        Folders.Copy(_pristine, _content);
        // What a mutation might point at outside the content folder: if any of it is read, the test fails.
        Write(Path.Combine(_outside, "Templates", "Secret.json"), """{"name":"ESCAPED"}""");
        Write(Path.Combine(_outside, "Scenes", "Secret.json"), """{"objects":[{"name":"ESCAPED"}]}""");
        Write(Path.Combine(_outside, "Materials", "Secret.json"), """{"shader":"ESCAPED"}""");
        // A real clip, the first by name, so that a sound path leading here could actually load. A
        // clip carries no ESCAPED marker; it is caught through the list of loaded clip files
        // instead.
        File.Copy(Path.Combine(_pristine, "Sounds", Directory.GetFiles(Path.Combine(_pristine, "Sounds"), "*.wav").Select(Path.GetFileName).Order().First()!),
            Path.Combine(_outside, "Secret.wav"));
    }

    public void Dispose()
    {
        // Cleaning up is best effort: a thread left behind by a hang may still hold files, and a
        // failed delete must not hide the test's own result.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Hundreds_of_damaged_files_are_reported_or_played_through_without_a_crash_a_hang_or_a_read_outside()
    {
        var random = new Random(Seed);
        var targets = Targets();
        var failures = new List<string>();
        int refusedByCheck = 0;
        // Five failures end the loop early. The count of refusals is then too low to mean
        // anything, but the assertion on failures comes first and stops the test.
        for (int i = 0; i < Mutations && failures.Count < 5; i++)
        {
            var target = targets[random.Next(targets.Count)];
            var mutation = Mutate(target, random);
            var (failure, refused) = RunGuarded(mutation);
            if (failure is not null) failures.Add($"#{i} {mutation.Description}: {failure}");
            if (refused) refusedByCheck++;
            // Must come before the next mutation: the following run uses the same content folder
            // and would otherwise see two kinds of damage at once.
            mutation.Undo();
        }

        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        // The mutations must reach the checks, not only harmless corners of the files.
        Assert.InRange(refusedByCheck, Mutations / 4, Mutations);
    }

    const int ReplayMutations = 160;

    [Fact]
    public void Hundreds_of_damaged_replays_are_refused_naming_the_file_or_played_without_a_crash_or_a_hang()
    {
        var random = new Random(Seed);
        // Takes its pointer positions from the same generator, so a change to the recorded frames
        // also changes every mutation drawn afterwards.
        var pristine = ReplayText(random);
        var path = Path.Combine(_root, "fuzzed.replay");
        var failures = new List<string>();
        int refused = 0, played = 0;
        for (int i = 0; i < ReplayMutations && failures.Count < 5; i++)
        {
            var what = MutateReplay(pristine, path, random);
            string? problem = null;
            bool opened = false;
            // The separate thread makes the time limit possible, and its 64 MB stack leaves room
            // for deep recursion, since .NET cannot catch a stack overflow and would end the whole
            // test process.
            var thread = new Thread(() =>
            {
                try { (opened, problem) = PlayReplay(path); }
                catch (Exception ex) { problem = $"unhandled {ex}"; }
            }, 64 * 1024 * 1024) { IsBackground = true };
            thread.Start();
            // The order of these branches matters. After a timeout the thread may still be writing
            // "opened" and "problem", so neither is read. An exception leaves "opened" false and
            // its text lacks the path prefix, so it lands among the failures. A refusal counts
            // only if its message starts with the replay's path and a colon.
            if (!thread.Join(RunLimit)) failures.Add($"#{i} {what}: no end after {RunLimit.TotalSeconds} s (a hang)");
            else if (opened) { if (what != "unchanged") played++; }
            else if (problem is null || !problem.StartsWith(path + ": ", StringComparison.Ordinal) || problem.Contains("unhandled", StringComparison.Ordinal))
                failures.Add($"#{i} {what}: {problem ?? "neither played nor refused"}");
            else refused++;
            // The next round may create a pipe, link or folder at this same path, which fails if
            // something is there, and a plain write would follow a leftover link to its target.
            ClearReplay(path);
        }

        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        // Both sides are reached: damage that the reader refuses, and damage that still plays.
        Assert.InRange(refused, ReplayMutations / 4, ReplayMutations);
        // Of 160 mutations at least 8 damaged ones must play and, by the line before, at least 40
        // must be refused. Unchanged replays that open are left out, so they cannot fill this
        // quota.
        Assert.InRange(played, ReplayMutations / 20, ReplayMutations);
    }

    /// <summary>A replay of Level1 for this content: frames of all kinds, runs of equal ones and an outcome.</summary>
    string ReplayText(Random random)
    {
        // The loop gives 90 frames, and each of the nine at i = 0, 10 ... 80 is followed by five
        // copies of itself, 135 frames in all with nine runs of six equal ones.
        var frames = new List<InputFrame>();
        for (int i = 0; i < 90; i++)
        {
            var pointer = new System.Numerics.Vector2(random.Next(540), random.Next(960));
            byte held = (byte)(i % 3 == 0 ? 1 : 0);
            var stick = i % 4 == 0 ? new System.Numerics.Vector2(0.5f, -0.25f) : default;
            frames.Add(new InputFrame(1f / 60f, 540, 960, pointer, held, held, 0, (uint)(i % 5), 0, stick));
            if (i % 10 == 0) frames.AddRange(Enumerable.Repeat(frames[^1], 5));
        }
        // The digest is computed from the same content copy that PlayReplay hands to its host, so
        // the undamaged text describes the content it is played on.
        var replay = new ReplayFile
        {
            GameVersion = ProductInfo.Version, ContentDigest = ContentDigest.Compute(_content), Scene = "Level1", Counter = 1,
            ClockTime = 2.0166667, PhysicsCarry = 0.0066667f, Frames = frames, Outcomes = [new ReplayOutcome(40, "Level1", "lost")],
        };
        var text = new StringWriter();
        replay.Write(text);
        return text.ToString();
    }

    string MutateReplay(string pristine, string path, Random random)
    {
        var lines = pristine.Split('\n').ToList();
        // A zero-based index that leaves out the first line and the last element of the split,
        // which is empty when the text ends in a newline. Descriptions add one, to give the line
        // as an editor counts it.
        int line = random.Next(1, lines.Count - 1);
        // Values at and past the edges of the number types: 2147483647 is the largest int,
        // 4294967296 is one past the largest uint, and 1e39 is above the float limit of about
        // 3.4e38. The rest are odd spellings, an empty word and plain text.
        string[] numbers = ["2147483647", "-2147483648", "-1", "0", "1e39", "NaN", "-0", "99999999999", "4294967296", "1.5", "", "x", "0x10"];
        // MaxFrames and MaxFrames + 1 stand on both sides of the reader's cap, so an error by one
        // there can show up.
        string[] counts = ["2147483647", "400000000", $"{ReplayFile.MaxFrames}", $"{ReplayFile.MaxFrames + 1}", "10000000", "0", "-5", "1"];
        // Hides the class's own Write inside this method and writes to the replay path only.
        void Write(string text) => File.WriteAllText(path, text);
        switch (random.Next(10))
        {
            case 0:
            {
                var words = lines[line].Split(' ');
                // Word 0 is in the draw too, so the keyword that opens a header line can be
                // overwritten as well as its values.
                int w = random.Next(words.Length);
                words[w] = numbers[random.Next(numbers.Length)];
                lines[line] = string.Join(' ', words);
                Write(string.Join('\n', lines));
                return $"line {line + 1} word {w + 1} set: {lines[line]}";
            }
            case 1:
            {
                var count = counts[random.Next(counts.Length)];
                // The count stands on the seventh line, index 6. Only that line changes, so the
                // header disagrees with the frames that follow unless the drawn count happens to
                // match.
                Write(pristine.Replace($"frames {pristine.Split('\n')[6]["frames ".Length..]}\n", $"frames {count}\n"));
                return $"'frames {count}'";
            }
            case 2:
            {
                var repeat = $"* {counts[random.Next(counts.Length)]}";
                // Index 7 is the first place below the "frames" line. A drawn line of 3 is raised
                // to 7, which puts a repeat where no frame comes before it to be repeated.
                lines.Insert(Math.Max(7, line), repeat);
                Write(string.Join('\n', lines));
                return $"'{repeat}' at line {Math.Max(7, line) + 1}";
            }
            case 3:
                if (random.Next(2) == 0) lines.RemoveAt(line); else lines.Insert(line, lines[line]);
                Write(string.Join('\n', lines));
                return $"line {line + 1} removed or doubled";
            case 4:
            {
                // The cut runs from 0, an empty file, to one character short of the full text.
                int cut = random.Next(pristine.Length);
                Write(pristine[..cut]);
                return $"cut after {cut} characters";
            }
            case 5:
            {
                var edited = random.Next(2) == 0 ? $"scene Level{random.Next(0, 50)}" : $"counter {counts[random.Next(counts.Length)]}";
                // The constants count lines from one, hence the minus one. The text and the line
                // it lands on are drawn separately, so a "scene" line can overwrite the counter
                // and leave two scenes and no counter.
                lines[random.Next(2) == 0 ? ReplayFile.SceneLine - 1 : ReplayFile.CounterLine - 1] = edited;
                Write(string.Join('\n', lines));
                return $"header edited: {edited}";
            }
            case 6:
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(pristine);
                int at = random.Next(bytes.Length);
                // Done on bytes because a string written as UTF-8 cannot give a broken sequence:
                // 0xff never occurs in valid UTF-8, and 0xc3 needs a continuation byte after it.
                bytes[at] = (byte)(new[] { 0x00, 0xff, 0x1b, 0xc3, 0x7f })[random.Next(5)];
                File.WriteAllBytes(path, bytes);
                return $"byte {at} garbled";
            }
            case 7:
            {
                // Twenty thousand more frames, told in the header or not.
                lines.InsertRange(8, Enumerable.Repeat("* 1", 20_000));
                bool told = random.Next(2) == 0;
                // When not told, the header count falls 20,000 short of the lines that follow, so
                // the reader meets more frames than announced.
                if (told) lines[6] = $"frames {int.Parse(lines[6]["frames ".Length..], System.Globalization.CultureInfo.InvariantCulture) + 20_000}";
                Write(string.Join('\n', lines));
                return $"20000 lines of '* 1'{(told ? ", counted in the header" : "")}";
            }
            case 8:
                switch (random.Next(5))
                {
                    // Opening a pipe for reading blocks while nobody writes to it, so a reader
                    // that simply opens the path would run into the time limit.
                    case 0: Folders.MakeFifo(path); return "a pipe";
                    // Reading this device never reaches an end, so a reader that loads the whole
                    // file first would not finish.
                    case 1: File.CreateSymbolicLink(path, "/dev/zero"); return "a link to /dev/zero";
                    case 2: Directory.CreateDirectory(path); return "a folder";
                    case 3: File.CreateSymbolicLink(path, Path.Combine(_root, "nothing-here")); return "a link to nothing";
                    default:
                        // SetLength gives the file its size without writing the content, one byte
                        // past the cap.
                        using (var file = File.Create(path)) file.SetLength(ReplayFile.MaxFileBytes + 1);
                        return "a file past the size cap";
                }
            default:
                Write(pristine);
                return "unchanged";
        }
    }

    static void ClearReplay(string path)
    {
        // Directory.Exists follows links, so the link check keeps a recursive delete from going
        // through one into its target. File.Delete removes a link itself and does nothing when the
        // file is missing.
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null) Directory.Delete(path, recursive: true);
        else File.Delete(path);
    }

    /// <summary>Opens the replay as --replay does and plays it to its end; whether it opened, or why not.</summary>
    (bool Opened, string? Problem) PlayReplay(string path)
    {
        using var host = new HeadlessHost(ClawfallGame.Options(_content, Path.Combine(_root, "watcher")));
        try
        {
            using var playback = ReplayPlayback.Open(host.Runtime, path, out var problem);
            // The caller takes a refusal from this message, so "problem" has to be passed on
            // unchanged; a null here would count as neither played nor refused.
            if (playback is null) return (false, problem);
            Assert.True(host.Runtime.LoadSceneNow(ClawfallGame.LobbyScene));
            // The cap counts every step of this loop, so it ends even if the player never
            // finishes. A replay that stops at the cap still counts as opened.
            for (int waited = 0; !playback.Player.Finished && waited < ReplayPlayback.MaxFramesBeforeStart; waited++) host.Step();
            playback.Report();
            return (true, null);
        }
        finally
        {
            // Runs after the playback is disposed and before the host is, also when an assertion
            // or the game throws.
            host.Runtime.Shutdown();
        }
    }

    // ---------------------------------------------------------------- what is mutated

    sealed record Target(string RelativePath, bool IsSettings);

    List<Target> Targets()
    {
        var list = new List<Target>();
        void AddAll(string folder, bool recursive)
        {
            // The file system promises no order, so the names are sorted ordinally; otherwise the
            // same seed would pick different files on different machines. Forward slashes let the
            // prefix tests on "Scenes/" and "Templates/" work everywhere.
            foreach (var f in Directory.GetFiles(Path.Combine(_content, folder), "*.json", recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly).Order(StringComparer.Ordinal))
                list.Add(new Target(Path.GetRelativePath(_content, f).Replace('\\', '/'), false));
        }
        AddAll("Scenes", false);
        AddAll("Templates", false);
        AddAll("Prefabs", true);
        AddAll("Resources", true);
        // Settings get a share of their own: they are small, so each mutation hits what matters.
        for (int i = 0; i < 12; i++) list.Add(new Target("settings.json", true));
        return list;
    }

    /// <summary>
    /// One damaged state on disk and the way back from it. PlayScene is null only for settings
    /// mutations, and Run reads it only when Settings is false. The description must be enough to
    /// understand a failure without the file.
    /// </summary>
    sealed class Mutation(string description, Action undo, string? playScene, bool settings)
    {
        public string Description { get; } = description;
        public string? PlayScene { get; } = playScene;
        public bool Settings { get; } = settings;
        public void Undo() => undo();
    }

    Mutation Mutate(Target target, Random random)
    {
        if (target.IsSettings) return MutateSettings(random);
        var full = Path.Combine(_content, target.RelativePath);
        var original = File.ReadAllText(full);
        // A scene file is played itself. Templates, prefabs and resources have no scene of their
        // own, so a level from 1 to MaxLevel is drawn for them.
        var scene = target.RelativePath.StartsWith("Scenes/", StringComparison.Ordinal)
            ? Path.GetFileNameWithoutExtension(target.RelativePath)
            : $"Level{random.Next(1, LevelSetting.MaxLevel + 1)}";
        void Restore()
        {
            // Without this delete, writing the original back would go through the link and
            // overwrite the bait file outside, and later reads of it would go unnoticed.
            if (File.Exists(full) && new FileInfo(full).LinkTarget is not null) File.Delete(full);
            File.WriteAllText(full, original);
        }

        // One in ten becomes a link, one in ten is cut off, and the other eight go on to the JSON
        // edit below.
        int kind = random.Next(10);
        if (kind == 0)
        {
            // The file replaced by a link to a file outside the content folder.
            var outsideFile = target.RelativePath.StartsWith("Scenes/", StringComparison.Ordinal)
                ? Path.Combine(_outside, "Scenes", "Secret.json")
                : Path.Combine(_outside, "Templates", "Secret.json");
            // A symbolic link cannot be created where a file already exists.
            File.Delete(full);
            File.CreateSymbolicLink(full, outsideFile);
            return new Mutation($"{target.RelativePath} is a link to {outsideFile}", Restore, scene, false);
        }
        if (kind == 1)
        {
            int cut = random.Next(original.Length);
            File.WriteAllText(full, original[..cut]);
            return new Mutation($"{target.RelativePath} cut off after {cut} characters", Restore, scene, false);
        }

        JsonNode? root;
        try { root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { root = null; }
        // A file that does not parse, or holds only null, has no nodes to edit; it is played as it
        // is and still uses up a round.
        if (root is null) return new Mutation($"{target.RelativePath} unchanged", Restore, scene, false);

        var nodes = new List<(JsonNode? Parent, string? Key, int Index, JsonNode? Node)>();
        Collect(root, null, null, -1, nodes);
        // Nodes at every depth have the same chance, the root included, so large arrays draw most
        // of the damage in a file.
        var (parent, key, index, node) = nodes[random.Next(nodes.Count)];
        var selfName = target.RelativePath[..^".json".Length];
        var replacement = Replacement(node, key, random, selfName, out string raw);
        string what;
        if (parent is null)
        {
            what = "the whole file";
            root = replacement;
        }
        else if (parent is JsonObject obj && key is not null)
        {
            // A null replacement removes the key in one case out of three and otherwise stores a
            // JSON null, since a missing key and a null value can take different paths in a
            // reader.
            if (replacement is null && random.Next(3) == 0 && raw.Length == 0)
            {
                obj.Remove(key);
                what = $"'{key}' removed";
            }
            else
            {
                obj[key] = replacement;
                what = $"'{key}' set";
            }
        }
        else
        {
            ((JsonArray)parent)[index] = replacement;
            what = $"item {index} set";
        }
        var text = root?.ToJsonString() ?? "null";
        if (raw.Length > 0) text = text.Replace("\"@@RAW@@\"", raw, StringComparison.Ordinal);
        File.WriteAllText(full, text);
        var shown = raw.Length > 0 ? raw : replacement?.ToJsonString() ?? "null";
        return new Mutation($"{target.RelativePath}: {what} to {(shown.Length > 80 ? shown[..80] + "…" : shown)}", Restore, scene, false);
    }

    /// <summary>
    /// Lists the node and everything below it, parents first. The root has no parent, object
    /// members have a key and index -1, and array items have an index and no key; Mutate relies on
    /// this to know how to write the replacement back.
    /// </summary>
    static void Collect(JsonNode? node, JsonNode? parent, string? key, int index, List<(JsonNode?, string?, int, JsonNode?)> into)
    {
        into.Add((parent, key, index, node));
        if (node is JsonObject obj)
            foreach (var (k, v) in obj.ToList()) Collect(v, node, k, -1, into);
        else if (node is JsonArray array)
            for (int i = 0; i < array.Count; i++) Collect(array[i], node, null, i, into);
    }

    /// <summary>
    /// Picks the new value for a node. For numbers it returns a marker string and hands the digits
    /// over in "raw", because a value such as 1e400 does not fit a double and could not be written
    /// through a JsonNode. Otherwise "raw" stays empty.
    /// </summary>
    JsonNode? Replacement(JsonNode? node, string? key, Random random, string selfName, out string raw)
    {
        raw = "";
        string[] numbers = ["1e39", "-1e39", "1e400", "1e-45", "1e18", "0", "-1", "2147483648", "0.5"];
        // The relative paths climb out from different starting folders: "../outside" leads to the
        // bait from the content root, "../../outside" from a folder one level below it. They carry
        // no extension, just as selfName does not.
        string[] strings = ["", "../outside/Templates/Secret", "../../outside/Secret", Path.Combine(_outside, "Templates", "Secret"),
            Path.Combine(_outside, "Secret"), "Prefabs/../../outside/Templates/Secret", "Nothing", "塞子", new string('x', 300)];
        // Half of the changes to a "template" key make the file name itself: Templates/Foo.json
        // gets "Foo", while a file elsewhere gets its path from the content root without the
        // extension. Loading must then stop instead of recursing for ever.
        if (key == "template" && random.Next(2) == 0) return JsonValue.Create(selfName.StartsWith("Templates/", StringComparison.Ordinal) ? selfName["Templates/".Length..] : selfName);
        switch (random.Next(6))
        {
            case 0:
            case 1:
                raw = numbers[random.Next(numbers.Length)];
                return JsonValue.Create("@@RAW@@");
            case 2:
                return JsonValue.Create(strings[random.Next(strings.Length)]);
            case 3:
                return null;
            case 4:
                // Arrays become empty or hold mixed kinds, objects lose their members for one
                // unknown key, and a plain value or null turns into an array.
                return node switch
                {
                    JsonArray array => array.Count > 0 && random.Next(2) == 0 ? new JsonArray() : new JsonArray(JsonValue.Create(1), JsonValue.Create("x")),
                    JsonObject => new JsonObject { ["unknownKey"] = 1 },
                    _ => new JsonArray(),
                };
            default:
                return random.Next(2) == 0 ? JsonValue.Create(true) : new JsonObject();
        }
    }

    /// <summary>
    /// Writes a settings file from scratch into the data folder that Run gives to the host; the two
    /// paths must stay the same or the mutation is never read. Undo deletes the whole folder, with
    /// anything the game saved there.
    /// </summary>
    Mutation MutateSettings(Random random)
    {
        string[] texts =
        [
            """{"Level": "7"}""", """{"Level": 2147483647}""", """{"Level": -5}""", """{"Level": 0}""", """{"Level": 1e39}""",
            """{"Level": 12,,, oops""", "", "[1]", "null", """{"Level": {"deep": 1}}""", """{"Level": 3, "Level": 4}""",
            """{"Level": 2147483648}""", """{"Level": true}""", "{\"Name\": \"\\ud800\"}", """{"Level": 5, "Other": "x"}""",
        ];
        var data = Path.Combine(_root, "data");
        var file = Path.Combine(data, "settings.json");
        void Clear()
        {
            // A missing folder also raises an IOException, so the first call passes without a
            // check.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        // Content runs use the same data folder and their undo does not empty it, so whatever they
        // left has to go before the new file is written.
        Clear();
        Directory.CreateDirectory(data);
        string what;
        // The two numbers past the end of the texts stand for the cases that no text can express:
        // a folder in the file's place, and a file padded with 1,048,576 spaces.
        int kind = random.Next(texts.Length + 2);
        if (kind == texts.Length) { Directory.CreateDirectory(file); what = "a folder"; }
        else if (kind == texts.Length + 1) { File.WriteAllText(file, "{\"Level\": 3" + new string(' ', 1 << 20) + "}"); what = "an oversized file"; }
        else { File.WriteAllText(file, texts[kind]); what = texts[kind]; }
        return new Mutation($"settings.json is {what}", Clear, null, true);
    }

    // ---------------------------------------------------------------- one run

    (string? Failure, bool Refused) RunGuarded(Mutation mutation)
    {
        // Both locals are written by the thread and read only after Join reports that it ended. On
        // a timeout the method returns without touching them, and the run does not count as
        // refused.
        string? failure = null;
        bool refused = false;
        var thread = new Thread(() =>
        {
            try { refused = Run(mutation); }
            catch (Exception ex) { failure = $"unhandled {ex}"; }
        }, 64 * 1024 * 1024) { IsBackground = true };
        thread.Start();
        if (!thread.Join(RunLimit)) return ($"no end after {RunLimit.TotalSeconds} s (a hang)", false);
        return (failure, refused);
    }

    /// <summary>Checks the content, plays the scene for a few frames and looks at what was read; true when the check refused the content.</summary>
    bool Run(Mutation mutation)
    {
        var data = Path.Combine(_root, "data");
        // Opened before the host, so that messages from its start are captured too, and disposed
        // after it.
        using var log = Log.Capture();
        using var host = new HeadlessHost(new RuntimeOptions
        {
            ContentRoot = _content,
            DataFolder = data,
            ComponentAssemblies = [typeof(GameState).Assembly],
            RethrowExceptions = false,
        });
        var runtime = host.Runtime;
        try
        {
            // The verdict does not stop the run: refused content is played as well, because the
            // game must also survive content that its check has complained about.
            var report = ContentCheck.Run(runtime);
            if (mutation.Settings)
            {
                runtime.LoadSceneNow(ClawfallGame.LobbyScene);
                LevelSetting.LoadScene();
                host.Step(FramesPerRun);
                // A won level moves the counter on and saves it, whatever was stored.
                LevelSetting.Level.Value = LevelSetting.NextCounter(LevelSetting.Level.Value);
                host.Step(2);
            }
            else
            {
                // A scene that will not load is an accepted outcome for damaged content; the
                // checks further down still apply.
                if (runtime.LoadSceneNow(mutation.PlayScene!)) host.Step(FramesPerRun);
                // The panels that come only at the end of a round, in a game that passed its check (no other plays).
                if (report.IsSound && UIPanelManager.GetTopPanel() is not null)
                {
                    UIPanelManager.PushPanel(UIPanelType.WinPanel);
                    host.Step(2);
                    UIPanelManager.PushPanel(UIPanelType.FaildPanel);
                    host.Step(2);
                }
            }
            // Has to run before Shutdown, while the loaded files and scene objects can still be
            // listed. Its assertions throw, and RunGuarded turns that into the failure text.
            CheckNothingReadFromOutside(runtime, log);
            if (report.IsSound)
            {
                // Content that passed the check plays without the game's code failing on it.
                var crash = log.Messages(LogLevel.Error).FirstOrDefault(m => m.Contains("Exception", StringComparison.Ordinal));
                Assert.True(crash is null, $"content that passed the check broke the game: {crash}");
            }
            return !report.IsSound;
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    void CheckNothingReadFromOutside(Runtime runtime, LogCapture log)
    {
        // The separator at the end keeps a sibling such as "content-old" from passing as a path
        // inside "content".
        var contentRoot = Path.GetFullPath(_content) + Path.DirectorySeparatorChar;
        var read = runtime.Scenes.LoadedTemplateFiles.Select(f => Path.Combine(_content, f)).Concat(runtime.Audio.LoadedClipFiles);
        foreach (var file in read)
        {
            var full = Path.GetFullPath(file);
            // ResolveLinkTarget gives null for a file that is not a link, and then the full path
            // counts. For a link the final target counts, so a linked file inside the content
            // folder is judged by where its data comes from.
            var real = File.Exists(full) ? File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full : full;
            Assert.True(real.StartsWith(contentRoot, StringComparison.Ordinal), $"read from outside the content folder: {file} ({real})");
        }
        // A second line of proof that does not depend on the list of loaded files: data taken from
        // a bait file shows by its name in the scene, or by its text in the log.
        foreach (var root in runtime.Roots) AssertNotEscaped(root.Transform);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("ESCAPED", StringComparison.Ordinal));
    }

    /// <summary>
    /// Walks the whole subtree, because a bait template may hang deep below a root object.
    /// </summary>
    static void AssertNotEscaped(Transform t)
    {
        Assert.False(t.SceneObject.Name == "ESCAPED", "an object of a file outside the content folder is in the scene");
        foreach (var child in t.Children) AssertNotEscaped(child);
    }

    static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
