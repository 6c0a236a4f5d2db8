using System.Collections;
using System.Globalization;
using ServerPulling;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Services;

/// <summary>
/// The store of downloaded textures. A verification makes sure a set of items is on disk, downloading
/// the missing ones side by side while the loading-bar screen shows progress, then calls back once.
/// A failed download ends the verification at once (the item stays missing, its fruit uses the game's
/// own texture); a verification asked for while one runs joins it, and both callbacks run at its end.
/// </summary>
public sealed class DataManager : Component
{
    public const string BaseAddressSetting = "content.baseAddress";
    public const string DefaultBaseAddress = "http://127.0.0.1:8765/";
    public const string TimeoutSetting = "content.timeoutSeconds";
    public const string MaxBytesSetting = "content.maxBytes";
    public const string MaxPixelsSetting = "content.maxPixels";

    public const float DefaultTimeoutSeconds = 10f;
    public const long DefaultMaxBytes = 16L * 1024 * 1024;
    /// <summary>Textures are at most 2048 x 2048: the size the store decodes into.</summary>
    public const long DefaultMaxPixels = 2048L * 2048;

    /// <summary>The running host's one; the engine drops it when it is destroyed with its scene or host.</summary>
    public static DataManager? Instance { get => HostInstances.Get<DataManager>(); private set => HostInstances.Set(value); }

    public ItemsDataFile? itemsDataFile;

    /// <summary>The loading-bar screen cloned for each verification (an inactive template).</summary>
    public CanvasManager? loadingBarTemplate;

    public CanvasManager? canvasManager;
    public float downloadedItemsCount;
    public int maxItemsCount;
    public Action? verificationCallback;

    /// <summary>Limits of each download, from the settings.</summary>
    [NotCloned] public WebImageOptions downloadOptions = new();

    readonly List<WebImageRequest> _inFlight = new();
    bool _verifying;
    // Changes whenever a verification starts or ends: downloads of an ended one are ignored.
    int _run;

    /// <summary>From the first item checked until the end of the verification.</summary>
    public bool IsVerifying => _verifying;

    /// <summary>Downloads of the running verification still under way.</summary>
    public int DownloadsInFlight => _inFlight.Count;

    protected override void OnCreated()
    {
        Instance = this;
        Object.SurviveSceneSwitch();
        Log.Write("persistent data folder: " + DataFiles.Folder);
        downloadOptions = ReadOptions(Host.Settings);
        FruitItemData.ServerTextureReader = ReadServerTexture;
    }

    protected override void OnDestroyed()
    {
        AbortDownloads();
        if (canvasManager is { IsDestroyed: false }) canvasManager.Object.Destroy();
        canvasManager = null;
    }

    // A recorded session keeps to the game's own textures: the files on this disk may not be on the replaying one.
    static Texture2D? ReadServerTexture(string id) =>
        Instance is { } store && store.Host.Tape == null ? store.getItemById(id)?.getReadableTexture() : null;

    /// <summary>The first item of the catalogue with exactly this identifier, or null.</summary>
    public Item? getItemById(string id)
    {
        var items = itemsDataFile?.items;
        if (items == null) return null;
        foreach (var item in items)
            if (string.Equals(item.id, id, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>
    /// Makes sure the items with these identifiers are on disk, downloading the missing ones, then calls
    /// back once. Identifiers the catalogue lacks are skipped with a log line.
    /// </summary>
    public void verifyItems(IReadOnlyList<string> ids, Action? callback)
    {
        if (Host.Tape != null)
        {
            // A recorded session replays anywhere: no server, no downloaded texture, nothing that waits on the network.
            Log.Write("recorded session: downloaded textures are not checked; every fruit wears its own texture");
            callback?.Invoke();
            return;
        }
        if (_verifying) verificationCallback += callback;
        else verificationCallback = callback;
        var required = new List<Item?>(ids.Count);
        foreach (var identifier in ids)
        {
            var item = getItemById(identifier);
            if (item == null) Log.Write($"no downloadable item '{Item.Printable(identifier)}'; skipped");
            else required.Add(item);
        }
        checkItems(required);
    }

    /// <summary>Counts the present items and starts a download for each missing one; joins a verification under way.</summary>
    public void checkItems(IReadOnlyList<Item?> requiredItems)
    {
        var items = new List<Item>(requiredItems.Count);
        foreach (var item in requiredItems)
        {
            if (item == null) continue;
            if (item.TryGetPath(out var problem) == null)
            {
                Log.Write($"downloadable item '{Item.Printable(item.id)}' skipped: {problem}");
                continue;
            }
            items.Add(item);
        }

        if (_verifying)
        {
            maxItemsCount += items.Count;
            AddItems(items);
            return;
        }

        _verifying = true;
        _run++;
        downloadedItemsCount = 0;
        maxItemsCount = items.Count;
        ShowLoadingBar();
        canvasManager?.updateLoadingBarValue(maxItemsCount == 0 ? 0f : downloadedItemsCount / maxItemsCount);
        if (maxItemsCount == 0)
        {
            verificationCompleted();
            return;
        }
        AddItems(items);
    }

    void AddItems(List<Item> items)
    {
        int run = _run;
        foreach (var item in items)
        {
            if (!_verifying || run != _run) return;
            if (item.isPresent())
            {
                downloadedItemsCount += 1;
                if (downloadedItemsCount >= maxItemsCount) verificationCompleted();
            }
            else StartRoutine(downloadTexture(item));
        }
    }

    /// <summary>
    /// Downloads one item and saves it as PNG. Within a verification it counts the item and moves the bar;
    /// a failure is one log line and ends the verification.
    /// </summary>
    public IEnumerator downloadTexture(Item item)
    {
        int run = _verifying ? _run : -1;
        var request = WebImageRequest.Get(item.downloadURL, downloadOptions);
        if (run >= 0) _inFlight.Add(request);
        yield return request;
        _inFlight.Remove(request);

        bool current = run >= 0 && _verifying && run == _run;
        if (run >= 0 && !current)
        {
            // The verification ended without this one; what it fetched is dropped.
            request.Texture?.Destroy();
            yield break;
        }
        if (!request.Succeeded)
        {
            Log.Write($"download of '{item.id}' failed: {request.Error}");
            if (current) verificationCompleted();
            yield break;
        }

        var texture = request.Texture!;
        bool saved = item.saveTexture(texture);
        texture.Destroy();
        if (!current) yield break;
        if (!saved)
        {
            verificationCompleted();
            yield break;
        }

        downloadedItemsCount += 1;
        canvasManager?.updateLoadingBarValue(downloadedItemsCount / maxItemsCount);
        if (downloadedItemsCount >= maxItemsCount)
        {
            verificationCompleted();
            Log.Write("all items ready");
        }
    }

    /// <summary>Ends the running verification: the screen goes, downloads still under way stop, the callback runs once.</summary>
    public void verificationCompleted()
    {
        _verifying = false;
        int run = ++_run;
        AbortDownloads();
        if (canvasManager != null)
        {
            if (!canvasManager.IsDestroyed) canvasManager.Object.Destroy();
            canvasManager = null;
        }
        var callback = verificationCallback;
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"the callback of a texture verification failed: {e.GetType().Name}: {e.Message}");
        }
        // A callback that started another verification keeps that one's callback.
        if (_run == run) verificationCallback = null;
    }

    void ShowLoadingBar()
    {
        if (loadingBarTemplate == null || loadingBarTemplate.IsDestroyed) return;
        var clone = Scene.Instantiate(loadingBarTemplate.Object);
        clone.SetActive(true);
        clone.SurviveSceneSwitch();
        canvasManager = clone.GetComponent<CanvasManager>();
    }

    void AbortDownloads()
    {
        foreach (var r in _inFlight) r.Abort();
        _inFlight.Clear();
    }

    /// <summary>The download limits from the settings; a value that is no sensible number keeps the default, with one log line.</summary>
    public static WebImageOptions ReadOptions(GameSettings settings)
    {
        var o = new WebImageOptions
        {
            Timeout = TimeSpan.FromSeconds(Number(settings, TimeoutSetting, DefaultTimeoutSeconds, 0.1, 600)),
            MaxBytes = (long)Number(settings, MaxBytesSetting, DefaultMaxBytes, 1024, 1L << 30),
            MaxPixels = (long)Number(settings, MaxPixelsSetting, DefaultMaxPixels, 1, ImageCodec.HardMaxPixels),
        };
        return o;
    }

    static double Number(GameSettings settings, string key, double fallback, double min, double max)
    {
        var text = settings.Get(key);
        if (text.Length == 0) return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        Log.Error($"setting '{key}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }
}
