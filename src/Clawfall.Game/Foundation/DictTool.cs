namespace Clawfall.Game.Foundation;

public static class DictTool
{
    /// <summary>The value under <paramref name="key"/>, or V's default when the key is absent.</summary>
    public static V? GetValue<K, V>(this IDictionary<K, V> dict, K key) =>
        dict.TryGetValue(key, out var value) ? value : default;
}
