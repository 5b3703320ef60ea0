using Clawfall.Engine;

namespace Clawfall.Game.Foundation;

/// <summary>Loads assets from the game's built-in resources ("content/Resources/...") by path.</summary>
public static class AssetsLoader
{
    /// <summary>The asset of type T at <paramref name="path"/>, or null when there is none.</summary>
    public static T? Load<T>(string path) where T : class => Runtime.Current.Assets.LoadResource<T>(path);
}
