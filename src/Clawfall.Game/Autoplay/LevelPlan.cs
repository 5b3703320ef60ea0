using Clawfall.Engine;
using Clawfall.Engine.Data;

namespace Clawfall.Game.Autoplay;

/// <summary>
/// A level's solution, kept in the level file: a short plan the autoplay bot carries out as a player would
/// ("grab Killer", "carry over Wheel", "release"), and a plan that loses the level (for the tests).
/// </summary>
public sealed class LevelPlan : Component
{
    /// <summary>The level's title, as the player sees it ("The first cut").</summary>
    public string Title = "";
    [DataCheck(nameof(CheckStep))] public List<string> Win = [];
    [DataCheck(nameof(CheckStep))] public List<string> Lose = [];
    /// <summary>Traps (by object name) that the winning plan leaves alone on purpose, to mislead the player.</summary>
    public List<string> Decoys = [];
    /// <summary>Traps (by object name) that are there to be avoided: a wrong move ends in them.</summary>
    public List<string> Dangers = [];
    /// <summary>
    /// The level teaches a mechanic, the first level that has it: the obvious move may win here, and the level checker
    /// does not ask that carrying each killer to the nearest trap loses.
    /// </summary>
    public bool Teach;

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
