/*
 * Gives SequenceRules hand-made verdicts, so no level is played. Game lines up 43 of them, Level
 * builds each one, and a test swaps in only the levels it is about. Judge returns the problems of
 * the sequence and also changes the verdicts it was given, which is why the tests look at the same
 * objects after the call.
 */
using Clawfall.Game.Checking;

namespace Clawfall.Game.Tests.Checking;

/// <summary>What only the whole run of levels can say: who may teach, and whether the game gets harder.</summary>
public class SequenceRulesTests
{
    /// <summary>
    /// The rate is a share of 100 random tries, so 0.06 becomes 6 wins. Rounding keeps a product
    /// just under a whole number from losing a win in the cast.
    /// </summary>
    static LevelVerdict Level(int n, double rate, bool teach = false, int greedyWon = 0, params string[] mechanics)
    {
        var v = new LevelVerdict { Level = n, Teach = teach, GreedyWon = greedyWon, GreedyTried = 2, RandomTried = 100, RandomWon = (int)Math.Round(rate * 100), Mechanics = [.. mechanics] };
        // Both rules start out passed, so a failure seen later comes from Judge.
        v.Rules[LevelRules.GreedyLoses] = new RuleVerdict(true, "teaching level");
        v.Rules[LevelRules.RandomRarelyWins] = new RuleVerdict(true, "");
        return v;
    }

    /// <summary>
    /// Where the override returns null the default applies: 0.2 up to level 14, 0.06 up to 29, then
    /// 0.02.
    /// </summary>
    static List<LevelVerdict> Game(Func<int, LevelVerdict?>? level = null) =>
        [.. Enumerable.Range(1, 43).Select(n => level?.Invoke(n) ?? Level(n, n <= 14 ? 0.2 : n <= 29 ? 0.06 : 0.02, mechanics: "saw wheel"))];

    public static TheoryData<string, int, bool> Teachers => new()
    {
        // what teaches, the level, whether it may
        { "the first level of the saw", 1, true },
        { "a later saw level", 4, false },
        { "a first mechanic past level 25", 30, false },
    };

    /// <summary>
    /// Level 4 is refused because levels 1 to 3 already use the saw, level 30 although magma is new
    /// there. Its rate of 0.3 lifts the last third's average only to (13 × 2 + 30) / 14 = 4 %,
    /// still below 6 %, so no sequence problem is due.
    /// </summary>
    [Theory]
    [MemberData(nameof(Teachers))]
    public void Only_the_first_level_of_a_mechanic_up_to_level_25_may_teach(string name, int teacher, bool may)
    {
        var levels = Game(n => n == teacher ? Level(n, 0.3, teach: true, greedyWon: 1, "saw wheel", n == 30 ? "magma" : "saw wheel") : null);

        var problems = SequenceRules.Judge(levels);

        var judged = levels.Single(v => v.Level == teacher);
        Assert.True(judged.Passes(LevelRules.GreedyLoses) == may, $"{name}: {judged.Rules[LevelRules.GreedyLoses].Detail}");
        Assert.Equal(may, judged.Teach);
        Assert.Empty(problems);
    }

    /// <summary>
    /// Each of the eleven levels brings a mechanic of its own and lies below 25, so only the count
    /// can refuse the last. Index 10 is level 11.
    /// </summary>
    [Fact]
    public void An_eleventh_teaching_level_loses_its_exemption()
    {
        var mechanics = Enumerable.Range(1, 11).Select(i => $"mechanic {i}").ToArray();
        var levels = Game(n => n <= 11 ? Level(n, 0.2, teach: true, greedyWon: 1, mechanics[n - 1]) : null);

        SequenceRules.Judge(levels);

        Assert.Equal(Enumerable.Range(1, 10), levels.Where(v => v.Teach).Select(v => v.Level));
        Assert.Contains("more than 10 levels teach", levels[10].Rules[LevelRules.GreedyLoses].Detail);
    }

    [Fact]
    public void The_difficulty_must_fall_from_one_third_of_the_game_to_the_next()
    {
        Assert.Empty(SequenceRules.Judge(Game()));
        Assert.Equal("1–14 20.0 %, 15–29 6.0 %, 30–43 2.0 %", SequenceRules.Curve(Game()));

        // The last third now equals the middle one at 6 %, which shows that a tie is not enough.
        var flat = Game(n => n >= 30 ? Level(n, 0.06, mechanics: "saw wheel") : null);
        var problem = Assert.Single(SequenceRules.Judge(flat));
        Assert.StartsWith("levels 30–43 are not harder than levels 15–29", problem);
    }
}
