namespace Clawfall.Game.UI;

/// <summary>The in-game panels; each one's template is "UIPanel/{name}" in the built-in resources.</summary>
public enum UIPanelType
{
    JoystickPanel = 0,
    FaildPanel = 1,
    WinPanel = 2,
    GamePanel = 3,
    GuidePanel = 4,
    PausePanel = 5,
    LevelMapPanel = 6,
    SettingsPanel = 7,
    EndPanel = 8,
    MyLevelsPanel = 9,
}
