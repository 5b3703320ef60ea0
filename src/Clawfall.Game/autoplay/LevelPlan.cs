using Clawfall.Engine;

namespace Clawfall.Game.Autoplay;

/// <summary>
/// A level's solution, kept in the level file: a short plan the autoplay bot carries out as a player would
/// ("grab Killer", "carry over Wheel", "release"), and a plan that loses the level (for the tests).
/// </summary>
public sealed class LevelPlan : Component
{
    /// <summary>The level's title, as the player sees it ("The first cut").</summary>
    public string Title = "";
    public List<string> Win = [];
    public List<string> Lose = [];
    /// <summary>Traps (by object name) that the winning plan leaves alone on purpose, to mislead the player.</summary>
    public List<string> Decoys = [];
    /// <summary>Traps (by object name) that are there to be avoided: a wrong move ends in them.</summary>
    public List<string> Dangers = [];
}
