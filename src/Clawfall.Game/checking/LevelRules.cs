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

    public static readonly IReadOnlyList<string> All =
        [PlanWins, PlanLoses, IdleNeverWins, NoEarlyDeath, StraightGrabsNeverWin, TrapsExplained, Robust, DistinctLayout];

    /// <summary>How long a run may take before it counts as undecided, in seconds of game time.</summary>
    public const float PlanSeconds = 90f;
    public const float IdleSeconds = 60f;
    /// <summary>How long the straight-down grabber waits with each person held.</summary>
    public const float StraightHoldSeconds = 6f;
    public const float TimingShift = 0.25f;
    public const float CarryShift = 0.3f;
}
