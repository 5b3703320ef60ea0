using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Data;
using Clawfall.Engine.Rendering;

namespace Clawfall.Game.Extras;

/// <summary>
/// The level's object pool, keyed by template: <see cref="Spawn"/> takes a resting copy of the template (or makes
/// one), <see cref="Despawn(SceneObject, float)"/> puts it back to rest, switched off under the pool, instead of
/// destroying it. The kill, spawn and explosion effects come from here, so a level makes each effect only as
/// often as it shows at once. The pool belongs to the level and goes with it.
/// </summary>
public sealed class PoolManager : Component
{
    const string ObjectName = "PoolManager";

    static PoolManager? _instance;

    readonly Dictionary<TemplateAsset, Stack<SceneObject>> _resting = [];
    readonly Dictionary<SceneObject, Made> _made = [];

    /// <summary>A copy's template and the local rotation and scale it was made with.</summary>
    readonly record struct Made(TemplateAsset Template, Quaternion Rotation, Vector3 Scale);

    /// <summary>The pool of the open level, made on first use.</summary>
    public static PoolManager Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = Runtime.Current.FindFirst<PoolManager>();
            if (!_instance.Exists()) _instance = new SceneObject(ObjectName).AddComponent<PoolManager>();
            return _instance;
        }
    }

    internal static void ResetForNewProcess() => _instance = null;

    /// <summary>How many copies of the template the pool has made in all.</summary>
    public int MadeCount(TemplateAsset template) => _made.Values.Count(m => ReferenceEquals(m.Template, template));

    /// <summary>How many copies of the template rest in the pool, ready to be taken.</summary>
    public int RestingCount(TemplateAsset template) => _resting.TryGetValue(template, out var stack) ? stack.Count : 0;

    /// <summary>
    /// A copy of the template, switched on at the given place (under <paramref name="parent"/> when given, in
    /// its local space, else in the world) with the template's own rotation unless one is given; its particle
    /// effects start again from the beginning.
    /// </summary>
    public SceneObject Spawn(TemplateAsset template, Vector3 position, Quaternion? rotation = null, Transform? parent = null)
    {
        var stack = Resting(template);
        SceneObject copy;
        while (stack.Count > 0 && !stack.Peek().Exists()) _made.Remove(stack.Pop());
        if (stack.Count > 0)
        {
            copy = stack.Pop();
            var made = _made[copy];
            copy.Transform.SetParent(parent, worldPositionStays: false);
            copy.Transform.LocalRotation = made.Rotation;
            copy.Transform.LocalScale = made.Scale;
        }
        else
        {
            copy = Runtime.Current.Instantiate(template, parent);
            _made[copy] = new Made(template, copy.Transform.LocalRotation, copy.Transform.LocalScale);
        }
        if (parent is null) copy.Transform.Position = position;
        else copy.Transform.LocalPosition = position;
        if (rotation is { } r)
        {
            if (parent is null) copy.Transform.Rotation = r;
            else copy.Transform.LocalRotation = r;
        }
        copy.SetActive(true);
        foreach (var effect in copy.GetComponentsInChildren<ParticleEffect>())
        {
            effect.Stop(clear: true);
            effect.Play();
        }
        return copy;
    }

    /// <summary>Puts a copy back to rest at once; an object the pool did not make is destroyed instead.</summary>
    public void Despawn(SceneObject? copy)
    {
        if (!copy.Exists()) return;
        if (!_made.TryGetValue(copy, out var made))
        {
            SceneObject.Destroy(copy);
            return;
        }
        var stack = Resting(made.Template);
        if (stack.Contains(copy)) return;
        copy.SetActive(false);
        copy.Transform.SetParent(Transform, worldPositionStays: false);
        stack.Push(copy);
    }

    /// <summary>Puts a copy back to rest after <paramref name="seconds"/> of game time.</summary>
    public void Despawn(SceneObject? copy, float seconds)
    {
        if (!copy.Exists()) return;
        Delay.Call(this, seconds, () => Despawn(copy));
    }

    /// <summary>
    /// An effect of the "effect" bundle of the "Prefabs" project from the pool, at a world point, back to rest
    /// after <paramref name="seconds"/>; nothing when the bundle has no such effect.
    /// </summary>
    public static SceneObject? ShowEffect(string? effectName, Vector3 position, Quaternion? rotation = null, float seconds = 2f)
    {
        if (string.IsNullOrEmpty(effectName)) return null;
        var template = Runtime.Current.ResourceManager.LoadTemplate(Flow.LobbyInit.PrefabsProject, "effect", effectName);
        if (template is null) return null;
        var pool = Instance;
        var effect = pool.Spawn(template, position, rotation);
        pool.Despawn(effect, seconds);
        return effect;
    }

    Stack<SceneObject> Resting(TemplateAsset template)
    {
        if (!_resting.TryGetValue(template, out var stack)) _resting[template] = stack = new Stack<SceneObject>();
        return stack;
    }
}
