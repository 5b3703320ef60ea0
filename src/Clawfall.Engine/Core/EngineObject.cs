using System.Diagnostics.CodeAnalysis;

namespace Clawfall.Engine;

/// <summary>Base of everything that lives in a scene and can be destroyed: scene objects and components.</summary>
public abstract class EngineObject
{
    /// <summary>True once the object was destroyed (directly, with its parent, or by a scene load).</summary>
    public bool IsDestroyed { get; internal set; }
}

public static class EngineObjectExtensions
{
    /// <summary>The engine's existence test: false for null and for destroyed objects.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}

/// <summary>Components of a type with a lower order are created and ticked before those with a higher one (default 0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
