using Clawfall.Engine;

namespace Clawfall.Game.Foundation;

/// <summary>
/// Base of a component the game wants exactly one reachable instance of. <see cref="Instance"/> takes the first
/// active one in the open scene, or makes one on an object of its own that outlives scene loads.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static T? _instance;
    static readonly object _lock = new();
    static bool applicationIsQuitting;

    static Singleton()
    {
        SingletonStatics.Register(ResetForNewProcess);
    }

    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                if (!_instance.Exists())
                    _instance = Runtime.Current.FindFirst<T>();
                if (!_instance.Exists())
                {
                    var holder = new SceneObject("(singleton) " + typeof(T).Name);
                    _instance = holder.AddComponent<T>();
                    holder.SurviveSceneLoads();
                }
                return _instance;
            }
        }
    }

    /// <summary>True once any instance of T was destroyed.</summary>
    public static bool IsDestroy() => applicationIsQuitting;

    /// <summary>Derived types that override this call the base so the destroyed flag is kept.</summary>
    protected override void OnDestroyed()
    {
        applicationIsQuitting = true;
    }

    /// <summary>Forgets the instance and the destroyed flag of T (a new launch in the same process).</summary>
    internal static void ResetForNewProcess()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }
}

/// <summary>Every <see cref="Singleton{T}"/> type that was touched, so a new launch can reset them all.</summary>
internal static class SingletonStatics
{
    static readonly List<Action> Resets = [];

    internal static void Register(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] resets;
        lock (Resets) resets = [.. Resets];
        foreach (var reset in resets) reset();
    }
}
