/*
 * Checks how transforms turn local placement into world placement and back, through parents,
 * reparenting and name lookup, and how the rotation helpers order and convert angles. The
 * placement tests share one rig, a moved, turned and scaled parent with a child, so that a wrong
 * order of scale, rotation and translation shows up as a wrong number. Comparisons go through two
 * tolerance helpers, since the results are rounded floats. Scene objects are created only after a
 * TestRuntime exists in the test.
 */
using System.Numerics;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Core;

public class TransformTests
{
    const float Eps = 1e-4f;

    /// <summary>
    /// Compares by distance, so the tolerance covers the three components together and not each one
    /// alone.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the sign of the dot product is
    /// dropped: 1 and -1 both pass, while a differing rotation gives a smaller magnitude.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>Parent at (10,0,0), turned 90° about y, scaled 2; child at local (1,0,0).</summary>
    static (SceneObject Parent, SceneObject Child) Rig()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var child = new SceneObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        return (parent, child);
    }

    [Fact]
    public void World_placement_follows_the_parent_chain_and_round_trips_to_local()
    {
        using var rt = new TestRuntime();
        var (parent, child) = Rig();
        // 90° about y takes +x to -z; scale 2 doubles the offset.
        Near(new Vector3(10, 0, -2), child.Transform.Position);
        Near(new Vector3(10, 0, -2), parent.Transform.TransformPoint(new Vector3(1, 0, 0)));
        // The inverse undoes the steps backwards: minus (10,0,0) leaves (0,0,-2), turning back
        // gives (2,0,0), and halving gives (1,0,0).
        Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(new Vector3(10, 0, -2)));
        SameRotation(MathUtil.Euler(0, 90, 0), child.Transform.Rotation);

        child.Transform.Position = new Vector3(10, 4, 0);
        // The world offset from the parent is (0,4,0). The turn about y leaves it alone and the
        // parent's scale of 2 halves it to (0,2,0).
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        child.Transform.Rotation = MathUtil.Euler(0, 0, 30);
        SameRotation(MathUtil.Euler(0, 0, 30), child.Transform.Rotation);
        // World rotation is parent times local, so the local one is the parent's inverse times the
        // world one. The order matters, as quaternion products do not commute.
        SameRotation(Quaternion.Inverse(MathUtil.Euler(0, 90, 0)) * MathUtil.Euler(0, 0, 30), child.Transform.LocalRotation);

        // Moving the parent moves the cached world placement of the child.
        parent.Transform.Position = new Vector3(0, 0, 0);
        // The child keeps its local (0,2,0), which the scale of 2 turns into (0,4,0) under a
        // parent at the origin.
        Near(new Vector3(0, 4, 0), child.Transform.Position);
        var grandchild = new SceneObject("Grandchild", child.Transform);
        grandchild.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Reads the position before the scale changes, so that a cached value exists two levels
        // down and the check below fails if it is not renewed.
        _ = grandchild.Transform.Position;
        parent.Transform.LocalScale = Vector3.One;
        Near(child.Transform.TransformPoint(new Vector3(0, 1, 0)), grandchild.Transform.Position);
        Near(new Vector3(1, 1, 1), grandchild.Transform.LossyScale);
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_or_the_local_one_as_asked()
    {
        using var rt = new TestRuntime();
        var (parent, _) = Rig();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(10, 0, -4);
        box.Transform.Rotation = MathUtil.Euler(0, 90, 0);

        box.Transform.SetParent(parent.Transform); // keeps the world placement
        Near(new Vector3(10, 0, -4), box.Transform.Position);
        SameRotation(MathUtil.Euler(0, 90, 0), box.Transform.Rotation);
        // The offset (0,0,-4) turned back by 90° is (4,0,0), and dividing by the parent's scale of
        // 2 gives (2,0,0).
        Near(new Vector3(2, 0, 0), box.Transform.LocalPosition);
        // Half the size under a parent of scale 2 keeps the world scale at 1.
        Near(new Vector3(0.5f), box.Transform.LocalScale);
        Near(Vector3.One, box.Transform.LossyScale);
        SameRotation(Quaternion.Identity, box.Transform.LocalRotation);

        box.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(10, 0, -4), box.Transform.Position);
        Near(Vector3.One, box.Transform.LocalScale);

        var ball = new SceneObject("Ball");
        ball.Transform.LocalPosition = new Vector3(1, 0, 0);
        ball.Transform.SetParent(parent.Transform, worldPositionStays: false); // keeps the local placement
        Near(new Vector3(1, 0, 0), ball.Transform.LocalPosition);
        // The same local offset as the rig's child, so it lands on the same world point.
        Near(new Vector3(10, 0, -2), ball.Transform.Position);

        Assert.Same(parent.Transform, ball.Transform.Parent);
        Assert.Same(parent.Transform, ball.Transform.Root);
        Assert.True(ball.Transform.IsChildOf(parent.Transform));
        // Ball is already below the parent, so this would close a loop in the tree; a transform as
        // its own parent is the shortest such loop.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(ball.Transform));
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void Find_walks_names_and_paths_of_children()
    {
        using var rt = new TestRuntime();
        var root = new SceneObject("Root");
        var arm = new SceneObject("Arm", root.Transform);
        var hand = new SceneObject("Hand", arm.Transform);
        new SceneObject("Hand", root.Transform);
        Assert.Same(hand.Transform, root.Transform.Find("Arm/Hand"));
        Assert.Same(arm.Transform, root.Transform.Find("Arm"));
        // A bare name matches a direct child only: the result is the second child of Root, not the
        // Hand that sits under Arm.
        Assert.Same(root.Transform.GetChild(1), root.Transform.Find("Hand"));
        // Both names exist, but Hand has no child called Arm, so the path as a whole finds
        // nothing.
        Assert.Null(root.Transform.Find("Hand/Arm"));
        Assert.Null(root.Transform.Find("Leg"));
        Assert.Same(root.Transform, hand.Transform.Root);
        Assert.Equal(2, root.Transform.ChildCount);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(-30, 200, -75)]
    [InlineData(80, 300, 10)]
    [InlineData(89.9f, 10, 0)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 0, 45)]
    [InlineData(180, 0, 0)]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.ToEuler(q);
        // Compares rotations and not angles, because several angle triples give the same rotation:
        // -30 about x may come back as 330, and at 90 about x the other two angles are no longer
        // distinct.
        SameRotation(q, MathUtil.Euler(back));
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 360f);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y_and_the_axes_follow()
    {
        var z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30 * MathUtil.Deg2Rad);
        var x = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 40 * MathUtil.Deg2Rad);
        var y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 50 * MathUtil.Deg2Rad);
        var p = new Vector3(1, 2, 3);
        // Turns the point about z, then x, then y by hand. Each outer call acts on the result of
        // the inner one, and Euler(40, 50, 30) takes the same angles in x, y, z order.
        Near(Vector3.Transform(Vector3.Transform(Vector3.Transform(p, z), x), y), Vector3.Transform(p, MathUtil.Euler(40, 50, 30)));
        Near(new Vector3(40, 50, 30), MathUtil.ToEuler(MathUtil.Euler(40, 50, 30)), 1e-3f);

        using var rt = new TestRuntime();
        var obj = new SceneObject("O");
        obj.Transform.EulerAngles = new Vector3(0, 90, 0);
        // A turn of 90° about y takes +x to -z and +z to +x, while y stays where it is.
        Near(new Vector3(0, 0, -1), obj.Transform.Right);
        Near(Vector3.UnitY, obj.Transform.Up);
        Near(Vector3.UnitX, obj.Transform.Forward);
        Near(new Vector3(0, 90, 0), obj.Transform.EulerAngles, 1e-3f);
        Near(new Vector3(0, 0, -1), obj.Transform.TransformDirection(Vector3.UnitX));
        Near(Vector3.UnitX, obj.Transform.InverseTransformDirection(new Vector3(0, 0, -1)));
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(-1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 2, 3)]
    [InlineData(0, 1, 0)]
    public void LookRotation_turns_forward_onto_the_direction(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        var q = MathUtil.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        // When the direction is nearly parallel to the up vector there is no upright pose to keep,
        // so (0,1,0) is checked for its forward axis only.
        if (MathF.Abs(dir.Y) < 0.99f) Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0, "up stays up");
    }
}
