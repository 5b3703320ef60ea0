using Clawfall.Game.Autoplay;

namespace Clawfall.Game.Checking;

/// <summary>A plan played a little differently, as a player would: later or earlier, a little off target.</summary>
public static class PlanVariants
{
    /// <summary>
    /// The plan with every wait shifted by up to <see cref="LevelRules.TimingShift"/> either way, the start delayed by
    /// up to that much, and every "carry over" aimed up to <see cref="LevelRules.CarryShift"/> to either side. The same
    /// seed gives the same variant.
    /// </summary>
    public static List<PlanStep> Shifted(IReadOnlyList<PlanStep> plan, int seed)
    {
        var random = new Random(seed);
        float Next(float range) => (float)(random.NextDouble() * 2.0 - 1.0) * range;
        var steps = new List<PlanStep> { new(PlanAction.Wait, null, MathF.Abs(Next(LevelRules.TimingShift))) };
        foreach (var step in plan)
        {
            steps.Add(step.Action switch
            {
                PlanAction.Wait => step with { Amount = MathF.Max(0f, step.Amount + Next(LevelRules.TimingShift)) },
                PlanAction.CarryOver => step with { Offset = Next(LevelRules.CarryShift) },
                _ => step,
            });
        }
        return steps;
    }
}
