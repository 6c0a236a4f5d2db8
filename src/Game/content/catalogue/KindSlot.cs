using Zest.Game.Session;

namespace Zest.Game.Content.Catalogue;

/// <summary>The assets one kind offers to its catalogue record, each under its own key.</summary>
public enum KindSlot
{
    Front,
    Inside,
    Garnish,
    FrontTexture,
    FrontNormalMap,
    InsideTexture,
    InsideNormalMap,
    GarnishTexture,
}

/// <summary>Asset keys: "Kind/Slot" (for example "Banana/FrontTexture") and the generic ones.</summary>
public static class AssetKeys
{
    /// <summary>The gift paper that replaces the front texture of records with <c>overwridePeelTexture</c>.</summary>
    public const string WrapTexture = "generic/WrapTexture";

    public static string Of(FruitType type, KindSlot slot) => type + "/" + slot;

    /// <summary>Reads a kind key; false for anything else (generic keys included).</summary>
    public static bool TryParse(string? key, out FruitType type, out KindSlot slot)
    {
        type = default;
        slot = default;
        if (string.IsNullOrEmpty(key)) return false;
        int cut = key.IndexOf('/');
        if (cut <= 0 || cut != key.LastIndexOf('/')) return false;
        // Exact names only: numbers and other spellings would give a second key for the same asset.
        var kind = key[..cut];
        var part = key[(cut + 1)..];
        return Enum.TryParse(kind, ignoreCase: false, out type) && Enum.IsDefined(type) && type.ToString() == kind
            && Enum.TryParse(part, ignoreCase: false, out slot) && Enum.IsDefined(slot) && slot.ToString() == part;
    }

    /// <summary>True for the slots that hold model templates (scene objects); the rest are textures.</summary>
    public static bool IsModel(KindSlot slot) => slot is KindSlot.Front or KindSlot.Inside or KindSlot.Garnish;
}
