namespace Zest.Platform;

/// <summary>
/// The host's registry behind the game's static <c>Instance</c> properties (the level controller, the
/// audio manager, the session...). Each host has its own, so hosts side by side never see each other's
/// objects, and an entry goes the moment its component is destroyed: with its scene when the scene
/// ends (survivors stay registered), with the host when the host ends. Nothing here creates an object.
/// </summary>
public sealed class InstanceRegistry
{
    readonly Dictionary<Type, Component> _byType = new();

    /// <summary>The registered component of a type, or null.</summary>
    public T? Get<T>() where T : Component
    {
        lock (_byType)
            return _byType.TryGetValue(typeof(T), out var c) ? (T)c : null;
    }

    /// <summary>Registers a component under its type, replacing an earlier one; null removes the entry.</summary>
    public void Set<T>(T? component) where T : Component
    {
        lock (_byType)
        {
            if (component == null) _byType.Remove(typeof(T));
            else _byType[typeof(T)] = component;
        }
    }

    public int Count
    {
        get { lock (_byType) return _byType.Count; }
    }

    /// <summary>Drops every entry that points at this component (called when it is destroyed).</summary>
    internal void Forget(Component component)
    {
        lock (_byType)
        {
            if (_byType.Count == 0) return;
            Type? found = null;
            foreach (var (type, c) in _byType)
                if (ReferenceEquals(c, component)) found = type;
            if (found != null) _byType.Remove(found);
        }
    }

    internal void Clear()
    {
        lock (_byType) _byType.Clear();
    }
}

/// <summary>
/// What a component's static <c>Instance</c> property reads and writes: the registry of the host that
/// runs on this flow of work (see <see cref="GameHost.Current"/>).
/// </summary>
public static class HostInstances
{
    public static T? Get<T>() where T : Component => GameHost.Current?.Instances.Get<T>();

    /// <summary>Registers with the component's own host (or the current one when it is not in a scene yet).</summary>
    public static void Set<T>(T? component) where T : Component
    {
        var host = component?._object?.Scene?.Host ?? GameHost.Current;
        host?.Instances.Set(component);
    }
}
