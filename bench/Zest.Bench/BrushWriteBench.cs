using BenchmarkDotNet.Attributes;
using Zest.Platform;

namespace Zest.Bench;

/// <summary>
/// One peel brush of half-size 40 (a 2s × 2s square: 6,400 texels) on a 512 × 512 texture: read each
/// texel of the fruit, copy it to the strip texture, clear it on the fruit, then Apply both (the dirty
/// rectangles). Figures are per texel.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class BrushWriteBench
{
    const int Half = 40;
    const int Texels = 4 * Half * Half;

    Texture2D _fruit = null!;
    Texture2D _strip = null!;
    int _x, _y;

    [GlobalSetup]
    public void Setup()
    {
        _fruit = new Texture2D(512, 512, new Color32(200, 120, 40, 255), "fruit");
        _strip = new Texture2D(512, 512, default, "strip");
        _fruit.Apply();
        _strip.Apply();
    }

    void Next()
    {
        // Walk the brush over the texture like a drag so the caches see fresh rows.
        _x = (_x + 37) % 432 + 40;
        _y = (_y + 53) % 432 + 40;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Texels)]
    public int GetSetPixel()
    {
        Next();
        int cleared = 0;
        for (int i = _x - Half; i < _x + Half; i++)
            for (int j = _y - Half; j < _y + Half; j++)
            {
                var c = _fruit.GetPixel(i, j);
                _strip.SetPixel(i, j, c);
                c.A = (byte)(c.A == 0 ? 255 : 0); // alternate so every call does the same work
                _fruit.SetPixel(i, j, c);
                cleared++;
            }
        _fruit.Apply();
        _strip.Apply();
        return cleared;
    }

    [Benchmark(OperationsPerInvoke = Texels)]
    public int PixelsSpanAndMarkWritten()
    {
        Next();
        var src = _fruit.Pixels;
        var dst = _strip.Pixels;
        int w = _fruit.Width, cleared = 0;
        for (int j = _y - Half; j < _y + Half; j++)
        {
            int row = j * w;
            for (int i = _x - Half; i < _x + Half; i++)
            {
                ref var c = ref src[row + i];
                dst[row + i] = c;
                c.A = (byte)(c.A == 0 ? 255 : 0);
                cleared++;
            }
        }
        _fruit.MarkWritten(_x - Half, _y - Half, 2 * Half, 2 * Half);
        _strip.MarkWritten(_x - Half, _y - Half, 2 * Half, 2 * Half);
        _fruit.Apply();
        _strip.Apply();
        return cleared;
    }
}
