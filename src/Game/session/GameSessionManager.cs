using Zest.Platform;

namespace Zest.Game.Session;

/// <summary>
/// The session: coins and level (kept in the preferences store), the fruit and blade about to be played
/// (kept for the run), the two catalogues and the sister game's store addresses. Lives for the whole run.
/// </summary>
public sealed class GameSessionManager : Component
{
    /// <summary>The running host's one; the engine drops it when it is destroyed with its scene or host.</summary>
    public static GameSessionManager? Instance { get => HostInstances.Get<GameSessionManager>(); private set => HostInstances.Set(value); }

    public BladeType blade = BladeType.Blade1;
    public FruitType fruit = FruitType.Apple;
    public FruitsData data = new();
    public BladeDataFile bladeData = new();
    public string soapCuttingAndroid = "";
    public string soapCuttingIOS = "";

    static PreferencesStore Prefs => PreferencesStore.Current;

    /// <summary>Coins the player holds; the first read of a fresh install stores 0.</summary>
    public int Coins
    {
        get
        {
            if (!Prefs.HasKey("coins")) Prefs.SetInt("coins", 0);
            return Prefs.GetInt("coins");
        }
        set => Prefs.SetInt("coins", value);
    }

    /// <summary>Adds (or with a negative amount takes) coins; the sum stops at the ends of the 32-bit range instead of wrapping round.</summary>
    public void AddCoins(int amount) => Coins = (int)Math.Clamp((long)Coins + amount, int.MinValue, int.MaxValue);

    /// <summary>Highest level reached, 1-based; only ever raised. The first read of a fresh install stores 1.</summary>
    public int Level
    {
        get
        {
            if (!Prefs.HasKey("Level")) Prefs.SetInt("Level", 1);
            return Prefs.GetInt("Level");
        }
        set
        {
            if (Prefs.GetInt("Level", 0) < value) Prefs.SetInt("Level", value);
        }
    }

    protected override void OnCreated()
    {
        Instance = this;
        Object.SurviveSceneSwitch();
        data.createList();
    }

    /// <summary>The first record of the level list with this type, or null.</summary>
    public FruitItemData? getFruitData(FruitType type)
    {
        foreach (var f in data.fruits)
            if (f.type == type) return f;
        return null;
    }

    /// <summary>The record of level n (1-based), with n clamped into the catalogue so a bad stored level never crashes a lookup.</summary>
    public FruitItemData? FruitOfLevel(int level)
    {
        if (data.fruits.Count == 0) return null;
        return data.fruits[Math.Clamp(level, 1, data.fruits.Count) - 1];
    }
}

/// <summary>The readers of the player's on/off settings: on when the key is absent or non-zero.</summary>
public static class MyUtilities
{
    static bool On(string key)
    {
        var p = PreferencesStore.Current;
        return !p.HasKey(key) || p.GetInt(key, 1) != 0;
    }

    public static bool hasMusic() => On("Music");
    public static bool hasSound() => On("Sound");
    public static bool hasVibration() => On("Vibration");
    public static bool hasNotifications() => On("Notifications");
}
