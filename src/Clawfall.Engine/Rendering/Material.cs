namespace Clawfall.Engine.Rendering;

/// <summary>
/// A named surface look: a shader name, a main colour and float properties ("_Lerp" blackens the character
/// shader). Materials loaded by name are shared: changing one recolours every renderer that uses it.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name) => Name = name;

    public string Name { get; }
    public string Shader { get; set; } = "Lit";
    public Color MainColor { get; set; } = Color.White;
    public bool Transparent { get; set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetFloat(string property, float value) => _floats[property] = value;

    public bool HasFloat(string property) => _floats.ContainsKey(property);

    /// <summary>A copy for one renderer, so that changing it leaves the shared material alone.</summary>
    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name + " (Instance)") { Shader = Shader, MainColor = MainColor, Transparent = Transparent };
        foreach (var (k, v) in _floats) copy._floats[k] = v;
        return copy;
    }

    public override string ToString() => Name;
}
