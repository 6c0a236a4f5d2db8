using System.Diagnostics;
using System.Globalization;
using Zest.Game;
using Zest.Platform;

namespace Zest.App;

/// <summary>
/// --bench-memory: the peeling levels play themselves at a fixed frame step (window or headless) for a
/// number of levels; the process's resident memory is taken as each level starts, and the run ends with
/// its peak and the growth per level.
/// </summary>
internal static class MemoryBench
{
    /// <summary>Levels before this one warm caches and the collector; the growth is fitted from here on.</summary>
    public const int SlopeFrom = 10;

    /// <summary>One level's start: resident and managed memory in bytes.</summary>
    internal readonly record struct Sample(int Level, long Frame, long Resident, long ManagedHeap, long Fragmented, long Allocated, long Committed);

    public static void Run(GameHost host, int levels, long maxFrames)
    {
        var samples = new List<Sample>(levels + 1);
        long peakResident = 0;
        // Each switch into the peeling scene is a level starting; the sample is taken at the end of its first frame.
        bool levelStarted = false;
        host.Scenes.Switched += s => { if (s.Name == SceneNames.Game) levelStarted = true; };
        host.FrameEnded += () =>
        {
            if (host.Clock.FrameCount % 30 == 0) peakResident = Math.Max(peakResident, Resident());
            if (!levelStarted) return;
            levelStarted = false;
            var info = GC.GetGCMemoryInfo();
            var sample = new Sample(samples.Count + 1, host.Clock.FrameCount, Resident(), info.HeapSizeBytes, info.FragmentedBytes, GC.GetTotalAllocatedBytes(), info.TotalCommittedBytes);
            samples.Add(sample);
            peakResident = Math.Max(peakResident, sample.Resident);
            if (sample.Level == 1 || sample.Level % 10 == 0)
                // The collector's committed memory against the resident figure: the rest is native (driver, C heap, code, mapped files).
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "level {0}: frame {1}, resident {2:0.0} MB, managed heap {3:0.0} MB ({4:0.0} MB fragmented, {10:0.0} MB committed by the collector), {5:0} MB allocated so far, {6} full collections, {7} textures on the GPU ({8:0.0} MB), texels of live textures {9:0.0} MB",
                    sample.Level, sample.Frame, Mb(sample.Resident), Mb(sample.ManagedHeap), Mb(sample.Fragmented), Mb(sample.Allocated), GC.CollectionCount(2),
                    host.Graphics.Stats.LiveTextures, Mb(host.Graphics.Stats.LiveTextureBytes), Mb(Texture2D.LiveBytes), Mb(sample.Committed)));
        };

        // Stop once the level after the last one has started, so every level counted was played through.
        for (long f = 0; (maxFrames == 0 || f < maxFrames) && samples.Count <= levels && !host.QuitRequested && !host.Backend.CloseRequested; f++)
            host.RunFrame(1f / 60f);

        peakResident = Math.Max(peakResident, PeakResident());
        Print(host.IsHeadless ? "headless" : "window", samples, peakResident);
    }

    static void Print(string backend, List<Sample> samples, long peak)
    {
        var inv = CultureInfo.InvariantCulture;
        int played = Math.Max(0, samples.Count - 1);
        Console.WriteLine($"memory_backend: {backend}");
        Console.WriteLine($"memory_levels: {played}");
        Console.WriteLine(string.Format(inv, "memory_peak_mb: {0:0.0}", Mb(peak)));
        if (samples.Count > 0)
        {
            Console.WriteLine(string.Format(inv, "memory_first_level_mb: {0:0.0}", Mb(samples[0].Resident)));
            Console.WriteLine(string.Format(inv, "memory_last_level_mb: {0:0.0}", Mb(samples[^1].Resident)));
            Console.WriteLine(string.Format(inv, "managed_peak_mb: {0:0.0}", Mb(samples.Max(s => s.ManagedHeap))));
        }
        var fitted = samples.Where(s => s.Level >= SlopeFrom).ToList();
        if (fitted.Count >= 3)
            Console.WriteLine(string.Format(inv, "memory_slope_mb_per_level: {0:0.000} (levels {1}-{2})",
                Slope(fitted.Select(s => ((double)s.Level, Mb(s.Resident)))), fitted[0].Level, fitted[^1].Level));
        else
            Console.WriteLine($"memory_slope_mb_per_level: n/a (fewer than {SlopeFrom + 2} levels)");
    }

    /// <summary>The least-squares slope of y over x.</summary>
    internal static double Slope(IEnumerable<(double x, double y)> points)
    {
        double n = 0, sx = 0, sy = 0, sxx = 0, sxy = 0;
        foreach (var (x, y) in points)
        {
            n++; sx += x; sy += y; sxx += x * x; sxy += x * y;
        }
        double d = n * sxx - sx * sx;
        return d == 0 ? 0 : (n * sxy - sx * sy) / d;
    }

    static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    static long Resident()
    {
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64;
    }

    static long PeakResident()
    {
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64;
    }
}
