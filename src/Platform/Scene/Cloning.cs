/*
 * Copies component state for cloning and redirects references into the new tree. CloneMap records
 * which copy stands for each source object, transform and component; FieldCopier reads the
 * source's clonable fields by reflection and passes each value through CopyValue, which looks
 * references up in that map. Pairs must be added before the fields that refer to them are copied,
 * because an unmapped reference is kept as it is.
 */
using System.Collections;
using System.Reflection;

namespace Zest.Platform;

/// <summary>Original-to-copy pairs of one clone operation, used to re-point references into the copied tree.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keyed by identity, so an overridden Equals cannot make two sources share one copy.
    /// </summary>
    readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    internal readonly List<(SceneObject, SceneObject)> ObjectPairs = new();
    internal readonly List<(Component, Component)> ComponentPairs = new();

    internal void Add(SceneObject src, SceneObject dst)
    {
        _map[src] = dst;
        _map[src.Transform] = dst.Transform;
        ObjectPairs.Add((src, dst));
    }

    internal void Add(Component src, Component dst)
    {
        _map[src] = dst;
        ComponentPairs.Add((src, dst));
    }

    /// <summary>The copy of a scene object, transform or component inside the cloned tree, else the value itself.</summary>
    public T Map<T>(T value) where T : class => value != null && _map.TryGetValue(value, out var m) ? (T)m : value!;

    internal object? MapAny(object? value) => value != null && _map.TryGetValue(value, out var m) ? m : value;
}

/// <summary>Copies the clonable fields of a component: public fields and fields marked <see cref="SerializedAttribute"/>.</summary>
internal static class FieldCopier
{
    static readonly Dictionary<Type, FieldInfo[]> Cache = new();
    static readonly object Gate = new();

    public static void Copy(Component src, Component dst, CloneMap map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Climbs the base types because reflection on a derived type does not return private
            // fields declared in its bases; DeclaredOnly keeps inherited ones from being listed
            // twice.
            for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    // Checked first, so NotCloned wins when a field also carries Serialized.
                    if (f.GetCustomAttribute<NotClonedAttribute>() != null) continue;
                    if (f.IsPublic || f.GetCustomAttribute<SerializedAttribute>() != null) list.Add(f);
                }
            }
            fs = list.ToArray();
            Cache[t] = fs;
            return fs;
        }
    }

    static object? CopyValue(object? v, CloneMap map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // If B was cloned as B2 and C lies outside the tree, a list holding B and C becomes a
            // new list holding B2 and C.
            case SceneObject or Transform or Component: return map.MapAny(v);
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            case IDictionary dict when v.GetType().IsGenericType:
            {
                var copy = (IDictionary)Activator.CreateInstance(v.GetType())!;
                // Only values go through CopyValue; keys are reused, so a scene object used as a
                // key still refers to the source.
                foreach (DictionaryEntry e in dict) copy[e.Key] = CopyValue(e.Value, map);
                return copy;
            }
            // Other reference types end up shared by source and copy, and references inside a
            // struct are not redirected.
            default: return v;
        }
    }
}
