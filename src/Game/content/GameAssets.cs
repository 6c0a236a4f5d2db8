using Zest.Game.Content.Sounds;
using Zest.Platform;

namespace Zest.Game.Content;

/// <summary>
/// The game's generated assets, shared by every scene of the run: built on first use and cached (sounds
/// also on disk, in the data folder's "cache" sub-folder, so later starts skip the synthesis).
/// </summary>
public static class GameAssets
{
    static SoundCatalog? _sounds;
    static readonly object Gate = new();

    public static SoundCatalog Sounds
    {
        get
        {
            lock (Gate)
                return _sounds ??= new SoundCatalog(ReadCache, WriteCache);
        }
    }

    static byte[]? ReadCache(string file) => DataFiles.ReadAllBytes(DataFiles.PathIn("cache", file));

    static void WriteCache(string file, byte[] bytes)
    {
        var path = DataFiles.PathIn("cache", file);
        if (path != null) DataFiles.WriteAllBytes(path, bytes);
    }
}
