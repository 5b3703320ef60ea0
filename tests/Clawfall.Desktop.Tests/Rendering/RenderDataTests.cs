/*
 * Checks the data handed to the renderer, without opening a window: mesh geometry, the mirrored
 * copy for Raylib, the viewport and the collected render list. The geometry tests compare shapes
 * with computed bounds and volumes, and placements by sending points through both coordinate
 * spaces. The last test builds a small scene, steps the game once, collects it and checks which
 * list each object lands in and in what order.
 */
using System.Numerics;
using Clawfall.Desktop.Rendering;
using Clawfall.Desktop.Window;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Desktop.Tests.Rendering;

/// <summary>The meshes, the render list and the mirror into Raylib's space, all without a window.</summary>
public class RenderDataTests
{
    // Volume enclosed by the triangles, positive when they all face outwards (counter-clockwise seen from outside).
    static float SignedVolume(ReadOnlySpan<Vector3> p, ReadOnlySpan<int> indices)
    {
        // Each triangle forms a tetrahedron with the origin, whose signed volume is a · (b × c) /
        // 6. On a closed mesh the parts outside the solid cancel out, so the origin need not lie
        // inside it.
        float v = 0f;
        for (int t = 0; t < indices.Length; t += 3)
            v += Vector3.Dot(p[indices[t]], Vector3.Cross(p[indices[t + 1]], p[indices[t + 2]])) / 6f;
        return v;
    }

    /// <summary>
    /// A volume of -1 marks the slabs, which are checked against their bounding box instead. The
    /// capsule adds a cylinder of radius 0.25 and height 0.5 (about 0.098) to a full sphere made of
    /// its two caps (about 0.065). The ring uses the area of a 24-sided polygon, 12 · sin(π/12) ·
    /// r², outer minus hole, times its depth: about 0.143.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Shapes => new()
    {
        // shape, expected min and max corners, enclosed volume (a little under the true one for round shapes)
        { "Box", new(-0.5f), new(0.5f), 1f },
        { "Sphere", new(-0.5f), new(0.5f), MathF.PI / 6f },
        { "Capsule", new(-0.25f, -0.5f, -0.25f), new(0.25f, 0.5f, 0.25f), MathF.PI * 0.0625f * 0.5f + 4f / 3f * MathF.PI * 0.015625f },
        { "Cylinder", new(-0.5f), new(0.5f), MathF.PI / 4f },
        { "Cone", new(-0.5f), new(0.5f), MathF.PI / 12f },
        { "SawWheel", new(-0.5f, -0.5f, -0.04f), new(0.5f, 0.5f, 0.04f), -1f },
        { "Blade", new(-0.5f, -0.06f, -0.02f), new(0.5f, 0.1f, 0.02f), -1f },
        // a 24-sided ring, outer radius 0.5, hole radius 0.31, 0.3 deep
        { "GripRing", new(-0.5f, -0.5f, -0.15f), new(0.5f, 0.5f, 0.15f), 12f * MathF.Sin(MathF.PI / 12f) * (0.25f - 0.31f * 0.31f) * 0.3f },
    };

    /// <summary>
    /// Names of PrimitiveMesh are tried first, then generated meshes; a name in neither throws, so
    /// a misspelt row fails.
    /// </summary>
    static MeshData Shape(string name) =>
        Enum.TryParse<PrimitiveMesh>(name, out var primitive) ? Meshes.Primitive(primitive)
        : Meshes.TryGetGenerated(name, out var generated) ? generated : throw new ArgumentException(name);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_fits_the_unit_cube_is_closed_and_faces_outwards_also_after_the_mirror(string name, Vector3 min, Vector3 max, float volume)
    {
        var mesh = Shape(name);

        var (bmin, bmax) = mesh.Bounds;
        Assert.True(Vector3.Distance(bmin, min) < 0.02f && Vector3.Distance(bmax, max) < 0.02f, $"{name} spans {bmin}..{bmax}");
        float enclosed = SignedVolume(mesh.Positions, mesh.Indices);
        // Flat facets inside a round surface lose some volume, hence 5 % of room below and only
        // 0.1 % above for rounding.
        if (volume > 0) Assert.InRange(enclosed, volume * 0.95f, volume * 1.001f);
        // The generated slabs are ground to thin edges: well over a third of their box, and never turned inside out.
        else Assert.True(enclosed > 0.4f * (bmax - bmin).X * (bmax - bmin).Y * (bmax - bmin).Z, $"{name} encloses {enclosed}");
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);

        // Raylib's copy is mirrored and rewound: still the same solid, still facing outwards.
        var (positions, _, triangles) = Mirror.Mesh(mesh);
        // Mirroring alone would flip the sign of the volume; reversing the winding restores it, so
        // comparing signed values checks both steps together.
        Assert.Equal(enclosed, SignedVolume(positions, triangles.Select(i => (int)i).ToArray()), 3);
    }

    [Fact]
    public void The_plane_lies_flat_facing_up()
    {
        // A flat sheet encloses nothing, so the volume test cannot tell its facing. The cross
        // product of two edges gives each triangle's side instead, and a triangle without area
        // fails too.
        var plane = Meshes.Primitive(PrimitiveMesh.Plane);
        Assert.Equal((new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f)), plane.Bounds);
        for (int t = 0; t < plane.Indices.Length; t += 3)
        {
            var (a, b, c) = (plane.Positions[plane.Indices[t]], plane.Positions[plane.Indices[t + 1]], plane.Positions[plane.Indices[t + 2]]);
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
        }
    }

    public static TheoryData<Vector3, Vector3, Vector3> Placements => new()
    {
        { new(3, 1, 2), new(0, 30, 0), new(1, 1, 1) },
        { new(-2, 4, -5), new(50, -30, 0), new(2, 1, 0.5f) },
        { new(0, 0, 7), new(10, 200, 75), new(1, 3, 1) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Raylib_placements_are_the_game_placements_seen_in_the_mirror(Vector3 position, Vector3 euler, Vector3 scale)
    {
        // System.Numerics multiplies row vectors from the left, so the factors apply in reading
        // order: scale, turn, then move.
        var game = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(euler)) * Matrix4x4.CreateTranslation(position);
        // Raylib's matrices are column-major in the other sense: put it back to System.Numerics form to apply it.
        var raylib = Matrix4x4.Transpose(Mirror.ToRaylib(game));
        // The origin and the three unit points settle an affine transform completely; the last
        // point checks a mix of the axes.
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -0.5f, 0.25f) })
        {
            // Placing a point and then mirroring it must give the same result as mirroring it
            // first and then applying the Raylib placement.
            var expected = Mirror.Point(Vector3.Transform(local, game));
            var actual = Vector3.Transform(Mirror.Point(local), raylib);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{local}: {actual} instead of {expected}");
        }
        // A true rotation stays one: no mirror is left in the placement.
        Assert.True(raylib.GetDeterminant() > 0f);
    }

    /// <summary>
    /// At 1920 by 1080 the height limits: 1080 · 9 / 16 = 607.5 becomes 608, and (1920 - 608) / 2 =
    /// 656 is left at each side. At 540 by 1200 the width limits, leaving (1200 - 960) / 2 = 120
    /// above and below. A window without width gives an empty viewport.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(1000, 960, 230, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(0, 960, 0, 0, 0, 0)]
    public void The_viewport_keeps_nine_by_sixteen_centred_in_the_window(int w, int h, int x, int y, int vw, int vh) =>
        Assert.Equal((x, y, vw, vh), GameWindow.Fit(w, h));

    static Material Mat(string name, Color color, bool transparent = false, float? lerp = null)
    {
        // Without a lerp the property stays unset, and the list is expected to report 0 for it.
        var m = new Material(name) { MainColor = color, Transparent = transparent };
        if (lerp is { } l) m.SetFloat(RenderList.LerpProperty, l);
        return m;
    }

    static MeshRenderer Renderer(string name, Vector3 position, Material? material = null, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Material = material;
        return r;
    }

    [Fact]
    public void The_render_list_holds_what_is_active_with_its_look_and_sorts_see_through_and_drawn_over_things_far_to_near()
    {
        using var game = TestGame.WithContent(new Dictionary<string, string>());
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var sun = new SceneObject("Sun");
        // A quarter turn about X points the light's forward direction straight down, the (0, -1,
        // 0) expected below.
        sun.Transform.Rotation = MathUtil.Euler(90, 0, 0);
        sun.AddComponent<DirectionalLight>();

        var shown = Renderer("Shown", new Vector3(1, 2, 3), Mat("Red", new Color(1, 0, 0)));
        var hiddenParent = new SceneObject("HiddenParent");
        Renderer("UnderHidden", Vector3.Zero, parent: hiddenParent.Transform);
        // The child itself stays active and enabled; only its parent is switched off, which must
        // be enough to leave it out.
        hiddenParent.SetActive(false);
        Renderer("Disabled", Vector3.Zero).Enabled = false;
        // 1.7 lies beyond the range on purpose: the list must hold it as 1.
        var burnt = Renderer("Burnt", Vector3.Zero, Mat("Burnt", Color.White, lerp: 1.7f));
        // Seen from the camera at z = -10, the panes are 8, 16 and 11 away in order of creation,
        // so a list left unsorted fails the check.
        var near = Renderer("NearGlass", new Vector3(0, 0, -2), Mat("Glass", new Color(1, 1, 1, 0.5f), transparent: true));
        var far = Renderer("FarGlass", new Vector3(0, 0, 6), near.Material);
        var mid = Renderer("MidGlass", new Vector3(0, 0, 1), near.Material);
        var saw = Renderer("Saw", Vector3.Zero);
        saw.GeneratedMesh = "SawWheel";
        // A bubble over the play: drawn over the rest, see-through material or not.
        var bubble = Renderer("Bubble", new Vector3(0, 3, 2), Mat("Bubble", Color.White));
        bubble.DrawOver = true;
        var letters = Renderer("Letters", new Vector3(0, 3, 1.9f), near.Material);
        letters.DrawOver = true;
        var unknown = Renderer("Mystery", Vector3.Zero);
        unknown.GeneratedMesh = "NoSuchMesh";
        var rope = new SceneObject("Rope").AddComponent<LineRenderer>();
        // Three points make two stretches, one upright and one level, so the cylinder has to be
        // turned as well as stretched.
        rope.SetPositions(new Vector3(0, 8, 0), new Vector3(0, 5, 0), new Vector3(2, 5, 0));
        var sparks = new SceneObject("Sparks").AddComponent<ParticleEffect>();
        sparks.PlayOnStart = false;
        var idle = new SceneObject("Idle").AddComponent<ParticleEffect>();
        // Neither effect starts by itself, so the later Emit is what sets sparks apart from this
        // one.
        idle.PlayOnStart = false;
        game.Step();
        sparks.Emit(3);

        var list = new RenderList();
        list.Collect(game.Runtime);
        // A second pass must replace the first: appended items would double the counts below, and
        // the unknown mesh must not be warned about again.
        list.Collect(game.Runtime);

        Assert.Same(cam.GetComponent<Camera>(), list.Camera);
        Assert.Equal(new Vector3(0, 0, -10), list.CameraPosition);
        Assert.Same(sun.GetComponent<DirectionalLight>(), list.Light);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), list.LightDirection) < 1e-5f);

        var cylinder = Meshes.Primitive(PrimitiveMesh.Cylinder);
        Assert.Equal(5, list.Opaque.Count); // shown, burnt, saw, two rope stretches
        Assert.Contains(list.Opaque, i => i.World.Translation == shown.Transform.Position && i.Color == new Color(1, 0, 0) && i.Lerp == 0f);
        Assert.Contains(list.Opaque, i => i.Lerp == 1f && i.World.Translation == burnt.Transform.Position);
        // Found by reference, so the list must share the cached mesh and not build its own.
        Assert.Contains(list.Opaque, i => Meshes.TryGetGenerated("SawWheel", out var m) && ReferenceEquals(i.Mesh, m));
        var stretches = list.Opaque.Where(i => ReferenceEquals(i.Mesh, cylinder)).ToList();
        Assert.Equal(2, stretches.Count);
        // The unit cylinder's ends land on the rope's points.
        Assert.True(Vector3.Distance(new Vector3(0, 8, 0), Vector3.Transform(new Vector3(0, 0.5f, 0), stretches[0].World)) < 1e-4f
                    || Vector3.Distance(new Vector3(0, 8, 0), Vector3.Transform(new Vector3(0, -0.5f, 0), stretches[0].World)) < 1e-4f);
        // Either end of the cylinder may land on either point, so both ends are worked out and
        // searched.
        var ends = new[] { -0.5f, 0.5f }.Select(y => Vector3.Transform(new Vector3(0, y, 0), stretches[1].World)).ToList();
        Assert.Contains(ends, e => Vector3.Distance(e, new Vector3(0, 5, 0)) < 1e-4f);
        Assert.Contains(ends, e => Vector3.Distance(e, new Vector3(2, 5, 0)) < 1e-4f);
        // A point on the cylinder's side must stay within the rope's width of its line at y = 5,
        // which shows the unit radius was scaled down.
        Assert.InRange(Vector3.Transform(new Vector3(0.5f, 0, 0), stretches[1].World).Y - 5f, -rope.Width, rope.Width);

        Assert.Equal([far.Transform.Position, mid.Transform.Position, near.Transform.Position], list.Transparent.Select(i => i.World.Translation));
        Assert.Equal([bubble.Transform.Position, letters.Transform.Position], list.Over.Select(i => i.World.Translation));
        Assert.Equal([sparks], list.Particles);
        Assert.Single(game.Log.Messages(Engine.Logging.LogLevel.Warning), m => m.Contains("NoSuchMesh"));

        Assert.True(list.HasBounds);
        // The panes at z = -2 and 6 reach half a unit further, to -2.5 and 6.5, and the rope's top
        // point is at y = 8.
        Assert.True(list.BoundsMin.Z <= -2.5f && list.BoundsMax.Z >= 6.5f && list.BoundsMax.Y >= 8f);
    }
}
