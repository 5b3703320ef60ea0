namespace Clawfall.Engine.Rendering;

/// <summary>The built-in shapes, each fitting a unit cube centred on the object (the plane lies flat, 1 x 1).</summary>
public enum PrimitiveMesh { Box, Sphere, Capsule, Cylinder, Cone, Plane }

/// <summary>
/// Draws a mesh with a material. The material is shared (recolouring it recolours every renderer that uses it)
/// until <see cref="MaterialInstance"/> is asked for, which gives this renderer a copy of its own.
/// </summary>
public sealed class MeshRenderer : Component
{
    Material? _instance;

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Box;

    /// <summary>A generated mesh by name ("SawWheel", "Blade"); drawn instead of <see cref="Mesh"/> when set.</summary>
    public string? GeneratedMesh { get; set; }

    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    /// <summary>Whether the sun's shadows fall on this mesh; off for the backdrop, which stands far behind the play.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// Drawn after the rest of the scene, over whatever stands between it and the camera: a speech bubble stays
    /// readable where a wall comes in front of it. Meshes drawn over still hide one another by depth.
    /// </summary>
    public bool DrawOver { get; set; }

    /// <summary>This renderer's own copy of its material, made on first use.</summary>
    public Material MaterialInstance
    {
        get
        {
            if (_instance is not null) return _instance;
            _instance = (Material ?? new Material("Default")).Clone();
            Material = _instance;
            return _instance;
        }
    }
}
