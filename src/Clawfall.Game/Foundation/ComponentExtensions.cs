/*
 * Lets code holding only a component add or look up its siblings: the component overloads forward
 * to the scene object, whose own extensions build get-or-add and the presence test on GetComponent
 * returning null for a missing type.
 */
using Clawfall.Engine;

namespace Clawfall.Game.Foundation;

/// <summary>Get-or-add operations on the scene object that a component sits on.</summary>
public static class ComponentExtensions
{
    public static T AddComponent<T>(this Component component) where T : Component, new() =>
        component.SceneObject.AddComponent<T>();

    public static T GetOrAddComponent<T>(this Component component) where T : Component, new() =>
        component.SceneObject.GetOrAddComponent<T>();

    public static bool HasComponent<T>(this Component component) where T : Component =>
        component.SceneObject.HasComponent<T>();
}

public static class SceneObjectExtensions
{
    /// <summary>
    /// AddComponent runs only when the lookup gives null, so a T already there is returned as it is
    /// and not doubled.
    /// </summary>
    public static T GetOrAddComponent<T>(this SceneObject sceneObject) where T : Component, new() =>
        sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();

    public static bool HasComponent<T>(this SceneObject sceneObject) where T : Component =>
        sceneObject.GetComponent<T>() is not null;
}
