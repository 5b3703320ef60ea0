using System.Reflection;

namespace Clawfall.Engine.Animation;

/// <summary>The animation controllers that data may name: every <see cref="IAnimationController"/> class, by its class name.</summary>
public sealed class AnimationControllers
{
    readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public AnimationControllers(IEnumerable<Assembly> assemblies)
    {
        foreach (var type in Data.TypeScan.Makeable<IAnimationController>(assemblies))
        {
            var name = type.Name.EndsWith("Controller", StringComparison.Ordinal) && type.Name.Length > "Controller".Length
                ? type.Name[..^"Controller".Length]
                : type.Name;
            _types[name] = type;
        }
    }

    public IEnumerable<string> Names => _types.Keys;

    /// <summary>A fresh controller of that name ("Teddy" finds TeddyController), or null.</summary>
    public IAnimationController? Create(string name) =>
        _types.TryGetValue(name, out var type) ? (IAnimationController)Activator.CreateInstance(type)! : null;
}
