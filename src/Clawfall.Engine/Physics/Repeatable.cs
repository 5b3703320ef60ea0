using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace Clawfall.Engine.Physics;

/// <summary>
/// Makes a simulation world give the same result in every process for the same inputs. With the library's
/// regular solver the same game parts between two processes within a few hundred steps (a carried ragdoll's limbs
/// differ in the last bits first, and a ragdoll magnifies that into a different game within seconds), while two
/// worlds in one process agree; the library's deterministic solver orders contacts and constraints by their
/// creation and agrees across processes. The broad phase also draws from an unseeded random generator to widen
/// its boxes: seeded here, so that its layout cannot differ either.
/// </summary>
internal static class Repeatable
{
    /// <summary>Seed of the broad phase's box widening; any fixed number does.</summary>
    const int TreeSeed = 20260101;

    static readonly FieldInfo? TreeRandom =
        typeof(DynamicTree).GetField("random", BindingFlags.Instance | BindingFlags.NonPublic);

    public static void Apply(World world)
    {
        // Contacts and constraints in the order of their bodies' creation, not of their hash codes.
        world.SolveMode = SolveMode.Deterministic;
        if (TreeRandom is null || TreeRandom.FieldType != typeof(Random))
            throw new InvalidOperationException("The physics library changed: its broad phase has no random generator to seed; see Repeatable.cs.");
        TreeRandom.SetValue(world.DynamicTree, new Random(TreeSeed));
    }
}
