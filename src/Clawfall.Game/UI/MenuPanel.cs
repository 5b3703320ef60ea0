using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Input;
using Clawfall.Engine.UI;

namespace Clawfall.Game.UI;

/// <summary>
/// A panel the game stands still under: the pause menu, the level map and the settings. While one
/// of them is pushed the clock's pause gate is shut (the time scale is left alone); it opens again when the last
/// one is popped, or when a new scene opens.
/// </summary>
public abstract class MenuPanel : PanelBase
{
    static readonly UIPanelType[] Menus = [UIPanelType.PausePanel, UIPanelType.LevelMapPanel, UIPanelType.SettingsPanel, UIPanelType.MyLevelsPanel];

    protected override bool TicksWhilePaused => true;

    public override void OnEnter()
    {
        Show();
        Focus(null);
        RefreshPause();
    }

    public override void OnExit()
    {
        Focus(null);
        base.OnExit();
        RefreshPause();
    }

    // ------------------------------------------------------------ keys and the pad

    const float FocusScale = 1.1f;

    /// <summary>How many buttons a row of the menu holds: up and down move by that many, left and right by one.</summary>
    protected virtual int FocusColumns => 1;

    /// <summary>The button the keys and the pad would press, or null before one of them was used.</summary>
    public Button? Focused { get; private set; }

    protected override void Tick()
    {
        if (!ReferenceEquals(UIPanelManager.GetTopPanel(), this)) return;
        var input = Runtime.Current.Input;
        int step = 0;
        if (input.WasKeyPressed(Key.Up) || input.WasKeyPressed(Key.W)) step = -FocusColumns;
        else if (input.WasKeyPressed(Key.Down) || input.WasKeyPressed(Key.S)) step = FocusColumns;
        else if (input.WasKeyPressed(Key.Left) || input.WasKeyPressed(Key.A)) step = -1;
        else if (input.WasKeyPressed(Key.Right) || input.WasKeyPressed(Key.D)) step = 1;
        if (step != 0)
        {
            var buttons = GetComponentsInChildren<Button>().FindAll(b => b.IsInteractable);
            if (buttons.Count == 0) return;
            int at = Focused is null ? -1 : buttons.IndexOf(Focused);
            int next = at < 0 ? 0 : Math.Clamp(at + step, 0, buttons.Count - 1);
            Focus(buttons[next]);
        }
        else if (Focused is { } focused && (input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Enter)))
            focused.Click();
    }

    void Focus(Button? button)
    {
        if (Focused is { } old && old.Exists()) old.Transform.LocalScale = Vector3.One;
        Focused = button;
        if (button is not null) button.Transform.LocalScale = new Vector3(FocusScale, FocusScale, 1f);
    }

    /// <summary>Shuts the pause gate while any menu is on the stack, opens it when none is.</summary>
    public static void RefreshPause()
    {
        bool any = false;
        foreach (var menu in Menus) any |= UIPanelManager.IsOnStack(menu);
        if (Runtime.HasCurrent) Runtime.Current.Clock.Paused = any;
    }

    /// <summary>Pops every menu above the level's own panels (before the level is left or resumed).</summary>
    public static void CloseAll()
    {
        while (UIPanelManager.GetTopPanel() is MenuPanel) UIPanelManager.PopPanel();
    }

    /// <summary>Closes the menus and opens <paramref name="load"/>'s level (a scene load starts the game again).</summary>
    protected static void LeaveTo(Action load)
    {
        CloseAll();
        load();
    }
}
