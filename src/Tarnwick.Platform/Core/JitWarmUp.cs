using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarnwick.Platform.Core;

/// <summary>
/// Compiles the methods of the given assemblies on background threads while the main thread waits on the
/// display, so that the first frame does not wait for the JIT. Nothing is called: compiling runs no game code
/// (at most a type's static initialiser, which runs once whichever thread gets there first).
/// </summary>
public static class JitWarmUp
{
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling; the task ends when every method has been compiled (or skipped).</summary>
    public static Task Start(IReadOnlyList<Assembly> assemblies, int threads) =>
        Task.Run(() =>
        {
            // Each thread lists and compiles its own share of the types, so the listing is spread too.
            var work = new Task[threads];
            for (int t = 0; t < threads; t++)
            {
                int share = t;
                work[t] = Task.Factory.StartNew(() => Compile(assemblies, share, threads), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
            return Task.WhenAll(work);
        });

    static void Compile(IReadOnlyList<Assembly> assemblies, int share, int shares)
    {
        int n = 0;
        Compile(assemblies.SelectMany(a => a.GetTypes()).Where(_ => n++ % shares == share));
    }

    /// <summary>Compiles the methods of <paramref name="types"/> here and now; returns how many were compiled.</summary>
    internal static int Compile(IEnumerable<Type> types)
    {
        var methods = new List<RuntimeMethodHandle>();
        foreach (var type in types) Collect(type, methods);
        int compiled = 0;
        foreach (var m in methods)
        {
            try { RuntimeHelpers.PrepareMethod(m); compiled++; }
            catch (Exception) { /* a method the JIT cannot prepare alone is compiled when first called */ }
        }
        return compiled;
    }

    /// <summary>The methods that can be compiled ahead of a call: not generic, not abstract, with a body.</summary>
    static void Collect(Type type, List<RuntimeMethodHandle> into)
    {
        if (type.ContainsGenericParameters) return;
        foreach (var m in type.GetMethods(All))
            if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() is not null) into.Add(m.MethodHandle);
        foreach (var c in type.GetConstructors(All))
            if (c.GetMethodBody() is not null) into.Add(c.MethodHandle);
    }
}
