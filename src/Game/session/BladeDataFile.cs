using Zest.Platform;

namespace Zest.Game.Session;

/// <summary>The blade catalogue; bought blades are remembered in the preferences store by their type's name.</summary>
public sealed class BladeDataFile
{
    public List<BladeItemData> blades = new();

    /// <summary>The first record of this type, its <see cref="BladeItemData.isPurchased"/> refreshed from the store; or null.</summary>
    public BladeItemData? getBladeByType(BladeType bladeType)
    {
        foreach (var b in blades)
        {
            if (b.type != bladeType) continue;
            b.isPurchased = PreferencesStore.Current.HasKey(bladeType.ToString());
            return b;
        }
        return null;
    }

    /// <summary>Marks a blade as bought. Takes no coins: paying is the caller's business.</summary>
    public void buyBlade(BladeType bladeType)
    {
        PreferencesStore.Current.SetInt(bladeType.ToString(), 1);
        PreferencesStore.Current.Save();
    }
}

/// <summary>One blade: its model template, icon and brush half-size in texels.</summary>
public sealed class BladeItemData
{
    public BladeType type;
    public Sprite? icon;
    public int bladePeelingSize = 40;
    public int price;
    public int rentPrice;
    public bool isPurchased;

    /// <summary>Makes the model template the first time it is needed (building all seven up front slowed the start).</summary>
    public Func<SceneObject?>? PrefabProvider;
    SceneObject? _prefab;

    public SceneObject? prefab
    {
        get => _prefab ??= PrefabProvider?.Invoke();
        set => _prefab = value;
    }

    public override string ToString() => $"BladeItemData({type}, {bladePeelingSize})";
}
