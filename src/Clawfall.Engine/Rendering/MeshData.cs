using System.Numerics;

namespace Clawfall.Engine.Rendering;

/// <summary>
/// A triangle mesh in an object's local space: positions, normals and triangle indices. Triangles face outwards
/// (their normals point away from the solid); the renderer fixes the winding its graphics backend wants.
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, int[] indices)
    {
        if (positions.Length != normals.Length) throw new ArgumentException("one normal per position is needed");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes");
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"index {i} is outside the {positions.Length} positions");
        Positions = positions;
        Normals = normals;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Bounds = positions.Length == 0 ? (Vector3.Zero, Vector3.Zero) : (min, max);
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public int[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>The smallest box round the positions, in local space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; }
}

/// <summary>Collects vertices and triangles; <see cref="Triangle"/> orders each triangle so that it faces along its vertices' normals.</summary>
internal sealed class MeshBuilder
{
    readonly List<Vector3> _positions = [];
    readonly List<Vector3> _normals = [];
    readonly List<int> _indices = [];

    public int Vertex(Vector3 position, Vector3 normal)
    {
        _positions.Add(position);
        _normals.Add(Vector3.Normalize(normal));
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle wound counter-clockwise when seen from the side its normals point to (right-handed).</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = _positions[a];
        var face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        var normal = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, normal) < 0f) (b, c) = (c, b);
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat face: four corners with one shared normal.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal) =>
        Quad(Vertex(a, normal), Vertex(b, normal), Vertex(c, normal), Vertex(d, normal));

    /// <summary>A flat polygon fan around its first point.</summary>
    public void FlatFan(IReadOnlyList<Vector3> ring, Vector3 normal)
    {
        var first = Vertex(ring[0], normal);
        var prev = Vertex(ring[1], normal);
        for (int i = 2; i < ring.Count; i++)
        {
            var next = Vertex(ring[i], normal);
            Triangle(first, prev, next);
            prev = next;
        }
    }

    public MeshData Build() => new([.. _positions], [.. _normals], [.. _indices]);
}
