using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Animation;

/// <summary>
/// Drives the pose of an object's children from named parameters. The poses themselves are procedural: a
/// controller, named in data, turns the parameters into local positions, rotations and scales of named children
/// every frame, on the animator's own clock (game time times <see cref="Speed"/>).
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, Transform?> _parts = new(StringComparer.Ordinal);
    IAnimationController? _controller;
    string? _controllerName;

    /// <summary>The controller's name ("Teddy", "ClawGrabber", ...); see <see cref="AnimationControllers"/>.</summary>
    public string? Controller
    {
        get => _controllerName;
        set
        {
            _controllerName = value;
            _controller = null;
        }
    }

    /// <summary>Playback speed: 1 plays at game speed, 0.5 at half, 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds on the animator's own clock.</summary>
    public float Time { get; private set; }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>A part of the animated figure by child name or path, looked up once.</summary>
    public Transform? Part(string path)
    {
        if (_parts.TryGetValue(path, out var cached) && (cached is null || !cached.SceneObject.IsDestroyed)) return cached;
        var found = Transform.Find(path);
        _parts[path] = found;
        return found;
    }

    protected internal override void OnCreated() => ResolveController();

    protected internal override void Tick()
    {
        var controller = _controller ?? ResolveController();
        if (controller is null) return;
        float dt = GameTime.DeltaTime * Speed;
        Time += dt;
        controller.Animate(this, dt);
    }

    /// <summary>Advances the pose without waiting for the next frame (tests and tools).</summary>
    public void Sample(float seconds)
    {
        var controller = _controller ?? ResolveController();
        if (controller is null) return;
        Time += seconds;
        controller.Animate(this, seconds);
    }

    IAnimationController? ResolveController()
    {
        if (string.IsNullOrEmpty(_controllerName) || SceneObject.Runtime is null) return null;
        _controller = SceneObject.Runtime.AnimationControllers.Create(_controllerName);
        if (_controller is null)
        {
            Log.Error($"{SceneObject.Name}: there is no animation controller named '{_controllerName}'");
            _controllerName = null;
            return null;
        }
        _controller.Bind(this);
        return _controller;
    }
}

/// <summary>Turns an animator's parameters into a pose, frame by frame. One instance serves one animator.</summary>
public interface IAnimationController
{
    /// <summary>Called once when the controller starts serving <paramref name="animator"/>: look parts up, keep rest poses.</summary>
    void Bind(Animator animator);

    /// <summary>Moves the pose on by <paramref name="deltaTime"/> seconds of the animator's clock.</summary>
    void Animate(Animator animator, float deltaTime);
}
