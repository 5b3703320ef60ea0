using Clawfall.Engine;
using Clawfall.Game.Characters;
using Clawfall.Game.Traps;

namespace Clawfall.Game.Checking;

/// <summary>
/// Watches a round frame by frame for deaths: who died, in which frame, and which trap took them (the lion
/// included). Call <see cref="AfterFrame"/> after each frame.
/// </summary>
public sealed class DeathWatch(Runtime runtime)
{
    readonly List<Death> _deaths = [];
    readonly List<string> _took = [];
    List<PlayerControl>? _people;
    List<LionProp>? _lions;

    public IReadOnlyList<Death> Deaths => _deaths;

    /// <summary>The traps (by object name) that took someone, the lion included, in the order they did.</summary>
    public IReadOnlyList<string> TrapsThatTook => _took;

    public void AfterFrame(long frame)
    {
        _people ??= runtime.FindAll<PlayerControl>();
        _lions ??= runtime.FindAll<LionProp>();
        foreach (var person in _people)
        {
            if (!person.IsDead.Value || _deaths.Any(d => d.Person == person.Name)) continue;
            var by = TrapName(person.KilledBy);
            if (by is not null && !_took.Contains(by)) _took.Add(by);
            var at = person.Model?.headTrans?.Position ?? person.Transform.Position;
            _deaths.Add(new Death(person.Name, person.playerType, frame, by, at.X, at.Y));
        }
        foreach (var lion in _lions)
            if (TrapName(lion.KilledBy) is { } trap && !_took.Contains(trap)) _took.Add(trap);
    }

    /// <summary>A trap is known by the name of its object in the level file (the top of its hierarchy).</summary>
    internal static string? TrapName(Component? trap) => trap?.SceneObject?.Transform.Root.SceneObject.Name;
}
