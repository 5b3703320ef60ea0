using Clawfall.Engine;

namespace Clawfall.Game.Autoplay;

/// <summary>
/// A level's solution, kept in the level file: a short plan the autoplay bot carries out as a player would
/// ("grab Killer", "carry over Wheel", "release"), and a plan that loses the level (for the tests).
/// </summary>
public sealed class LevelPlan : Component
{
    public List<string> Win = [];
    public List<string> Lose = [];
}
