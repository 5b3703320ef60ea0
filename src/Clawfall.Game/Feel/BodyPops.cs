using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Characters;

namespace Clawfall.Game.Feel;

/// <summary>
/// The killed body's answer to the blow: drawn white for the one frame after the kill, and swelling a little and
/// back over <see cref="PopSeconds"/> of real time (most of it during the hit-stop), about its head. Only the
/// drawing changes (<see cref="DrawPulse"/>): the body's limbs and colliders are left exactly where physics put them.
/// </summary>
internal sealed class BodyPops
{
    public const float PopSeconds = 0.16f;
    public const float PopGrowth = 0.16f;

    struct Popping
    {
        public DrawPulse Pulse;
        public long Frame;
        public float Time;
    }

    // A barrel takes a few people in one frame; more at once than this and the oldest pop ends early.
    readonly Popping[] _pops = new Popping[8];
    int _count;

    public void Pop(PlayerControl person, long frame)
    {
        var root = person.Transform.Root.SceneObject;
        // The people's templates carry their pulse; a person built otherwise gets one at its first death.
        var pulse = root.GetComponent<DrawPulse>() ?? root.AddComponent<DrawPulse>();
        var head = person.Model is { } model && model.Exists() ? model.headTrans : null;
        pulse.Pivot = head is not null ? head.Position : root.Transform.Position + Vector3.UnitY;
        pulse.Flash = 1f;
        pulse.Scale = 1f;
        if (_count == _pops.Length) RemoveAt(0);
        _pops[_count++] = new Popping { Pulse = pulse, Frame = frame, Time = 0f };
    }

    public void Update(long frame, float unscaledDelta)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var pop = ref _pops[i];
            if (!pop.Pulse.Exists()) { RemoveAt(i--); continue; }
            // The kill's own frame is drawn white; from the next one on the body has its colours and swells.
            if (frame <= pop.Frame) continue;
            pop.Pulse.Flash = 0f;
            pop.Time += unscaledDelta;
            if (pop.Time >= PopSeconds)
            {
                pop.Pulse.Scale = 1f;
                RemoveAt(i--);
                continue;
            }
            pop.Pulse.Scale = 1f + PopGrowth * MathF.Sin(MathF.PI * pop.Time / PopSeconds);
        }
    }

    void RemoveAt(int index)
    {
        _pops[index].Pulse.Flash = 0f;
        _pops[index].Pulse.Scale = 1f;
        for (int i = index + 1; i < _count; i++) _pops[i - 1] = _pops[i];
        _pops[--_count] = default;
    }
}
