using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Characters;
using Clawfall.Game.Claw;
using Clawfall.Game.Flow;

namespace Clawfall.Game.Traps;

/// <summary>The building blocks every trap's kill sequence is made of.</summary>
public static class TrapKit
{
    public const string PuppetLayer = "Puppet";

    /// <summary>
    /// How many copies of its effect a trap that shows one for every limb coming in readies as the level starts: the
    /// limbs of two people within the two seconds an effect shows.
    /// </summary>
    public const int EffectsPerLimbTrap = 22;

    /// <summary>How many a trap that shows its effect once for each person readies.</summary>
    public const int EffectsPerVictimTrap = 2;

    /// <summary>Readies a trap's kill effect in the level's pool (see <see cref="PoolManager.Warm"/>).</summary>
    public static void WarmEffect(string? effectName, bool everyLimb) =>
        PoolManager.WarmEffect(effectName, everyLimb ? EffectsPerLimbTrap : EffectsPerVictimTrap);

    /// <summary>Whether the entering collider belongs to a ragdoll.</summary>
    public static bool IsPuppet(Collider other) => other.SceneObject.LayerName == PuppetLayer;

    /// <summary>The person behind a collider: the PlayerControl on the root of its hierarchy.</summary>
    public static PlayerControl? PersonOf(Collider other) => other.Transform.Root.SceneObject.GetComponent<PlayerControl>();

    /// <summary>The level's claw grabber, if the level has one.</summary>
    public static zhuaziTrigger? Grabber =>
        DollMachineControl.Instance.Exists() ? DollMachineControl.Instance.dollMachine?.zhuanzi : null;

    /// <summary>
    /// The claw lets go of whatever person it holds, without letting it recover, when a limb comes into a trap. A limb
    /// of somebody already dead (a body bobbing in the acid, lying on the spikes) is no news: it does not make the
    /// claw drop what it carries elsewhere, unless that body is the one it carries.
    /// </summary>
    public static void ReleaseGrabber(PlayerControl? owner)
    {
        var grabber = Grabber;
        if (grabber is null) return;
        if (owner is not null && owner.IsDead.Value && !ReferenceEquals(grabber.modelGroup, owner)) return;
        grabber.ReleaseModelIsDead();
    }

    /// <summary>Gives the trap's renderer its "taken" material, if it has one.</summary>
    public static void SwapMaterial(MeshRenderer? render, Material? triggerMat)
    {
        if (render is not null && triggerMat is not null) render.Material = triggerMat;
    }

    /// <summary>
    /// For traps that take each person once: whether <paramref name="other"/> is a ragdoll limb of someone else than
    /// the person taken last (<paramref name="control"/>, which then becomes that person, or none).
    /// </summary>
    public static bool IsNewVictim(Collider other, ref PlayerControl? control, out PlayerControl? person)
    {
        person = null;
        if (!IsPuppet(other)) return false;
        person = PersonOf(other);
        if (ReferenceEquals(person, control)) return false;
        control = person;
        return true;
    }

    /// <summary>
    /// The kill effect of a trap (at the limb's contact point, or on <paramref name="anchor"/>), and the flicker with
    /// it; shown for a person already dead only when <paramref name="deadPlayEffect"/> is set.
    /// </summary>
    public static void KillEffect(Component trap, PlayerControl person, string? effectName, bool deadPlayEffect, bool isDian,
        Collider? contact, Transform? anchor = null)
    {
        if (string.IsNullOrEmpty(effectName) || (person.IsDead.Value && !deadPlayEffect)) return;
        if (contact is not null) EffectAtContact(trap, effectName, contact);
        else if (anchor is not null) EffectAtAnchor(trap, effectName, anchor);
        if (isDian) Flicker(trap, person);
    }

    /// <summary>Marks the person dead, taken by <paramref name="by"/> (a trap, the horse); only the first mark has an effect.</summary>
    public static void Kill(PlayerControl person, Component by)
    {
        if (!person.IsDead.Value) person.KilledBy = by;
        person.IsDead.Value = true;
    }

    /// <summary>The kill effect at the point of the collider nearest the trap, looking away from the trap; back to the pool after 2 s.</summary>
    public static void EffectAtContact(Component trap, string effectName, Collider other)
    {
        var origin = trap.Transform.Position;
        var point = other.ClosestPoint(origin);
        var look = MathUtil.LookRotation(other.Transform.Position - origin, Vector3.UnitY);
        PoolManager.ShowEffect(effectName, point, look);
    }

    /// <summary>The kill effect 0.1 above the anchor along its local up, with the template's own rotation; back to the pool after 2 s.</summary>
    public static void EffectAtAnchor(Component trap, string effectName, Transform anchor) =>
        PoolManager.ShowEffect(effectName, anchor.TransformPoint(new Vector3(0f, 0.1f, 0f)));

    /// <summary>The electric flicker: the person's model blinks black ten times and stays blackened after 0.55 s.</summary>
    public static void Flicker(Component trap, PlayerControl person)
    {
        var model = person.Model;
        if (model is null || !model.Exists()) return;
        var renderers = model.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.ActiveInHierarchy).ToList();
        var on = false;
        for (int i = 0; i < 10; i++)
        {
            Delay.Call(trap, 0.1f + 0.05f * i, () =>
            {
                foreach (var r in renderers)
                    if (r.Exists()) r.MaterialInstance.SetFloat("_Lerp", on ? 1f : 0f);
                on = !on;
            });
        }
    }
}
