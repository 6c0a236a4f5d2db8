/*
 * Turns the parsed fruit file into seasons of records whose models and textures are deferred
 * references. The private fill waits for the shared parsed file and passes it on with the run's
 * single asset library; the public fill sets the generic assets, then walks the seasons and has
 * Record check each entry. Record returns null only for an unknown kind; other bad values are
 * replaced or just logged. References made here take effect when something loads them, and
 * UnloadRecord gives their holds back when a level ends.
 */
using System.Globalization;
using Zest.Game.Content.Catalogue;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Content;

public static partial class GameCatalogues
{
    /// <summary>
    /// Stays null until Library is first read; read it through that property, which creates it
    /// under the lock.
    /// </summary>
    static KindLibrary? _library;
    static readonly object LibraryGate = new();

    /// <summary>The run's asset library: kinds are built on their first load, cached and freed when idle.</summary>
    public static KindLibrary Library
    {
        get
        {
            // The test and the assignment happen under one lock, so two threads asking at once get
            // the same library, and with it one shared cache.
            lock (LibraryGate)
                return _library ??= new KindLibrary();
        }
    }

    static void FillFruits(FruitsData data)
    {
        // FruitFile blocks until the background parse has finished, and gives null when the JSON
        // was not valid.
        FillFruits(data, FruitFile(), Library, CatalogueIcons.FruitIcon);
    }

    /// <summary>
    /// Fills a catalogue from its file: the generic materials, the wrap texture, the seasons and their
    /// records with deferred references into <paramref name="assets"/>. Bad entries are skipped or mended
    /// with one log line each; nothing is built here.
    /// </summary>
    public static void FillFruits(FruitsData data, FruitCatalogueFile? file, IAssetSource assets, Func<FruitItemData, Sprite?>? icons)
    {
        // The generic assets are set before the null check, so even a catalogue without a file has
        // its materials and wrap texture reference.
        data.GenericFrontMaterial = GenericAssets.Front();
        data.GenericInsideMaterial = GenericAssets.Inside();
        data.GenericPeelMaterial = GenericAssets.Peel();
        data.GenericGarnishMaterial = GenericAssets.Garnish();
        data.GenericWrapTexture = new AssetReference<Texture2D>(assets, AssetKeys.WrapTexture);
        data.seasons.Clear();
        if (file == null) return;
        foreach (var s in file.Seasons)
        {
            // An unknown season drops its whole list with one log line, and the loop goes on with
            // the next season.
            if (!Enum.TryParse<Season>(s.Season, ignoreCase: false, out var season) || !Enum.IsDefined(season))
            {
                Log.Error($"fruit catalogue: season '{s.Season}' is unknown; its {s.Fruits.Count} records are skipped");
                continue;
            }
            var sd = new SeasonData { season = season };
            foreach (var f in s.Fruits)
            {
                var r = Record(f, season, assets, icons);
                // A rejected record leaves no gap: with entries A, bad, C the season holds A and
                // C, in file order.
                if (r != null) sd.fruits.Add(r);
            }
            // The season is added even when none of its records passed, so its fruit list can be
            // empty.
            data.seasons.Add(sd);
        }
    }

    static FruitItemData? Record(FruitEntry f, Season season, IAssetSource assets, Func<FruitItemData, Sprite?>? icons)
    {
        // Numbers and padded names also get through TryParse; the round trip through ToString
        // accepts only the exact member name, which the record then uses as its Name.
        if (!Enum.TryParse<FruitType>(f.Type, ignoreCase: false, out var type) || !Enum.IsDefined(type) || type.ToString() != f.Type)
        {
            Log.Error($"fruit catalogue: no kind named '{f.Type}'; record skipped");
            return null;
        }
        // The icon provider is stored, not called, so filling the catalogue bakes no fruit icon.
        var r = new FruitItemData
        {
            Name = f.Type,
            type = type,
            season = season,
            isFromServer = f.IsFromServer,
            textureId = f.TextureId,
            normalMapId = f.NormalMapId,
            fruitDescription = f.FruitDescription,
            overwridePeelTexture = f.OverwridePeelTexture,
            coinsToAddPerStar = f.CoinsToAddPerStar,
            IconProvider = icons,
        };
        r.scale = f.Scale;
        // The finite test catches NaN and infinity, which a plain check for zero or less would let
        // through. A scale of 0.8 is kept; 0, -2 and NaN become 1.
        if (!(float.IsFinite(f.Scale) && f.Scale > 0))
        {
            Log.Error($"fruit catalogue: {type} has scale {f.Scale.ToString(CultureInfo.InvariantCulture)}; using 1");
            r.scale = 1f;
        }
        r.percentageOfTextureUsed = f.PercentageOfTextureUsed;
        // Zero would make every texel 100 %, and the progress a division by zero.
        if (!(float.IsFinite(f.PercentageOfTextureUsed) && f.PercentageOfTextureUsed > 0 && f.PercentageOfTextureUsed <= 100))
        {
            Log.Error($"fruit catalogue: {type} has percentageOfTextureUsed {f.PercentageOfTextureUsed.ToString(CultureInfo.InvariantCulture)}; using 50");
            r.percentageOfTextureUsed = 50f;
        }
        // Only logged: the record keeps its server flag, and FruitBuilder uses the kind's own
        // front texture when no server texture is returned.
        if (f.IsFromServer && string.IsNullOrEmpty(f.TextureId))
            Log.Error($"fruit catalogue: {type} comes from the server but names no texture id; its own texture is used");

        // Empty pieces are dropped, so doubled spaces do no harm and an empty list simply yields
        // no references.
        foreach (var part in f.Parts.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Enum.TryParse<KindSlot>(part, ignoreCase: false, out var slot) || !Enum.IsDefined(slot) || slot.ToString() != part)
            {
                Log.Error($"fruit catalogue: {type} lists an unknown part '{part}'");
                continue;
            }
            // The key joins kind and slot, so a reference can be made without the asset existing
            // yet.
            var key = AssetKeys.Of(type, slot);
            switch (slot)
            {
                // Slots the entry does not list are not assigned here; FruitBuilder tests the
                // references for null and leaves out a missing inside or garnish. A new slot needs
                // its own case, or it is accepted without effect.
                case KindSlot.Front: r.Front = new AssetReference<SceneObject>(assets, key); break;
                case KindSlot.Inside: r.Inside = new AssetReference<SceneObject>(assets, key); break;
                case KindSlot.Garnish: r.Garnish = new AssetReference<SceneObject>(assets, key); break;
                case KindSlot.FrontTexture: r.FrontTexture = new AssetReference<Texture2D>(assets, key); break;
                case KindSlot.FrontNormalMap: r.frontNormalMap = new AssetReference<Texture2D>(assets, key); break;
                case KindSlot.InsideTexture: r.InsideTexture = new AssetReference<Texture2D>(assets, key); break;
                case KindSlot.InsideNormalMap: r.insideNormalMap = new AssetReference<Texture2D>(assets, key); break;
                case KindSlot.GarnishTexture: r.GarnishTexture = new AssetReference<Texture2D>(assets, key); break;
            }
        }
        // A record that overrides its peel takes the generic wrap texture, so it needs only the
        // outer model. An incomplete record is logged but still returned, and so stays in the
        // catalogue.
        if (r.Front == null || (r.FrontTexture == null && !r.overwridePeelTexture))
            Log.Error($"fruit catalogue: {type} lacks its outer model or front texture; its level cannot be built");
        return r;
    }

    /// <summary>Gives back every hold a record's references took (a level calls this when it ends).</summary>
    public static void UnloadRecord(FruitItemData record) => record.UnloadAll();
}
