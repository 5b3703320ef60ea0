using System.Reflection;

namespace Clawfall.Engine.Data;

/// <summary>Component types that scene data may name, by their class name.</summary>
public sealed class ComponentTypeRegistry
{
    readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public ComponentTypeRegistry(IEnumerable<Assembly> assemblies)
    {
        foreach (var type in TypeScan.Makeable<Component>(assemblies))
        {
            if (_types.TryGetValue(type.Name, out var existing) && existing != type)
                throw new InvalidOperationException($"two component types are named '{type.Name}': {existing.FullName} and {type.FullName}");
            _types[type.Name] = type;
        }
    }

    public bool TryGet(string name, out Type type) => _types.TryGetValue(name, out type!);

    public IEnumerable<string> Names => _types.Keys;
}

/// <summary>Lets scene data set a non-public field or property of a component.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DataFieldAttribute : Attribute;

/// <summary>
/// Names a static method of the declaring type, <c>string? Check(object? value)</c>, that the scene loader asks about
/// every value read into the field (each element of a list): null when the value can be used, otherwise what is wrong.
/// A fault stops the load with the file and the JSON path, like any other content fault.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DataCheckAttribute(string methodName) : Attribute
{
    public string MethodName { get; } = methodName;
}
