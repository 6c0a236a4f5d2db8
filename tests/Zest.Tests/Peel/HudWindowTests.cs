using System.Globalization;
using System.Reflection;
using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;
using Zest.Game.Menu;
using Zest.Game.Peel;
using Zest.Game.Session;
using Zest.Tests.Window;

namespace Zest.Tests.Peel;

/// <summary>The peeling HUD in the real app under a virtual screen, with the blade held up behind it.</summary>
[Collection(TestCollections.RealApp)]
public sealed class HudWindowTests
{
    const int W = 506, H = 901; // the portrait window the app opens on a 1280 x 1024 screen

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

    /// <summary>
    /// A pointer path played by the app's own replay in the window, at a fixed frame time, so the last frame
    /// always shows the blade held up behind the HUD however slowly this machine draws: a tap starts the
    /// level (the camera moves in), then a press on the fruit drags the blade up past the top of the window.
    /// </summary>
    static SessionRecording HeldUpBehindTheHud()
    {
        var rec = new SessionRecording
        {
            GameVersion = Assembly.Load("Zest").GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "",
            ScreenWidth = W,
            ScreenHeight = H,
            StartScene = GameScene.Name,
            Fruit = nameof(FruitType.Pineapple),
            Args = "the blade held up behind the HUD (made by HudWindowTests)",
        };
        rec.Scenes.Add(new SceneMark(0, StartupScene.Name, 0));
        rec.Scenes.Add(new SceneMark(1, GameScene.Name, 0));
        // Window pixels from the top, as the layout above measures them; the recording counts from the bottom.
        RecordedEvent At(int y) => new(RecordedInput.At, W / 2, H - y);
        void Frames(int n, params RecordedEvent[] first)
        {
            for (int i = 0; i < n; i++) rec.Frames.Add(new RecordedFrame(1f / 60f, i == 0 && first.Length > 0 ? first : null));
        }
        Frames(20, At(600));
        Frames(5, new RecordedEvent(RecordedInput.Down));
        Frames(75, new RecordedEvent(RecordedInput.Up)); // the camera's move in takes well under a second
        Frames(6, At(420));
        rec.Frames.Add(new RecordedFrame(1f / 60f, [new RecordedEvent(RecordedInput.Down)]));
        for (int y = 410; y >= 90; y -= 10) Frames(1, At(y));
        Frames(30); // held still at the top
        return rec;
    }

    [Fact]
    public void The_blade_held_up_behind_the_top_of_the_HUD_never_shows_through_it()
    {
        var rects = HudRects("Progress", "Percent", "PeelPill", "LevelPill");
        var dir = Path.Combine(Path.GetTempPath(), "zest-hud-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "held-up.zrec");
        var rec = HeldUpBehindTheHud();
        SessionRecordingText.Save(rec, file);
        var run = WindowApp.RunWith(["--replay", file, "--frames", rec.FrameCount.ToString(CultureInfo.InvariantCulture)], screenshot: true);
        Assert.True(run.ExitCode == 0 && run.Screenshot != null && File.Exists(run.Screenshot), $"the replay failed ({run.ExitCode}):\n{run.Output}");
        var shot = run.Screenshot;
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
        Directory.Delete(Path.GetDirectoryName(shot)!, recursive: true);
    }

    static bool Inside(RectF r, int x, int y, float inset) =>
        x >= r.X + inset && x < r.XMax - inset && y >= r.Y + inset && y < r.YMax - inset;
}
