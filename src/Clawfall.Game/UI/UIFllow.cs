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
/// While the claw carries the person (whose root stays where it stood) the sign goes with the body, over its head;
/// two signs that would cover each other stack, the later one above the earlier, and a sign that would sit on
/// somebody else's head (a clown on the step beside the teddy) rises clear of it.
/// </summary>
public sealed class UIFllow : Component
{
    public PlayerControl? player;
    public Vector3 offset = new(0.75f, 3.3f, 0f);
    public MeshRenderer? rend;
    MeshRenderer[] _parts = [];
    Camera? _camera;
    float? _headRise;

    /// <summary>How far apart (in sign sizes) two stacked signs stand.</summary>
    const float StackSpacing = 1.1f;

    /// <summary>The signs shown in the level, in the order they were made: a sign stacks over the ones before it.</summary>
    static List<UIFllow> Shown => GameState.Current.FollowersShown;

    protected override void OnCreated()
    {
        rend = GetComponent<MeshRenderer>();
        _parts = [.. GetComponentsInChildren<MeshRenderer>().Where(r => r != rend)];
    }

    protected override void Tick()
    {
        if (player is null || !player.Exists()) return;
        var root = player.Transform.Root.Position;
        var head = player.Model?.headTrans;
        // How high the head stands over the root, taken while the person stands where it was placed.
        if (_headRise is null && head is not null && !player.isDrag) _headRise = head.Position.Y - root.Y;
        var position = root + offset;
        if (head is not null && _headRise is { } rise && ReferenceEquals(Traps.TrapKit.Grabber?.modelGroup, player))
        {
            var h = head.Position;
            position = new Vector3(h.X, h.Y - rise, root.Z) + offset;
        }
        if (_camera is null || !_camera.Exists()) _camera = Camera.Main;
        if (_camera is { } camera)
        {
            // A hostage near the edge of the level would push its sign out of the picture: slide it back in.
            var half = new Vector2(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y)) * 0.6f;
            position = camera.KeepInView(position, half, Screen.Width / (float)Screen.Height);
        }
        if (rend is null)
        {
            Transform.Position = position;
            return;
        }
        if (player.playerType == PlayerType.Killer || player.m_IsHideTitle) Show(false);
        // Drawn while the round is open, for a lying hostage too.
        else Show(!GameManager.Instance.IsGameOver);
        Transform.Position = rend.Enabled ? Stacked(position) : position;
    }

    /// <summary>
    /// Raised over every earlier shown sign it would cover, so that two hostages side by side keep two signs, and over
    /// every other person's head it would hide. Twice round, as rising over one may bring it onto the other.
    /// </summary>
    Vector3 Stacked(Vector3 position)
    {
        // The bubble with its rim and tail, and a little air between two of them.
        var size = (_drawn ??= Drawn()).Size * StackSpacing;
        for (int pass = 0; pass < 2; pass++)
        {
            position = ClearOfHeads(position);
            foreach (var other in Shown)
            {
                if (ReferenceEquals(other, this)) break;
                if (!other.Exists() || other.rend is not { Enabled: true }) continue;
                var at = other.Transform.Position;
                if (MathF.Abs(at.X - position.X) < size.X && MathF.Abs(at.Y - position.Y) < size.Y)
                    position.Y = at.Y + size.Y;
            }
        }
        return position;
    }

    /// <summary>Air left between a sign and a head it rises over, in world units.</summary>
    const float HeadClearance = 0.1f;

    /// <summary>The sign moved up, if need be, until it leaves every other person's head in view.</summary>
    Vector3 ClearOfHeads(Vector3 position)
    {
        if (!PlayerGroup.Instance.Exists()) return position;
        var (lo, hi, _) = _drawn ??= Drawn();
        foreach (var list in PlayerGroup.Instance.PlayerList.Values)
            foreach (var person in list)
            {
                if (ReferenceEquals(person, player) || person.Model?.headTrans is not { } head || !head.SceneObject.ActiveInHierarchy) continue;
                if (!_headMeshes.TryGetValue(head, out var meshes))
                    _headMeshes[head] = meshes = head.SceneObject.GetComponentsInChildren<MeshRenderer>().ToArray();
                var (headLo, headHi) = WorldBounds(meshes);
                if (headLo.X > headHi.X) continue;
                bool across = position.X + lo.X < headHi.X && position.X + hi.X > headLo.X;
                bool onIt = position.Y + lo.Y < headHi.Y && position.Y + hi.Y > headLo.Y;
                if (across && onIt) position.Y = headHi.Y + HeadClearance - lo.Y;
            }
        return position;
    }

    /// <summary>The meshes of each head seen, kept so that a frame does not gather them again.</summary>
    readonly Dictionary<Transform, MeshRenderer[]> _headMeshes = [];

    /// <summary>Where the sign's meshes reach about its own position, and the width and height they take; measured once.</summary>
    (Vector2 Lo, Vector2 Hi, Vector2 Size)? _drawn;

    (Vector2 Lo, Vector2 Hi, Vector2 Size) Drawn()
    {
        var (lo, hi) = WorldBounds(GetComponentsInChildren<MeshRenderer>());
        if (lo.X > hi.X) return (Vector2.Zero, Vector2.Zero, new Vector2(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y)));
        var at = new Vector2(Transform.Position.X, Transform.Position.Y);
        return (lo - at, hi - at, hi - lo);
    }

    void Show(bool on)
    {
        rend!.Enabled = on;
        foreach (var part in _parts) part.Enabled = on;
        if (on && !Shown.Contains(this)) Shown.Add(this);
    }

    /// <summary>The corners in x and y of what the renderers draw, in the world (lo past hi: nothing drawn).</summary>
    static (Vector2 Lo, Vector2 Hi) WorldBounds(IReadOnlyList<MeshRenderer> renderers)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        // By index: a head is measured every frame, and an interface's enumerator would be made each time.
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var (min, max) = Meshes.Primitive(r.Mesh).Bounds;
            var world = r.Transform.LocalToWorldMatrix;
            for (int c = 0; c < 8; c++)
            {
                var p = Vector3.Transform(new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z), world);
                lo = Vector2.Min(lo, new Vector2(p.X, p.Y));
                hi = Vector2.Max(hi, new Vector2(p.X, p.Y));
            }
        }
        return (lo, hi);
    }

    protected override void OnDestroyed() => Shown.Remove(this);
}
