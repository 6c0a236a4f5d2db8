/*
 * Opens the slot machine scene with set coins and level, and checks the picture it leaves after 60
 * frames. ToScreen works out where a world point falls in the picture, so the test can look at the
 * win line and the spins bar by their layout positions, whatever the window's size.
 */
using System.Numerics;
using Zest.Game.Slot;
using Layout = Zest.Game.Slot.SlotMachineScene.Layout;

namespace Zest.Tests.Window;

/// <summary>The slot machine in the real window under Xvfb: reels, labels and a jackpot's coins on screen.</summary>
[Collection(TestCollections.RealApp)]
public sealed class SlotMachineWindowTests
{
    static (int X, int Y) ToScreen(PngImage img, Vector3 world)
    {
        // Distance along z, which takes the camera to look straight down +z. The point must lie in
        // front of it.
        float depth = world.Z - Layout.CameraAt.Z;
        float tan = MathF.Tan(Layout.FieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = img.Width / (float)img.Height;
        // Dividing by half the view's height at that depth gives -1 to 1 across the window. A
        // point level with the camera has 0 and lands in the middle: (0 + 1) * 0.5 * 600 = 300.
        float nx = (world.X - Layout.CameraAt.X) / (depth * tan * aspect), ny = (world.Y - Layout.CameraAt.Y) / (depth * tan);
        // Rows run from the top while world y runs up, hence 1 - ny.
        return ((int)((nx + 1) * 0.5f * img.Width), (int)((1 - ny) * 0.5f * img.Height));
    }

    static PngImage Shot(WindowApp.Result r)
    {
        Assert.True(r.ExitCode == 0, $"the app failed ({r.ExitCode}):\n{r.Output}");
        Assert.DoesNotContain("ERROR", r.Log);
        return PngImage.Decode(File.ReadAllBytes(r.Screenshot!));
    }

    [Fact]
    public void The_machine_at_rest_shows_its_symbols_behind_the_window_and_its_labels()
    {
        var img = Shot(WindowApp.Run(SlotMachineScene.Name, 60, screenshot: true, "coins=120", "Level=20"));
        // Across the win line: the cream drums and three symbols of many colours.
        var (x0, y) = ToScreen(img, new Vector3(-Layout.WindowHalfWidth, 0, Layout.SymbolZ));
        var (x1, _) = ToScreen(img, new Vector3(Layout.WindowHalfWidth, 0, Layout.SymbolZ));
        var colours = new HashSet<int>();
        int cream = 0;
        for (int x = x0; x < x1; x++)
            for (int dy = -20; dy <= 20; dy += 4)
            {
                var p = img[x, y + dy];
                // Four bits of each channel are kept, so slight shading does not count as a new
                // colour.
                colours.Add((p.R >> 4) << 8 | (p.G >> 4) << 4 | (p.B >> 4));
                if (p.R > 220 && p.G > 200 && p.B > 180) cream++;
            }
        Assert.True(colours.Count > 40, $"{colours.Count} colours on the win line");
        Assert.True(cream > 100, $"{cream} drum pixels");

        // The spins count "50/50" in white on the gold bar.
        var (bx, by) = ToScreen(img, new Vector3(0.62f, Layout.SpinsRowY, Layout.FaceZ));
        int white = 0;
        for (int yy = by - 12; yy <= by + 12; yy++)
            for (int xx = bx - 60; xx <= bx + 60; xx++)
            {
                var p = img[xx, yy];
                if (p.R > 240 && p.G > 240 && p.B > 240) white++;
            }
        // The box is 121 by 25 pixels, 3025 in all, of which more than 80 must be nearly white.
        Assert.True(white > 80, $"{white} white label pixels on the spins bar");
    }
}
