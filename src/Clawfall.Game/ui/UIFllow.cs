using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.UI;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;

namespace Clawfall.Game.UI;

/// <summary>
/// The help marker over a hostage: follows the person at <see cref="offset"/>, kept inside the picture, and shows
/// until the round is decided. The sign's parts (its rim, tail and letters) show and hide with <see cref="rend"/>.
/// </summary>
public sealed class UIFllow : Component
{
    public PlayerControl? player;
    public Vector3 offset = new(0.75f, 3.3f, 0f);
    public MeshRenderer? rend;
    MeshRenderer[] _parts = [];
    Camera? _camera;

    protected override void OnCreated()
    {
        rend = GetComponent<MeshRenderer>();
        _parts = [.. GetComponentsInChildren<MeshRenderer>().Where(r => r != rend)];
    }

    protected override void Tick()
    {
        if (player is null || !player.Exists()) return;
        var position = player.Transform.Root.Position + offset;
        if (_camera is null || !_camera.Exists()) _camera = Camera.Main;
        if (_camera is { } camera)
        {
            // A hostage near the edge of the level would push its sign out of the picture: slide it back in.
            var half = new Vector2(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y)) * 0.6f;
            position = camera.KeepInView(position, half, Screen.Width / (float)Screen.Height);
        }
        Transform.Position = position;
        if (rend is null) return;
        if (player.playerType == PlayerType.Killer || player.m_IsHideTitle) Show(false);
        // Drawn while the round is open, for a lying hostage too.
        else Show(!GameManager.Instance.IsGameOver);
    }

    void Show(bool on)
    {
        rend!.Enabled = on;
        foreach (var part in _parts) part.Enabled = on;
    }
}
