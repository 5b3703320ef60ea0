namespace Clawfall.Game.Traps;

/// <summary>A plain killing zone (spikes, a pit): every ragdoll limb that enters lets the claw go and kills its person.</summary>
public sealed class DeadArea : KillZone;
