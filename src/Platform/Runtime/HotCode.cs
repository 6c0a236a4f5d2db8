using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zest.Platform;

/// <summary>
/// Loops over thousands of texels a call (the brush, a strip's restore) start life unoptimised and are
/// compiled again in the middle of a loop once it has run long enough, on the thread running it: 5-17 ms
/// frames while peeling, and again some levels later when another loop reached its count. Such methods
/// carry <see cref="MethodImplOptions.AggressiveOptimization"/> (compiled once, fully optimised) and are
/// named here, which compiles them on a worker before the main thread first calls them.
/// </summary>
public static class HotCode
{
    static readonly ConcurrentDictionary<MethodBase, byte> Prepared = new();

    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Compiles every method of the type with one of the names, on a worker, once per process.</summary>
    public static Task PrepareAhead(Type type, params string[] names)
    {
        var methods = type.GetMethods(Declared).Where(m => names.Contains(m.Name) && !m.ContainsGenericParameters && Prepared.TryAdd(m, 0)).ToArray();
        if (methods.Length == 0) return Task.CompletedTask;
        return Background.Run(() =>
        {
            foreach (var m in methods)
            {
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
                {
                    // Only a slower first call.
                    Log.Write($"hot code: {type.Name}.{m.Name} not compiled ahead: {e.Message}");
                }
            }
        });
    }
}
