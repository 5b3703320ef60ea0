/*
 * Tests two helpers of the level checker that need no running game. LayoutSignature.Of turns a
 * level's text into a value, and two levels count as the same layout when their values are equal.
 * PlanVariants.Shifted takes a plan and a seed and returns a slightly mistimed copy, which is
 * compared step by step with the plan it came from.
 */
using Clawfall.Game.Autoplay;
using Clawfall.Game.Checking;

namespace Clawfall.Game.Tests.Checking;

public class LayoutAndVariantTests
{
    /// <summary>
    /// The leading comment line is part of the test: the signature has to be read from level text
    /// that contains comments.
    /// </summary>
    static string Scene(string objects) => $$"""
        // a level
        { "objects": [ { "template": "LevelBase", "name": "Level" }, {{objects}},
          { "name": "Solution", "components": [{ "type": "LevelPlan", "Win": ["grab K"], "Lose": [] }] } ] }
        """;

    const string Original = """
        { "template": "Killer", "name": "K", "position": [1, 0, 0] }, { "template": "SawTrap", "name": "S", "position": [3.2, 1.3, 0] }
        """;

    /// <summary>
    /// The first case renames, reorders and nudges the killer by 0.05, and the second flips the
    /// sign of each x. The third flips only the killer, which widens the distance to the saw from
    /// 2.2 to 4.2 and so is a new layout. The others change a template, a component setting and a
    /// height.
    /// </summary>
    [Theory]
    [InlineData("""{ "template": "SawTrap", "name": "Wheel", "position": [3.2, 1.3, 0] }, { "template": "Killer", "name": "Joker", "position": [1.05, 0, 0] }""", true)]
    [InlineData("""{ "template": "Killer", "name": "K", "position": [-1, 0, 0] }, { "template": "SawTrap", "name": "S", "position": [-3.2, 1.3, 0] }""", true)]
    [InlineData("""{ "template": "Killer", "name": "K", "position": [-1, 0, 0] }, { "template": "SawTrap", "name": "S", "position": [3.2, 1.3, 0] }""", false)]
    [InlineData("""{ "template": "Killer", "name": "K", "position": [1, 0, 0] }, { "template": "SpikePit", "name": "S", "position": [3.2, 1.3, 0] }""", false)]
    [InlineData("""{ "template": "Killer", "name": "K", "position": [1, 0, 0], "components": [{ "type": "PlayerControl", "m_isLie": true }] }, { "template": "SawTrap", "name": "S", "position": [3.2, 1.3, 0] }""", false)]
    [InlineData("""{ "template": "Killer", "name": "K", "position": [1, 2, 0] }, { "template": "SawTrap", "name": "S", "position": [3.2, 1.3, 0] }""", false)]
    public void Names_order_small_nudges_and_mirroring_keep_the_layout_and_anything_else_changes_it(string objects, bool same)
    {
        var original = LayoutSignature.Of(Scene(Original));
        Assert.Equal(same, original == LayoutSignature.Of(Scene(objects)));
    }

    static readonly List<PlanStep> Plan =
    [
        new(PlanAction.Grab, "K", 0f), new(PlanAction.CarryOver, "S", 0f), new(PlanAction.Release, null, 0f), new(PlanAction.Wait, null, 2f),
        new(PlanAction.CarryOver, "T", 0f), new(PlanAction.Wait, null, 0.1f),
    ];

    [Fact]
    public void A_variant_starts_a_little_later_shifts_each_wait_and_carry_within_bounds_and_repeats_by_seed()
    {
        var seen = new List<List<PlanStep>>();
        for (int seed = 0; seed < 40; seed++)
        {
            var variant = PlanVariants.Shifted(Plan, seed);
            Assert.Equal(variant, PlanVariants.Shifted(Plan, seed));
            // The added first step is the late start, so step i of the plan is found at i + 1 in
            // the variant.
            Assert.Equal(Plan.Count + 1, variant.Count);
            Assert.Equal(PlanAction.Wait, variant[0].Action);
            Assert.InRange(variant[0].Amount, 0f, LevelRules.TimingShift);
            for (int i = 0; i < Plan.Count; i++)
            {
                var (was, now) = (Plan[i], variant[i + 1]);
                Assert.Equal((was.Action, was.Target), (now.Action, now.Target));
                // The lower bound stops at zero because a wait cannot be negative. The plan's last
                // wait of 0.1 exercises this, as the checks at the end need shifts larger than
                // 0.1.
                Assert.InRange(now.Amount, MathF.Max(0f, was.Amount - LevelRules.TimingShift), was.Amount + LevelRules.TimingShift);
                Assert.InRange(now.Offset, -LevelRules.CarryShift, LevelRules.CarryShift);
                if (was.Action != PlanAction.CarryOver) Assert.Equal(0f, now.Offset);
            }
            seen.Add(variant);
        }
        // The shifts go both ways.
        Assert.Contains(seen, v => v[2].Offset < -0.1f);
        Assert.Contains(seen, v => v[2].Offset > 0.1f);
        // Index 4 is the plan's wait of 2, and index 2 above is the first carry. Over 40 seeds
        // both must have moved by more than 0.1 each way, so a shift stuck at zero or leaning one
        // way fails.
        Assert.Contains(seen, v => v[4].Amount < 1.9f);
        Assert.Contains(seen, v => v[4].Amount > 2.1f);
    }
}
