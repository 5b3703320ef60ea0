namespace Clawfall.Game.Checking;

/// <summary>One rule's verdict on one level, with what the checker saw.</summary>
public sealed record RuleVerdict(bool Pass, string Detail);

/// <summary>What the checker found in one level.</summary>
public sealed class LevelVerdict
{
    public int Level { get; set; }
    public string Title { get; set; } = "";
    public List<string> Mechanics { get; set; } = [];
    public int WinSteps { get; set; }
    /// <summary>Frame of the win of the winning plan (frames since the level opened), or 0 when it did not win.</summary>
    public long WinFrame { get; set; }
    /// <summary>The winning plan as played: each step with the frame it began in, and each death with its frame.</summary>
    public List<string> WinTimeline { get; set; } = [];
    /// <summary>The first shifted variant of the winning plan that did not win, as played (steps with frames, deaths).</summary>
    public List<string> FailedVariantTimeline { get; set; } = [];
    /// <summary>Variants of the winning plan that won, and how many were tried.</summary>
    public int RobustWon { get; set; }
    public int RobustTried { get; set; }
    public string Signature { get; set; } = "";
    /// <summary>The level teaches a mechanic (its plan says so).</summary>
    public bool Teach { get; set; }
    /// <summary>Greedy plans that won, of those tried.</summary>
    public int GreedyWon { get; set; }
    public int GreedyTried { get; set; }
    /// <summary>Random plans that won, of those tried: the level's difficulty (the fewer, the harder).</summary>
    public int RandomWon { get; set; }
    public int RandomTried { get; set; }
    public double RandomWinRate => RandomTried == 0 ? 0 : (double)RandomWon / RandomTried;
    public SortedDictionary<string, RuleVerdict> Rules { get; set; } = new(StringComparer.Ordinal);
    public List<string> Errors { get; set; } = [];

    public bool Passes(string rule) => Rules.TryGetValue(rule, out var v) && v.Pass;

    public bool PassesAll => LevelRules.All.All(Passes);
}
