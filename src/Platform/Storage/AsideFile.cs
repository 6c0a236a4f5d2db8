using System.Globalization;

namespace Zest.Platform;

/// <summary>
/// Moves a file that cannot be used out of the way, to NAME.WHAT-stamp.EXT beside it, so the game can start
/// afresh while the file stays for its owner to look at or mend.
/// </summary>
public static class AsideFile
{
    /// <summary>The new path, or null with the reason when the file could not be moved (it is then left where it was).</summary>
    public static string? TryMove(string path, string what, out string? error)
    {
        error = null;
        try
        {
            var aside = FreeName(path, what);
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>A name beside the file that nothing uses yet: NAME.WHAT-stamp[-n].EXT.</summary>
    public static string FreeName(string path, string what)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(dir, $"{name}.{what}-{stamp}{ext}");
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = Path.Combine(dir, $"{name}.{what}-{stamp}-{n}{ext}");
        return aside;
    }
}
