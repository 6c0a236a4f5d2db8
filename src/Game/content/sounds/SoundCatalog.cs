using System.Collections.Concurrent;
using Zest.Platform;

namespace Zest.Game.Content.Sounds;

/// <summary>The names of every clip. Lists (clicks, reel stops, peels) are numbered from 1.</summary>
public static class SoundNames
{
    public const string SelectFruit = "selectFruit";
    public const string SelectBlade = "selectBlade";
    public const string MultiplierUp = "multiplierUp";
    public const string MultiplierDown = "multiplierDown";
    public const string ScoreAccumulation = "scoreAccumulation";
    public const string SweetEffect = "sweetEffect";
    public const string AwesomeEffect = "awesomeEffect";
    public const string WinEffect = "winEffect";
    public const string CutFruit = "cutFruit";
    public const string CutEmptyBoard = "cutEmptyBoard";
    public const string SlotMachineStart = "slotMachineStart";
    public const string SlotMachineSpin = "slotMachineSpin";
    public const string SlotMachineFullBar = "slotMachineFullBar";
    public const string SlotMachineJackpot = "slotMachinejackpot";
    public const string SoapPop = "soapPop";
    public const string WaterSplash = "waterSplash";
    public const string WoodKnock = "woodKnock";

    public const string MenuMusic = "menuMusic";
    public const string PeelMusic = "peelMusic";
    public const string SliceMusic = "sliceMusic";
    public const string SlotMachineMusic = "slotMachineMusic";

    /// <summary>The interface clicks, one picked at random per click.</summary>
    public static readonly IReadOnlyList<string> Click = ["click1", "click2", "click3", "click4"];

    /// <summary>Reel stop sounds; element n-1 belongs to reel n.</summary>
    public static readonly IReadOnlyList<string> SlotMachineStop = ["slotMachineStop1", "slotMachineStop2", "slotMachineStop3"];

    /// <summary>The peeling sounds, one picked at random each time the last one ends.</summary>
    public static readonly IReadOnlyList<string> Peel = ["peel1", "peel2", "peel3", "peel4", "peel5"];

    public static readonly IReadOnlyList<string> Music = [MenuMusic, PeelMusic, SliceMusic, SlotMachineMusic];

    /// <summary>What the menu and a peeling level play: made while the start-up screen shows. The rest is made on first use.</summary>
    public static readonly IReadOnlyList<string> AtStart =
    [
        MenuMusic, .. Click, SelectFruit, SelectBlade, MultiplierUp, MultiplierDown,
        PeelMusic, .. Peel, SweetEffect, AwesomeEffect, WinEffect, ScoreAccumulation,
    ];

    /// <summary>The slot machine's clips, made as its scene opens.</summary>
    public static readonly IReadOnlyList<string> SlotMachine =
        [SlotMachineMusic, SlotMachineStart, SlotMachineSpin, SlotMachineFullBar, SlotMachineJackpot, .. SlotMachineStop];

    /// <summary>The slicing mode's clips, made while its loading screen shows.</summary>
    public static readonly IReadOnlyList<string> Slice = [SliceMusic, CutFruit, CutEmptyBoard, WaterSplash, WoodKnock];
}

public enum SoundKind
{
    /// <summary>A one-shot sound: starts and ends in silence.</summary>
    Effect,

    /// <summary>An effect made to repeat seamlessly (the reels' ratchet; the peel scrapes, which also chain into each other).</summary>
    LoopedEffect,

    /// <summary>A music loop: a whole number of bars, seamless when repeated.</summary>
    Music,
}

/// <summary>What a name stands for; Timing is set for music.</summary>
public sealed record SoundInfo(string Name, SoundKind Kind, LoopTiming? Timing = null)
{
    public bool Loops => Kind != SoundKind.Effect;
}

/// <summary>
/// Every clip of the game by name. A clip is rendered from its recipe on first request and kept;
/// with a cache pair given, rendered clips are also stored as WAV bytes under <see cref="CacheKey"/>
/// and read back on later runs. Safe to call from several threads (the menu music can be built in
/// the background during the start-up wait).
/// </summary>
public sealed class SoundCatalog
{
    /// <summary>Bumped whenever a recipe changes, so stale cached clips are not read.</summary>
    public const int RecipeVersion = 1;

    private static readonly Dictionary<string, (SoundInfo Info, Func<AudioClip> Build)> Recipes = CreateRecipes();
    private static readonly string[] AllNames = [.. Recipes.Keys];

    private readonly ConcurrentDictionary<string, Lazy<AudioClip>> _clips = new();
    // Music loops are megabytes each and one plays at a time: one that is in the disk cache is held only
    // while something else holds it, and read back from the cache when asked for again.
    private readonly ConcurrentDictionary<string, WeakReference<AudioClip>> _looseMusic = new();
    private readonly ConcurrentDictionary<string, object> _musicGates = new();
    private readonly ConcurrentDictionary<string, double> _buildMilliseconds = new();
    private readonly ConcurrentDictionary<string, Task> _requested = new();
    private readonly Func<string, byte[]?>? _readCache;
    private readonly Action<string, byte[]>? _writeCache;

    /// <param name="readCache">gives the bytes stored under a key, or null; null disables reading</param>
    /// <param name="writeCache">stores bytes under a key; null disables writing</param>
    public SoundCatalog(Func<string, byte[]?>? readCache = null, Action<string, byte[]>? writeCache = null)
    {
        _readCache = readCache;
        _writeCache = writeCache;
    }

    /// <summary>All clip names in a fixed order.</summary>
    public static IReadOnlyList<string> Names => AllNames;

    public static bool Contains(string name) => Recipes.ContainsKey(name);

    public static SoundInfo? Describe(string name) => Recipes.TryGetValue(name, out var r) ? r.Info : null;

    /// <summary>The cache key (a file name) of a clip: versioned, so a recipe change renders afresh.</summary>
    public static string CacheKey(string name) => $"{name}.v{RecipeVersion}.wav";

    /// <summary>Renders a clip from its recipe without caching.</summary>
    public static AudioClip Build(string name)
    {
        if (!Recipes.TryGetValue(name, out var recipe))
            throw new KeyNotFoundException($"no sound named '{name}'");
        return recipe.Build();
    }

    /// <summary>The clip, rendered on first request. Unknown names throw: they are programming errors.</summary>
    public AudioClip Get(string name)
    {
        if (!Recipes.TryGetValue(name, out var recipe)) throw new KeyNotFoundException($"no sound named '{name}'");
        if (recipe.Info.Kind == SoundKind.Music && _readCache != null && !_clips.ContainsKey(name)) return GetMusic(name);
        return _clips.GetOrAdd(name, n => new Lazy<AudioClip>(() => Load(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    private AudioClip GetMusic(string name)
    {
        lock (_musicGates.GetOrAdd(name, _ => new object()))
        {
            if (_looseMusic.TryGetValue(name, out var weak) && weak.TryGetTarget(out var held)) return held;
            var clip = Load(name, out bool fromCache);
            // Only a loop the cache gives back is let go; one that could not be stored stays, so it is never rendered twice.
            bool stored = fromCache || _looseMusic.ContainsKey(name) || ReadsBack(name);
            if (stored) _looseMusic[name] = new WeakReference<AudioClip>(clip);
            else _clips[name] = new Lazy<AudioClip>(clip);
            return clip;
        }
    }

    private bool ReadsBack(string name)
    {
        try { return _readCache!(CacheKey(name)) is { Length: > WavFile.HeaderBytes }; }
        catch (Exception) { return false; }
    }

    /// <summary>Like <see cref="Get"/> but an unknown name logs one line and gives null.</summary>
    public AudioClip? TryGet(string name)
    {
        if (Recipes.ContainsKey(name)) return Get(name);
        Log.Error($"sound: no clip named '{name}'");
        return null;
    }

    /// <summary>The clips of a list of names, in order (for the click, reel-stop and peel lists).</summary>
    public List<AudioClip> GetAll(IEnumerable<string> names) => names.Select(Get).ToList();

    /// <summary>
    /// The clip if it is in memory now, else null. A music loop let go is not, though the cache gives it back:
    /// reading megabytes back is work for a worker (<see cref="Fetch"/>), not for a scene's build.
    /// </summary>
    public AudioClip? Held(string name)
    {
        if (_clips.TryGetValue(name, out var lazy) && lazy.IsValueCreated) return lazy.Value;
        return _looseMusic.TryGetValue(name, out var weak) && weak.TryGetTarget(out var clip) ? clip : null;
    }

    /// <summary>The clip read back or made on a worker (waiting there for a build under way); unknown names give null.</summary>
    public Task<AudioClip?> Fetch(string name) => Background.Run(() => Contains(name) ? Get(name) : null);

    /// <summary>True once the clip is made (for a music loop let go: in the cache, so asking for it reads it back at once).</summary>
    public bool IsReady(string name) => (_clips.TryGetValue(name, out var lazy) && lazy.IsValueCreated) || _looseMusic.ContainsKey(name);

    /// <summary>
    /// Builds the named clips on one worker thread, in the given order (put the menu music first: it
    /// is ready in a few hundred milliseconds). One at a time keeps the memory of a build bounded (a
    /// music loop needs some tens of megabytes while it renders). A Get meanwhile waits only if that
    /// very clip is being built; a clip not reached yet is built by the caller at once.
    /// </summary>
    public Task Prewarm(IEnumerable<string> names)
    {
        var list = names.Where(Contains).ToArray();
        return Background.Run(() =>
        {
            foreach (string n in list)
            {
                if (Background.Stopping) break;
                Get(n);
            }
        });
    }

    /// <summary>
    /// The clip if it is made; otherwise null, and it starts being made on a worker (once however often it is
    /// asked for), so a caller that asks again on a later frame gets it without waiting on the main thread.
    /// </summary>
    public AudioClip? ReadyOrRequest(string name)
    {
        if (IsReady(name)) return Get(name);
        if (Contains(name)) _requested.GetOrAdd(name, n => Prewarm(new[] { n }));
        return null;
    }

    /// <summary>Starts making the named clips on a worker, each once (see <see cref="ReadyOrRequest"/>).</summary>
    public Task Request(IEnumerable<string> names) =>
        Task.WhenAll(names.Where(n => Contains(n) && !IsReady(n)).Select(n => _requested.GetOrAdd(n, k => Prewarm(new[] { k }))));

    /// <summary>Milliseconds each clip took to render (or to read from the cache), by name.</summary>
    public IReadOnlyDictionary<string, double> BuildMilliseconds => _buildMilliseconds;

    /// <summary>Writes one WAV per clip as "name.wav" through the given writer.</summary>
    public void Export(Action<string, byte[]> write, IEnumerable<string>? names = null)
    {
        foreach (string name in names ?? AllNames)
            write(name + ".wav", WavFile.Encode(Get(name)));
    }

    private AudioClip Load(string name) => Load(name, out _);

    private AudioClip Load(string name, out bool fromCache)
    {
        long started = WallClock.Timestamp();
        string key = CacheKey(name);
        AudioClip? clip = null;
        if (_readCache != null)
        {
            try
            {
                byte[]? bytes = _readCache(key);
                if (bytes != null) clip = WavFile.Decode(name, bytes);
            }
            catch (Exception e)
            {
                Log.Error($"sound: cached '{key}' unreadable ({e.Message}); rendering it again");
            }
        }
        fromCache = clip != null;
        if (clip == null)
        {
            clip = Recipes[name].Build();
            if (_writeCache != null && !Background.Stopping)
            {
                try
                {
                    _writeCache(key, WavFile.Encode(clip));
                }
                catch (Exception e)
                {
                    Log.Error($"sound: could not cache '{key}' ({e.Message})");
                }
            }
        }
        _buildMilliseconds[name] = WallClock.MillisecondsSince(started);
        return clip;
    }

    private static Dictionary<string, (SoundInfo, Func<AudioClip>)> CreateRecipes()
    {
        var r = new Dictionary<string, (SoundInfo, Func<AudioClip>)>();
        void Effect(string name, Func<string, AudioClip> build) => r.Add(name, (new SoundInfo(name, SoundKind.Effect), () => build(name)));
        void Music(string name, LoopTiming timing, Func<string, AudioClip> build)
            => r.Add(name, (new SoundInfo(name, SoundKind.Music, timing), () => build(name)));

        for (int i = 0; i < SoundNames.Click.Count; i++)
        {
            int variant = i;
            Effect(SoundNames.Click[i], n => EffectRecipes.Click(n, variant));
        }
        Effect(SoundNames.SelectFruit, EffectRecipes.SelectFruit);
        Effect(SoundNames.SelectBlade, EffectRecipes.SelectBlade);
        Effect(SoundNames.MultiplierUp, EffectRecipes.MultiplierUp);
        Effect(SoundNames.MultiplierDown, EffectRecipes.MultiplierDown);
        Effect(SoundNames.ScoreAccumulation, EffectRecipes.ScoreAccumulation);
        Effect(SoundNames.AwesomeEffect, EffectRecipes.AwesomeEffect);
        Effect(SoundNames.SweetEffect, EffectRecipes.SweetEffect);
        Effect(SoundNames.WinEffect, EffectRecipes.WinEffect);
        Effect(SoundNames.CutFruit, EffectRecipes.CutFruit);
        Effect(SoundNames.CutEmptyBoard, EffectRecipes.CutEmptyBoard);
        Effect(SoundNames.SlotMachineStart, EffectRecipes.SlotMachineStart);
        r.Add(SoundNames.SlotMachineSpin,
            (new SoundInfo(SoundNames.SlotMachineSpin, SoundKind.LoopedEffect), () => EffectRecipes.SlotMachineSpin(SoundNames.SlotMachineSpin)));
        Effect(SoundNames.SlotMachineFullBar, EffectRecipes.SlotMachineFullBar);
        Effect(SoundNames.SlotMachineJackpot, EffectRecipes.SlotMachineJackpot);
        for (int i = 0; i < SoundNames.SlotMachineStop.Count; i++)
        {
            int reel = i;
            Effect(SoundNames.SlotMachineStop[i], n => EffectRecipes.SlotMachineStop(n, reel));
        }
        for (int i = 0; i < SoundNames.Peel.Count; i++)
        {
            int variant = i;
            string name = SoundNames.Peel[i];
            r.Add(name, (new SoundInfo(name, SoundKind.LoopedEffect), () => EffectRecipes.Peel(name, variant)));
        }
        Effect(SoundNames.SoapPop, EffectRecipes.SoapPop);
        Effect(SoundNames.WaterSplash, EffectRecipes.WaterSplash);
        Effect(SoundNames.WoodKnock, EffectRecipes.WoodKnock);

        Music(SoundNames.MenuMusic, MusicRecipes.MenuTiming, MusicRecipes.Menu);
        Music(SoundNames.PeelMusic, MusicRecipes.PeelTiming, MusicRecipes.Peel);
        Music(SoundNames.SliceMusic, MusicRecipes.SliceTiming, MusicRecipes.Slice);
        Music(SoundNames.SlotMachineMusic, MusicRecipes.SlotTiming, MusicRecipes.SlotMachine);
        return r;
    }
}
