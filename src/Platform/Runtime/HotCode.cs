using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zest.Platform;

/// <summary>
/// Compiling code ahead, on a worker, so the main thread does not stop for the JIT in the middle of play.
/// <list type="bullet">
/// <item>Loops over thousands of texels a call (the brush, a strip's restore) start life unoptimised and are
/// compiled again in the middle of a loop once it has run long enough, on the thread running it: 5-17 ms
/// frames while peeling, and again some levels later when another loop reached its count. Such methods
/// carry <see cref="MethodImplOptions.AggressiveOptimization"/> (compiled once, fully optimised) and are
/// named to <see cref="PrepareAhead(Type, string[])"/>.</item>
/// <item>A level meets a few hundred small methods for the first time while it is played (the first stroke,
/// the first strip to fall, a star, the end of the level), each compiled on first call: the first stroke's
/// frame compiled 70-110 of them, 5-18 ms. <see cref="CompileNamespaces"/> compiles every method of the
/// named namespaces on a worker while the level loads.</item>
/// </list>
/// Either only spares a later first call; a method that cannot be compiled ahead is compiled when called.
/// </summary>
public static class HotCode
{
    static readonly ConcurrentDictionary<MethodBase, byte> Prepared = new();
    static readonly ConcurrentDictionary<string, byte> PreparedNamespaces = new();

    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Compiles every method of the type with one of the names, on a worker, once per process.</summary>
    public static Task PrepareAhead(Type type, params string[] names)
    {
        var methods = type.GetMethods(Declared).Where(m => names.Contains(m.Name) && !m.ContainsGenericParameters && Prepared.TryAdd(m, 0)).ToArray();
        if (methods.Length == 0) return Task.CompletedTask;
        return Background.Run(() =>
        {
            foreach (var m in methods) Prepare(m);
        });
    }

    /// <summary>
    /// Compiles the methods and constructors of every type (nested ones too) in the assembly's namespaces
    /// (each named exactly, so "Zest.Platform" leaves out "Zest.Platform.UI"), on the calling thread, once per
    /// process: call it from a worker. Generic code is left out, as which instantiations run is not known
    /// ahead. Returns the number compiled.
    /// </summary>
    public static int CompileNamespaces(Assembly assembly, params string[] namespaces)
    {
        var wanted = namespaces.Where(n => PreparedNamespaces.TryAdd(assembly.GetName().Name + "/" + n, 0)).ToHashSet(StringComparer.Ordinal);
        if (wanted.Count == 0) return 0;
        int count = 0;
        foreach (var type in TypesOf(assembly))
        {
            if (Background.Stopping) break;
            if (type.Namespace == null || !wanted.Contains(type.Namespace) || type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(Declared))
                if (Compilable(m) && Prepared.TryAdd(m, 0) && Prepare(m)) count++;
            foreach (var c in type.GetConstructors(Declared))
                if (!c.IsStatic && Compilable(c) && Prepared.TryAdd(c, 0) && Prepare(c)) count++;
        }
        return count;
    }

    /// <summary>The engine's code met in play: this layer's own and the physics engine's (on the calling thread, once per process).</summary>
    public static int CompileEngine() =>
        CompileNamespaces(typeof(HotCode).Assembly, "Zest.Platform", "Zest.Platform.UI") +
        CompileNamespaces(typeof(Jitter2.World).Assembly, "Jitter2", "Jitter2.Dynamics", "Jitter2.LinearMath", "Jitter2.Collision");

    static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    // Only methods with a body of IL the JIT compiles: not abstract, not native, not open generic.
    static bool Compilable(MethodBase m) =>
        !m.IsAbstract && !m.ContainsGenericParameters &&
        (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime | MethodImplAttributes.Native)) == 0 &&
        (m.Attributes & MethodAttributes.PinvokeImpl) == 0;

    static bool Prepare(MethodBase m)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException)
        {
            // Only a slower first call.
            Log.Write($"hot code: {m.DeclaringType?.Name}.{m.Name} not compiled ahead: {e.Message}");
            return false;
        }
    }
}
