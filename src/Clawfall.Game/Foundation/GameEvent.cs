namespace Clawfall.Game.Foundation;

/// <summary>The names of the game's events on the <see cref="Messenger"/> bus.</summary>
public static class GameEvent
{
    /// <summary>A person died; the argument is the person.</summary>
    public const string PlayerDead = "PlayerDead";
    public const string GameWin = "GameWin";
    public const string GameFaild = "GameFaild";
    /// <summary>A stopper was pulled: the water goes down.</summary>
    public const string WaterDown = "WaterDown";
    /// <summary>A stopper was pulled: the prop spawner brings in its prop.</summary>
    public const string CreateProp = "CreateProp";
    /// <summary>The round is won: the game panel hides its hint arrow.</summary>
    public const string UIGuideArrow = "UIGuideArrow";
}
