using Clawfall.Engine;
using Clawfall.Game.Characters;
using Clawfall.Game.Claw;

namespace Clawfall.Game.Autoplay;

/// <summary>
/// Watches a played level, frame by frame, for its first death and what the plan and the claw were doing then. A
/// plan picks people up before it lets them go: nobody may die before its first "release" step, except the person
/// the claw carries into a trap (held until it died, past the step that picked it up).
/// </summary>
public sealed class FirstDeathWatch
{
    PlayerControl? _held;

    public bool Seen { get; private set; }
    /// <summary>The index of the plan step being carried out at the first death.</summary>
    public int Step { get; private set; }
    public PlanAction Action { get; private set; }
    public string Victim { get; private set; } = "";
    public bool CarriedIn { get; private set; }
    /// <summary>The index of the plan's first "release" step, -1 without one.</summary>
    public int FirstRelease { get; private set; } = -1;

    /// <summary>The first death came while someone was being picked up: before the claw first let go, not carried in.</summary>
    public bool DuringPickUp => Seen && !CarriedIn && Step <= FirstRelease;

    /// <summary>Looks at the level once a frame; true on the frame that sees the first death.</summary>
    public bool Watch(IReadOnlyList<PlanStep> steps, int stepIndex, zhuaziTrigger? claw)
    {
        if (Seen || steps.Count == 0 || PlayerGroup.Instance is not { } group || !group.Exists()) return false;
        foreach (var list in group.PlayerList.Values)
            foreach (var person in list)
            {
                if (!person.IsDead.Value) continue;
                Seen = true;
                Step = Math.Min(stepIndex, steps.Count - 1);
                Action = steps[Step].Action;
                Victim = person.Name;
                CarriedIn = ReferenceEquals(_held, person) && Action != PlanAction.Grab;
                FirstRelease = -1;
                for (int i = 0; i < steps.Count && FirstRelease < 0; i++)
                    if (steps[i].Action == PlanAction.Release) FirstRelease = i;
                return true;
            }
        _held = claw is { IsDrag: true } ? claw.modelGroup : null;
        return false;
    }
}
