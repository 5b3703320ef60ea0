namespace Clawfall.Game.Flow;

/// <summary>
/// The stars of a win, from the claw drops the player used against the drops of the level's winning plan: three
/// for no more than the plan, two for up to two more, one for any other win.
/// </summary>
public static class StarRating
{
    public const int MaxStars = 3;

    public static int For(int drops, int planDrops)
    {
        if (drops <= planDrops) return 3;
        if (drops <= planDrops + 2) return 2;
        return 1;
    }

    /// <summary>The claw drops ("release" steps) of a winning plan.</summary>
    public static int PlanDrops(IEnumerable<string> winPlan)
    {
        int n = 0;
        foreach (var step in winPlan)
            if (step is not null && Autoplay.PlanStep.Parse(step).Action == Autoplay.PlanAction.Release) n++;
        return n;
    }
}
