using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;

namespace Clawfall.Game.UI;

/// <summary>The help marker over a hostage: follows the person at <see cref="offset"/> and shows until the round is decided.</summary>
public sealed class UIFllow : Component
{
    public PlayerControl? player;
    public Vector3 offset = new(0.75f, 3.3f, 0f);
    public MeshRenderer? rend;

    protected override void OnCreated() => rend = GetComponent<MeshRenderer>();

    protected override void Tick()
    {
        if (player is null || !player.Exists()) return;
        Transform.Position = player.Transform.Root.Position + offset;
        if (rend is null) return;
        if (player.playerType == PlayerType.Killer || player.m_IsHideTitle)
        {
            rend.Enabled = false;
            return;
        }
        // Drawn while the round is open, for a lying hostage too.
        rend.Enabled = !GameManager.Instance.IsGameOver;
    }
}
