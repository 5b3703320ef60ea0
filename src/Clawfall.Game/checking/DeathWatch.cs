using Clawfall.Engine;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Characters;
using Clawfall.Game.Claw;
using Clawfall.Game.Traps;

namespace Clawfall.Game.Checking;

/// <summary>
/// Watches a round frame by frame for deaths: when each fell, whether the bot had let go of anything yet, whether
/// the claw held that person just before (past picking it up, so carrying it), and which trap took it. Call
/// <see cref="BeforeFrame"/> before each frame and <see cref="AfterFrame"/> after it.
/// </summary>
public sealed class DeathWatch(Runtime runtime, AutoplayBot? bot)
{
    readonly List<Death> _deaths = [];
    readonly List<string> _took = [];
    List<PlayerControl>? _people;
    List<LionProp>? _lions;
    PlayerControl? _held;
    bool _pickingUp;

    public IReadOnlyList<Death> Deaths => _deaths;

    /// <summary>The traps (by object name) that took someone, the lion included, in the order they did.</summary>
    public IReadOnlyList<string> TrapsThatTook => _took;

    /// <summary>People who died before the first release without being carried into the trap by the claw.</summary>
    public IEnumerable<Death> EarlyDeaths => Early(_deaths);

    /// <summary>
    /// The deaths that break the rule that nobody dies before the plan first lets go, unless the claw carries that
    /// person into the trap.
    /// </summary>
    public static IEnumerable<Death> Early(IEnumerable<Death> deaths) => deaths.Where(d => !d.AfterFirstRelease && !d.Carried);

    public void BeforeFrame()
    {
        var grabber = DollMachineControl.Instance.Exists() ? DollMachineControl.Instance.dollMachine?.zhuanzi : null;
        _held = grabber is { IsDrag: true } ? grabber.modelGroup : null;
        _pickingUp = bot?.CurrentAction == PlanAction.Grab;
    }

    public void AfterFrame(long frame)
    {
        _people ??= runtime.FindAll<PlayerControl>();
        _lions ??= runtime.FindAll<LionProp>();
        foreach (var person in _people)
        {
            if (!person.IsDead.Value || _deaths.Any(d => d.Person == person.Name)) continue;
            var by = TrapName(person.KilledBy);
            if (by is not null && !_took.Contains(by)) _took.Add(by);
            bool carried = ReferenceEquals(_held, person) && !_pickingUp;
            _deaths.Add(new Death(person.Name, person.playerType, frame, (bot?.Releases ?? 0) > 0, carried, by));
        }
        foreach (var lion in _lions)
            if (TrapName(lion.KilledBy) is { } trap && !_took.Contains(trap)) _took.Add(trap);
    }

    /// <summary>A trap is known by the name of its object in the level file (the top of its hierarchy).</summary>
    internal static string? TrapName(Component? trap) => trap?.SceneObject?.Transform.Root.SceneObject.Name;
}
