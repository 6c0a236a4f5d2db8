namespace Zest.Platform;

/// <summary>
/// Files in the persistent data folder, for game code (which never touches the file system itself):
/// paths inside sub-folders, presence, whole-file reads and atomic writes, images saved as PNG and loaded
/// back as readable textures. Failures are one log line and a null or false answer.
/// </summary>
public static class DataFiles
{
    /// <summary>The persistent data folder of the running host.</summary>
    public static string Folder => AppInfo.PersistentDataPath;

    /// <summary>
    /// The path of a file in a sub-folder of the data folder, creating the sub-folder. Names that could
    /// leave the folder (separators, "..", a leading dot-dot) are refused: null and one log line.
    /// </summary>
    public static string? PathIn(string subFolder, string fileName)
    {
        var path = TryPathIn(subFolder, fileName, out var problem);
        if (problem != null) Log.Error(problem);
        return path;
    }

    /// <summary>
    /// <see cref="PathIn"/> without the log line, for callers that report once themselves: null when a name
    /// is refused; the path with a problem when only the sub-folder could not be created.
    /// </summary>
    public static string? TryPathIn(string subFolder, string fileName, out string? problem)
    {
        if (!IsPlainName(subFolder, out var why) || !IsPlainName(fileName, out why))
        {
            problem = $"data file name refused ({why}): '{subFolder}/{fileName}'";
            return null;
        }
        var dir = Path.Combine(Folder, subFolder);
        problem = TryEnsureFolder(dir);
        return Path.Combine(dir, fileName);
    }

    /// <summary>Creates the folder (and its parents) if missing; false with a log line when it cannot.</summary>
    public static bool EnsureFolder(string folder)
    {
        var problem = TryEnsureFolder(folder);
        if (problem != null) Log.Error(problem);
        return problem == null;
    }

    static string? TryEnsureFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"folder '{folder}' cannot be created: {e.Message}";
        }
    }

    public static bool Exists(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>The largest file the game reads back whole (a 4096 x 4096 picture saved as PNG is far less).</summary>
    public const long MaxFileBytes = 128L * 1024 * 1024;

    /// <summary>
    /// All bytes of a regular file of at most maxBytes; null when it does not exist (silently) or cannot be
    /// read (with a log line). A FIFO or device at the path is never opened.
    /// </summary>
    public static byte[]? ReadAllBytes(string? path, long maxBytes = MaxFileBytes)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var outcome = SafeFileRead.TryRead(path, maxBytes, out var bytes, out var problem);
        if (outcome == FileReadOutcome.Read) return bytes;
        if (outcome != FileReadOutcome.Missing) Log.Error($"file '{path}' cannot be read: {problem}");
        return null;
    }

    /// <summary>Replaces the file with these bytes atomically (temporary file, flush, rename); false with a log line on failure.</summary>
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var problem = TryWriteAllBytes(path, bytes);
        if (problem != null) Log.Error(problem);
        return problem == null;
    }

    /// <summary><see cref="WriteAllBytes"/> without the log line: null on success, else what went wrong.</summary>
    public static string? TryWriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var e = AtomicFile.TryWrite(path, bytes);
        return e == null ? null : $"file '{path}' cannot be written: {e.Message}";
    }

    /// <summary>Encodes the texture as PNG and writes it; the byte count, or -1 when it could not be written.</summary>
    public static int SavePng(Texture2D texture, string path)
    {
        var bytes = PngEncoder.Encode(texture);
        return WriteAllBytes(path, bytes) ? bytes.Length : -1;
    }

    /// <summary>
    /// Reads and decodes an image file into a new readable texture (its own size, rows from the bottom).
    /// Null when the path is empty or no file is there (silently). A file that is there but cannot be loaded
    /// (damaged, over the pixel cap, not a regular file) is renamed to NAME.bad with one log line, so it
    /// counts as missing from then on and whatever made it can make it again.
    /// </summary>
    public static Texture2D? LoadImage(string? path, long maxPixels = ImageCodec.DefaultMaxPixels)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var outcome = SafeFileRead.TryRead(path, MaxFileBytes, out var bytes, out var problem);
        if (outcome == FileReadOutcome.Missing) return null;
        if (outcome == FileReadOutcome.Failed)
        {
            Log.Error($"image '{path}' cannot be read: {problem}");
            return null;
        }
        if (outcome == FileReadOutcome.Read)
        {
            var r = ImageCodec.Decode(bytes, Path.GetFileNameWithoutExtension(path), maxPixels);
            if (r.Succeeded) return r.Texture;
            problem = r.Error;
        }
        var aside = path + ".bad";
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Error($"image '{path}' cannot be loaded: {problem}; kept as '{aside}', so it counts as missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"image '{path}' cannot be loaded: {problem}; nor moved aside ({e.Message})");
        }
        return null;
    }

    /// <summary>
    /// True when a regular file is at the path and its header reads as an image within the pixel cap: what
    /// counts as a stored image being there. Only the header is read; damage further in shows at <see cref="LoadImage"/>.
    /// </summary>
    public static bool IsUsableImage(string? path, long maxPixels = ImageCodec.DefaultMaxPixels)
    {
        if (string.IsNullOrEmpty(path) || !SafeFileRead.IsRegularFile(path)) return false;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var head = new byte[(int)Math.Min(fs.Length, 64 * 1024)];
            fs.ReadExactly(head);
            var sniff = ImageCodec.Sniff(head);
            if (sniff.Outcome == SniffOutcome.NeedMoreBytes && fs.Length > head.Length)
            {
                // A JPEG may keep its size behind a long metadata block.
                var all = ReadAllBytes(path);
                if (all == null) return false;
                sniff = ImageCodec.Sniff(all);
            }
            return sniff.IsRecognised && ImageCodec.CheckPixelCap(sniff.Info, maxPixels) == null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether the character may stand in a file name on this system (control characters may not).</summary>
    public static bool IsFileNameChar(char c) => !char.IsControl(c) && Array.IndexOf(Path.GetInvalidFileNameChars(), c) < 0;

    /// <summary>The absolute form of a path, for log lines that tell the player where a file went.</summary>
    public static string FullPath(string path) => Path.GetFullPath(path);

    static bool IsPlainName(string? name, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(name)) { why = "empty name"; return false; }
        if (name is "." or "..") { why = "a dot name"; return false; }
        if (name.IndexOfAny(['/', '\\']) >= 0) { why = "a path separator"; return false; }
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Any(char.IsControl)) { why = "a character not allowed in file names"; return false; }
        return true;
    }
}
