using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Input;
using Clawfall.Engine.Logging;
using Clawfall.Engine.UI;
using Clawfall.Game.Characters;
using Clawfall.Game.Claw;
using Clawfall.Game.Flow;
using Clawfall.Game.UI;

namespace Clawfall.Game.Autoplay;

/// <summary>
/// Plays levels from their plans the way a player would: it looks at where things are and moves only the
/// on-screen stick (with the pointer) and presses the claw button (Space) and the panels' main buttons (Enter).
/// The host calls <see cref="BeforeFrame"/> before every frame.
/// </summary>
public sealed class AutoplayBot
{
    const float AlignTolerance = 0.06f;
    const float StuckSeconds = 0.25f;
    const int MaxGrabAttempts = 3;
    const float MaxSettleSeconds = 4f;

    /// <summary>No step of a plan takes longer than this (a wait: this beyond its own length).</summary>
    public const float StepTimeLimit = 30f;

    /// <summary>How long the bot waits for the outcome once the plan is carried out.</summary>
    public const float OutcomeTimeLimit = 15f;

    /// <summary>However the plan goes (or cannot start: no claw, no stick), a level is decided within this time.</summary>
    public const float LevelTimeLimit = 300f;

    readonly Runtime _runtime;
    readonly bool _useLosingPlan;
    readonly bool _continue;
    readonly IReadOnlyList<PlanStep>? _givenSteps;
    List<PlanStep> _steps = [];
    int _stepIndex;
    int _phase;
    float _phaseTime;
    float _stillTime;
    float _lastY;
    float _lowerStartY;
    string _scene = "";
    int _sceneLoads = -1;
    bool _pointerHeld;
    bool _reported;
    float _afterPlan;
    int _attempts;
    float _stepTime;
    float _undecided;
    float _levelTime;
    long _overFrame = -1;
    readonly List<PlayerControl> _people = [];

    /// <param name="useLosingPlan">Carry out the level's losing plan instead of its solution.</param>
    /// <param name="continueAfterOutcome">Press the win or retry button once the round is decided.</param>
    /// <param name="steps">Carry out these steps in every level instead of the level's own plan.</param>
    public AutoplayBot(Runtime runtime, bool useLosingPlan = false, bool continueAfterOutcome = true, IReadOnlyList<PlanStep>? steps = null)
    {
        _runtime = runtime;
        _useLosingPlan = useLosingPlan;
        _continue = continueAfterOutcome;
        _givenSteps = steps;
    }



    /// <summary>Outcomes seen so far, by scene: "Level1 won", "Level2 lost".</summary>
    public List<string> Outcomes { get; } = [];

    /// <summary>Where the bot is in its plan, for messages: "step 2 of 4 (carry over SawTrap), phase 0".</summary>
    public string Status => _stepIndex < _steps.Count
        ? $"step {_stepIndex + 1} of {_steps.Count} ({_steps[_stepIndex].Action} {_steps[_stepIndex].Target}), phase {_phase}, attempt {_attempts + 1}"
        : $"plan done ({_steps.Count} steps)";

    /// <summary>The current level's plan, and the index of the step being carried out (its length once done).</summary>
    public IReadOnlyList<PlanStep> Steps => _steps;
    public int StepIndex => _stepIndex;

    /// <summary>The current level's first death, and whether it came while someone was being picked up.</summary>
    public FirstDeathWatch FirstDeath { get; private set; } = new();

    /// <summary>True once the current level's plan has been carried out.</summary>
    public bool PlanDone => _stepIndex >= _steps.Count && _steps.Count > 0;

    /// <summary>Why the run failed ("Level30: step 3 of 5 (carry over Saw) did not end within 30 s"); null while it goes on.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once a plan could not go on; the bot then does nothing more and the host should stop.</summary>
    public bool Failed => Failure is not null;

    public void BeforeFrame(float deltaTime)
    {
        var input = _runtime.Input;
        if (Failed) return;
        // A level played again after a loss has the same name: its plan starts over all the same.
        if (_runtime.SceneLoadCount != _sceneLoads) StartScene();
        if (!_runtime.ActiveSceneName.StartsWith("Level", StringComparison.Ordinal)) return;

        // The frame the outcome fell in: the one that has just run.
        var manager = _runtime.FindFirst<GameManager>();
        if (manager is not null && manager.IsGameOver && _overFrame < 0) _overFrame = _runtime.Clock.FrameCount;
        // A kill's hit-stop holds the game still for a few frames; the bot holds still with it (its touch stays where
        // it is), so that its plan plays out in game time exactly as it would without the hold.
        if (_runtime.Clock.TimeScale == 0f) return;
        if (_overFrame < 0 && (_levelTime += deltaTime) > LevelTimeLimit)
        {
            Fail($"{Status}: the level was not decided within {LevelTimeLimit:0} s");
            return;
        }

        var machine = DollMachineControl.Instance.Exists() ? DollMachineControl.Instance.dollMachine : null;
        var stick = JoystickPanel.Instance?.m_Joystick_TouchJoystick;
        if (machine?.zhuanzi is null || stick is null || !stick.SceneObject.ActiveInHierarchy) return;
        if (FirstDeath.Watch(_steps, _stepIndex, machine.zhuanzi) && FirstDeath.DuringPickUp)
            Log.Warning($"Autoplay: {_scene}: {FirstDeath.Victim} died at step {FirstDeath.Step + 1} ({FirstDeath.Action}), before the claw first let go");

        if (manager is not null && manager.IsGameOver)
        {
            Steer(stick, Vector2.Zero);
            ReportAndContinue(manager, deltaTime);
            return;
        }

        if (_stepIndex >= _steps.Count)
        {
            Steer(stick, Vector2.Zero);
            _undecided += deltaTime;
            if (_undecided > OutcomeTimeLimit)
                Fail($"the plan was carried out ({_steps.Count} step{(_steps.Count == 1 ? "" : "s")}) but the level was not decided within {OutcomeTimeLimit:0} s");
            return;
        }
        _phaseTime += deltaTime;
        _stepTime += deltaTime;
        var step = _steps[_stepIndex];
        float limit = StepTimeLimit + (step.Action == PlanAction.Wait ? step.Amount : 0f);
        if (_stepTime > limit)
        {
            Fail($"{Status} did not end within {limit:0} s");
            return;
        }
        var grabber = machine.zhuanzi.Transform;
        switch (step.Action)
        {
            case PlanAction.Grab:
                if (_phase == 0 && MoveOver(stick, machine, step.Target!, 0f)) NextPhase(grabber);
                else if (_phase == 1 && (machine.IsRun || MoveVertically(stick, grabber, -1f, deltaTime))) NextPhase(grabber);
                else if (_phase == 2 && MoveVertically(stick, grabber, 1f, deltaTime))
                {
                    // Came up empty (the person had moved, or the claw was still cooling down): try again.
                    if (!machine.IsRun && ++_attempts < MaxGrabAttempts) { _phase = 0; _phaseTime = 0f; }
                    else NextStep();
                }
                break;
            case PlanAction.CarryOver:
                if (MoveOver(stick, machine, step.Target!, step.Offset)) NextStep();
                break;
            case PlanAction.Lower:
                if (_phase == 0) { _lowerStartY = grabber.Position.Y; NextPhase(grabber); }
                else if (_lowerStartY - grabber.Position.Y >= step.Amount || MoveVertically(stick, grabber, -1f, deltaTime)) NextStep();
                break;
            case PlanAction.Raise:
                if (MoveVertically(stick, grabber, 1f, deltaTime)) NextStep();
                break;
            case PlanAction.Release:
                Steer(stick, Vector2.Zero);
                if (_phase == 0) { input.PressKey(Key.Space); NextPhase(grabber); }
                else if (_phase == 1) { input.ReleaseKey(Key.Space); NextPhase(grabber); }
                else if (_phaseTime >= 0.3f) NextStep();
                break;
            case PlanAction.Wait:
                Steer(stick, Vector2.Zero);
                if (_phaseTime >= step.Amount) NextStep();
                break;
        }
    }

    void StartScene()
    {
        _scene = _runtime.ActiveSceneName;
        _sceneLoads = _runtime.SceneLoadCount;
        _stepIndex = 0;
        _phase = 0;
        _phaseTime = 0f;
        _reported = false;
        FirstDeath = new FirstDeathWatch();
        _afterPlan = 0f;
        _overFrame = -1;
        _stepTime = 0f;
        _undecided = 0f;
        _levelTime = 0f;
        _attempts = 0;
        _steps = [];
        ReleasePointer();
        if (_givenSteps is not null)
        {
            _steps = [.. _givenSteps];
            return;
        }
        var plan = _runtime.FindFirst<LevelPlan>();
        if (plan is null)
        {
            if (_scene.StartsWith("Level", StringComparison.Ordinal)) Fail("the level has no plan");
            return;
        }
        try { _steps = (_useLosingPlan ? plan.Lose : plan.Win).Select(PlanStep.Parse).ToList(); }
        catch (FormatException ex) { Fail($"its plan cannot be read: {ex.Message}"); }
    }

    void ReportAndContinue(GameManager manager, float deltaTime)
    {
        bool won = PlayerGroup.Instance.Exists() && PlayerGroup.Instance.GetLivePlayer(PlayerType.Hostage) > 0
            && UIPanelManager.GetTopPanel() is not FaildPanel && !HostageDied();
        if (!_reported)
        {
            _reported = true;
            var outcome = $"{_scene} {(won ? "won" : "lost")}";
            Outcomes.Add(outcome);
            Log.Info($"Autoplay: {outcome} at frame {(_overFrame >= 0 ? _overFrame : _runtime.Clock.FrameCount)} (counter {LevelSetting.Level.Value})");
        }
        if (!_continue) return;
        var top = UIPanelManager.GetTopPanel();
        if (top is not (WinPanel or FaildPanel or EndPanel)) return;
        // Look at the panel for a moment, as a player would, before pressing its button.
        _afterPlan += deltaTime;
        if (_afterPlan > 1.5f)
        {
            // Enter presses the top panel's main button: next level (or the end card's Continue), or retry.
            if (!_runtime.Input.IsKeyHeld(Key.Enter)) _runtime.Input.PressKey(Key.Enter);
            else _runtime.Input.ReleaseKey(Key.Enter);
        }
    }

    static bool HostageDied() =>
        PlayerGroup.Instance.Exists() && PlayerGroup.Instance.PlayerList[PlayerType.Hostage].Any(h => h.IsDead.Value);

    /// <summary>Steers sideways until the grabber hangs over the target; true once it does.</summary>
    bool MoveOver(TouchJoystick stick, DollMachine machine, string target, float offset)
    {
        var obj = FindTarget(target);
        if (obj is null)
        {
            Fail($"{Status}: there is no '{target}' to move over");
            return false;
        }
        float targetX = TargetX(obj) + offset;
        float dx = targetX - machine.zhuanzi!.Transform.Position.X;
        float clampedX = Math.Clamp(targetX, machine.LeftPosition.X, machine.RightPosition.X);
        bool atLimit = MathF.Abs(clampedX - targetX) > 1e-3f && MathF.Abs(machine.Transform.LocalPosition.X - clampedX) < AlignTolerance;
        if (MathF.Abs(dx) < AlignTolerance || atLimit)
        {
            Steer(stick, Vector2.Zero);
            if (MathF.Abs(machine.targetPos.X - machine.Transform.LocalPosition.X) >= 1e-3f) return false;
            // A carried body swings on after the claw stops: wait until it hangs under the claw again.
            return !IsSwinging(machine);
        }
        // Ease in near the target so the carriage does not overshoot.
        float push = Math.Clamp(dx * 1.5f, -1f, 1f);
        if (MathF.Abs(push) < 0.15f) push = 0.15f * MathF.Sign(push);
        Steer(stick, new Vector2(push, 0f));
        return false;
    }

    /// <summary>
    /// Whether the body the claw holds still swings (any of its limbs moving sideways), for at most
    /// <see cref="MaxSettleSeconds"/> after the claw stopped over its target.
    /// </summary>
    bool IsSwinging(DollMachine machine)
    {
        var held = machine.IsRun ? machine.zhuanzi?.modelGroup : null;
        var puppet = held?.Model?.puppet;
        if (puppet is null || _phaseTime > MaxSettleSeconds) return false;
        for (int i = 0; i < puppet.LimbCount; i++)
            if (MathF.Abs(puppet.LimbBody(i).Velocity.X) > 0.4f) return true;
        return false;
    }

    /// <summary>Moves the claw up (1) or down (-1); true once it has stopped moving (top, bottom or blocked).</summary>
    bool MoveVertically(TouchJoystick stick, Transform grabber, float direction, float deltaTime)
    {
        Steer(stick, new Vector2(0f, direction));
        float y = grabber.Position.Y;
        _stillTime = MathF.Abs(y - _lastY) < 1e-4f ? _stillTime + deltaTime : 0f;
        _lastY = y;
        return _phaseTime > 0.1f && _stillTime >= StuckSeconds;
    }

    SceneObject? FindTarget(string name)
    {
        foreach (var person in _runtime.FindAll(_people))
            if (person.Name == name) return person.SceneObject;
        return FindByName(name);
    }

    SceneObject? FindByName(string name)
    {
        foreach (var root in _runtime.Roots)
        {
            var found = Find(root.Transform, name);
            if (found is not null) return found.SceneObject;
        }
        return null;
    }

    static Transform? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name && t.SceneObject.ActiveInHierarchy) return t;
        foreach (var c in t.Children)
        {
            var found = Find(c, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Where to hang over: a person's head, anything else's own position.</summary>
    static float TargetX(SceneObject obj) =>
        obj.GetComponent<PlayerControl>()?.Model?.headTrans?.Position.X ?? obj.Transform.Position.X;

    void Steer(TouchJoystick stick, Vector2 value)
    {
        var rect = stick.GetComponent<RectTransform>();
        // A stick that has not been laid out yet cannot be touched.
        if (rect is null || rect.ScreenRect.Width <= 0f) return;
        var centre = rect.ScreenRect.Center;
        var input = _runtime.Input;
        if (value == Vector2.Zero)
        {
            ReleasePointer();
            return;
        }
        // A touch that missed the stick is lifted and tried again.
        if (_pointerHeld && !stick.IsPointerHeld && !input.PointerPressedThisFrame)
        {
            ReleasePointer();
            return;
        }
        float radius = stick.EffectiveRadius * rect.PixelScale.X;
        var point = centre + new Vector2(value.X, -value.Y) * radius;
        if (!_pointerHeld)
        {
            // Touch the middle of the stick first; drag from there in the following frames.
            input.PressPointer(centre);
            _pointerHeld = true;
            return;
        }
        input.MovePointer(point);
    }

    void ReleasePointer()
    {
        if (!_pointerHeld) return;
        _runtime.Input.ReleasePointer();
        _pointerHeld = false;
    }

    void NextPhase(Transform grabber)
    {
        _phase++;
        _phaseTime = 0f;
        _stillTime = 0f;
        _lastY = grabber.Position.Y;
    }

    /// <summary>Ends the run: the plan cannot go on. Says which level and which step, once.</summary>
    void Fail(string why)
    {
        if (Failed) return;
        Failure = $"{_scene}: {why}";
        Log.Error($"Autoplay: {Failure}; the run fails");
        ReleasePointer();
        _runtime.Input.ReleaseKey(Key.Space);
    }

    void NextStep()
    {
        _stepTime = 0f;
        _attempts = 0;
        _stepIndex++;
        _phase = 0;
        _phaseTime = 0f;
        _stillTime = 0f;
    }
}
