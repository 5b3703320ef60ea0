namespace Clawfall.Game.Checking;

/// <summary>The rules every level must keep, by the names the checker's tables and files use.</summary>
public static class LevelRules
{
    /// <summary>The winning plan wins.</summary>
    public const string PlanWins = "plan-wins";
    /// <summary>The losing plan loses.</summary>
    public const string PlanLoses = "plan-loses";
    /// <summary>Nobody touching anything for 60 s of game time never wins (losing is fine).</summary>
    public const string IdleNeverWins = "idle-never-wins";
    /// <summary>Nobody dies before the winning plan's first release, unless the claw carries that person into a trap.</summary>
    public const string NoEarlyDeath = "no-early-death";
    /// <summary>Grabbing each person in turn straight down and waiting (no carry) never wins.</summary>
    public const string StraightGrabsNeverWin = "straight-grabs-never-win";
    /// <summary>Every trap takes part in the winning plan, or the level lists it as a decoy or a danger.</summary>
    public const string TrapsExplained = "traps-explained";
    /// <summary>The winning plan still wins with its waits shifted by up to 0.25 s and its carries by up to 0.3 units.</summary>
    public const string Robust = "robust";
    /// <summary>No other level has the same layout (mirror images count as the same).</summary>
    public const string DistinctLayout = "distinct-layout";

    /// <summary>Carrying each killer to the trap nearest it, in any order, or all of them to one trap, never wins.</summary>
    public const string GreedyLoses = "greedy-loses";
    /// <summary>Random plans of a few grabs and drops seldom win, more seldom the later the level.</summary>
    public const string RandomRarelyWins = "random-rarely-wins";

    /// <summary>Nobody dies in the first 10 s with nobody playing, and every danger is in view and clear of the controls.</summary>
    public const string FairStart = "fair-start";

    public static readonly IReadOnlyList<string> All =
    [
        PlanWins, PlanLoses, IdleNeverWins, NoEarlyDeath, StraightGrabsNeverWin, TrapsExplained, Robust, DistinctLayout,
        GreedyLoses, RandomRarelyWins, FairStart, GentleTouch,
    ];

    /// <summary>No person the claw takes is flung: its limbs stay under this speed beside the claw just after the touch.</summary>
    public const string GentleTouch = "gentle-touch";
    /// <remarks>
    /// Measured over every level's winning plan and straight grabs: a body lifted at the claw's pace peaks at 6.6 to
    /// 11.7 units a second (its limbs swinging in under the claw as it rises); one pressed into the ground by a claw
    /// that went on down after it closed was thrown off at 12 to 18.
    /// </remarks>
    public const float MaxTouchSpeed = 12f;

    /// <summary>With nobody playing, nobody dies before this many seconds of the level have passed.</summary>
    public const float QuietSeconds = 10f;

    /// <summary>The share of random plans a level may lose to: the later the level, the fewer.</summary>
    public static double RandomWinLimit(int level, bool teaches) => teaches ? 0.50 : level switch
    {
        <= 10 => 0.25,
        <= 25 => 0.10,
        _ => 0.05,
    };

    /// <summary>At most this many levels teach a mechanic (and may be won by the greedy player), none after <see cref="LastTeachingLevel"/>.</summary>
    public const int MaxTeachingLevels = 10;
    public const int LastTeachingLevel = 25;

    /// <summary>How long a run may take before it counts as undecided, in seconds of game time.</summary>
    public const float PlanSeconds = 90f;
    public const float IdleSeconds = 60f;
    /// <summary>How long the straight-down grabber waits with each person held.</summary>
    public const float StraightHoldSeconds = 6f;
    public const float TimingShift = 0.25f;
    public const float CarryShift = 0.3f;
}
