using System.Numerics;
using Zest.Game.Sandboxes;

namespace Zest.Tests.Window;

/// <summary>World sprites and texts in the real window under Xvfb: clipping and sorting layers as drawn.</summary>
[Collection(TestCollections.RealApp)]
public sealed class WorldGraphicsWindowTests
{
    static (int X, int Y) ToScreen(PngImage img, Vector3 world)
    {
        float depth = world.Z - WorldGraphicsSandbox.CameraZ;
        float tan = MathF.Tan(WorldGraphicsSandbox.FieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = img.Width / (float)img.Height;
        float nx = world.X / (depth * tan * aspect), ny = world.Y / (depth * tan);
        return ((int)((nx + 1) * 0.5f * img.Width), (int)((1 - ny) * 0.5f * img.Height));
    }

    [Fact]
    public void Strips_show_only_inside_their_windows_and_labels_draw_over_nearer_sprites()
    {
        var r = WindowApp.Run(WorldGraphicsSandbox.Name, 120, screenshot: true);
        Assert.True(r.ExitCode == 0, $"the app failed ({r.ExitCode}):\n{r.Output}");
        Assert.DoesNotContain("ERROR", r.Log);
        var img = PngImage.Decode(File.ReadAllBytes(r.Screenshot!));

        // Above the windows the strips go on (symbols up to eight units higher), but nothing of them may show.
        float z = WorldGraphicsSandbox.StripZ, top = WorldGraphicsSandbox.WindowY + WorldGraphicsSandbox.WindowHeight / 2;
        var (left, rowA) = ToScreen(img, new Vector3(-1.6f * WorldGraphicsSandbox.ReelSpacing, top + 0.15f, z));
        var (right, rowB) = ToScreen(img, new Vector3(1.6f * WorldGraphicsSandbox.ReelSpacing, top + 0.4f, z));
        var (_, insideRow) = ToScreen(img, new Vector3(0, WorldGraphicsSandbox.WindowY, z));
        int lit = 0, band = 0, insideColours = 0;
        for (int y = rowB; y <= rowA; y++)
            for (int x = left; x <= right; x++)
            {
                var p = img[x, y];
                band++;
                // The board is a dark violet: anything bright or warm there would be a symbol leaking out.
                if (p.R > 150 || p.G > 120) lit++;
            }
        var seen = new HashSet<int>();
        for (int x = left; x <= right; x++)
        {
            var p = img[x, insideRow];
            seen.Add((p.R >> 4) << 8 | (p.G >> 4) << 4 | (p.B >> 4));
        }
        insideColours = seen.Count;
        Assert.True(band > 500, $"band of {band} px");
        Assert.True(lit == 0, $"{lit} bright pixels above the reel windows: the clip lets the strips through");
        Assert.True(insideColours > 12, $"only {insideColours} colours across the windows: the symbols are not drawn");

        // The cherry stands nearer the camera than the "Bet X 5" label, yet the label's layer draws it on top:
        // its white letters show inside the berries (picture units -1..1 across the sprite).
        var c = WorldGraphicsSandbox.CherryAt;
        float unit = WorldGraphicsSandbox.CherrySize / 2;
        int red = 0, white = 0;
        foreach (var (bx, by) in new[] { (-0.36f, -0.4f), (0.33f, -0.3f) })
        {
            var (cx, cy) = ToScreen(img, c + new Vector3(bx, by, 0) * unit);
            var (ex, _) = ToScreen(img, c + new Vector3(bx + 0.3f, by, 0) * unit);
            int radius = ex - cx;
            for (int y = cy - radius; y <= cy + radius; y++)
                for (int x = cx - radius; x <= cx + radius; x++)
                {
                    if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > radius * radius) continue;
                    var p = img[x, y];
                    if (p.R > 150 && p.G < 90 && p.B < 110) red++;
                    if (p.R > 235 && p.G > 235 && p.B > 235) white++;
                }
        }
        Assert.True(red > 300, $"{red} cherry pixels");
        Assert.True(white > 60, $"{white} white label pixels over the cherry");
    }
}
