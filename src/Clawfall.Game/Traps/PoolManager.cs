using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Data;
using Clawfall.Engine.Rendering;

namespace Clawfall.Game.Traps;

/// <summary>
/// The level's object pool, keyed by template: <see cref="Spawn"/> takes a resting copy of the template (or makes
/// one), <see cref="Despawn(SceneObject, float)"/> puts it back to rest, switched off under the pool, instead of
/// destroying it. The kill, spawn and explosion effects come from here, so a level makes each effect only as
/// often as it shows at once. The pool belongs to the level and goes with it.
/// </summary>
public sealed class PoolManager : Component
{
    const string ObjectName = "PoolManager";

    static ref PoolManager? Kept => ref GameState.Current.Pools;

    readonly Dictionary<TemplateAsset, Stack<SceneObject>> _resting = [];
    readonly Dictionary<SceneObject, Made> _made = [];
    readonly Dictionary<string, TemplateAsset?> _effects = new(StringComparer.Ordinal);

    /// <summary>
    /// A copy's template, the local rotation and scale it was made with, and its particle effects (found once, when
    /// it is first shown).
    /// </summary>
    sealed record class Made(TemplateAsset Template, Quaternion Rotation, Vector3 Scale)
    {
        public List<ParticleEffect>? Effects;
    }

    // Puts a copy back to rest when its time is up; one delegate for all, so a timed despawn allocates nothing.
    static readonly Action<Component, object?> DespawnDue = static (pool, copy) => ((PoolManager)pool).Despawn((SceneObject?)copy);

    /// <summary>The pool of the open level, made on first use.</summary>
    public static PoolManager Instance
    {
        get
        {
            if (!Kept.Exists()) Kept = Runtime.Current.FindFirst<PoolManager>();
            if (!Kept.Exists()) Kept = new SceneObject(ObjectName).AddComponent<PoolManager>();
            return Kept;
        }
    }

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
        Made made;
        while (stack.Count > 0 && !stack.Peek().Exists()) _made.Remove(stack.Pop());
        if (stack.Count > 0)
        {
            copy = stack.Pop();
            made = _made[copy];
            copy.Transform.SetParent(parent, worldPositionStays: false);
            copy.Transform.LocalRotation = made.Rotation;
            copy.Transform.LocalScale = made.Scale;
        }
        else
        {
            copy = Runtime.Current.Instantiate(template, parent);
            _made[copy] = made = new Made(template, copy.Transform.LocalRotation, copy.Transform.LocalScale);
        }
        if (parent is null) copy.Transform.Position = position;
        else copy.Transform.LocalPosition = position;
        if (rotation is { } r)
        {
            if (parent is null) copy.Transform.Rotation = r;
            else copy.Transform.LocalRotation = r;
        }
        copy.SetActive(true);
        var effects = made.Effects ??= copy.GetComponentsInChildren<ParticleEffect>();
        foreach (var effect in effects)
        {
            if (!effect.Exists()) continue;
            effect.Stop(clear: true);
            effect.Play();
        }
        return copy;
    }

    /// <summary>
    /// Makes copies of the template ahead, resting in the pool, until it has made <paramref name="count"/> in all: a
    /// trap that shows an effect readies it as the level starts, so that a kill makes nothing while it plays.
    /// </summary>
    public void Warm(TemplateAsset template, int count)
    {
        int made = MadeCount(template);
        if (made >= count) return;
        var stack = Resting(template);
        for (; made < count; made++)
        {
            var copy = Runtime.Current.Instantiate(template, Transform);
            _made[copy] = new Made(template, copy.Transform.LocalRotation, copy.Transform.LocalScale)
            {
                Effects = copy.GetComponentsInChildren<ParticleEffect>(),
            };
            copy.SetActive(false);
            stack.Push(copy);
        }
    }

    /// <summary>Readies <paramref name="count"/> copies of an effect of the "effect" bundle (see <see cref="ShowEffect"/>).</summary>
    public static void WarmEffect(string? effectName, int count)
    {
        if (string.IsNullOrEmpty(effectName)) return;
        var pool = Instance;
        if (pool.EffectTemplate(effectName) is { } template) pool.Warm(template, count);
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
        Delay.Call(this, seconds, DespawnDue, copy);
    }

    /// <summary>
    /// An effect of the "effect" bundle of the "Prefabs" project from the pool, at a world point, back to rest
    /// after <paramref name="seconds"/>; nothing when the bundle has no such effect.
    /// </summary>
    public static SceneObject? ShowEffect(string? effectName, Vector3 position, Quaternion? rotation = null, float seconds = 2f)
    {
        if (string.IsNullOrEmpty(effectName)) return null;
        var pool = Instance;
        if (pool.EffectTemplate(effectName) is not { } template) return null;
        var effect = pool.Spawn(template, position, rotation);
        pool.Despawn(effect, seconds);
        return effect;
    }

    /// <summary>The effect's template, looked up in the content once per level (a missing one is remembered too).</summary>
    TemplateAsset? EffectTemplate(string effectName)
    {
        if (!_effects.TryGetValue(effectName, out var template))
            _effects[effectName] = template = Runtime.Current.ResourceManager.LoadTemplate(Flow.LobbyInit.PrefabsProject, "effect", effectName);
        return template;
    }

    Stack<SceneObject> Resting(TemplateAsset template)
    {
        if (!_resting.TryGetValue(template, out var stack)) _resting[template] = stack = new Stack<SceneObject>();
        return stack;
    }
}
