using System.Numerics;
using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Rendering;

/// <summary>One mesh to draw: its shape, its world placement and its look, all in game space.</summary>
public readonly record struct RenderItem(MeshData Mesh, Matrix4x4 World, Color Color, float Lerp, bool CastShadows, float DistanceToCamera, bool ReceiveShadows = true, float Metallic = 0f, float Flash = 0f);

/// <summary>
/// What a frame shows, gathered from the scene in game space: the main camera, the sun, the opaque meshes, the
/// transparent ones sorted from far to near, and the particle effects. Renderers draw from it and never walk the
/// scene themselves. The lists are reused from frame to frame.
/// </summary>
public sealed class RenderList
{
    /// <summary>The shader float that blackens a character (0 normal, 1 black).</summary>
    public const string LerpProperty = "_Lerp";

    /// <summary>The shader float that washes a surface out to white (0 none, 1 white): the flash of a body as it is killed.</summary>
    public const string FlashProperty = "_Flash";

    /// <summary>The shader float that makes a surface metal (0 matt, 1 polished steel): a tight glint and a sky reflection.</summary>
    public const string MetallicProperty = "_Metallic";

    readonly HashSet<string> _unknownMeshes = new(StringComparer.Ordinal);

    // The draw pulse of the subtree being walked (see DrawPulse); identity and 0 outside any.
    Matrix4x4 _pulse = Matrix4x4.Identity;
    bool _pulsing;
    float _pulseFlash;

    public Camera? Camera { get; private set; }
    public Vector3 CameraPosition { get; private set; }
    public Quaternion CameraRotation { get; private set; } = Quaternion.Identity;

    public DirectionalLight? Light { get; private set; }

    /// <summary>The way the sun's light travels: its object's forward axis.</summary>
    public Vector3 LightDirection { get; private set; } = new(0f, -1f, 0f);

    public List<RenderItem> Opaque { get; } = [];

    /// <summary>Meshes with transparent materials, farthest from the camera first.</summary>
    public List<RenderItem> Transparent { get; } = [];

    /// <summary>Meshes drawn over the rest of the scene (<see cref="MeshRenderer.DrawOver"/>), farthest first.</summary>
    public List<RenderItem> Over { get; } = [];

    public List<ParticleEffect> Particles { get; } = [];

    /// <summary>World-space box round every mesh in the lists; empty (min above max) when there is none.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public bool HasBounds => BoundsMin.X <= BoundsMax.X;

    public void Collect(Runtime runtime)
    {
        Opaque.Clear();
        Transparent.Clear();
        Over.Clear();
        Particles.Clear();
        BoundsMin = new Vector3(float.MaxValue);
        BoundsMax = new Vector3(float.MinValue);
        Light = null;

        Camera = runtime.FindFirst<Camera>();
        if (Camera is not null)
        {
            var eye = Camera.ViewTransform;
            CameraPosition = eye.Position;
            CameraRotation = eye.Rotation;
        }

        foreach (var root in runtime.Roots) Walk(root);

        Transparent.Sort(static (a, b) => b.DistanceToCamera.CompareTo(a.DistanceToCamera));
        Over.Sort(static (a, b) => b.DistanceToCamera.CompareTo(a.DistanceToCamera));
    }

    void Walk(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var components = obj.Components;
        var outerPulse = _pulse;
        bool outerPulsing = _pulsing;
        float outerFlash = _pulseFlash;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is DrawPulse pulse && pulse.IsActiveAndEnabled && !pulse.AtRest)
            {
                _pulse = _pulsing ? pulse.WorldPulse * _pulse : pulse.WorldPulse;
                _pulsing = true;
                _pulseFlash = MathF.Max(_pulseFlash, Math.Clamp(pulse.Flash, 0f, 1f));
            }
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer r when r.IsActiveAndEnabled:
                    AddRenderer(r);
                    break;
                case LineRenderer line when line.IsActiveAndEnabled:
                    AddLine(line);
                    break;
                case ParticleEffect effect when effect.IsActiveAndEnabled && effect.ParticleCount > 0:
                    Particles.Add(effect);
                    break;
                case DirectionalLight light when light.IsActiveAndEnabled && Light is null:
                    Light = light;
                    var forward = light.Transform.Forward;
                    LightDirection = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : new Vector3(0f, -1f, 0f);
                    break;
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject);
        _pulse = outerPulse;
        _pulsing = outerPulsing;
        _pulseFlash = outerFlash;
    }

    void AddRenderer(MeshRenderer r)
    {
        MeshData mesh;
        if (!string.IsNullOrEmpty(r.GeneratedMesh))
        {
            if (!Meshes.TryGetGenerated(r.GeneratedMesh, out mesh))
            {
                if (_unknownMeshes.Add(r.GeneratedMesh))
                    Log.Warning($"{r}: there is no generated mesh named '{r.GeneratedMesh}' (known: {string.Join(", ", Meshes.GeneratedNames)}); it is not drawn");
                return;
            }
        }
        else mesh = Meshes.Primitive(r.Mesh);

        var material = r.Material;
        var color = material?.MainColor ?? Color.White;
        var lerp = material is null ? 0f : Math.Clamp(material.GetFloat(LerpProperty), 0f, 1f);
        var metallic = material is null ? 0f : Math.Clamp(material.GetFloat(MetallicProperty), 0f, 1f);
        var flash = material is null ? 0f : Math.Clamp(material.GetFloat(FlashProperty), 0f, 1f);
        var world = r.Transform.LocalToWorldMatrix;
        if (_pulsing) world *= _pulse;
        Add(mesh, world, color, lerp, r.CastShadows, material?.Transparent ?? false, r.ReceiveShadows, metallic, MathF.Max(flash, _pulseFlash), r.DrawOver);
    }

    void AddLine(LineRenderer line)
    {
        if (line.PositionCount < 2 || line.Width <= 0f) return;
        var material = line.Material;
        var color = material?.MainColor ?? line.Color;
        var lerp = material is null ? 0f : Math.Clamp(material.GetFloat(LerpProperty), 0f, 1f);
        bool transparent = material?.Transparent ?? color.A < 1f;
        var cylinder = Meshes.Primitive(PrimitiveMesh.Cylinder);
        var a = line.WorldPoint(0);
        for (int i = 1; i < line.PositionCount; i++)
        {
            var b = line.WorldPoint(i);
            if (LineRenderer.SegmentMatrix(a, b, line.Width, out var world))
                Add(cylinder, world, color, lerp, line.CastShadows, transparent);
            a = b;
        }
    }

    void Add(MeshData mesh, Matrix4x4 world, Color color, float lerp, bool castShadows, bool transparent, bool receiveShadows = true, float metallic = 0f, float flash = 0f, bool over = false)
    {
        var item = new RenderItem(mesh, world, color, lerp, castShadows, Vector3.Distance(world.Translation, CameraPosition), receiveShadows, metallic, flash);
        (over ? Over : transparent ? Transparent : Opaque).Add(item);

        var (min, max) = mesh.Bounds;
        var bmin = BoundsMin;
        var bmax = BoundsMax;
        for (int corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(local, world);
            bmin = Vector3.Min(bmin, p);
            bmax = Vector3.Max(bmax, p);
        }
        BoundsMin = bmin;
        BoundsMax = bmax;
    }
}
