/*
 * Turns the program's arguments into one run and gives back its exit code. The options are
 * declared with their own range checks, and two validators on the root command then refuse
 * combinations that contradict each other. All those checks run inside the parse and report
 * through AddError, so nothing starts until the error list is empty. After that, the version and
 * help requests are answered here, and everything else is copied into a LaunchOptions record. That
 * record goes to the level check or to the launcher, whose result becomes the exit code.
 */
using System.CommandLine;

namespace Clawfall.Desktop;

/// <summary>The program's options; bad options give a clear message and a non-zero exit code.</summary>
internal static class CommandLine
{
    public const int ExitOk = 0;
    public const int ExitBadOptions = 2;
    /// <summary>
    /// The help text of --check-content spells this number out, so the two must change together.
    /// </summary>
    public const int ExitBadContent = 3;
    public const int ExitReplayRefused = 4;
    public const int ExitReplayDrifted = 5;
    public const int ExitAutoplayFailed = 6;
    public const int ExitDataFolderInUse = 7;

    /// <summary>
    /// Gives its own codes only for bad options and for --version; any other result is passed on
    /// unchanged from the help action, the level check or the launcher.
    /// </summary>
    public static int Run(string[] args)
    {
        // A new option has to be declared here, added to the root command, given a property in
        // LaunchOptions and copied into it near the end. One that is declared but not added to the
        // root is not recognised when typed: its name lands in the level file argument and is
        // refused as an unknown option.
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, log and analytics (default: the user's data folder, or CLAWFALL_DATA_DIR)" };
        var contentDir = new Option<string?>("--content-dir") { Description = "Use this content folder (scenes, templates, resources) instead of the one next to the program" };
        var checkContent = new Option<bool>("--check-content") { Description = "Check every content file the game can reach, list the faults and exit (0: no fault, 3: faults)" };
        // The number options are nullable so that "not given" differs from any number; the
        // combination rules below rely on that by testing for null.
        var level = new Option<int?>("--level") { Description = "Start this run from level counter N (1 or more)" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames" };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after S seconds of game time" };
        var autoplay = new Option<bool>("--autoplay") { Description = "The bot plays the levels from their plans, one after another, and logs each outcome" };
        var losingPlan = new Option<bool>("--autoplay-lose") { Description = "With --autoplay: carry out each level's losing plan instead (to see the fail panel)" };
        var scene = new Option<string?>("--scene") { Description = "Open this scene instead of the lobby (a level or a show scene, e.g. People)" };
        var checkLevels = new Option<bool>("--check-levels") { Description = "Play every level headless (or only --level N) and judge it by the level rules; exit 0 only when every rule holds" };
        var outFile = new Option<string?>("--out") { Description = "With --check-levels: also write the verdicts to this JSON file" };
        var jobs = new Option<int?>("--jobs") { Description = "With --check-levels: how many of the check's runs to play at a time, side by side in this process (default: one per processor)" };
        // The default named here is only text: without the option null is passed on, so whoever
        // reads the record has to supply the 6. The same goes for --random and its 100.
        var variants = new Option<int?>("--variants") { Description = "With --check-levels: how many shifted variants of each winning plan to try (default 6)" };
        var randomPlans = new Option<int?>("--random") { Description = "With --check-levels: how many seeded random plans to play in each level (default 100)" };
        var play = new Option<string?>("--play") { Description = "Play this level file (one made in the editor or sent by someone) instead of the game's levels; with --headless and --autoplay the bot plays its plan once" };
        // Takes at most one bare word; it stays null when there is none, which lets a plain launch
        // through the file rules below.
        var playedFile = new Argument<string?>("file") { Description = "A level file to play, as with --play (how a file manager opens one)", Arity = ArgumentArity.ZeroOrOne };
        var record = new Option<string?>("--record") { Description = "Write what is played (by you or the bot), frame by frame from the first level, to this replay file" };
        var replay = new Option<string?>("--replay") { Description = "Play this replay file back (in the window, or with --headless) and check that it ends as recorded" };
        var digest = new Option<string?>("--digest") { Description = "Write a fingerprint of every body's position and velocity after every physics step to this file (to compare runs)" };
        var watch = new Option<bool>("--watch") { Description = "Open the level again whenever its file or a template it uses is saved (with --content-dir: the folder you edit); a broken edit is shown, the last good version stays" };
        var edit = new Option<string?>("--edit") { Description = "Open the level editor on this level file (a new level when the file does not exist yet)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "With --frames N (or --seconds S): render in the window, save the last frame as a PNG file and exit" };

        // A null from Number does not match "< 1", so "--level abc" gets the parser's message and
        // no second one from here. "--level 0" is refused here, while 3000000000 passes this test
        // and fails in the parser because it does not fit an int.
        level.Validators.Add(r => { if (Number(r) is < 1) r.AddError("--level must be 1 or more"); });
        frames.Validators.Add(r => { if (Number(r) is < 1) r.AddError("--frames must be 1 or more"); });
        // Written as !(s > 0) rather than s <= 0 because "NaN" parses as a number and compares
        // false both ways; this form refuses it along with 0 and negatives.
        seconds.Validators.Add(r => { if (Number(r) is { } s && !(s > 0)) r.AddError("--seconds must be more than 0"); });
        jobs.Validators.Add(r => { if (Number(r) is < 1) r.AddError("--jobs must be 1 or more"); });
        variants.Validators.Add(r => { if (Number(r) is < 1) r.AddError("--variants must be 1 or more"); });
        randomPlans.Validators.Add(r => { if (Number(r) is < 1) r.AddError("--random must be 1 or more"); });

        var root = new RootCommand("Clawfall: steer the claw, drop the killers into the traps, keep every hostage alive.")
        {
            dataDir, contentDir, checkContent, level, headless, frames, seconds, screenshot, scene, autoplay, losingPlan, record, replay, watch, digest,
            checkLevels, outFile, jobs, variants, randomPlans, edit,
        };
        root.Options.Add(play);
        root.Arguments.Add(playedFile);
        // Rules for a level file, whichever of the two ways it was given.
        root.Validators.Add(r =>
        {
            // A word that looks like an option is a mistyped option, not a level file.
            if (r.GetValue(playedFile) is { } word && word.StartsWith('-'))
            {
                // Stops here so that a mistyped option does not also draw the complaints about
                // level files. A file whose name really starts with a dash can still be given as
                // "./-name".
                r.AddError($"unknown option '{word}'");
                return;
            }
            // From here on both spellings count as one value. An empty name is not null, so it
            // gets past the early return and is caught by the blank test.
            if (r.GetValue(play) is not null && r.GetValue(playedFile) is not null) r.AddError("give the level file once: --play FILE or FILE");
            if ((r.GetValue(play) ?? r.GetValue(playedFile)) is not { } levelFile) return;
            if (string.IsNullOrWhiteSpace(levelFile)) r.AddError("--play needs a level file");
            // A replay of a level file could not be played back without the file: none is recorded.
            if (r.GetValue(replay) is not null || r.GetValue(record) is not null || r.GetValue(checkLevels) || r.GetValue(scene) is not null || r.GetValue(level) is not null || r.GetValue(watch) || r.GetValue(checkContent))
                r.AddError("a level file is played on its own: give it with --headless, --autoplay, --autoplay-lose, --frames, --seconds, --screenshot, --digest, --data-dir or --content-dir at most");
        });
        contentDir.Validators.Add(r =>
        {
            // Without exactly one value there is no path to test, and the parser handles that
            // case. Only the presence of a Scenes folder is checked, not what is in it.
            if (r.Tokens.Count == 1 && !Directory.Exists(Path.Combine(r.Tokens[0].Value, "Scenes")))
                r.AddError($"--content-dir: '{r.Tokens[0].Value}' is not a content folder (it has no Scenes folder)");
        });
        // Rules between options. Apart from the level file rules there is no early return, so one
        // command line can collect several messages.
        root.Validators.Add(r =>
        {
            if (r.GetValue(frames) is not null && r.GetValue(seconds) is not null)
                r.AddError("give --frames or --seconds, not both");
            // Works only because these four have no default value: one set by default would look
            // as if it had been typed and would make every launch without --check-levels fail.
            if (!r.GetValue(checkLevels) && (r.GetValue(outFile) is not null || r.GetValue(jobs) is not null || r.GetValue(variants) is not null || r.GetValue(randomPlans) is not null))
                r.AddError("--out, --jobs, --variants and --random go with --check-levels");
            if (r.GetValue(checkLevels) && r.GetValue(outFile) is "") r.AddError("--out needs a file name");
            // The refused options would change what is played, or when it stops, and the run could
            // then no longer be compared with its recording.
            if (r.GetValue(replay) is { } played)
            {
                if (string.IsNullOrWhiteSpace(played)) r.AddError("--replay needs a file name");
                if (r.GetValue(record) is not null || r.GetValue(autoplay) || r.GetValue(level) is not null || r.GetValue(scene) is not null
                    || r.GetValue(frames) is not null || r.GetValue(seconds) is not null || r.GetValue(screenshot) is not null || r.GetValue(watch))
                    r.AddError("--replay plays the recorded run as it was: give it alone (with --headless, --data-dir or --content-dir at most)");
            }
            if (r.GetValue(record) is { } recorded && string.IsNullOrWhiteSpace(recorded)) r.AddError("--record needs a file name");
            if (r.GetValue(screenshot) is { } shot)
            {
                if (string.IsNullOrWhiteSpace(shot)) r.AddError("--screenshot needs a file name");
                if (r.GetValue(headless)) r.AddError("--screenshot needs the window; leave out --headless");
                // The picture is of the last frame, so the run must have an end; with the rule
                // above, exactly one of the two limits is set.
                if (r.GetValue(frames) is null && r.GetValue(seconds) is null) r.AddError("--screenshot needs --frames N (or --seconds S) to know when to take it");
            }
            if (r.GetValue(digest) is { } file && string.IsNullOrWhiteSpace(file)) r.AddError("--digest needs a file name");
            if (r.GetValue(edit) is { } edited)
            {
                if (string.IsNullOrWhiteSpace(edited)) r.AddError("--edit needs a level file");
                if (r.GetValue(replay) is not null || r.GetValue(record) is not null || r.GetValue(autoplay) || r.GetValue(checkLevels) || r.GetValue(scene) is not null || r.GetValue(level) is not null)
                    r.AddError("--edit opens the editor: give it with --headless, --frames, --seconds, --screenshot, --data-dir or --content-dir at most");
            }
        });

        // The version is the game's own (set once for the build), not that of whichever program hosts this code.
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        // Has the same name as the built-in option, which therefore has to be removed first. It is
        // a plain flag without an action, so its value is read after the parse.
        var version = new Option<bool>("--version") { Description = "Show the game's version" };
        root.Options.Add(version);

        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            // Messages go to standard error, which keeps standard output free for what was asked
            // for, such as the version.
            foreach (var error in parse.Errors) Console.Error.WriteLine($"clawfall: {error.Message}");
            Console.Error.WriteLine("Try 'clawfall --help'.");
            return ExitBadOptions;
        }
        // Comes after the error check, so "--version --level 0" reports the bad level and does not
        // print the version.
        if (parse.GetValue(version))
        {
            Console.Out.WriteLine(Clawfall.Engine.Hosting.ProductInfo.Version);
            return ExitOk;
        }
        // --help comes with an action of its own; a plain launch has none.
        if (parse.Action is not null) return parse.Invoke();

        // Options left out arrive as null, or as false for the flags.
        var options = new LaunchOptions
        {
            DataDir = parse.GetValue(dataDir),
            ContentDir = parse.GetValue(contentDir),
            CheckContent = parse.GetValue(checkContent),
            Level = parse.GetValue(level),
            Headless = parse.GetValue(headless),
            Frames = parse.GetValue(frames),
            Seconds = parse.GetValue(seconds),
            Screenshot = parse.GetValue(screenshot),
            Scene = parse.GetValue(scene),
            Autoplay = parse.GetValue(autoplay),
            AutoplayLose = parse.GetValue(losingPlan),
            Play = parse.GetValue(play) ?? parse.GetValue(playedFile),
            Out = parse.GetValue(outFile),
            Jobs = parse.GetValue(jobs),
            Variants = parse.GetValue(variants),
            RandomPlans = parse.GetValue(randomPlans),
            Record = parse.GetValue(record),
            Replay = parse.GetValue(replay),
            Digest = parse.GetValue(digest),
            Watch = parse.GetValue(watch),
            Edit = parse.GetValue(edit),
        };
        // The record has no property for --check-levels; the flag only picks which of the two
        // receives it.
        return parse.GetValue(checkLevels) ? LevelCheckCommand.Run(options) : Launcher.Run(options);
    }

    // The option's number when it parses; a word that is no number is reported by the parser itself.
    static double? Number(System.CommandLine.Parsing.OptionResult r) =>
        r.Tokens.Count == 1 && double.TryParse(r.Tokens[0].Value, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null;
}

/// <summary>
/// What was asked for, after the checks. The record checks nothing itself: the rules noted on its
/// properties hold because Run builds it only from a parse without errors.
/// </summary>
internal sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public string? ContentDir { get; init; }
    public bool CheckContent { get; init; }
    public int? Level { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null or at least 1, and never set together with Seconds.
    /// </summary>
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    /// <summary>
    /// When set, Headless is false and either Frames or Seconds is set.
    /// </summary>
    public string? Screenshot { get; init; }
    public string? Scene { get; init; }
    public bool Autoplay { get; init; }
    public bool AutoplayLose { get; init; }
    /// <summary>
    /// From --play or from the bare file argument. When set, Level, Scene, Record and Replay are
    /// null and Watch is false.
    /// </summary>
    public string? Play { get; init; }
    public string? Out { get; init; }
    /// <summary>
    /// Like Out, Variants and RandomPlans, null unless the level check was asked for.
    /// </summary>
    public int? Jobs { get; init; }
    public int? Variants { get; init; }
    public int? RandomPlans { get; init; }
    public string? Record { get; init; }
    /// <summary>
    /// When set, Record, Level, Scene, Play and both limits are null, and Autoplay and Watch are
    /// false.
    /// </summary>
    public string? Replay { get; init; }
    public string? Digest { get; init; }
    public bool Watch { get; init; }
    public string? Edit { get; init; }
}
