namespace Clawfall.Engine.Rendering;

/// <summary>A viewpoint: the camera looks along its object's forward (+z) axis with +y up.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 40f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 200f;
    public Color Background { get; set; } = new(0.55f, 0.8f, 0.95f);

    /// <summary>The scene's main camera: the first active one.</summary>
    public static Camera? Main => Runtime.Current.FindFirst<Camera>();
}

/// <summary>The scene's sun: light along its object's forward axis, with soft shadows, plus an ambient fill.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);
    public bool Shadows { get; set; } = true;
}
