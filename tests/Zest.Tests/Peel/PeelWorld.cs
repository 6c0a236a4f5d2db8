using System.Numerics;
using Zest.Game.Content.Sounds;
using Zest.Game.Menu;
using Zest.Game.Peel;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Tests.Peel;

/// <summary>Assets for the test catalogue: spheres with plain opaque textures, built by key.</summary>
sealed class TestAssets : IAssetSource
{
    readonly Dictionary<string, object> _assets = new();
    readonly Dictionary<string, Func<object>> _makers = new();
    public readonly Dictionary<string, int> Holds = new();

    /// <summary>
    /// A model nobody holds is destroyed at once and made anew on its next load, as the shared library may do
    /// when a host beside this one ends its level: whoever uses a model after giving it back meets a dead one.
    /// </summary>
    public bool FreeWhenUnheld;

    public void Add(string key, object asset) => _assets[key] = asset;

    public void Add(string key, Func<object> make)
    {
        _makers[key] = make;
        _assets[key] = make();
    }

    public object? Acquire(string key)
    {
        if (!_assets.TryGetValue(key, out var a)) return null;
        Holds[key] = Holds.GetValueOrDefault(key) + 1;
        return a;
    }

    public void Release(string key)
    {
        int left = Holds[key] = Holds.GetValueOrDefault(key) - 1;
        if (!FreeWhenUnheld || left > 0 || !_makers.TryGetValue(key, out var make)) return;
        if (_assets[key] is SceneObject template) template.Destroy();
        _assets[key] = make();
    }
}

/// <summary>
/// A small game for the peeling tests: the game booted (<see cref="GameBoot"/>) over a test catalogue of
/// sphere fruits and a few named clips, then the real "Game" scene builder.
/// </summary>
sealed class PeelWorld : IDisposable
{
    public readonly GameBoot Boot;
    public readonly TestAssets Assets = new();
    public readonly FruitsData Fruits = new();
    public readonly BladeDataFile Blades = new();

    public HeadlessHost Host => Boot.Host;

    /// <summary>What the level played and raised, in order.</summary>
    public EventWatcher Audio => Boot.Watch;

    public PeelWorld(int fruitCount = 4, int textureSize = 64, float frameTime = 1f / 60f, Action<FruitItemData, int>? edit = null,
        int width = 720, int height = 1280)
    {
        var season = new SeasonData();
        for (int i = 0; i < fruitCount; i++)
        {
            var type = (FruitType)i;
            var r = MakeRecord(type, textureSize, i);
            edit?.Invoke(r, i);
            season.fruits.Add(r);
        }
        Fruits.seasons.Add(season);
        Fruits.GenericFrontMaterial.Mode = RenderMode.Cutout;
        Fruits.GenericPeelMaterial.Mode = RenderMode.Cutout;
        for (int b = 0; b < 7; b++)
        {
            var prefab = new SceneObject("Blade" + (b + 1));
            prefab.AddComponent<MeshRenderer>().Mesh = Primitives.Box(new Vector3(0.1f, 0.4f, 0.05f));
            Blades.blades.Add(new BladeItemData { type = (BladeType)b, bladePeelingSize = 20 + b * 6, prefab = prefab });
        }
        Boot = new GameBoot(Fruits, Blades, Clip, frameTime, width: width, height: height);
        // The loading screen without its pictures: only the component that goes on to the target.
        Host.Scenes.Register(LoadingScene.Name, s => s.CreateObject("Loading").AddComponent<Loading>());
        Boot.Start();
        Host.Prefs.SetString(Loading.TargetKey, GameScene.Name);
    }

    readonly Dictionary<string, AudioClip> _clips = new();

    /// <summary>The word effects, the win jingle and one click, under short names; no other clip.</summary>
    AudioClip? Clip(string name)
    {
        string? shortName = name switch
        {
            SoundNames.AwesomeEffect => "awesome",
            SoundNames.SweetEffect => "sweet",
            SoundNames.WinEffect => "win",
            "click1" => "click",
            _ => null,
        };
        if (shortName == null) return null;
        if (!_clips.TryGetValue(shortName, out var c)) _clips[shortName] = c = new AudioClip(shortName, new float[4410]);
        return c;
    }

    FruitItemData MakeRecord(FruitType type, int size, int i)
    {
        string k = type + "#" + i;
        Assets.Add(k + "/Front", () => Model("front", Primitives.Sphere(1f, 48, 24)));
        Assets.Add(k + "/Inside", () => Model("inside", Primitives.Sphere(0.97f, 32, 16)));
        Assets.Add(k + "/FrontTexture", new Texture2D(size, size, new Color32(240, 140, 30, 255), k + " skin"));
        Assets.Add(k + "/InsideTexture", new Texture2D(8, 8, new Color32(250, 200, 80, 255), k + " flesh"));
        return new FruitItemData
        {
            Name = k,
            type = type,
            Front = new AssetReference<SceneObject>(Assets, k + "/Front"),
            Inside = new AssetReference<SceneObject>(Assets, k + "/Inside"),
            FrontTexture = new AssetReference<Texture2D>(Assets, k + "/FrontTexture"),
            InsideTexture = new AssetReference<Texture2D>(Assets, k + "/InsideTexture"),
            coinsToAddPerStar = 10,
            percentageOfTextureUsed = 50,
            fruitDescription = i == 1 ? "" : "A test fruit",
            scale = 1.6f,
        };
    }

    static SceneObject Model(string name, Mesh mesh)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>().Mesh = mesh;
        return o;
    }

    public GameSessionManager Session => GameSessionManager.Instance!;
    public LevelController Level => LevelController.Instance!;
    public StaticPeeler Peeler => Level.currentPeeler!;
    public UIGameCanvasManager Hud => Level.uiGameCanvasManager!;

    /// <summary>Enters the peeling scene with the session on a given level (1-based) and lets it start.</summary>
    public void StartLevel(int level = 1, BladeType blade = BladeType.Blade1)
    {
        Host.RunFrames(1);
        Session.fruit = Fruits.fruits[level - 1].type;
        Session.blade = blade;
        Host.Scenes.Load(GameScene.Name);
        Host.RunFrames(2);
    }

    /// <summary>The screen point over the middle of the fruit.</summary>
    public Vector2 FruitOnScreen()
    {
        var cam = Host.ActiveScene.MainCamera!;
        var p = cam.WorldToScreenPoint(Peeler.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose() => Host.Dispose();
}
