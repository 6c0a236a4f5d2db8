/*
 * Times the game's peel brush with a Stopwatch beside three hand-written loops over one 80 x 80
 * texel square, and prints averages for eight rounds. The loops do the same copy and clear but
 * differ in how they record each texel: not at all, into a plain array, or into a PixelColorList,
 * so the gaps between their times show what recording costs. PeelBench supplies the running level
 * and the fresh skin.
 */
using System.Diagnostics;
using System.Numerics;
using Zest.Game.Peel;
using Zest.Platform;
namespace Zest.Bench;
public static class PeelProbe
{
    public static void Run()
    {
        var w = new PeelBench();
        w.Setup();
        var p = LevelController.Instance!.currentPeeler!;
        var coords = new List<Vector2>();
        for (int gy = 0; gy < 4; gy++) for (int gx = 0; gx < 4; gx++) coords.Add(new Vector2(0.2f + gx * 0.18f, 0.2f + gy * 0.18f));
        // Early rounds may still run code the JIT has not fully optimised, so compare the later
        // ones.
        for (int round = 0; round < 8; round++)
        {
            long brush = 0, raw = 0, inc = 0, noRec = 0, arr = 0; int n = 0;
            for (int it = 0; it < 100; it++)
            {
                // The skin is restored outside the timed span before each pass, because cleared
                // texels are skipped and a second pass would have less to do.
                w.FreshSkin();
                long t1 = Stopwatch.GetTimestamp();
                foreach (var c in coords) { p.drawOnTexture(c, 40); n++; }
                long t2 = Stopwatch.GetTimestamp();
                brush += t2 - t1;
                w.FreshSkin();
                long t3 = Stopwatch.GetTimestamp();
                RawLoop(p.currentTexture.Pixels);
                raw += Stopwatch.GetTimestamp() - t3;
                w.FreshSkin();
                long t7 = Stopwatch.GetTimestamp();
                RawNoRecords(p.currentTexture.Pixels);
                noRec += Stopwatch.GetTimestamp() - t7;
                w.FreshSkin();
                long t8 = Stopwatch.GetTimestamp();
                RawArrayRecords(p.currentTexture.Pixels);
                arr += Stopwatch.GetTimestamp() - t8;
                var strip = p.outSidePeel;
                long t5 = Stopwatch.GetTimestamp();
                // Covers the same square as the loops, 179 being their last column and row.
                strip?.IncludeTexels(100, 100, 179, 179);
                inc += Stopwatch.GetTimestamp() - t5;
            }
            // Microseconds per tick. At 10,000,000 ticks a second f is 0.1, so 800,000 ticks over
            // a round's 1,600 brush calls print as 50 us; the other sums are divided by the 100
            // passes.
            double f = 1e6 / Stopwatch.Frequency;
            Console.WriteLine($"round {round}: brush {brush * f / n:0.0} us/op, raw loop {raw * f / 100:0.0} us per 6400, include {inc * f / 100:0.0} us, no records {noRec * f / 100:0.0}, array records {arr * f / 100:0.0}");
        }
    }

    /// <summary>
    /// Stands in for the strip texture; the loops' row stride of 512 assumes a working texture of
    /// that width too.
    /// </summary>
    static readonly Color32[] Strip = new Color32[512 * 512];
    static readonly PixelColorList Records = new();

    /// <summary>
    /// One pass writes at most 80 * 80 = 6,400 records, which fits.
    /// </summary>
    static readonly PixelColor[] Plain = new PixelColor[8192];

    static void RawNoRecords(Color32[] px)
    {
        for (int j = 100; j < 180; j++)
        {
            int row = j * 512;
            for (int i = 100; i < 180; i++)
            {
                int k = row + i;
                var c = px[k];
                if (c.A == 0) continue;
                var clear = new Color32(c.R, c.G, c.B, 0);
                Strip[k] = c;
                px[k] = clear;
            }
        }
    }

    static void RawArrayRecords(Color32[] px)
    {
        int n = 0;
        for (int j = 100; j < 180; j++)
        {
            int row = j * 512;
            for (int i = 100; i < 180; i++)
            {
                int k = row + i;
                var c = px[k];
                if (c.A == 0) continue;
                var clear = new Color32(c.R, c.G, c.B, 0);
                Strip[k] = c;
                Plain[n++] = new PixelColor(i, j, clear);
                px[k] = clear;
            }
        }
    }

    static void RawLoop(Color32[] px)
    {
        // Emptied on each pass so that records do not pile up across passes.
        Records.Clear();
        for (int j = 100; j < 180; j++)
        {
            int row = j * 512;
            for (int i = 100; i < 180; i++)
            {
                int k = row + i;
                var c = px[k];
                if (c.A == 0) continue;
                var clear = new Color32(c.R, c.G, c.B, 0);
                Strip[k] = c;
                Records.Add(new PixelColor(i, j, clear));
                px[k] = clear;
            }
        }
    }
}
