using Clawfall.Engine;
using Clawfall.Game.Characters;
using Clawfall.Game.Claw;
using Clawfall.Game.UI;

namespace Clawfall.Game.Editor;

/// <summary>
/// A round played from the editor: watches the claw frame by frame for the plan recorder, and says when the round
/// is over (decided and shown for a moment, or left by opening another scene).
/// </summary>
internal sealed class PlayRound
{
    readonly int _sceneLoads;
    PlayerControl? _heldPerson;
    float _afterOutcome = -1f;
    bool _left;

    public PlayRound(Runtime runtime, LevelDocument level)
    {
        _sceneLoads = runtime.SceneLoadCount;
        Recorder = new PlanRecorder
        {
            Landmarks = [.. level.Objects
                .Where(o => !o.IsFixed && TemplateCatalog.KindOf(o.Template) is not "scenery")
                .Select(o => (o.Name, o.Position, TemplateCatalog.IsTrap(o.Template)))],
        };
    }

    public PlanRecorder Recorder { get; }

    public bool Over => _left || _afterOutcome >= LevelEditor.SecondsAfterOutcome;

    public void Decided(bool won)
    {
        if (Recorder.Won is not null) return;
        Recorder.Decided(Runtime.Current.Clock.Time, won);
        _afterOutcome = 0f;
    }

    public void Frame(Runtime runtime)
    {
        // The panels' buttons (retry, start again) open a level of the game: the round is over.
        if (runtime.SceneLoadCount != _sceneLoads) { _left = true; return; }
        if (_afterOutcome >= 0f) { _afterOutcome += runtime.Clock.UnscaledDeltaTime; return; }
        var claw = DollMachineControl.Instance.Exists() ? DollMachineControl.Instance!.dollMachine?.zhuanzi : null;
        if (claw is null) return;
        string? held = null;
        bool died = false;
        if (claw.IsDrag)
        {
            if (claw.modelGroup is { } person) { held = person.Name; _heldPerson = person; }
            else if (claw.propBase is Component prop) held = prop.Transform.Root.Name;
        }
        else if (_heldPerson is not null)
        {
            died = _heldPerson.IsDead.Value;
            _heldPerson = null;
        }
        var input = runtime.Input;
        var stick = JoystickPanel.Instance?.m_Joystick_TouchJoystick;
        bool active = input.AnyPlayKeyOrStickThisFrame || input.PointerHeld || stick is { IsHeld: true };
        Recorder.Frame(runtime.Clock.Time, held, claw.Transform.Position, died, active);
    }
}
