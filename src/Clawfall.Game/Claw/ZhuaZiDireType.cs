namespace Clawfall.Game.Claw;

/// <summary>
/// A direction lock of the claw: the only sense of its axis in which the carriage may still move it
/// (<see cref="Free"/> allows both).
/// </summary>
public enum ZhuaZiDireType
{
    Free = 0,
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
}
