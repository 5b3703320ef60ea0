using Clawfall.Engine;

namespace Clawfall.Game.UI;

/// <summary>
/// A panel the game stands still under: the pause menu, the level map and the settings. While one
/// of them is pushed the clock's pause gate is shut (the time scale is left alone); it opens again when the last
/// one is popped, or when a new scene opens.
/// </summary>
public abstract class MenuPanel : PanelBase
{
    static readonly UIPanelType[] Menus = [UIPanelType.PausePanel, UIPanelType.LevelMapPanel, UIPanelType.SettingsPanel];

    protected override bool TicksWhilePaused => true;

    public override void OnEnter()
    {
        Show();
        RefreshPause();
    }

    public override void OnExit()
    {
        base.OnExit();
        RefreshPause();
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
