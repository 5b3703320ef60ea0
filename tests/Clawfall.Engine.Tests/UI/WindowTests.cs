/*
 * Tests how a UIWindow opens and closes: its scale and alpha move over a short transition, and its
 * object is deactivated only when the closing one ends. Each test builds a Fixture, which puts one
 * window on a headless canvas, then calls TurnOn or TurnOff and runs game time to look at the
 * state before, during and after the transition. The run lengths rely on the window's default
 * transition lasting more than 0.1 but no more than 0.3 seconds.
 */
using System.Numerics;
using Clawfall.Engine.UI;
using static Clawfall.Engine.Tests.UI.UiScene;

namespace Clawfall.Engine.Tests.UI;

public sealed class WindowTests
{
    sealed class Fixture : IDisposable
    {
        public readonly UiScene Scene = new(540, 960);
        public readonly UIWindow Window;

        public Fixture(bool startActive = false)
        {
            var rect = Centred(Scene.Canvas, "MessageBox", new(800f, 500f));
            // The active state is set before the window component is added, so the component meets
            // its object already on or already off.
            rect.SceneObject.SetActive(startActive);
            With<Image>(rect);
            Window = With<UIWindow>(rect);
        }

        public SceneObject Obj => Window.SceneObject;
        public float Scale => Obj.Transform.LocalScale.X;
        /// <summary>
        /// The fixture adds no CanvasGroup, so this relies on the window having one of its own.
        /// </summary>
        public float Alpha => Obj.GetComponent<CanvasGroup>()!.Alpha;
        /// <summary>
        /// Reads the first draw command, so it works only while something is drawn; at alpha 0 the
        /// list is empty.
        /// </summary>
        public float DrawnAlpha => Scene.Ui.BuildDrawList()[0].Color.A;

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Turning_on_grows_and_fades_the_window_in_and_turning_off_reverses_it_then_deactivates_it()
    {
        using var f = new Fixture();
        Assert.False(f.Window.IsOn);

        f.Window.TurnOn();
        Assert.True(f.Obj.ActiveSelf);
        Assert.True(f.Window.IsOn);
        Assert.Equal(UIWindow.HiddenScale, f.Scale, 4);
        Assert.Equal(0f, f.Alpha);
        Assert.Empty(f.Scene.Ui.BuildDrawList().Commands);

        f.Scene.Host.RunSeconds(0.1f);
        Assert.InRange(f.Scale, UIWindow.HiddenScale + 0.01f, 0.99f);
        Assert.InRange(f.Alpha, 0.01f, 0.99f);
        Assert.Equal(f.Alpha, f.DrawnAlpha, 4);

        f.Scene.Host.RunSeconds(0.2f);
        Assert.Equal(1f, f.Scale, 4);
        Assert.Equal(1f, f.Alpha, 4);
        Assert.False(f.Window.InTransition);

        f.Window.TurnOff();
        // IsOn reports what was asked for, so it is false at once, while the object stays active
        // until the fade is over.
        Assert.False(f.Window.IsOn);
        f.Scene.Host.RunSeconds(0.1f);
        Assert.True(f.Obj.ActiveSelf);
        Assert.InRange(f.Alpha, 0.01f, 0.99f);

        f.Scene.Host.RunSeconds(0.2f);
        Assert.False(f.Obj.ActiveSelf);
        Assert.Empty(f.Scene.Ui.BuildDrawList().Commands);

        // Activated directly afterwards, it shows whole.
        f.Obj.SetActive(true);
        Assert.True(f.Window.IsOn);
        Assert.Equal((1f, 1f), (f.Scale, f.Alpha));
    }

    [Fact]
    public void Turning_back_on_mid_way_out_keeps_the_window_and_a_window_that_starts_active_is_on()
    {
        using var f = new Fixture(startActive: true);
        Assert.True(f.Window.IsOn);
        f.Window.TurnOn();
        Assert.Equal(1f, f.Scale);

        f.Window.TurnOff();
        f.Scene.Host.RunSeconds(0.1f);
        f.Window.TurnOn();
        // Half a second is longer than the whole transition, so a deactivation left over from
        // TurnOff would have happened by now.
        f.Scene.Host.RunSeconds(0.5f);
        Assert.True(f.Obj.ActiveSelf);
        Assert.True(f.Window.IsOn);
        Assert.Equal(1f, f.Alpha, 4);
        Assert.Equal(1f, f.Scale, 4);
    }

    [Fact]
    public void The_transition_runs_on_game_time_and_keeps_the_window_s_own_scale()
    {
        using var f = new Fixture();
        // The scale is set before TurnOn, and the transition must end on it: 2, not 1.
        f.Obj.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        f.Scene.Runtime.Clock.TimeScale = 0f;
        f.Window.TurnOn();
        // With the clock stopped, even a full second of frames must leave the fade at its start.
        f.Scene.Host.RunSeconds(1f);
        Assert.Equal(0f, f.Alpha);

        f.Scene.Runtime.Clock.TimeScale = 1f;
        f.Scene.Host.RunSeconds(0.3f);
        Assert.Equal(1f, f.Alpha, 4);
        Assert.Equal(2f, f.Scale, 4);
    }

    [Fact]
    public void Without_transition_time_the_window_switches_at_once()
    {
        using var f = new Fixture(startActive: true);
        f.Window.TransitionSeconds = 0f;
        // No frame runs between these calls and their asserts, so the switch has to happen inside
        // TurnOff and TurnOn themselves.
        f.Window.TurnOff();
        Assert.False(f.Obj.ActiveSelf);
        f.Window.TurnOn();
        Assert.True(f.Obj.ActiveSelf);
        Assert.Equal(1f, f.Alpha);
    }
}
