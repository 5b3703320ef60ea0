using Clawfall.Game.Autoplay;

namespace Clawfall.Game.Checking;

/// <summary>
/// The plans of players who have not understood the level yet: the greedy one carries every killer to the trap
/// nearest it (or all of them to one trap), the random one grabs and drops things about. A level that is a puzzle
/// is lost by the first and rarely won by the second.
/// </summary>
public static class NaivePlayers
{
    /// <summary>At most this many orders of the killers are tried (every order of four).</summary>
    public const int MaxOrders = 24;

    /// <summary>The greedy plans: each order of the killers to their nearest traps, then all killers to each single trap.</summary>
    public static List<(string Name, List<PlanStep> Steps)> Greedy(LevelSurvey survey)
    {
        var plans = new List<(string, List<PlanStep>)>();
        if (survey.Killers.Count == 0 || survey.Traps.Count == 0) return plans;
        foreach (var order in Orders(survey.Killers).Take(MaxOrders))
        {
            var steps = new List<PlanStep>();
            foreach (var killer in order) Drop(steps, killer, NearestTrap(survey, killer));
            plans.Add(($"nearest traps, {string.Join(" then ", order)}", steps));
        }
        if (survey.Traps.Count > 1)
            foreach (var trap in survey.Traps.Keys)
            {
                var steps = new List<PlanStep>();
                foreach (var killer in survey.Killers) Drop(steps, killer, trap);
                plans.Add(($"all to {trap}", steps));
            }
        return plans;
    }

    /// <summary>
    /// A random plan of one to four moves, the same for the same seed: each grabs something (a hostage three times
    /// in ten, else a killer, the lion or a prop), carries it over one of the level's people, props or traps, lets go
    /// and waits two seconds.
    /// </summary>
    public static List<PlanStep> Random(LevelSurvey survey, int seed)
    {
        var random = new System.Random(seed);
        var steps = new List<PlanStep>();
        var others = survey.Killers.Concat(survey.Props).ToList();
        var targets = survey.Grabbable.Concat(survey.Props).Concat(survey.Traps.Keys).Distinct().ToList();
        if (targets.Count == 0) return steps;
        int moves = random.Next(1, 5);
        for (int i = 0; i < moves; i++)
        {
            bool hostage = survey.Hostages.Count > 0 && (others.Count == 0 || random.NextDouble() < HostageShare);
            var pool = hostage ? survey.Hostages : others;
            var what = pool[random.Next(pool.Count)];
            var where = targets[random.Next(targets.Count)];
            Drop(steps, what, where);
        }
        return steps;
    }

    /// <summary>How often a random grab takes a hostage.</summary>
    public const double HostageShare = 0.3;

    /// <summary>The trap whose start lies nearest across the diorama to where the killer stands at the start.</summary>
    public static string NearestTrap(LevelSurvey survey, string killer)
    {
        float x = survey.StartX.GetValueOrDefault(killer);
        return survey.Traps.Keys.MinBy(t => MathF.Abs(survey.StartX.GetValueOrDefault(t) - x))!;
    }

    static void Drop(List<PlanStep> steps, string what, string where)
    {
        steps.Add(new PlanStep(PlanAction.Grab, what, 0f));
        steps.Add(new PlanStep(PlanAction.CarryOver, where, 0f));
        steps.Add(new PlanStep(PlanAction.Release, null, 0f));
        steps.Add(new PlanStep(PlanAction.Wait, null, 2f));
    }

    /// <summary>Every order of the items, in lexicographic order of their positions (the file's order first).</summary>
    static IEnumerable<List<string>> Orders(List<string> items)
    {
        var index = Enumerable.Range(0, items.Count).ToArray();
        while (true)
        {
            yield return [.. index.Select(i => items[i])];
            // Next permutation.
            int k = index.Length - 2;
            while (k >= 0 && index[k] >= index[k + 1]) k--;
            if (k < 0) yield break;
            int l = index.Length - 1;
            while (index[l] <= index[k]) l--;
            (index[k], index[l]) = (index[l], index[k]);
            Array.Reverse(index, k + 1, index.Length - k - 1);
        }
    }

    /// <summary>A plan as its steps would be written in a level file.</summary>
    public static string Describe(IEnumerable<PlanStep> steps) => string.Join(", ", steps.Select(s => s.Action switch
    {
        PlanAction.Grab => $"grab {s.Target}",
        PlanAction.CarryOver => $"carry over {s.Target}",
        PlanAction.Release => "release",
        PlanAction.Wait => FormattableString.Invariant($"wait {s.Amount:0.##}"),
        PlanAction.Lower => "lower",
        _ => "raise",
    }));
}
