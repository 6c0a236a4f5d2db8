using Zest.Game.Content;
using Zest.Game.Content.Catalogue;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>A fruit of the slicing stream: the catalogue kind and the colour of its juice.</summary>
public readonly record struct SliceFruit(FruitType Kind, Color Juice);

/// <summary>
/// The fruits the slicing stream is made of, each with the colour its juice splashes in. The setting
/// "slice.fruits" (kinds by name, comma-separated) narrows the stream, for a look at one fruit or quick tests.
/// </summary>
public static class SliceKinds
{
    public const string Setting = "slice.fruits";

    public static readonly IReadOnlyList<SliceFruit> All =
    [
        new(FruitType.Orange, Color.Hex("#ff9412")),
        new(FruitType.Watermelon, Color.Hex("#ff2f4b")),
        new(FruitType.Kiwi, Color.Hex("#8cd23c")),
        new(FruitType.Lemon, Color.Hex("#ffe22e")),
        new(FruitType.Apple, Color.Hex("#f6e7a1")),
        new(FruitType.Strawberry, Color.Hex("#ff2440")),
        new(FruitType.Lime, Color.Hex("#9be03c")),
        new(FruitType.Mango, Color.Hex("#ffb01f")),
        new(FruitType.Grapefruit, Color.Hex("#ff6f61")),
        new(FruitType.Pineapple, Color.Hex("#ffd43a")),
    ];

    /// <summary>The stream's fruits: all of them, or those the setting names (unknown names are skipped with one line).</summary>
    public static IReadOnlyList<SliceFruit> Chosen(GameSettings settings)
    {
        var wanted = settings.Get(Setting, "");
        if (wanted.Length == 0) return All;
        var list = new List<SliceFruit>();
        foreach (var name in wanted.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Enum.TryParse<FruitType>(name, ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
            {
                Log.Error($"\"{Setting}\": no kind named '{name}'");
                continue;
            }
            int known = -1;
            for (int i = 0; i < All.Count && known < 0; i++)
                if (All[i].Kind == kind) known = i;
            // A kind outside the list splashes a warm yellow.
            list.Add(known >= 0 ? All[known] : new SliceFruit(kind, Color.Hex("#ffcf40")));
        }
        return list.Count > 0 ? list : All;
    }

    /// <summary>Starts building the stream's kinds on workers (while the loading screen shows).</summary>
    public static Task Prefetch(GameSettings settings) =>
        Task.WhenAll(Chosen(settings).Select(f => GameCatalogues.Library.PrefetchTask(f.Kind)));
}

/// <summary>
/// Holds the stream's kinds in the asset library while the slicing scene is played, restarts included:
/// it survives a switch to "Slice" and lets go at a switch to any other scene (or when the host ends), so a
/// restart does not build every fruit again.
/// </summary>
public sealed class SliceKindHold : Component
{
    readonly List<string> _held = new();
    IAssetSource? _source;
    SceneManager? _scenes;

    /// <summary>The hold of this run (made now if the last visit left none), holding at least the given kinds' keys.</summary>
    public static SliceKindHold MakeFor(Scene scene)
    {
        var hold = scene.FindComponent<SliceKindHold>();
        if (hold != null) return hold;
        var o = scene.CreateObject("Slice Kinds");
        o.SurviveSceneSwitch();
        return o.AddComponent<SliceKindHold>(h => h._source = GameCatalogues.Library);
    }

    /// <summary>The asset under the key, held until the player leaves the slicing scene.</summary>
    public T? Get<T>(string key) where T : class
    {
        if (_source == null) return null;
        if (!_held.Contains(key))
        {
            var asset = _source.Acquire(key);
            if (asset == null) return null;
            _held.Add(key);
            return asset as T;
        }
        // Already held: a second acquire would need a second release.
        var again = _source.Acquire(key);
        _source.Release(key);
        return again as T;
    }

    protected override void OnCreated()
    {
        _scenes = Host.Scenes;
        _scenes.Switched += OnSwitched;
    }

    void OnSwitched(Scene scene)
    {
        if (scene.Name != SceneNames.Slice) Object.Destroy();
    }

    protected override void OnDestroyed()
    {
        if (_scenes != null) _scenes.Switched -= OnSwitched;
        foreach (var key in _held) _source?.Release(key);
        _held.Clear();
    }
}
