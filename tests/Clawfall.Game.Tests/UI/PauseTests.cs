using System.Collections;
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Input;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Tweens;
using Clawfall.Engine.UI;
using Clawfall.Game.Characters;
using Clawfall.Game.Claw;
using Clawfall.Game.Flow;
using Clawfall.Game.UI;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.UI;

/// <summary>Something of each kind the game runs on game time: a frame tick, a step routine, a delayed call, a tween.</summary>
public sealed class PauseProbe : Component
{
    public int Ticks, RoutineSteps;
    public bool DelayedCallRan;

    protected internal override void OnStarted()
    {
        StartRoutine(CountSteps());
        Delay.Call(this, 1f, () => DelayedCallRan = true);
        Transform.TweenScale(3f, 2f);
    }

    protected internal override void Tick() => Ticks++;

    IEnumerator CountSteps()
    {
        while (true)
        {
            RoutineSteps++;
            yield return null;
        }
    }
}

/// <summary>The pause menu stops the game's time without the time scale, lets its own buttons answer, and comes from input.</summary>
public class PauseTests
{
    static void Press(TestGame game, Key key)
    {
        game.Runtime.Input.PressKey(key);
        game.Step();
        game.Runtime.Input.ReleaseKey(key);
        game.Step();
    }

    static (double Time, long Steps, ulong Bodies, int Ticks, int Routine, bool Delayed, float Scale, Vector3[] People, float Carriage) Look(TestGame game, PauseProbe probe)
    {
        // The people and the walkers (the spike roller heads along its lane on its own).
        var people = game.Runtime.FindAll<PlayerControl>().Select(p => p.Transform.Position)
            .Concat(game.Runtime.FindAll<MoveForward>().Select(w => w.Transform.Position)).ToArray();
        return (game.Runtime.Clock.Time, game.Runtime.Clock.PhysicsStepCount, PhysicsDigest.Of(game.Runtime.Physics), probe.Ticks,
            probe.RoutineSteps, probe.DelayedCallRan, probe.Transform.LocalScale.X, people, DollMachineControl.Instance!.dollMachine!.Transform.LocalPosition.X);
    }

    [Fact]
    public void Esc_freezes_physics_timers_tweens_walkers_and_routines_leaves_the_time_scale_alone_and_Esc_resumes()
    {
        // Level 20: a spike roller waits at the front of its lane; here it has set off from further out, as it does
        // once its wait is over, so that it walks the whole test long without reaching anyone.
        using var game = TestGame.InLevel(20, frames: 30);
        foreach (var walker in game.Runtime.FindAll<MoveForward>())
        {
            walker.Transform.Position = walker.Transform.Position with { Z = -60f };
            walker.Enabled = true;
        }
        var probe = new SceneObject("Probe").AddComponent<PauseProbe>();
        game.RunSeconds(0.5f);

        Press(game, Key.Escape);
        Assert.IsType<PausePanel>(UIPanelManager.GetTopPanel());
        Assert.True(game.Runtime.Clock.Paused);
        var before = Look(game, probe);

        // Two seconds of frames, with the claw's keys held down all along: nothing of the game moves.
        game.Runtime.Input.PressKey(Key.Right);
        game.Runtime.Input.PressKey(Key.Space);
        game.RunSeconds(2f);
        game.Runtime.Input.ReleaseKey(Key.Right);
        game.Runtime.Input.ReleaseKey(Key.Space);
        var during = Look(game, probe);

        Assert.Equal(1f, game.Runtime.Clock.TimeScale);
        Assert.Equal(before.Time, during.Time);
        Assert.Equal(before.Steps, during.Steps);
        Assert.Equal(before.Bodies, during.Bodies);
        Assert.Equal((before.Ticks, before.Routine, before.Delayed, before.Scale, before.Carriage), (during.Ticks, during.Routine, during.Delayed, during.Scale, during.Carriage));
        Assert.Equal(before.People, during.People);
        Assert.False(during.Delayed);
        // The menu itself still fades in on real time.
        Assert.Equal(1f, UIPanelManager.GetTopPanel()!.trans.SceneObject.GetComponent<CanvasGroup>()!.Alpha);

        Press(game, Key.Escape);
        Assert.False(game.Runtime.Clock.Paused);
        Assert.IsNotType<PausePanel>(UIPanelManager.GetTopPanel());
        game.RunSeconds(1f);
        var after = Look(game, probe);
        Assert.True(after.Time > during.Time && after.Steps > during.Steps && after.Ticks > during.Ticks && after.Routine > during.Routine);
        Assert.True(after.Delayed);
        Assert.True(after.Scale > during.Scale);
        Assert.NotEqual(during.People, after.People);
    }

    [Fact]
    public void The_map_and_the_settings_keep_the_game_paused_until_the_last_menu_closes_and_restart_runs_the_new_round()
    {
        using var game = TestGame.InLevel(4, frames: 10);
        var gamePanel = game.Runtime.FindFirst<GamePanel>()!;

        // The map straight from the game panel pauses too; Esc closes it and the game runs on.
        game.Tap(gamePanel.m_Btn_Levels!);
        Assert.IsType<LevelMapPanel>(UIPanelManager.GetTopPanel());
        Assert.True(game.Runtime.Clock.Paused);
        Press(game, Key.Escape);
        Assert.False(game.Runtime.Clock.Paused);

        Press(game, Key.Escape);
        var pause = (PausePanel)UIPanelManager.GetTopPanel()!;
        game.Tap(pause.m_Btn_Settings!);
        Assert.IsType<SettingsPanel>(UIPanelManager.GetTopPanel());
        // Esc goes back one menu at a time.
        Press(game, Key.Escape);
        Assert.IsType<PausePanel>(UIPanelManager.GetTopPanel());
        Assert.True(game.Runtime.Clock.Paused);

        int loads = game.Runtime.SceneLoadCount;
        game.Tap(pause.m_Btn_Restart!);
        Assert.Equal(loads + 1, game.Runtime.SceneLoadCount);
        Assert.Equal("Level4", game.Runtime.ActiveSceneName);
        Assert.False(game.Runtime.Clock.Paused);
        double t = game.Runtime.Clock.Time;
        game.Step(10);
        Assert.True(game.Runtime.Clock.Time > t);
        Assert.IsType<GuidePanel>(UIPanelManager.GetTopPanel());
        Assert.Equal(4, LevelSetting.Level.Value);
    }

    [Fact]
    public void Quit_asks_the_host_to_end_the_game()
    {
        using var game = TestGame.InLevel(2, frames: 5);
        Press(game, Key.Escape);
        var pause = (PausePanel)UIPanelManager.GetTopPanel()!;
        Assert.False(game.Runtime.QuitRequested);
        game.Tap(pause.m_Btn_Quit!);
        Assert.True(game.Runtime.QuitRequested);
    }
}
