using System.Reflection;
using System.Runtime.CompilerServices;

namespace Clawfall.Engine.Hosting;

/// <summary>
/// Compiles the game's code ahead of its first use on a thread of its own, while the lobby shows its logo: every
/// method is compiled once, fully optimised, when it is first called, and the first level to open would otherwise
/// wait for the compiler to get through nearly all of the engine, the physics library and the game at once. The
/// code compiled here is the code a first call would compile (same compiler, same settings), so the game runs the
/// same either way. Only compiling happens here: nothing of the game runs, no type is initialised.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>
    /// Starts compiling the methods of the engine, the physics library and <paramref name="assemblies"/> (the game's,
    /// the host's) in the background; the task ends when all are done.
    /// </summary>
    public static Task Start(IEnumerable<Assembly> assemblies)
    {
        var list = new[] { typeof(Runtime).Assembly, typeof(Jitter2.World).Assembly }.Concat(assemblies).Distinct().ToArray();
        var types = list.SelectMany(TypesOf).Where(t => !t.ContainsGenericParameters && !HasEagerInitialiser(t)).ToArray();
        // A few threads share the types: the compiler takes one method per thread at a time, so the work spreads
        // over the processor's cores and the rehearsal on the game's thread finds most of its code compiled.
        int threads = Math.Clamp(Environment.ProcessorCount - 1, 1, MaxThreads);
        var done = new Task[threads];
        for (int i = 0; i < threads; i++)
        {
            int first = i;
            var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            done[i] = finished.Task;
            var thread = new Thread(() =>
            {
                try
                {
                    for (int t = first; t < types.Length; t += threads) Prepare(types[t]);
                }
                finally { finished.SetResult(); }
            })
            {
                IsBackground = true,
                Name = $"Code warm-up {i + 1}",
                Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
        }
        return Task.WhenAll(done);
    }

    /// <summary>How many threads compile at most.</summary>
    const int MaxThreads = 4;

    static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t is not null).ToArray()!; }
    }

    static void Prepare(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all))
            if (!method.IsAbstract && !method.ContainsGenericParameters) TryPrepare(method.MethodHandle);
    }

    /// <summary>
    /// A type (or a base of it) with a static constructor of its own could be initialised by compiling its methods
    /// ahead; it is left to compile on first use, so that every type is initialised on the game's thread, in the
    /// game's order. Constructors are left out for the same reason.
    /// </summary>
    static bool HasEagerInitialiser(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.TypeInitializer is not null && (t.Attributes & TypeAttributes.BeforeFieldInit) == 0) return true;
        return false;
    }

    static void TryPrepare(RuntimeMethodHandle handle)
    {
        // A method the compiler cannot take ahead of time (native, runtime-provided) is simply compiled when called.
        try { RuntimeHelpers.PrepareMethod(handle); }
        catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException or TypeLoadException or MissingMethodException) { }
    }
}
