using System.Numerics;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Rendering;

/// <summary>Where a camera shows a world point, and sliding a marker back into its picture.</summary>
public class CameraViewTests
{
    // A camera 10 units in front of the z = 0 plane, 90° of view: that plane shows y -10 .. 10, and x -5 .. 5 in a
    // picture half as wide as it is tall.
    static Camera Camera(float pitch = 0f)
    {
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Transform.Rotation = MathUtil.Euler(pitch, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 90f;
        return camera;
    }

    public static TheoryData<Vector3, Vector2> Points => new()
    {
        { new(0, 0, 0), new(0.5f, 0.5f) },
        { new(-5, 10, 0), new(0f, 0f) },
        { new(5, -10, 0), new(1f, 1f) },
        // twice as far: twice the room
        { new(10, 0, 10), new(1f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_points_land_where_the_picture_shows_them(Vector3 world, Vector2 expected)
    {
        using var _ = new TestRuntime();
        var at = Camera().WorldToViewport(world, 0.5f, out var depth);
        Assert.True(Vector2.Distance(expected, at) < 1e-4f, $"{world} shows at {at}");
        Assert.Equal(world.Z + 10f, depth, 4);
    }

    public static TheoryData<Vector3, Vector3> Slides => new()
    {
        // inside: stays
        { new(2, 3, 0), new(2, 3, 0) },
        // past the right edge: back in by its half width, depth and height kept
        { new(7, 3, 0), new(4, 3, 0) },
        // past the bottom-left corner: in on both axes
        { new(-9, -12, 0), new(-4, -9, 0) },
        // farther away the edges are wider
        { new(9, 0, 10), new(9, 0, 10) },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void A_box_outside_the_picture_slides_back_in_across_the_view(Vector3 world, Vector3 expected)
    {
        using var _ = new TestRuntime();
        var kept = Camera().KeepInView(world, new Vector2(1f, 1f), 0.5f);
        Assert.True(Vector3.Distance(expected, kept) < 1e-4f, $"{world} went to {kept}");
    }

    [Fact]
    public void A_tilted_camera_slides_along_its_own_axes_and_leaves_points_behind_it_alone()
    {
        using var _ = new TestRuntime();
        var camera = Camera(pitch: 30f);
        var kept = camera.KeepInView(new Vector3(20, 0, 0), new Vector2(0.5f, 0.5f), 0.5f);
        var at = camera.WorldToViewport(kept, 0.5f, out var depth);
        Assert.True(at.X is > 0.9f and < 1f, $"slid to {at}");
        camera.WorldToViewport(new Vector3(20, 0, 0), 0.5f, out var before);
        Assert.Equal(before, depth, 3);

        var behind = new Vector3(50, 0, -20);
        Assert.Equal(behind, camera.KeepInView(behind, new Vector2(1f, 1f), 0.5f));
    }
}
