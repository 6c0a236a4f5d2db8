using Zest.Platform;

namespace ServerPulling;

/// <summary>
/// One downloadable image: its identifier (also its file name), its kind (the sub-folder) and where it is
/// fetched from. Files live at data folder / "Texture" or "NormalMap" / id + ".png", always as PNG.
/// </summary>
public sealed class Item
{
    /// <summary>Longest identifier taken, in bytes of its file name (UTF-8): 96 letters of another script can be three times that, more than a folder takes.</summary>
    public const int MaxIdLength = 96;

    public string id = "";
    public ItemType type;
    public string downloadURL = "";

    /// <summary>The item's file path, creating its sub-folder; empty when the identifier could leave its folder.</summary>
    public string getPath() => TryGetPath(out _) ?? "";

    /// <summary>Whether a usable image is stored: a file that cannot be loaded counts as missing, so it is downloaded again.</summary>
    public bool isPresent()
    {
        var path = getPath();
        return path.Length > 0 && DataFiles.IsUsableImage(path);
    }

    /// <summary>
    /// Encodes the texture as PNG and writes it over any earlier file, then logs the size in whole KiB and
    /// the path. False, with one log line, when it cannot be written.
    /// </summary>
    public bool saveTexture(Texture2D texture)
    {
        var path = TryGetPath(out var problem);
        if (path == null)
        {
            Log.Error($"'{Printable(id)}' is not saved: {problem}");
            return false;
        }
        var bytes = ImageCodec.EncodePng(texture);
        var writeProblem = DataFiles.TryWriteAllBytes(path, bytes);
        if (writeProblem != null)
        {
            // A folder that could not be made is the real cause; say that rather than the failed write.
            Log.Error($"'{id}' is not saved: {problem ?? writeProblem}");
            return false;
        }
        Log.Write(bytes.Length / 1024 + "Kb was saved as: " + path);
        return true;
    }

    /// <summary>The file decoded into a new texture of the image's own size; null when there is no file (or it is damaged, with a log line).</summary>
    public Texture2D? loadTexture()
    {
        var path = getPath();
        if (path.Length == 0 || !DataFiles.Exists(path)) return null;
        return DataFiles.LoadImage(path);
    }

    /// <summary>
    /// A new readable copy of the file's image, made through a temporary render target like any texture
    /// the GPU holds. Nothing is cached: every call reads the file again and the texture is the caller's.
    /// </summary>
    public Texture2D? getReadableTexture()
    {
        var loaded = loadTexture();
        if (loaded == null) return null;
        int w = loaded.Width, h = loaded.Height;
        var target = RenderTarget.GetTemporary(w, h);
        var previous = RenderTarget.Active;
        try
        {
            Graphics.Blit(loaded, target);
            RenderTarget.Active = target;
            var copy = new Texture2D(w, h, default, id) { MipMaps = true, Wrap = WrapMode.Repeat };
            Graphics.ReadPixels(new RectI(0, 0, target.Width, target.Height), copy, 0, 0);
            copy.Apply();
            return copy;
        }
        finally
        {
            RenderTarget.Active = previous;
            RenderTarget.ReleaseTemporary(target);
            loaded.Destroy();
        }
    }

    /// <summary>The path, or null with the reason when the identifier or kind is refused; a folder that cannot be made is a problem with a path.</summary>
    internal string? TryGetPath(out string? problem)
    {
        if (!IsSafeId(id, out var why))
        {
            problem = $"identifier refused ({why})";
            return null;
        }
        if (!Enum.IsDefined(type))
        {
            problem = $"unknown kind {(int)type}";
            return null;
        }
        return DataFiles.TryPathIn(type.ToString(), id + ".png", out problem);
    }

    /// <summary>Identifiers are plain file names: no separators, no "..", no control or reserved characters.</summary>
    internal static bool IsSafeId(string? value, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(value)) { why = "empty"; return false; }
        if (System.Text.Encoding.UTF8.GetByteCount(value) > MaxIdLength) { why = $"longer than {MaxIdLength} bytes"; return false; }
        if (value.Contains("..", StringComparison.Ordinal)) { why = "contains \"..\""; return false; }
        if (value.IndexOfAny(['/', '\\', ':']) >= 0) { why = "contains a path separator"; return false; }
        foreach (var ch in value)
            if (!DataFiles.IsFileNameChar(ch)) { why = "contains a character not allowed in file names"; return false; }
        if (value[0] == '.' || char.IsWhiteSpace(value[0]) || char.IsWhiteSpace(value[^1])) { why = "starts with a dot or has spaces at its ends"; return false; }
        return true;
    }

    /// <summary>The identifier as it can be written to the log (control characters shown as '?').</summary>
    internal static string Printable(string? value)
    {
        if (value == null) return "";
        var s = value.Length > MaxIdLength ? value[..MaxIdLength] + "…" : value;
        return string.Create(s.Length, s, (span, src) =>
        {
            for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }

    public override string ToString() => $"Item({id}, {type})";
}
