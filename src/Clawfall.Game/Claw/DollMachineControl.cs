using Clawfall.Engine;

namespace Clawfall.Game.Claw;

/// <summary>Publishes the level's claw carriage to the controls, the game panel and the traps.</summary>
public sealed class DollMachineControl : Component
{
    public static DollMachineControl? Instance { get => GameState.Current.ClawControl; private set => GameState.Current.ClawControl = value; }

    public DollMachine? dollMachine { get; private set; }

    protected override void OnCreated()
    {
        Instance = this;
        dollMachine = Runtime.Current.FindFirst<DollMachine>();
    }
}
