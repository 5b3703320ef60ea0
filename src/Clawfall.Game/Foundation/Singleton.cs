using Clawfall.Engine;

namespace Clawfall.Game.Foundation;

/// <summary>
/// Base of a component the game wants exactly one reachable instance of. <see cref="Instance"/> takes the first
/// active one in the open scene, or makes one on an object of its own that outlives scene loads.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    // The instance and the destroyed flag live in the game's state: each game has its own.
    public static T Instance
    {
        get
        {
            var state = GameState.Current;
            var instance = state.Singletons.GetValueOrDefault(typeof(T)) as T;
            if (!instance.Exists())
                instance = Runtime.Current.FindFirst<T>();
            if (!instance.Exists())
            {
                var holder = new SceneObject("(singleton) " + typeof(T).Name);
                instance = holder.AddComponent<T>();
                holder.SurviveSceneLoads();
            }
            state.Singletons[typeof(T)] = instance!;
            return instance!;
        }
    }

    /// <summary>True once any instance of T was destroyed.</summary>
    public static bool IsDestroy() => GameState.Current.SingletonsDestroyed.Contains(typeof(T));

    /// <summary>Derived types that override this call the base so the destroyed flag is kept.</summary>
    protected override void OnDestroyed()
    {
        Runtime.CurrentOrNull?.Local<GameState>().SingletonsDestroyed.Add(typeof(T));
    }
}
