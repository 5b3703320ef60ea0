using System.Numerics;

namespace Clawfall.Engine.Rendering;

/// <summary>A viewpoint: the camera looks along its object's forward (+z) axis with +y up.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 40f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 200f;
    public Color Background { get; set; } = new(0.55f, 0.8f, 0.95f);

    /// <summary>
    /// Where the picture is actually taken from: a child of the camera's object that a camera shake jiggles, so that
    /// whatever moves the camera itself (the win close-up) is left alone; null: the camera's own object.
    /// </summary>
    public Transform? Eye { get; set; }

    /// <summary>The transform the picture is taken from (<see cref="Eye"/> when it is set and still there).</summary>
    public Transform ViewTransform => Eye is { } eye && !eye.SceneObject.IsDestroyed ? eye : Transform;

    /// <summary>The scene's main camera: the first active one.</summary>
    public static Camera? Main => Runtime.Current.FindFirst<Camera>();

    /// <summary>
    /// Where a world point shows in a picture of <paramref name="aspect"/> (width / height): x from 0 at the left
    /// edge to 1 at the right, y from 0 at the top to 1 at the bottom; <paramref name="depth"/> is its distance in
    /// front of the camera (not positive: behind it, and the picture point means nothing).
    /// </summary>
    public Vector2 WorldToViewport(Vector3 world, float aspect, out float depth)
    {
        var t = Transform;
        var v = world - t.Position;
        depth = Vector3.Dot(v, t.Forward);
        if (depth <= 1e-6f) return new Vector2(0.5f, 0.5f);
        float halfHeight = depth * MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float x = Vector3.Dot(v, t.Right) / (halfHeight * aspect);
        float y = Vector3.Dot(v, t.Up) / halfHeight;
        return new Vector2((1f + x) * 0.5f, (1f - y) * 0.5f);
    }

    /// <summary>
    /// <paramref name="world"/> moved across the view (along the camera's right and up axes, keeping its depth) just
    /// far enough that a box of <paramref name="halfSize"/> world units round it lies inside a picture of
    /// <paramref name="aspect"/>; a point behind the camera, or a box too big for the picture, stays where it is.
    /// </summary>
    public Vector3 KeepInView(Vector3 world, Vector2 halfSize, float aspect)
    {
        var t = Transform;
        var v = world - t.Position;
        float depth = Vector3.Dot(v, t.Forward);
        if (depth <= 1e-6f) return world;
        float halfHeight = depth * MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float halfWidth = halfHeight * aspect;
        var right = t.Right;
        var up = t.Up;
        float x = Vector3.Dot(v, right), y = Vector3.Dot(v, up);
        float cx = Fit(x, halfWidth - halfSize.X), cy = Fit(y, halfHeight - halfSize.Y);
        return world + right * (cx - x) + up * (cy - y);

        static float Fit(float value, float limit) => limit <= 0f ? value : Math.Clamp(value, -limit, limit);
    }
}

/// <summary>The scene's sun: light along its object's forward axis, with soft shadows, plus an ambient fill.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);
    public bool Shadows { get; set; } = true;
}
