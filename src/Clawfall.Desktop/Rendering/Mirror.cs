using System.Numerics;
using Clawfall.Engine.Rendering;

namespace Clawfall.Desktop.Rendering;

/// <summary>
/// Game space has +z going into the screen (left-handed); Raylib's space is right-handed. Everything handed to
/// Raylib goes through here: points and directions get their z negated, placements become S·M·S with
/// S = diag(1, 1, -1), and meshes are uploaded mirrored (with their triangles rewound), so that the picture is the
/// one the level data describes: +x on the right, +y up, larger z farther away.
/// </summary>
internal static class Mirror
{
    static readonly Matrix4x4 S = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 game) => new(game.X, game.Y, -game.Z);

    public static Vector3 Direction(Vector3 game) => new(game.X, game.Y, -game.Z);

    /// <summary>A game placement (System.Numerics row-vector form) as the matrix Raylib's DrawMesh takes.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 gameWorld) => Matrix4x4.Transpose(S * gameWorld * S);

    /// <summary>
    /// A mesh as Raylib gets it: positions and normals mirrored, and each triangle's last two corners swapped,
    /// because the mirror turns counter-clockwise triangles clockwise and Raylib culls clockwise ones.
    /// </summary>
    public static (Vector3[] Positions, Vector3[] Normals, ushort[] Indices) Mesh(MeshData data)
    {
        if (data.Positions.Length > ushort.MaxValue) throw new InvalidOperationException($"a mesh of {data.Positions.Length} vertices is too big to draw");
        var positions = new Vector3[data.Positions.Length];
        var normals = new Vector3[data.Normals.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = Point(data.Positions[i]);
            normals[i] = Direction(data.Normals[i]);
        }
        var indices = new ushort[data.Indices.Length];
        for (int t = 0; t < data.TriangleCount; t++)
        {
            indices[3 * t] = (ushort)data.Indices[3 * t];
            indices[3 * t + 1] = (ushort)data.Indices[3 * t + 2];
            indices[3 * t + 2] = (ushort)data.Indices[3 * t + 1];
        }
        return (positions, normals, indices);
    }
}
