using System.Numerics;
using Clawfall.Engine.Rendering;

namespace Clawfall.Desktop.Rendering;

/// <summary>
/// What a shadow map shows: every caster's mesh and placement, the sun's direction and the box the map covers.
/// When none of it changed since the map was drawn, the map is still right and is kept. Reused from frame to frame.
/// </summary>
internal sealed class ShadowCasters
{
    MeshData[] _meshes = new MeshData[64];
    Matrix4x4[] _placements = new Matrix4x4[64];
    int _count = -1;
    Vector3 _light, _min, _max;

    public void Clear() => _count = -1;

    public void Set(RenderList list, Vector3 lightDirection, Vector3 focusMin, Vector3 focusMax)
    {
        _light = lightDirection;
        _min = focusMin;
        _max = focusMax;
        _count = 0;
        foreach (var item in list.Opaque)
        {
            if (!item.CastShadows) continue;
            if (_count == _meshes.Length)
            {
                Array.Resize(ref _meshes, _count * 2);
                Array.Resize(ref _placements, _count * 2);
            }
            _meshes[_count] = item.Mesh;
            _placements[_count] = item.World;
            _count++;
        }
    }

    public bool SameAs(ShadowCasters other)
    {
        if (_count < 0 || _count != other._count || _light != other._light || _min != other._min || _max != other._max) return false;
        for (int i = 0; i < _count; i++)
            if (!ReferenceEquals(_meshes[i], other._meshes[i]) || _placements[i] != other._placements[i]) return false;
        return true;
    }

    public void CopyFrom(ShadowCasters other)
    {
        if (_meshes.Length < other._meshes.Length)
        {
            _meshes = new MeshData[other._meshes.Length];
            _placements = new Matrix4x4[other._meshes.Length];
        }
        Array.Copy(other._meshes, _meshes, Math.Max(other._count, 0));
        Array.Copy(other._placements, _placements, Math.Max(other._count, 0));
        _count = other._count;
        _light = other._light;
        _min = other._min;
        _max = other._max;
    }
}
