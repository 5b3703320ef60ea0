/*
 * Keeps a symmetric table of which layers collide, one bit mask per layer. All pairs start as
 * colliding; Load then reads the content's layer file and hands each entry to ApplyPair, which
 * turns names into indices through TryLayers and clears bits through Set. Load only ever takes
 * collisions away, while Set can also restore them later.
 */
using System.Text.Json;
using Clawfall.Engine.Content;
using Clawfall.Engine.Data;
using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Physics;

/// <summary>
/// Which pairs of layers collide (and meet in triggers). Every pair does unless the content's layer file says
/// otherwise: <c>"ignoreCollisions": [["UI", "*"], ["Claw", "Ground"]]</c>, where "*" stands for every layer.
/// </summary>
public sealed class LayerCollisionMatrix
{
    public const string FileKey = "ignoreCollisions";

    /// <summary>
    /// Bit b of row a says whether a and b collide. A uint has 32 bits, so layer indices must stay
    /// below 32.
    /// </summary>
    readonly uint[] _masks = new uint[Layers.Count];

    public LayerCollisionMatrix() => Array.Fill(_masks, uint.MaxValue);

    /// <summary>
    /// The uint cast turns a negative index into a huge one, so one comparison checks both ends. An
    /// index out of range yields false here, whereas Set throws.
    /// </summary>
    public bool Collide(int layerA, int layerB) =>
        (uint)layerA < Layers.Count && (uint)layerB < Layers.Count && (_masks[layerA] & (1u << layerB)) != 0;

    public void Set(int layerA, int layerB, bool collide)
    {
        if ((uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count)
            throw new ArgumentOutOfRangeException(nameof(layerA), $"layers are numbered 0 to {Layers.Count - 1}");
        if (collide)
        {
            _masks[layerA] |= 1u << layerB;
            _masks[layerB] |= 1u << layerA;
        }
        else
        {
            // Both rows change together because Collide reads only layerA's row: for layers 2 and
            // 5, row 2 loses bit 5 and row 5 loses bit 2.
            _masks[layerA] &= ~(1u << layerB);
            _masks[layerB] &= ~(1u << layerA);
        }
    }

    /// <summary>Applies the ignored pairs of "content/Layers.json"; faults are logged and the rest still applies.</summary>
    internal void Load(ContentStore content)
    {
        var full = content.Resolve(LayerFile.RelativePath);
        if (full is null || !File.Exists(full)) return;
        string where = $"content/{LayerFile.RelativePath}";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full), SceneLoader.JsonOptions);
            if (!doc.RootElement.TryGetProperty(FileKey, out var pairs)) return;
            if (pairs.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"{where}: $.{FileKey}: expected an array of layer pairs");
                return;
            }
            // Counts faulty entries too, so the logged index matches the position in the file.
            int i = 0;
            foreach (var pair in pairs.EnumerateArray())
            {
                ApplyPair(pair, $"{where}: $.{FileKey}[{i}]");
                i++;
            }
        }
        catch (JsonException ex)
        {
            Log.Error($"Layer collisions not applied: {where}: {ex.Message}");
        }
    }

    void ApplyPair(JsonElement pair, string where)
    {
        if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2 ||
            pair[0].ValueKind != JsonValueKind.String || pair[1].ValueKind != JsonValueKind.String)
        {
            Log.Error($"{where}: expected a pair of layer names");
            return;
        }
        // Both names are resolved before anything is set, so a pair with an unknown name changes
        // nothing.
        if (!TryLayers(pair[0].GetString()!, where, out var first) || !TryLayers(pair[1].GetString()!, where, out var second))
            return;
        // With "*" on one side, the named layer also stops colliding with itself.
        foreach (int a in first)
            foreach (int b in second)
                Set(a, b, collide: false);
    }

    static bool TryLayers(string name, string where, out int[] layers)
    {
        if (name == "*")
        {
            layers = Enumerable.Range(0, Layers.Count).ToArray();
            return true;
        }
        int index = Layers.NameToIndex(name);
        if (index < 0)
        {
            Log.Error($"{where}: unknown layer '{name}'");
            layers = [];
            return false;
        }
        layers = [index];
        return true;
    }
}
