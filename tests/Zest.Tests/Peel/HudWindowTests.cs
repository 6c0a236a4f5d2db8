using System.Diagnostics;
using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;
using Zest.Tests.Window;

namespace Zest.Tests.Peel;

/// <summary>The peeling HUD in the real app under a virtual screen, with a real mouse holding the blade up behind it.</summary>
[Collection(TestCollections.RealApp)]
public sealed class HudWindowTests
{
    const int W = 506, H = 901; // the portrait window the app opens on a 1280 x 1024 screen

    static bool Have(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>Window rectangles (top-left origin) of HUD elements, from a headless layout at the window's size.</summary>
    static Dictionary<string, RectF> HudRects(params string[] names)
    {
        using var w = new PeelWorld(width: W, height: H);
        w.StartLevel(1);
        return names.ToDictionary(n => n, n =>
        {
            var r = w.Host.ActiveScene.Find(n)!.GetComponent<RectTransform>()!.ScreenRect;
            return new RectF(r.X, H - r.YMax, r.Width, r.Height);
        });
    }

    // The blade's handle and the pineapple's crown are green; nothing in the HUD rows is.
    static bool Green((byte R, byte G, byte B, byte A) p) => p.G > p.R + 40 && p.G > p.B + 40;

    [Fact]
    public void The_blade_held_up_behind_the_top_of_the_HUD_never_shows_through_it()
    {
        Assert.True(Have("xvfb-run") && Have("xdotool"), "this window test needs xvfb-run and xdotool (Debian packages xvfb, xdotool)");
        var rects = HudRects("Progress", "Percent", "PeelPill", "LevelPill");
        var dir = Path.Combine(Path.GetTempPath(), "zest-hud-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "shot.png");
        var app = Path.Combine(AppContext.BaseDirectory, "Zest.dll");
        // Once the level is built, start it with a tap, then press on the fruit and drag the blade up behind
        // the HUD; the last frame is taken while the button is still down (a slow machine only makes the
        // frames come later, never before the drag).
        File.WriteAllText(Path.Combine(dir, "drive.sh"), $"""
            #!/bin/bash
            dotnet "{app}" --scene Game --fruit Pineapple --frames 720 --screenshot "{shot}" --data-dir "{dir}" > "{dir}/app.log" 2>&1 &
            APP=$!
            for i in $(seq 1 150); do WID=$(xdotool search --name '^Zest$' 2>/dev/null | head -1); [ -n "$WID" ] && break; sleep 0.1; done
            for i in $(seq 1 300); do grep -q "scene 'Game' loaded" "{dir}/zest.log" 2>/dev/null && break; sleep 0.1; done
            sleep 0.8
            xdotool mousemove --window $WID 253 600; sleep 0.1; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1
            sleep 1.2
            xdotool mousemove --window $WID 253 420; sleep 0.1; xdotool mousedown 1
            for y in $(seq 420 -10 90); do xdotool mousemove --window $WID 253 $y; sleep 0.016; done
            wait $APP
            """);
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash", Path.Combine(dir, "drive.sh") }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
            Assert.True(p.WaitForExit(90_000), "the app did not finish");
        var log = Path.Combine(dir, "app.log");
        Assert.True(File.Exists(shot), File.Exists(log) ? File.ReadAllText(log) : "no log");
        var img = PngImage.Decode(File.ReadAllBytes(shot));
        Assert.Equal((W, H), (img.Width, img.Height));

        // From the top of the window down to the peel pill, in a band around the pointer, the handle and the
        // crown stand behind the HUD rows; none of them may show inside the bar (its fill and the outline of its
        // percentage are green too; the fill stays at the left end this early), the peel pill or the level pill's text.
        var pill = rects["LevelPill"];
        var text = new RectF(pill.X + pill.Height, pill.Y, pill.Width - pill.Height, pill.Height);
        var peel = rects["PeelPill"];
        var bar = rects["Progress"];
        var percent = rects["Percent"];
        int behind = 0, through = 0;
        for (int y = 0; y < (int)peel.YMax; y++)
            for (int x = W / 2 - 50; x < W / 2 + 50; x++)
            {
                if (!Green(img[x, y]) || Inside(percent, x, y, 0)) continue;
                if (Inside(bar, x, y, 6) || Inside(peel, x, y, 8) || Inside(text, x, y, 8)) through++;
                else behind++;
            }
        Assert.True(behind > 100, $"the blade or crown should stand behind the HUD rows in this shot ({behind} green pixels around them)");
        Assert.True(through == 0, $"{through} green pixels of the scene show inside HUD elements");
        Directory.Delete(dir, recursive: true);
    }

    static bool Inside(RectF r, int x, int y, float inset) =>
        x >= r.X + inset && x < r.XMax - inset && y >= r.Y + inset && y < r.YMax - inset;
}
