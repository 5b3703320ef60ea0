namespace Clawfall.Engine;

/// <summary>How a scene is opened. Single: everything that does not survive scene loads is replaced.</summary>
public enum SceneLoadMode { Single }

/// <summary>Static access to scene loading in the running game.</summary>
public static class Scenes
{
    /// <summary>Opens a scene by name at the end of this frame.</summary>
    public static void Load(string sceneName, SceneLoadMode mode = SceneLoadMode.Single) => Runtime.Current.RequestSceneLoad(sceneName);

    public static string ActiveSceneName => Runtime.Current.ActiveSceneName;
}
