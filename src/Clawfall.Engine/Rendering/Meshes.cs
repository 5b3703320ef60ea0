using System.Collections.Concurrent;
using System.Numerics;

namespace Clawfall.Engine.Rendering;

/// <summary>
/// The shapes a <see cref="MeshRenderer"/> can draw: the primitives and the generated meshes by name. Every shape
/// is built once and shared. Each fits the unit cube centred on its object:
/// box 1 x 1 x 1; sphere of diameter 1; capsule 1 tall and 0.5 wide along y; cylinder and cone 1 tall and 1 wide
/// along y (the cone's tip at the top); plane 1 x 1 lying flat at y = 0 facing up. The generated "SawWheel" is a
/// toothed disc of diameter 1 facing along z (its axle), "Blade" a scissor blade 1 long along x, "GripRing" a
/// scissor's finger loop of diameter 1 facing along z.
/// </summary>
public static class Meshes
{
    static readonly ConcurrentDictionary<PrimitiveMesh, MeshData> Primitives = new();
    static readonly ConcurrentDictionary<string, Lazy<MeshData>> Generated = new(StringComparer.Ordinal);

    static Meshes()
    {
        Register("SawWheel", () => SawWheel(teeth: 18, toothDepth: 0.09f, thickness: 0.08f));
        Register("Blade", Blade);
        Register("GripRing", () => Loop(slices: 24, hole: 0.62f, thickness: 0.3f));
    }

    public static MeshData Primitive(PrimitiveMesh kind) => Primitives.GetOrAdd(kind, k => k switch
    {
        PrimitiveMesh.Box => Box(),
        PrimitiveMesh.Sphere => Sphere(24, 16),
        PrimitiveMesh.Capsule => Capsule(0.25f, 24, 8),
        PrimitiveMesh.Cylinder => Cylinder(24),
        PrimitiveMesh.Cone => Cone(24),
        PrimitiveMesh.Plane => Plane(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    });

    static readonly ConcurrentDictionary<PrimitiveMesh, MeshData> LowDetailPrimitives = new();

    /// <summary>
    /// The same round primitive with about a quarter of its triangles, for where the detail cannot be seen: the
    /// soft shadow map, or a shape a few pixels across. Any other mesh comes back as it is.
    /// </summary>
    public static MeshData LowDetail(MeshData mesh)
    {
        foreach (var kind in RoundPrimitives)
            if (ReferenceEquals(mesh, Primitive(kind))) return LowDetailPrimitives.GetOrAdd(kind, k => k switch
            {
                PrimitiveMesh.Sphere => Sphere(12, 8),
                PrimitiveMesh.Capsule => Capsule(0.25f, 12, 4),
                PrimitiveMesh.Cylinder => Cylinder(12),
                _ => Cone(12),
            });
        return mesh;
    }

    static readonly PrimitiveMesh[] RoundPrimitives = [PrimitiveMesh.Sphere, PrimitiveMesh.Capsule, PrimitiveMesh.Cylinder, PrimitiveMesh.Cone];

    /// <summary>Adds (or replaces) a generated mesh; it is built on first use.</summary>
    public static void Register(string name, Func<MeshData> build) => Generated[name] = new Lazy<MeshData>(build);

    public static bool TryGetGenerated(string name, out MeshData mesh)
    {
        if (Generated.TryGetValue(name, out var lazy)) { mesh = lazy.Value; return true; }
        mesh = null!;
        return false;
    }

    public static IReadOnlyCollection<string> GeneratedNames => [.. Generated.Keys.Order(StringComparer.Ordinal)];

    // ---------------------------------------------------------------- primitives

    static MeshData Box()
    {
        var b = new MeshBuilder();
        for (int axis = 0; axis < 3; axis++)
        for (int sign = -1; sign <= 1; sign += 2)
        {
            var n = Axis(axis) * sign;
            var u = Axis((axis + 1) % 3);
            var v = Axis((axis + 2) % 3);
            var c = n * 0.5f;
            b.FlatQuad(c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f, n);
        }
        return b.Build();
    }

    static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    static MeshData Sphere(int slices, int rings)
    {
        var b = new MeshBuilder();
        var grid = new int[rings + 1, slices + 1];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                grid[r, s] = b.Vertex(n * 0.5f, n);
            }
        }
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < slices; s++)
        {
            if (r > 0) b.Triangle(grid[r, s], grid[r + 1, s], grid[r, s + 1]);
            if (r < rings - 1) b.Triangle(grid[r, s + 1], grid[r + 1, s], grid[r + 1, s + 1]);
        }
        return b.Build();
    }

    /// <summary>Two half spheres of <paramref name="radius"/> joined by a tube; 1 tall in all.</summary>
    static MeshData Capsule(float radius, int slices, int capRings)
    {
        var b = new MeshBuilder();
        float half = 0.5f - radius;
        int rows = capRings * 2 + 1;
        var grid = new int[rows + 1, slices + 1];
        for (int r = 0; r <= rows; r++)
        {
            // Rows 0..capRings walk the top cap down to the equator, the rest the bottom cap from its equator.
            bool top = r <= capRings;
            int k = top ? r : r - 1;
            float phi = MathF.PI * k / (capRings * 2);
            float centre = top ? half : -half;
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                grid[r, s] = b.Vertex(n * radius + new Vector3(0, centre, 0), n);
            }
        }
        for (int r = 0; r < rows; r++)
        for (int s = 0; s < slices; s++)
        {
            if (r > 0) b.Triangle(grid[r, s], grid[r + 1, s], grid[r, s + 1]);
            if (r < rows - 1) b.Triangle(grid[r, s + 1], grid[r + 1, s], grid[r + 1, s + 1]);
        }
        return b.Build();
    }

    static MeshData Cylinder(int slices)
    {
        var b = new MeshBuilder();
        Ring(b, slices, 0.5f, -0.5f, 0.5f, 0.5f);
        Cap(b, slices, 0.5f, 0.5f, Vector3.UnitY);
        Cap(b, slices, 0.5f, -0.5f, -Vector3.UnitY);
        return b.Build();
    }

    static MeshData Cone(int slices)
    {
        var b = new MeshBuilder();
        Ring(b, slices, 0.5f, -0.5f, 0f, 0.5f);
        Cap(b, slices, 0.5f, -0.5f, -Vector3.UnitY);
        return b.Build();
    }

    /// <summary>The side of a cylinder or cone about y, from radius <paramref name="r0"/> at y0 to <paramref name="r1"/> at y1.</summary>
    static void Ring(MeshBuilder b, int slices, float r0, float y0, float r1, float y1)
    {
        float slope = (r0 - r1) / (y1 - y0);
        for (int s = 0; s < slices; s++)
        {
            float t0 = 2f * MathF.PI * s / slices, t1 = 2f * MathF.PI * (s + 1) / slices;
            Vector3 Dir(float t) => new(MathF.Cos(t), 0, MathF.Sin(t));
            Vector3 Normal(float t) => Vector3.Normalize(Dir(t) + new Vector3(0, slope, 0));
            var a = b.Vertex(Dir(t0) * r0 + new Vector3(0, y0, 0), Normal(t0));
            var c = b.Vertex(Dir(t1) * r0 + new Vector3(0, y0, 0), Normal(t1));
            var tm = (t0 + t1) * 0.5f;
            var d = b.Vertex(Dir(t1) * r1 + new Vector3(0, y1, 0), r1 == 0 ? Normal(tm) : Normal(t1));
            if (r1 == 0) { b.Triangle(a, c, d); continue; }
            var e = b.Vertex(Dir(t0) * r1 + new Vector3(0, y1, 0), Normal(t0));
            b.Quad(a, c, d, e);
        }
    }

    static void Cap(MeshBuilder b, int slices, float radius, float y, Vector3 normal)
    {
        var ring = new Vector3[slices];
        for (int s = 0; s < slices; s++)
        {
            float t = 2f * MathF.PI * s / slices;
            ring[s] = new Vector3(MathF.Cos(t) * radius, y, MathF.Sin(t) * radius);
        }
        b.FlatFan(ring, normal);
    }

    static MeshData Plane()
    {
        var b = new MeshBuilder();
        b.FlatQuad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY);
        return b.Build();
    }

    // ---------------------------------------------------------------- generated

    /// <summary>A disc with saw teeth round its rim, facing along z, outer diameter 1.</summary>
    public static MeshData SawWheel(int teeth, float toothDepth, float thickness)
    {
        var outline = new List<Vector2>();
        for (int i = 0; i < teeth; i++)
        {
            // Each tooth rises steeply and falls off gently, like a ripsaw's.
            float a0 = 2f * MathF.PI * i / teeth;
            float a1 = 2f * MathF.PI * (i + 0.15f) / teeth;
            outline.Add(new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * (0.5f - toothDepth));
            outline.Add(new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 0.5f);
        }
        // Ground to an edge: the faces slope from the flat middle out to thin teeth, so each tooth catches the light.
        return Bevelled(outline, thickness, inner: 0.62f, edge: 0.3f);
    }

    /// <summary>
    /// A flat ring facing along z (a scissor's finger loop), outer diameter 1, the hole <paramref name="hole"/> of it,
    /// <paramref name="thickness"/> deep, with rounded-off faces so its rim catches the light.
    /// </summary>
    public static MeshData Loop(int slices, float hole, float thickness)
    {
        var b = new MeshBuilder();
        float ro = 0.5f, ri = 0.5f * hole, h = thickness * 0.5f;
        for (int s = 0; s < slices; s++)
        {
            float t0 = 2f * MathF.PI * s / slices, t1 = 2f * MathF.PI * (s + 1) / slices;
            Vector3 Dir(float t) => new(MathF.Cos(t), MathF.Sin(t), 0f);
            var d0 = Dir(t0);
            var d1 = Dir(t1);
            for (int side = -1; side <= 1; side += 2)
            {
                // The face leans outwards at the rim and inwards at the hole, like a moulded handle.
                var nOut0 = Vector3.Normalize(new Vector3(0, 0, side) + d0 * 0.6f);
                var nOut1 = Vector3.Normalize(new Vector3(0, 0, side) + d1 * 0.6f);
                var nIn0 = Vector3.Normalize(new Vector3(0, 0, side) - d0 * 0.6f);
                var nIn1 = Vector3.Normalize(new Vector3(0, 0, side) - d1 * 0.6f);
                b.Quad(b.Vertex(d0 * ro + new Vector3(0, 0, side * h), nOut0), b.Vertex(d1 * ro + new Vector3(0, 0, side * h), nOut1),
                    b.Vertex(d1 * ri + new Vector3(0, 0, side * h), nIn1), b.Vertex(d0 * ri + new Vector3(0, 0, side * h), nIn0));
            }
            b.Quad(b.Vertex(d0 * ro + new Vector3(0, 0, -h), d0), b.Vertex(d1 * ro + new Vector3(0, 0, -h), d1),
                b.Vertex(d1 * ro + new Vector3(0, 0, h), d1), b.Vertex(d0 * ro + new Vector3(0, 0, h), d0));
            b.Quad(b.Vertex(d0 * ri + new Vector3(0, 0, -h), -d0), b.Vertex(d1 * ri + new Vector3(0, 0, -h), -d1),
                b.Vertex(d1 * ri + new Vector3(0, 0, h), -d1), b.Vertex(d0 * ri + new Vector3(0, 0, h), -d0));
        }
        return b.Build();
    }

    /// <summary>One scissor blade lying along x (pivot end at -x, tip at +x), its flat faces facing along z.</summary>
    public static MeshData Blade()
    {
        var outline = new List<Vector2>();
        const int steps = 12;
        // The straight cutting edge along y = -0.06, then the curved back from the tip to the heel.
        outline.Add(new Vector2(-0.5f, -0.06f));
        outline.Add(new Vector2(0.5f, -0.06f));
        for (int i = 1; i <= steps; i++)
        {
            float t = 1f - i / (float)steps;
            outline.Add(new Vector2(-0.5f + t, -0.06f + 0.16f * MathF.Sqrt(1f - t * t)));
        }
        return Bevelled(outline, 0.04f, inner: 0.5f, edge: 0.25f);
    }

    /// <summary>
    /// A slab along z from an outline that every point of sees its centroid, full <paramref name="thickness"/> over
    /// the outline shrunk by <paramref name="inner"/> towards the centroid and sloping from there to <paramref name="edge"/>
    /// times the thickness at the outline: a ground edge in flat facets.
    /// </summary>
    static MeshData Bevelled(IReadOnlyList<Vector2> outline, float thickness, float inner, float edge)
    {
        var b = new MeshBuilder();
        float h = thickness * 0.5f, he = h * edge;
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= outline.Count;
        int n = outline.Count;
        for (int side = -1; side <= 1; side += 2)
        {
            var flat = new Vector3(0, 0, side);
            var mid = b.Vertex(new Vector3(centre, side * h), flat);
            var ring = new int[n];
            var inside = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                inside[i] = new Vector3(centre + (outline[i] - centre) * inner, side * h);
                ring[i] = b.Vertex(inside[i], flat);
            }
            for (int i = 0; i < n; i++) b.Triangle(mid, ring[i], ring[(i + 1) % n]);
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                var q0 = inside[i];
                var q1 = inside[j];
                var p0 = new Vector3(outline[i], side * he);
                var p1 = new Vector3(outline[j], side * he);
                var normal = Vector3.Cross(q1 - q0, p0 - q0);
                if (normal.LengthSquared() < 1e-12f) normal = Vector3.Cross(p1 - q0, p0 - q0);
                if (normal.LengthSquared() < 1e-12f) continue;
                normal = Vector3.Normalize(normal);
                if (normal.Z * side < 0) normal = -normal;
                b.FlatQuad(q0, q1, p1, p0, normal);
            }
        }
        for (int i = 0; i < n; i++)
        {
            var p0 = outline[i];
            var p1 = outline[(i + 1) % n];
            var e = p1 - p0;
            if (e.LengthSquared() < 1e-12f) continue;
            var n2 = Vector2.Normalize(new Vector2(e.Y, -e.X));
            if (Vector2.Dot(n2, (p0 + p1) * 0.5f - centre) < 0) n2 = -n2;
            b.FlatQuad(new Vector3(p0, -he), new Vector3(p1, -he), new Vector3(p1, he), new Vector3(p0, he), new Vector3(n2, 0));
        }
        return b.Build();
    }
}
