namespace Clawfall.Engine.Rendering;

/// <summary>A highlight drawn around the renderers of an object and its children.</summary>
public sealed class Outline : Component
{
    public Color Color { get; set; } = new(1f, 1f, 1f);
    public float Width { get; set; } = 0.04f;
}
