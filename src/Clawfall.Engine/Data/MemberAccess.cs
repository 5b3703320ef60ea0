/*
 * Maps the settable member names of a type to setters through reflection, so that loading code can
 * assign by name. Find builds the map for a type on first request through Collect and serves later
 * requests from Cache; a map is not changed after that. Building a member also binds its check
 * method, so a wrong DataCheck name throws when the type is first looked up, whichever member was
 * asked for.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Clawfall.Engine.Data;

/// <summary>A field or property that scene data may set: public and writable, or marked with <see cref="DataFieldAttribute"/>.</summary>
internal sealed class MemberAccess
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, MemberAccess>> Cache = new();

    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    MemberAccess(FieldInfo field) { _field = field; Name = field.Name; Type = field.FieldType; Check = FindCheck(field); }
    MemberAccess(PropertyInfo property) { _property = property; Name = property.Name; Type = property.PropertyType; Check = FindCheck(property); }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>The member's own check of a value read from data (<see cref="DataCheckAttribute"/>), or null.</summary>
    public Func<object?, string?>? Check { get; }

    static Func<object?, string?>? FindCheck(MemberInfo member)
    {
        if (member.GetCustomAttribute<DataCheckAttribute>() is not { } attribute) return null;
        MethodInfo? method = null;
        // Walks up the base types one level at a time, because reflection on a derived type does
        // not return the private static methods of its bases.
        for (var t = member.DeclaringType; t is not null && method is null; t = t.BaseType)
            method = t.GetMethod(attribute.MethodName, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, [typeof(object)]);
        if (method is null) throw new InvalidOperationException($"{member.DeclaringType!.Name}.{member.Name}: there is no static method {attribute.MethodName}(object)");
        return method.CreateDelegate<Func<object?, string?>>();
    }

    /// <summary>
    /// A struct target must be passed boxed: SetValue changes the object it is given, and the
    /// caller keeps that same box.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    /// <summary>
    /// Names match with exact case; an unknown name, or a member that Collect leaves out, gives
    /// null.
    /// </summary>
    public static MemberAccess? Find(Type type, string name) =>
        Cache.GetOrAdd(type, Collect).GetValueOrDefault(name);

    static Dictionary<string, MemberAccess> Collect(Type type)
    {
        var members = new Dictionary<string, MemberAccess>(StringComparer.Ordinal);
        // Goes from the most derived type upwards, so with TryAdd a member hides a base member of
        // the same name. Members declared by Component, EngineObject or object are left out, so
        // data cannot name them.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(DataFieldAttribute))) continue;
                members.TryAdd(f.Name, new MemberAccess(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0) continue;
                var setter = p.GetSetMethod(nonPublic: true);
                if (setter is null) continue;
                if (!setter.IsPublic && !p.IsDefined(typeof(DataFieldAttribute))) continue;
                members.TryAdd(p.Name, new MemberAccess(p));
            }
        }
        return members;
    }
}
