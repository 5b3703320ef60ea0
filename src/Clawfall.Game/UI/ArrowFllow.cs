using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;

namespace Clawfall.Game.UI;

/// <summary>
/// The arrow over a killer in the first levels: placed at the person's position + <see cref="offset"/> when it
/// is created, then hangs there as the person moves; shown while the round is open and the killer not yet grabbed.
/// </summary>
public sealed class ArrowFllow : Component
{
    public PlayerControl? player;
    public Vector3 offset = new(0f, 3f, 0f);
    public MeshRenderer? rend;
    bool _placed;

    protected override void OnCreated() => rend = GetComponent<MeshRenderer>();

    protected override void Tick()
    {
        if (player is null || !player.Exists()) return;
        if (!_placed)
        {
            // Hung over the person once, where it stood; from then on it moves and turns with the person.
            Transform.Position = player.Transform.Root.Position + offset;
            _placed = true;
        }
        if (Transform.Parent != player.Transform.Root) Transform.SetParent(player.Transform.Root, worldPositionStays: true);
        if (rend is null) return;
        if (player.playerType == PlayerType.Hostage || player.m_IsHideTitle)
        {
            rend.Enabled = false;
            return;
        }
        // Drawn while the round is open and the killer alive and not yet grabbed.
        rend.Enabled = !GameManager.Instance.IsGameOver && !player.IsDead.Value && !player.isDrag;
    }
}
