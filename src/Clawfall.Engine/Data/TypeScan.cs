using System.Reflection;

namespace Clawfall.Engine.Data;

/// <summary>Finds the classes that data may name: concrete types of a kind that can be made without arguments.</summary>
internal static class TypeScan
{
    public static IEnumerable<Type> Makeable<TBase>(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
        foreach (var type in assembly.GetTypes())
        {
            if (!typeof(TBase).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface || type.IsGenericTypeDefinition) continue;
            if (type.GetConstructor(Type.EmptyTypes) is null) continue;
            yield return type;
        }
    }
}
