using Clawfall.Engine.Input;
using Clawfall.Game.Claw;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.UI;

namespace Clawfall.Game.Tests.UI;

/// <summary>The game panel's two markers follow the grabber, hidden: the sideways one top to bottom, the height one bottom to top.</summary>
public class GamePanelMarkerTests
{
    [Fact]
    public void The_markers_follow_the_grabber_between_the_limits_and_stay_hidden()
    {
        using var game = TestGame.InLevel(2, frames: 3);
        var hud = game.Runtime.FindFirst<GamePanel>()!;
        var carriage = DollMachineControl.Instance!.dollMachine!;
        (float LeftRight, float UpDown) Markers() => (hud.m_Rect_LeftRight!.AnchoredPosition.Y, hud.m_Rect_UpDown!.AnchoredPosition.Y);
        void Hold(Key key, float seconds)
        {
            game.Runtime.Input.PressKey(key);
            game.RunSeconds(seconds);
            game.Runtime.Input.ReleaseKey(key);
            game.Step();
        }

        // At the right-hand limit and the top: the sideways marker at the bottom, the height marker at the top.
        Hold(Key.Right, 8f);
        Hold(Key.Up, 6f);
        Assert.Equal((-130f, 130f), Markers());
        Assert.Equal(0f, hud.m_Rect_LeftRight!.AnchoredPosition.X);

        // At the left-hand limit the sideways marker is at the top.
        Hold(Key.Left, 8f);
        Assert.Equal(130f, Markers().LeftRight);

        // Lowered part of the way: the height marker in between, in proportion.
        Hold(Key.Down, 0.4f);
        var grabber = carriage.zhuanzi!.Transform.Position.Y;
        float height = (grabber - carriage.LeftPosition.Y) / (carriage.RightPosition.Y - carriage.LeftPosition.Y);
        Assert.InRange(height, 0.05f, 0.95f);
        Assert.Equal(-130f + 260f * height, Markers().UpDown, 0.01f);

        Assert.False(hud.m_Rect_LeftRight!.SceneObject.ActiveSelf);
        Assert.False(hud.m_Rect_UpDown!.SceneObject.ActiveSelf);
    }
}
