/*
 * Writes small level files into a throwaway copy of the game's content, runs the checker on them
 * and asserts which rules the verdict keeps or breaks. Levels are built by joining JSON fragments
 * as plain text: object fragments end in a comma, the plan comes last and has none. A test must
 * write every level it needs before it calls LevelChecker.Check, which gets only the copy's root
 * and a level number. The last test instead sets LevelRun.Play against the game run as a process,
 * both on the same copy.
 */
using Clawfall.Game.Tests.Support;
using Clawfall.Engine.Content;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Checking;

namespace Clawfall.Game.Tests.Checking;

/// <summary>The level checker on small levels of our own, each made to keep or break one rule.</summary>
public class LevelCheckerTests
{
    /// <summary>
    /// Opens each level written here. The trailing comma is needed because further objects follow
    /// it.
    /// </summary>
    const string Base = """
        { "template": "LevelBase", "name": "Level" },
        { "template": "ClawMachine", "name": "ClawMachine" },
        """;

    /// <summary>
    /// Closes the object list, so it carries no trailing comma. EXTRA sits inside the component's
    /// braces and must be replaced before writing, by nothing or by text that starts with a comma,
    /// or the JSON will not parse. The steps name scene objects, so a level using this plan needs a
    /// Killer, a Hostage and a SawTrap.
    /// </summary>
    const string Level1Plan = """
        { "name": "Solution", "components": [{ "type": "LevelPlan", "Title": "Fixture",
          "Win": ["grab Killer", "carry over SawTrap", "release", "wait 2"],
          "Lose": ["grab Hostage", "carry over SawTrap", "release", "wait 2"], "Teach": true EXTRA }] }
        """;

    /// <summary>The first level: a teddy, a clown, a saw wheel (it teaches the saw, so the greedy player may win it).</summary>
    const string FirstLevel = """
        { "template": "Hostage", "name": "Hostage", "position": [-3.2, 0, 0] },
        { "template": "Killer", "name": "Killer", "position": [0, 0, 0] },
        { "template": "SawTrap", "name": "SawTrap", "position": [3.2, 1.3, 0] },
        """;

    /// <summary>
    /// A plan extra starts with its own comma because it lands right after the Teach value. The row
    /// with the clown in spikes names its pit SawTrap, so that the shared plan still finds its
    /// target.
    /// </summary>
    public static TheoryData<string, string, string?, string> Cases => new()
    {
        // name, objects, plan extra, the rules expected to break (comma-separated, or "" for none)
        { "the first level keeps every rule", FirstLevel, null, "" },
        { "a spike pit nobody uses", FirstLevel + """{ "template": "SpikePit", "name": "Spikes", "position": [-1.6, 0.4, 0], "scale": [0.5, 1, 0.5] },""", null, LevelRules.TrapsExplained },
        { "the same pit listed as a decoy", FirstLevel + """{ "template": "SpikePit", "name": "Spikes", "position": [-1.6, 0.4, 0], "scale": [0.5, 1, 0.5] },""", """, "Decoys": ["Spikes"]""", "" },
        { "a decoy that is no trap", FirstLevel, """, "Dangers": ["Nothing"]""", LevelRules.TrapsExplained },
        {
            "the clown standing in spikes dies before anyone plays",
            """
            { "template": "Hostage", "name": "Hostage", "position": [-3.2, 0, 0] },
            { "template": "Killer", "name": "Killer", "position": [3.2, 0, 0] },
            { "template": "SpikePit", "name": "SawTrap", "position": [3.2, 0.4, 0] },
            """,
            null,
            $"{LevelRules.PlanLoses},{LevelRules.IdleNeverWins},{LevelRules.NoEarlyDeath},{LevelRules.StraightGrabsNeverWin},{LevelRules.FairStart}"
        },
        {
            "a saw at the front of the stage, under the stick",
            FirstLevel + """{ "template": "SpikePit", "name": "Spikes", "position": [-2.6, 0.4, -4], "scale": [0.8, 1, 0.8] },""",
            """, "Dangers": ["Spikes"]""",
            LevelRules.FairStart
        },
    };

    /// <summary>
    /// The broken rules must match the expected ones as a set: a rule broken in addition fails the
    /// test just as a missing one does. Both sides are sorted, since the rows need not list rules
    /// in the order of LevelRules.All.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_level_breaks_exactly_the_rule_it_was_made_to_break(string name, string objects, string? planExtra, string breaks)
    {
        using var content = new ContentCopy();
        content.WriteLevel(1, Base + objects + Level1Plan.Replace("EXTRA", planExtra ?? ""));

        var verdict = LevelChecker.Check(content.Root, 1, variants: 2, randomPlans: 20);

        // How often random plays win moves with every trap added: the naive players have tests of their own.
        var broken = LevelRules.All.Where(r => r != LevelRules.RandomRarelyWins && !verdict.Passes(r)).ToList();
        // Dropping empty entries turns "" into an empty list, which is what a row that breaks
        // nothing must equal; a plain split would give one empty string and never match.
        var expected = breaks.Split(',', StringSplitOptions.RemoveEmptyEntries).Order().ToList();
        Assert.True(expected.SequenceEqual(broken.Order()),
            $"{name}: broke [{string.Join(", ", broken)}]\n{CheckReport.Failures([verdict])}");
        Assert.Equal("Fixture", verdict.Title);
        // The Win list has four entries in every row, and the count must be 4 even where the level
        // breaks rules.
        Assert.Equal(4, verdict.WinSteps);
    }

    /// <summary>
    /// The clown at x 3 stands right under the spikes at height 3, so a grab that only lifts wins,
    /// while the written plan just waits a second and kills nobody. One level thus breaks the
    /// straight grab rule and both PlanWins and Robust.
    /// </summary>
    [Fact]
    public void A_plan_that_wins_nothing_and_a_straight_grab_that_wins_are_caught_with_their_frames()
    {
        using var content = new ContentCopy();
        // A bed of spikes hangs over the clown's head: lifting it straight up is enough. The plan only waits.
        content.WriteLevel(1, Base + """
            { "template": "Hostage", "name": "Hostage", "position": [-4, 0, 0] },
            { "template": "Killer", "name": "Killer", "position": [3, 0, 0] },
            { "template": "SpikePit", "name": "Spikes", "position": [3, 3, 0] },
            { "name": "Solution", "components": [{ "type": "LevelPlan",
              "Win": ["wait 1"],
              "Lose": ["grab Hostage", "carry over Spikes", "release", "wait 2"] }] }
            """);

        var verdict = LevelChecker.Check(content.Root, 1, variants: 1, randomPlans: 1);

        Assert.False(verdict.Passes(LevelRules.StraightGrabsNeverWin), CheckReport.ToJson([verdict]));
        // The detail has to name the winning frame, the victim and the trap, since that is what a
        // level's author has to go on.
        Assert.Contains("won at frame", verdict.Rules[LevelRules.StraightGrabsNeverWin].Detail);
        Assert.Contains("deaths: Killer by Spikes at", verdict.Rules[LevelRules.StraightGrabsNeverWin].Detail);
        Assert.False(verdict.Passes(LevelRules.PlanWins));
        Assert.False(verdict.Passes(LevelRules.Robust));
        // A plan that never wins leaves the win frame at 0.
        Assert.Equal(0, verdict.WinFrame);
    }

    [Fact]
    public void The_winning_plan_is_reported_step_by_step_with_its_frames_and_the_death_that_won()
    {
        using var content = new ContentCopy();
        content.WriteLevel(1, Base + FirstLevel + Level1Plan.Replace("EXTRA", ""));

        var verdict = LevelChecker.Check(content.Root, 1, variants: 1, randomPlans: 1);

        // Each timeline line reads "frame: text". The split stops at two parts, so a further ": "
        // inside the text would stay whole; "120: grab Killer" gives "120" and "grab Killer".
        var steps = verdict.WinTimeline.Take(4).Select(line => line.Split(": ", 2)).ToList();
        Assert.Equal(["grab Killer", "carry over SawTrap", "release", "wait 2"], steps.Select(s => s[1]));
        var frames = steps.Select(s => long.Parse(s[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Equal neighbours pass this check; only a frame that goes backwards fails it. The next
        // line is stricter for the first two steps, as a carry has to start after its grab.
        Assert.Equal(frames.Order(), frames);
        Assert.True(frames[1] > frames[0], string.Join("\n", verdict.WinTimeline));
        // The last line is the death itself, and its frame must be the verdict's win frame.
        Assert.StartsWith($"{verdict.WinFrame}: Killer dies (SawTrap), head at x ", verdict.WinTimeline[^1]);
    }

    /// <summary>
    /// Level 1 is level 2 with each x negated (the pit at 0.6 moves to -0.6, the pillar at 2.3 to
    /// -2.3), the objects reordered and most of them renamed. Templates, heights and scales stay
    /// the same, so those are what the comparison has left to go by.
    /// </summary>
    [Fact]
    public void A_mirror_image_of_another_level_is_the_same_layout()
    {
        using var content = new ContentCopy();
        // Both plans only wait, because the test reads nothing but the layout rule.
        const string Plan = """{ "name": "Solution", "components": [{ "type": "LevelPlan", "Win": ["wait 1"], "Lose": ["wait 1"] }] }""";
        content.WriteLevel(2, Base + """
            { "template": "Hostage", "name": "Hostage", "position": [-4.2, 0, 0] },
            { "template": "Killer", "name": "Killer1", "position": [-2.4, 0, 0] },
            { "template": "Killer", "name": "Killer2", "position": [3.6, 0, 0] },
            { "template": "SpikePit", "name": "SpikePit", "position": [0.6, 0.4, 0] },
            { "template": "DeadWall", "name": "Pillar", "position": [2.3, 2.5, 0], "scale": [0.4, 5, 2] },
            """ + Plan);
        // The same, mirrored, in another order and with other names.
        content.WriteLevel(1, Base + """
            { "template": "DeadWall", "name": "Wall", "position": [-2.3, 2.5, 0], "scale": [0.4, 5, 2] },
            { "template": "Hostage", "name": "Teddy", "position": [4.2, 0, 0] },
            { "template": "Killer", "name": "A", "position": [2.4, 0, 0] },
            { "template": "Killer", "name": "B", "position": [-3.6, 0, 0] },
            { "template": "SpikePit", "name": "SpikePit", "position": [-0.6, 0.4, 0] },
            """ + Plan);

        var verdict = LevelChecker.Check(content.Root, 1, variants: 1, randomPlans: 1);

        Assert.False(verdict.Passes(LevelRules.DistinctLayout));
        // The copy holds the game's other levels too, so the number shows that the match found was
        // the intended one.
        Assert.Equal("same layout as level 2", verdict.Rules[LevelRules.DistinctLayout].Detail);
    }

    /// <summary>
    /// In level 2 the teddy stands 2.3 from the barrel, and the winning plan first takes it to the
    /// pier, 6.4 away. The pier has no template: it is a bare named position for "carry over" to
    /// aim at. Removing Teach from level 1 takes away its exemption, so the greedy win there counts
    /// as a broken rule.
    /// </summary>
    [Fact]
    public void The_greedy_player_wins_a_level_that_only_asks_for_the_nearest_trap_and_loses_one_that_asks_for_a_first_move()
    {
        using var content = new ContentCopy();
        // Not teaching: the clown carried to the saw beside it is all the first level asks.
        content.WriteLevel(1, Base + FirstLevel + Level1Plan.Replace(", \"Teach\": true", "").Replace("EXTRA", ""));
        // The teddy stands in the barrel's blast: it must be carried off before the clown goes in.
        content.WriteLevel(2, Base + """
            { "template": "Hostage", "name": "Hostage", "position": [0.2, 0, 0] },
            { "template": "Killer", "name": "Killer", "position": [-1.5, 0, 0] },
            { "template": "Barrel", "name": "Barrel", "position": [2.5, 0, 0] },
            { "name": "Pier", "position": [-3.9, 0, 0] },
            { "name": "Solution", "components": [{ "type": "LevelPlan", "Title": "Fixture",
              "Win": ["grab Hostage", "carry over Pier", "wait 1.5", "lower 4", "release", "wait 2", "grab Killer", "carry over Barrel", "wait 1.5", "release", "wait 2"],
              "Lose": ["grab Killer", "carry over Barrel", "wait 1.5", "release", "wait 2"] }] }
            """);

        var near = LevelChecker.Check(content.Root, 1, variants: 1, randomPlans: 1);
        var blast = LevelChecker.Check(content.Root, 2, variants: 1, randomPlans: 1);

        Assert.False(near.Passes(LevelRules.GreedyLoses));
        Assert.Equal((1, 1), (near.GreedyWon, near.GreedyTried));
        Assert.StartsWith("1/1 won: nearest traps, Killer (won at frame", near.Rules[LevelRules.GreedyLoses].Detail);
        Assert.True(blast.Passes(LevelRules.GreedyLoses), blast.Rules[LevelRules.GreedyLoses].Detail);
        // Shows that level 2 can be won, so the greedy player's loss is not just that of a level
        // nobody wins.
        Assert.True(blast.Passes(LevelRules.PlanWins), CheckReport.Failures([blast]));
        Assert.Equal((0, 1), (blast.GreedyWon, blast.GreedyTried));
    }

    [Fact]
    public void The_checker_and_the_game_agree_on_a_plan_from_the_level_opening_on()
    {
        // A plan the old checker, which opened the level straight away, left undecided while the game won it. The
        // clown dropped by the button no longer knocks it off (a button stays put until the claw takes it), so the
        // plan then lifts the button itself.
        string[] plan = ["grab Killer", "carry over 塞子", "release", "wait 2", "grab Killer", "carry over 塞子", "release", "wait 2", "grab 塞子", "release", "wait 6"];
        using var content = new ContentCopy();
        var level = Path.Combine(content.Root, "Scenes", "Level12.json");
        var text = File.ReadAllText(level);
        int start = text.IndexOf("\"Win\": [", StringComparison.Ordinal);
        int end = text.IndexOf(']', start);
        // Only the steps between the brackets are replaced. The tail starts at the old closing
        // bracket and so supplies it again; this relies on no step containing "]".
        File.WriteAllText(level, text[..start] + "\"Win\": [" + string.Join(", ", plan.Select(s => $"\"{s}\"")) + text[end..]);

        // The run gets the steps directly, while the game reads them from the edited file; both
        // load the rest of the level from the same copy.
        var run = LevelRun.Play(content.Root, 12, _ => plan.Select(PlanStep.Parse).ToList(), LevelRules.PlanSeconds);
        var data = Directory.CreateTempSubdirectory("clawfall-agree-").FullName;
        var (exit, output) = GameProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--autoplay", "--level", "12", "--frames", "3000",
            "--content-dir", content.Root, "--data-dir", data);

        var said = System.Text.RegularExpressions.Regex.Match(output, @"Autoplay: Level12 (won|lost) at frame (\d+)");
        Assert.True(said.Success, $"the game said no outcome (exit {exit}):\n{output}");
        Assert.Equal(said.Groups[1].Value, run.Outcome);
        // The run counts its frames from the level's opening, so the opening frame is added before
        // the two are compared: opened at 40 and decided at 900 would have to match 940.
        Assert.Equal(long.Parse(said.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), run.LevelOpenFrame + run.Frame);
    }

    /// <summary>The game's content in a folder of its own, where a test may replace a level.</summary>
    sealed class ContentCopy : IDisposable
    {
        /// <summary>
        /// Set before the constructor body runs, which needs it as the target of the copy. Each
        /// instance has a folder of its own, so tests cannot overwrite each other's levels.
        /// </summary>
        public string Root { get; } = Directory.CreateTempSubdirectory("clawfall-content-").FullName;

        public ContentCopy() => Folders.Copy(ContentStore.Locate(), Root);

        /// <summary>
        /// Replaces the level file whole. The text goes between the brackets unchanged, so the
        /// caller answers for its commas.
        /// </summary>
        public void WriteLevel(int level, string objects) =>
            File.WriteAllText(Path.Combine(Root, "Scenes", $"Level{level}.json"), $$"""{ "objects": [ {{objects}} ] }""");

        public void Dispose()
        {
            // A folder that cannot be deleted because of an I/O error is left behind rather than
            // failing a test that has already made its asserts.
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }
}
