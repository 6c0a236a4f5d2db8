namespace Zest.Platform;

/// <summary>
/// The named drawing-order layers of a scene's world sprites and texts: a graphic in a layer of higher
/// order is drawn over one in a lower layer, whatever their distance. "Default" (order 0) always exists;
/// a name never defined sorts as "Default".
/// </summary>
public sealed class SortingLayers
{
    public const string Default = "Default";

    readonly Dictionary<string, int> _order = new(StringComparer.Ordinal) { [Default] = 0 };

    /// <summary>Changes whenever a layer is defined, so graphics look their order up again.</summary>
    public int Version { get; private set; }

    /// <summary>Defines a layer (or moves an existing one) at an order; higher draws later.</summary>
    public SortingLayers Define(string name, int order)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_order.TryGetValue(name, out int old) && old == order) return this;
        _order[name] = order;
        Version++;
        return this;
    }

    public bool IsDefined(string name) => _order.ContainsKey(name);

    /// <summary>The order of a layer; 0 (the default layer's) for a name never defined.</summary>
    public int OrderOf(string name) => _order.TryGetValue(name, out int o) ? o : 0;
}
