using Clawfall.Engine;
using Clawfall.Engine.Data;

namespace Clawfall.Game.Autoplay;

/// <summary>
/// A level's solution, kept in the level file: a short plan the autoplay bot carries out as a player would
/// ("grab Killer", "carry over Wheel", "release"), and a plan that loses the level (for the tests).
/// </summary>
public sealed class LevelPlan : Component
{
    [DataCheck(nameof(CheckStep))] public List<string> Win = [];
    [DataCheck(nameof(CheckStep))] public List<string> Lose = [];

    /// <summary>Refuses a step the bot would not understand when the level is loaded, not when it is played.</summary>
    static string? CheckStep(object? step)
    {
        try
        {
            PlanStep.Parse(step as string);
            return null;
        }
        catch (FormatException ex) { return ex.Message; }
    }
}
