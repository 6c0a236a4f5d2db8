namespace Zest.Platform;

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Clamp, Repeat }

/// <summary>
/// A readable RGBA texture: a managed texel array (row 0 is the bottom row, so texture coordinate
/// (0, 0) is the bottom-left texel) with per-texel access. Writes are tracked as a dirty rectangle;
/// <see cref="Apply"/> hands that rectangle to the graphics device, which uploads only it.
/// </summary>
public sealed class Texture2D
{
    Color32[]? _pixels;
    int _minX = int.MaxValue, _minY = int.MaxValue, _maxX = -1, _maxY = -1;
    RectI _pendingUpload;
    bool _loggedRange;
    static int _live;
    static long _liveTexels;

    public Texture2D(int width, int height, Color32 fill = default, string name = "")
    {
        // In 64 bits: 65536 x 65537 must not wrap round to a small array that the pixels then overrun.
        if (width <= 0 || height <= 0 || (long)width * height > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        Width = width;
        Height = height;
        Name = name;
        var pixels = _pixels = new Color32[width * height];
        if (fill != default) Array.Fill(pixels, fill);
        _pendingUpload = new RectI(0, 0, width, height);
        Interlocked.Increment(ref _live);
        Interlocked.Add(ref _liveTexels, (long)width * height);
        Created?.Invoke(this);
    }

    /// <summary>Raised for every texture made (diagnostics in tests).</summary>
    internal static event Action<Texture2D>? Created;

    /// <summary>A copy of another texture's texels and settings.</summary>
    public Texture2D(Texture2D source, string? name = null) : this(source.Width, source.Height, default, name ?? source.Name)
    {
        Array.Copy(source.Pixels, _pixels!, _pixels!.Length);
        Filter = source.Filter;
        Wrap = source.Wrap;
        MipMaps = source.MipMaps;
    }

    ~Texture2D()
    {
        if (!IsDestroyed)
        {
            Interlocked.Decrement(ref _live);
            Interlocked.Add(ref _liveTexels, -(long)Width * Height);
        }
        var h = DeviceHandle;
        if (h != null) Device?.ReleaseLater(h);
    }

    /// <summary>Textures created and not yet destroyed or collected.</summary>
    public static int LiveCount => Volatile.Read(ref _live);

    /// <summary>Bytes of texels of the textures neither destroyed nor collected.</summary>
    public static long LiveBytes => Volatile.Read(ref _liveTexels) * 4;

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Clamp;

    /// <summary>
    /// Keep mipmaps on the GPU, for pictures drawn much smaller than their texels (icons). Every upload
    /// rebuilds them, so leave it off for textures that change while they are shown (the peeled fruit).
    /// </summary>
    public bool MipMaps { get; set; }

    /// <summary>Increases with every <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The texel array, row by row from the bottom. Call <see cref="MarkWritten"/> after writing through it.</summary>
    public Color32[] Pixels => _pixels ?? TakeTexelsBack();

    /// <summary>
    /// For a texture only drawn once made (a kind's flesh and normal maps, a finished icon): the texel array
    /// is let go once the GPU holds every texel, and read back from the GPU (main thread) if it is ever asked
    /// for again. A 512 x 512 texture is a megabyte on both sides otherwise. Without a GPU the texels stay.
    /// </summary>
    public bool TexelsOnGpuOnce { get; set; }

    /// <summary>The texels live only in the GPU copy now.</summary>
    internal bool TexelsLetGo => _pixels == null;

    /// <summary>Called by the device once it holds every texel.</summary>
    internal void LetGoOfTexels()
    {
        if (TexelsOnGpuOnce && !IsDestroyed && _pendingUpload.IsEmpty && _maxX < 0) _pixels = null;
    }

    Color32[] TakeTexelsBack()
    {
        var texels = new Color32[Width * Height];
        if (Device is not ITexelReadBack gpu || !gpu.ReadBack(this, texels))
            throw new InvalidOperationException($"texture '{Name}': its texels are held by the GPU only and cannot be read back here (off the main thread, or the window has closed)");
        _pixels = texels;
        return texels;
    }

    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            LogRange("read", x, y);
            return default;
        }
        return Pixels[y * Width + x];
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            LogRange("write", x, y);
            return;
        }
        Pixels[y * Width + x] = c;
        if (x < _minX) _minX = x;
        if (x > _maxX) _maxX = x;
        if (y < _minY) _minY = y;
        if (y > _maxY) _maxY = y;
    }

    public Color GetPixelColor(int x, int y) => GetPixel(x, y);
    public void SetPixelColor(int x, int y, Color c) => SetPixel(x, y, c);

    /// <summary>Bilinear sample at a texture coordinate (clamped).</summary>
    public Color32 Sample(float u, float v)
    {
        float fx = Math.Clamp(u, 0f, 1f) * Width - 0.5f, fy = Math.Clamp(v, 0f, 1f) * Height - 0.5f;
        int x0 = Math.Clamp((int)MathF.Floor(fx), 0, Width - 1), y0 = Math.Clamp((int)MathF.Floor(fy), 0, Height - 1);
        int x1 = Math.Min(x0 + 1, Width - 1), y1 = Math.Min(y0 + 1, Height - 1);
        float tx = Math.Clamp(fx - x0, 0f, 1f), ty = Math.Clamp(fy - y0, 0f, 1f);
        var px = Pixels;
        var a = Color32.Lerp(px[y0 * Width + x0], px[y0 * Width + x1], tx);
        var b = Color32.Lerp(px[y1 * Width + x0], px[y1 * Width + x1], tx);
        return Color32.Lerp(a, b, ty);
    }

    /// <summary>Records that the texels of this rectangle were written through <see cref="Pixels"/>.</summary>
    public void MarkWritten(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width - 1, x + width - 1), y1 = Math.Min(Height - 1, y + height - 1);
        if (x1 < x0 || y1 < y0) return;
        if (x0 < _minX) _minX = x0;
        if (x1 > _maxX) _maxX = x1;
        if (y0 < _minY) _minY = y0;
        if (y1 > _maxY) _maxY = y1;
    }

    public void MarkAllWritten() => MarkWritten(0, 0, Width, Height);

    /// <summary>Replaces every texel.</summary>
    public void SetPixels(ReadOnlySpan<Color32> texels)
    {
        if (texels.Length != Width * Height) throw new ArgumentException($"{texels.Length} texels for a {Width}x{Height} texture");
        texels.CopyTo(Pixels);
        MarkAllWritten();
    }

    /// <summary>The rectangle written since the last <see cref="Apply"/> (empty if none).</summary>
    public RectI WrittenRect => _maxX < 0 ? default : new RectI(_minX, _minY, _maxX - _minX + 1, _maxY - _minY + 1);

    /// <summary>Makes the writes visible: the written rectangle joins the next upload.</summary>
    public void Apply()
    {
        var w = WrittenRect;
        if (w.IsEmpty) return;
        _pendingUpload = RectI.Union(_pendingUpload, w);
        _minX = _minY = int.MaxValue;
        _maxX = _maxY = -1;
        Version++;
        if (_changes != null) _changes[Version & (ChangeLogLength - 1)] = w;
    }

    // The rectangles of the last few versions, kept once someone asks: a reader that looked at the texture
    // a frame or two ago rechecks only what changed since.
    const int ChangeLogLength = 16;
    RectI[]? _changes;
    int _changesFrom;

    /// <summary>
    /// The rectangle written between <paramref name="version"/> and now: empty when nothing was, the
    /// whole texture when that is no longer known (the version is too old, or from before the first ask).
    /// </summary>
    internal RectI ChangedSince(int version)
    {
        if (version == Version) return default;
        var all = new RectI(0, 0, Width, Height);
        if (_changes == null)
        {
            _changes = new RectI[ChangeLogLength];
            _changesFrom = Version;
            return all;
        }
        if (version < _changesFrom || version > Version || Version - version > ChangeLogLength) return all;
        var r = default(RectI);
        for (int v = version + 1; v <= Version; v++) r = RectI.Union(r, _changes[v & (ChangeLogLength - 1)]);
        return r;
    }

    /// <summary>The rectangle still to be uploaded.</summary>
    public RectI PendingUpload => _pendingUpload;

    /// <summary>Taken by the graphics device when it uploads.</summary>
    internal RectI TakePendingUpload()
    {
        var r = _pendingUpload;
        _pendingUpload = default;
        return r;
    }

    internal void MarkFullUploadNeeded() => _pendingUpload = new RectI(0, 0, Width, Height);

    /// <summary>Releases the GPU copy. The texture must not be drawn afterwards.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Interlocked.Decrement(ref _live);
        Interlocked.Add(ref _liveTexels, -(long)Width * Height);
        if (DeviceHandle != null) Device?.Release(this);
        DeviceHandle = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Set by the graphics device that holds the GPU copy.</summary>
    internal object? DeviceHandle;
    internal IGraphicsDevice? Device;

    void LogRange(string what, int x, int y)
    {
        if (_loggedRange) return;
        _loggedRange = true;
        Log.Error($"texture '{Name}' ({Width}x{Height}): {what} at texel ({x}, {y}) is out of range and ignored (further ones are not logged)");
    }

    public override string ToString() => $"Texture2D('{Name}', {Width}x{Height})";
}

/// <summary>A graphics device that can read a texture's texels back from its GPU copy.</summary>
internal interface ITexelReadBack
{
    /// <summary>Fills <paramref name="into"/> with the texture's texels; false when it cannot (no copy, wrong thread).</summary>
    bool ReadBack(Texture2D texture, Color32[] into);
}
