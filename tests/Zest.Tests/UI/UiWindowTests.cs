using System.Diagnostics;
using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;
using Zest.Tests.Window;

namespace Zest.Tests.UI;

/// <summary>The real app under a virtual screen: the widget sandbox is drawn, and a real mouse click flips a switch.</summary>
[Collection(TestCollections.RealApp)]
public sealed class UiWindowTests
{
    const int W = 506, H = 901; // the portrait window the app opens on a 1280 x 1024 screen

    static bool Have(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    static string AppDll()
    {
        var dir = AppContext.BaseDirectory;
        var dll = Path.Combine(dir, "Zest.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the app is not built next to the tests", dll);
        return dll;
    }

    /// <summary>Where a widget of the sandbox sits in window pixels (top-left origin), from a headless layout at the window's size.</summary>
    static Vector2 WindowPoint(string objectName)
    {
        using var host = new HeadlessHost(width: W, height: H);
        host.Scenes.Register("Sandbox", UiSandbox.Build);
        host.Start("Sandbox");
        host.RunFrames(2);
        var rt = host.ActiveScene.Find(objectName)!.GetComponent<RectTransform>()!;
        var c = rt.ScreenRect.Center;
        return new Vector2(c.X, H - c.Y);
    }

    static (byte r, byte g, byte b) Pixel(PngImage img, Vector2 at)
    {
        var p = img[(int)at.X, (int)at.Y];
        return (p.R, p.G, p.B);
    }

    [Fact]
    public void The_sandbox_is_drawn_and_a_real_click_flips_the_music_switch()
    {
        Assert.True(Have("xvfb-run") && Have("xdotool"), "this window test needs xvfb-run and xdotool (Debian packages xvfb, xdotool)");

        var music = WindowPoint("MusicSwitch");
        var next = WindowPoint("Next");
        var dir = Path.Combine(Path.GetTempPath(), "zest-ui-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "shot.png");
        var script = Path.Combine(dir, "drive.sh");
        var done = Path.Combine(dir, "clicked");
        var input = Path.Combine(dir, "input.zrec");
        // The app runs until the script says its click is sent (--frames only guards against a hang): it waits
        // for the scene, presses and holds the button until the app has seen it held, releases it likewise, then
        // tells the app. A press and a release between two frames of a busy machine would be no click at all;
        // the app's recording of its input (written out every 120 frames) says which frame saw each.
        File.WriteAllText(script, $"""
            #!/bin/bash
            dotnet "{AppDll()}" --scene UiSandbox --frames 100000 --until-file "{done}" --screenshot "{shot}" --data-dir "{dir}" --record "{input}" > "{dir}/app.log" 2>&1 &
            APP=$!
            for i in $(seq 1 600); do WID=$(xdotool search --name Zest 2>/dev/null | head -1); [ -n "$WID" ] && break; sleep 0.1; done
            for i in $(seq 1 600); do grep -q "scene 'UiSandbox' loaded" "{dir}/zest.log" 2>/dev/null && break; sleep 0.1; done
            xdotool mousemove --window $WID {(int)music.X} {(int)music.Y}; sleep 0.1
            xdotool mousedown 1
            for i in $(seq 1 600); do grep -qE '^[0-9-]+ [^ ]+ .*\b(down|press)\b' "{input}" 2>/dev/null && break; sleep 0.1; done
            xdotool mouseup 1
            for i in $(seq 1 600); do grep -qE '^[0-9-]+ [^ ]+ .*\b(up|release)\b' "{input}" 2>/dev/null && break; sleep 0.1; done
            touch "{done}"
            wait $APP
            """);
        VirtualScreen.Run(["bash", script], TimeSpan.FromSeconds(180));
        Assert.True(File.Exists(shot), File.Exists(Path.Combine(dir, "app.log")) ? File.ReadAllText(Path.Combine(dir, "app.log")) : "no log");

        var img = PngImage.Decode(File.ReadAllBytes(shot));
        Assert.Equal((W, H), (img.Width, img.Height));
        var (nr, ng, nb) = Pixel(img, next + new Vector2(-60, 0));
        Assert.True(ng > nr + 60 && ng > nb + 60, $"the Next button is green, got {nr},{ng},{nb}");
        // The switch started on (green track, knob right) and the click turned it off: the white knob is now
        // on the left and the track on the right is grey.
        float k = H / 1920f;
        var (lr, lg, lb) = Pixel(img, music + new Vector2(-55 * k, 0));
        Assert.True(lr > 225 && lg > 225 && lb > 225, $"the knob is on the left, got {lr},{lg},{lb}");
        var (rr, rg, rb) = Pixel(img, music + new Vector2(55 * k, 0));
        Assert.True(Math.Abs(rr - rg) < 25 && Math.Abs(rg - rb) < 25 && rr is > 150 and < 225, $"the track is grey, got {rr},{rg},{rb}");
        Directory.Delete(dir, recursive: true);
    }
}
