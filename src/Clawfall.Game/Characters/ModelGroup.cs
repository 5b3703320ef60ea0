using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Animation;
using Clawfall.Engine.Audio;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Ragdoll;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Flow;

namespace Clawfall.Game.Characters;

/// <summary>
/// A person's body: the animated figure ("Model"), the ragdoll puppet that makes it physical ("Puppet"), and for
/// killers the split body and the fire and train effects. Drives the animator from the person's speed, type and
/// the round, keeps a limp ragdoll and the person's root together, and removes the body 5 s after a death.
/// </summary>
public sealed class ModelGroup : Component
{
    /// <summary>Name of the template child that holds the ragdoll puppet.</summary>
    public const string PuppetChild = "Puppet";

    public Transform? headTrans;
    public Animator? anim { get; set; }
    public RagdollPuppet? puppet { get; set; }
    public PlayerControl? player;
    public SceneObject? model;
    public SceneObject? modelSplit;
    public SceneObject? vfxTrain;
    public ParticleEffect? vfxFire;
    public float startTime;
    public float interval = 1.6f;
    AudioSource? m_As;
    public bool isOrderOne;

    bool _endPoseScheduled;
    bool _endPoseShown;

    /// <summary>The animator's end-of-round pose: cheering for a hostage, sulking for a killer.</summary>
    int EndPoseIndex => player?.playerType == PlayerType.Hostage ? 2 : 0;

    bool IsKillerNotLion => player is not null && player.playerType == PlayerType.Killer && player.beginModelType != ModelType.Lion;

    protected override void OnCreated()
    {
        anim = Transform.Find("Model")?.SceneObject.GetComponent<Animator>();
        puppet = Transform.Find(PuppetChild)?.SceneObject.GetComponent<RagdollPuppet>();
        m_As = GetComponent<AudioSource>();
        if (vfxTrain is not null) vfxTrain.SetActive(false);
        vfxFire?.Pause();
    }

    protected override void Tick()
    {
        // 1. Bind to the person on the first tick.
        if (player is null && Transform.Parent is not null)
        {
            player = Transform.Parent.SceneObject.GetComponent<PlayerControl>();
            if (player is not null && player.m_isLie && puppet is not null) puppet.State = PuppetState.Dead;
            return;
        }
        if (player is null || !player.Exists()) return;

        // 2. A limp ragdoll drags the person's root along: on x to its head, and in height to the standing point
        // under the body, so that a person let go on a shelf gets up on the shelf. The ragdoll itself stays where it
        // lies. Meanwhile the root's own body is carried (kinematic): it does not fall or get pushed on its own.
        bool limp = headTrans is not null && puppet is not null && puppet.State == PuppetState.Dead;
        CarryRoot(limp);
        if (_wasLimp && !limp && !player.IsDead.Value) MakeRoom(player.Transform.Root);
        _wasLimp = limp;
        if (limp && headTrans is not null && puppet is not null)
        {
            var root = player.Transform.Root;
            var rootPos = root.Position;
            var target = rootPos with { X = headTrans.Position.X };
            if (StandingHeight(root) is { } height) target.Y = height;
            var d = target - rootPos;
            root.Position = target;
            puppet.Transform.Position -= d;
        }

        // 3. and 4. The animator follows the person's speed and type.
        if (anim is not null)
        {
            anim.SetFloat("Speed", Math.Clamp(player.GetVelocity().Length() / 6f, 0f, 1f));
            anim.SetFloat("IdleType", player.playerType == PlayerType.Killer ? 1f : 0f);
        }

        // 5. A killer carries its split body along and breathes fire now and then.
        if (player.playerType == PlayerType.Killer)
        {
            if (modelSplit is not null && headTrans is not null) modelSplit.Transform.Position = headTrans.Position;
            startTime += GameTime.DeltaTime;
            if (interval <= startTime)
            {
                vfxFire?.Play();
                startTime = 0f;
                interval = 2.5f;
            }
        }

        // 6. Once the round is decided, the end-of-round pose follows two seconds later.
        // Every frame tick of the decided round sets it again two seconds on; one delayed call gives the first
        // setting and the frame ticks set it from then on, so nothing piles up while the round stays decided.
        if (GameManager.Instance.IsGameOver)
        {
            if (_endPoseShown) anim?.SetInteger("Index", EndPoseIndex);
            else if (!_endPoseScheduled)
            {
                _endPoseScheduled = true;
                Delay.Call(this, 2f, ShowEndPose, null);
            }
        }

        // 7. A death plays the person's own sound at once (the killer's groan, the hostage's cry: every death is
        // heard, whatever the trap) and takes the body away 5 s later.
        if (player.IsDead.Value && !isOrderOne)
        {
            isOrderOne = true;
            Delay.Call(this, 5f, TakeAway, null);
            m_As?.Play();
        }
    }

    // Delayed calls made of static lambdas on the owner allocate nothing when scheduled.
    static readonly Action<Component, object?> ShowEndPose = static (owner, _) =>
    {
        var group = (ModelGroup)owner;
        group._endPoseShown = true;
        group.anim?.SetInteger("Index", group.EndPoseIndex);
    };

    static readonly Action<Component, object?> TakeAway = static (owner, _) => owner.SceneObject.SetActive(false);

    bool _rootCarried;

    /// <summary>Makes the person's root body kinematic while the ragdoll is limp, and gives it back after.</summary>
    void CarryRoot(bool limp)
    {
        var body = player?.PlayerRigi;
        if (body is null || !body.Exists() || limp == _rootCarried) return;
        if (limp && body.IsKinematic) return; // kinematic of its own: leave it be
        _rootCarried = limp;
        body.IsKinematic = limp;
    }

    /// <summary>
    /// The height of the highest surface the limp body lies on: under its head or under its middle, whatever the
    /// person's root could stand on (colliders of layers its own layer meets, not its own body). None over nothing.
    /// </summary>
    float? StandingHeight(Transform root)
    {
        var limp = puppet!;
        int limbs = limp.LimbCount;
        if (limbs == 0) return null;
        float top = float.MinValue, middleX = 0f;
        for (int i = 0; i < limbs; i++)
        {
            var p = limp.LimbBody(i).Transform.Position;
            top = MathF.Max(top, p.Y);
            middleX += p.X;
        }
        float? best = null;
        Span<float> xs = [headTrans!.Position.X, middleX / limbs];
        foreach (var x in xs)
        {
            if (StandingSpot.FloorBelow(root, new Vector3(x, top + 0.3f, root.Position.Z)) is { } floor
                && (best is null || floor > best))
                best = floor;
        }
        return best;
    }

    bool _wasLimp;

    /// <summary>How far apart two people stand at the least: their bodies' width and a hand's breadth.</summary>
    public const float PersonalSpace = 0.85f;
    const float MaxSidestep = 2f * PersonalSpace;

    /// <summary>
    /// A person let go beside or onto someone standing would get up inside them (standing figures pass through
    /// each other). It gets up beside them instead: at the nearest spot on the same floor that keeps its
    /// <see cref="PersonalSpace"/> from everyone standing there, within two body widths; it stays put if there is
    /// none. Its limbs blend from where they lie into the figure at the new spot.
    /// </summary>
    void MakeRoom(Transform root)
    {
        if (PlayerGroup.Instance is not { } group) return;
        var at = root.Position;
        float best = at.X;
        bool crowded = false;
        // The spot itself, then each spot just clear of a neighbour, nearest first.
        Span<float> spots = stackalloc float[1 + 2 * 8];
        int count = 0;
        spots[count++] = at.X;
        foreach (var list in group.PlayerList.Values)
        foreach (var other in list)
        {
            if (!IsStandingNear(other, root, at)) continue;
            crowded |= MathF.Abs(other.Transform.Root.Position.X - at.X) < PersonalSpace;
            if (count + 2 > spots.Length) continue;
            spots[count++] = other.Transform.Root.Position.X - PersonalSpace;
            spots[count++] = other.Transform.Root.Position.X + PersonalSpace;
        }
        if (!crowded) return;
        float bestShift = float.MaxValue;
        for (int i = 1; i < count; i++)
        {
            float x = spots[i], shift = MathF.Abs(x - at.X);
            if (shift >= bestShift || shift > MaxSidestep || !IsFree(group, root, at, x) || !StandingSpot.IsSafe(root, at, x)) continue;
            best = x;
            bestShift = shift;
        }
        if (best == at.X) return;
        var d = new Vector3(best - at.X, 0f, 0f);
        root.Position = at + d;
        if (puppet is not null) puppet.Transform.Position -= d;
    }

    static bool IsStandingNear(PlayerControl other, Transform root, Vector3 at)
    {
        if (!other.Exists() || other.IsDead.Value || other.isDrag) return false;
        var otherRoot = other.Transform.Root;
        if (otherRoot == root) return false;
        if (other.Model?.puppet is { } p && p.State != PuppetState.Alive) return false;
        var o = otherRoot.Position;
        return MathF.Abs(o.Y - at.Y) < 0.5f && MathF.Abs(o.X - at.X) < PersonalSpace + MaxSidestep;
    }

    static bool IsFree(PlayerGroup group, Transform root, Vector3 at, float x)
    {
        foreach (var list in group.PlayerList.Values)
        foreach (var other in list)
            if (IsStandingNear(other, root, at) && MathF.Abs(other.Transform.Root.Position.X - x) < PersonalSpace - 1e-3f)
                return false;
        return true;
    }



    /// <summary>Cuts a killer in two where it stands.</summary>
    public void OpenSplitModel()
    {
        if (!IsKillerNotLion || modelSplit is null || modelSplit.ActiveSelf) return;
        if (headTrans is not null) modelSplit.Transform.Position = headTrans.Position;
        AlignSplitWithBody();
        modelSplit.SetActive(true);
        model?.SetActive(false);
    }

    // The halves hang from the head the way the body lay when it was cut, not upright whatever its pose.
    void AlignSplitWithBody()
    {
        if (headTrans is not null && modelSplit is not null) modelSplit.Transform.Rotation = headTrans.Rotation;
    }

    /// <summary>Cuts a killer in two and throws both halves with <paramref name="force"/>.</summary>
    public void OpenSplitModel(Vector3 force)
    {
        if (!IsKillerNotLion || modelSplit is null || modelSplit.ActiveSelf) return;
        // The halves' bodies exist only once the split model is on, so it goes on before they are pushed.
        AlignSplitWithBody();
        modelSplit.SetActive(true);
        model?.SetActive(false);
        if (modelSplit.Transform.ChildCount > 0)
        {
            var halves = modelSplit.Transform.GetChild(0);
            for (int i = 0; i < 2 && i < halves.ChildCount; i++)
                halves.GetChild(i).SceneObject.GetComponent<RigidBody>()?.AddImpulse(force);
        }
    }

    /// <summary>Switches on the smoke trail of a killer thrown by a blast.</summary>
    public void OpenTrain()
    {
        if (IsKillerNotLion) vfxTrain?.SetActive(true);
    }
}
