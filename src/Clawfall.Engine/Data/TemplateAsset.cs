using System.Text.Json;

namespace Clawfall.Engine.Data;

/// <summary>
/// A parsed template file: the description of a scene-object tree that can be built again and again.
/// Instances are built fresh from the description, so every copy starts from the template's values.
/// </summary>
public sealed class TemplateAsset
{
    internal TemplateAsset(string name, string file, JsonDocument document)
    {
        Name = name;
        File = file;
        Document = document;
    }

    /// <summary>The template's name: its content path without the extension ("Templates/LevelBase").</summary>
    public string Name { get; }

    /// <summary>The file it came from, as shown in messages ("content/Templates/LevelBase.json").</summary>
    public string File { get; }

    internal JsonDocument Document { get; }
    internal JsonElement Root => Document.RootElement;

    public override string ToString() => Name;
}

/// <summary>A text file from the built-in resources.</summary>
public sealed class TextAsset(string path, string text)
{
    public string Path { get; } = path;
    public string Text { get; } = text;
}
