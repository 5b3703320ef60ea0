namespace Clawfall.Game.Characters;

/// <summary>Whether a person must survive the round or die in it.</summary>
public enum PlayerType
{
    Hostage = 0,
    Killer = 1,
}

/// <summary>The character models, named as their templates in the "player" bundle.</summary>
public enum ModelType
{
    Null = 0,
    Normal = 1,
    Bandit = 2,
    BusinessWoman = 3,
    SmallBlack = 4,
    SmallWhite = 5,
    Terror = 6,
    Teddy = 7,
    TeddyKiller = 8,
    Breath = 9,
    Joker = 10,
    Lion = 11,
}
