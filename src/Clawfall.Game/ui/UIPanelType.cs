namespace Clawfall.Game.UI;

/// <summary>The in-game panels; each one's template is "UIPanel/{name}" in the built-in resources.</summary>
public enum UIPanelType
{
    JoystickPanel = 0,
    FaildPanel = 1,
    WinPanel = 2,
    GamePanel = 3,
    GuidePanel = 4,
}
