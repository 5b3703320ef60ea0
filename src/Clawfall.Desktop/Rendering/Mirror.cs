using System.Numerics;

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
}
