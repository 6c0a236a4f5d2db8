/*
 * Runs the app on the render test scene under different preferences and checks the saved picture,
 * the log or both. A test takes its result from WindowApp, passes it through Shot when it needs
 * the picture, then counts pixels by colour and compares counts and mean positions with loose
 * limits instead of a stored image. Rows are counted from the top, so a larger y is lower on the
 * screen. The tests share no state and each makes its own runs.
 */
using Zest.Game.Sandboxes;
using Zest.Platform;

namespace Zest.Tests.Window;

/// <summary>The window renderer in the real app under Xvfb, judged from its screenshots and log.</summary>
[Collection(TestCollections.RealApp)]
public sealed class RenderWindowTests
{
    /// <summary>
    /// Compares each channel by itself and ignores alpha. With a tolerance of 10, (150, 200, 245)
    /// still passes for (143, 208, 240).
    /// </summary>
    static bool Near((byte R, byte G, byte B, byte A) p, Color32 c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    // The ruby flesh is the only thing on screen that is red with more blue than green.
    static bool IsFlesh((byte R, byte G, byte B, byte A) p) => p.R > p.G + 60 && p.B > p.G + 10;

    // The orange skin: red over green over blue, well apart.
    static bool IsSkin((byte R, byte G, byte B, byte A) p) => p.R > 120 && p.R > p.G + 35 && p.G > p.B + 35;

    /// <summary>
    /// The exit code is checked before the file, so a crash is reported with the app's output and
    /// not as a missing screenshot.
    /// </summary>
    static PngImage Shot(WindowApp.Result r)
    {
        Assert.True(r.ExitCode == 0, $"the app failed ({r.ExitCode}):\n{r.Output}");
        Assert.True(r.Screenshot != null && File.Exists(r.Screenshot), $"no screenshot:\n{r.Output}");
        return PngImage.Decode(File.ReadAllBytes(r.Screenshot!));
    }

    [Fact]
    public void The_fruit_is_lit_on_its_backdrop_and_its_flesh_shows_through_the_holes()
    {
        var img = Shot(WindowApp.Run(RenderTestScene.Name, 90, screenshot: true));
        Assert.True(img.Width > 200 && img.Height > 200, $"{img.Width}x{img.Height}");

        // The backdrop runs from the scene's top colour at the top of the window to its bottom colour.
        Assert.True(Near(img[img.Width / 2, 2], Color.Hex("#8fd0f0"), 10), $"top {img[img.Width / 2, 2]}");
        Assert.True(Near(img[img.Width / 2, img.Height - 3], Color.Hex("#e9f6fb"), 10), $"bottom {img[img.Width / 2, img.Height - 3]}");

        // The fruit (radius 0.5 at 3.1 in front of a 38 degree camera) fills a disc in the middle.
        float cx = img.Width / 2f, cy = img.Height / 2f + img.Height * 0.023f;
        // The outline of the ball as a share of half the window's height: tan(asin(0.5 / 3.1)) is
        // about 0.163, and divided by tan(19 degrees), about 0.344, that gives 0.475. A window
        // 1000 high gets a radius of 237.5.
        float radius = img.Height * 0.5f * 0.475f;
        int skin = 0, flesh = 0, fleshOutside = 0, disc = 0;
        // Sums are doubles, so a corner without a single skin pixel gives 0 / 0, which is NaN.
        // Comparisons with NaN are false, and the lighting check then fails instead of throwing.
        double upperLeft = 0, lowerRight = 0;
        int upperLeftN = 0, lowerRightN = 0;
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img[x, y];
                // Keeps the top five bits of each channel, so near shades count once: (200, 100,
                // 50) and (207, 103, 55) both fall under (25, 12, 6).
                colours.Add((p.R >> 3) << 10 | (p.G >> 3) << 5 | (p.B >> 3));
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // The disc is drawn 8 percent small to stay clear of the blended rim.
                bool inside = d < radius * 0.92f;
                if (inside) disc++;
                if (IsFlesh(p))
                {
                    // Flesh is allowed up to 2 percent past the outline, which leaves room for
                    // edge pixels. Beyond that a single one fails the test.
                    if (d < radius * 1.02f) flesh++;
                    else fleshOutside++;
                }
                else if (inside && IsSkin(p))
                {
                    skin++;
                    // Brightness is compared only in a ring between the middle and the rim, and
                    // only in two opposite quarters of it.
                    if (d > radius * 0.35f && d < radius * 0.85f)
                    {
                        // A plain sum of the channels, from 0 to 765. The margin of 20 asked for
                        // below is on this scale.
                        int lum = p.R + p.G + p.B;
                        if (x < cx && y < cy) { upperLeft += lum; upperLeftN++; }
                        if (x > cx && y > cy) { lowerRight += lum; lowerRightN++; }
                    }
                }
            }
        Assert.True(colours.Count > 150, $"only {colours.Count} colours: the frame looks blank");
        Assert.True(skin > disc * 0.5, $"{skin} skin pixels in a disc of {disc}");
        Assert.True(flesh > 600, $"only {flesh} pixels of the inner flesh show through the holes");
        // Together with the check above this bounds the flesh from both sides: the holes must be
        // open, yet the skin must still cover most of the inside.
        Assert.True(flesh < disc * 0.4, $"{flesh} flesh pixels: the skin is not covering the inside");
        Assert.Equal(0, fleshOutside);
        // The key light comes from the upper left, in front.
        Assert.True(upperLeft / upperLeftN > lowerRight / lowerRightN + 20,
            $"upper left {upperLeft / upperLeftN:0} vs lower right {lowerRight / lowerRightN:0}");
    }

    [Fact]
    public void Hidden_renderers_drawn_ahead_leave_no_pixel()
    {
        // Every frame saved. The scene loads itself again after two frames; the second scene's first drawn
        // frame, where its hidden screens are drawn ahead, is the first that can be captured (about frame 4).
        var r = WindowApp.RunWith(["--scene", RenderTestScene.Name, "--frames", "8", "--screenshot-every", "1", "--pref", RenderTestScene.HiddenPref + "=1"], screenshot: true);
        // Called only for its checks. The loop below reads the final picture again along with the
        // others.
        Shot(r);
        // One line is expected for each of the two loads of the scene.
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Matches(r.Log, "new mixes of 'RenderTest' drawn ahead").Count);
        var dir = Path.GetDirectoryName(r.Screenshot!)!;
        Color32 hidden = RenderTestScene.HiddenColor;
        int drawn = 0;
        // Frames that were not captured have no file and are skipped. The final screenshot comes
        // last, so at most eight pictures are looked at.
        foreach (var path in Enumerable.Range(1, 7).Select(f => Path.Combine(dir, $"shot-{f}.png")).Where(File.Exists).Append(r.Screenshot!))
        {
            var img = PngImage.Decode(File.ReadAllBytes(path));
            int shown = 0, skin = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    // The tolerance is wide, so a hidden colour that was lit or blended is caught
                    // as well.
                    if (Near(img[x, y], hidden, 60)) shown++;
                    if (IsSkin(img[x, y])) skin++;
                }
            Assert.True(shown == 0, $"{Path.GetFileName(path)}: {shown} pixels of a hidden screen");
            // A capture taken before anything was presented is black.
            if (skin > 2000) drawn++;
        }
        // Black pictures hold no hidden colour either, so without this floor the test could pass
        // with nothing drawn.
        Assert.True(drawn >= 4, $"only {drawn} saved frames show the fruit:\n{r.Output}");
    }

    [Fact]
    public void World_axes_and_texture_rows_reach_the_screen_the_right_way_round()
    {
        var img = Shot(WindowApp.Run(RenderTestScene.Name, 20, screenshot: true, "RenderTestAxes=1"));
        (float X, float Y, int N) Centroid(Color32 c)
        {
            double sx = 0, sy = 0;
            int n = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    if (Near(img[x, y], c, 12)) { sx += x; sy += y; n++; }
            // With no match the mean would be 0 / 0, so the count of 0 is handed back for the
            // callers to check before they use the position.
            return n == 0 ? (float.NaN, float.NaN, 0) : ((float)(sx / n), (float)(sy / n), n);
        }

        var xm = Centroid(RenderTestScene.XColor);
        var ym = Centroid(RenderTestScene.YColor);
        Assert.True(xm.N > 200 && ym.N > 200, $"markers: x {xm.N} px, y {ym.N} px");
        // The two markers are compared with each other, so a mirrored x axis would swap them and
        // fail here.
        Assert.True(xm.X > ym.X + 40, $"+x should be to the right: x marker at {xm.X}, y marker at {ym.X}");
        Assert.True(ym.Y < img.Height * 0.3f, $"+y should be up: y marker at row {ym.Y} of {img.Height}");
        Assert.True(Math.Abs(ym.X - img.Width / 2f) < 15, $"the y marker stands on the axis: {ym.X}");

        // Quadrants of the quad's texture: row 0 (v = 0) is the bottom, u grows to the right.
        var q = RenderTestScene.QuadColors.Select(Centroid).ToArray();
        // The order is bottom left, bottom right, top left, top right, as the comparisons below
        // require: 0 lies under 2, 1 under 3, and 1 and 3 lie to the right of 0 and 2.
        Assert.All(q, c => Assert.True(c.N > 100, $"a quadrant has {c.N} px"));
        Assert.True(q[0].Y > q[2].Y + 10 && q[1].Y > q[3].Y + 10, "texture row 0 must be at the bottom");
        Assert.True(q[1].X > q[0].X + 10 && q[3].X > q[2].X + 10, "texture column 0 must be at the left");
        Assert.True(q[0].Y > img.Height * 0.7f, $"the quad stands below the fruit: row {q[0].Y}");
    }

    [Fact]
    public void A_texture_write_sends_only_its_rectangle_to_the_gpu()
    {
        var r = WindowApp.Run(RenderTestScene.Name, 40, screenshot: false, "RenderTestUploadProbe=1");
        Assert.True(r.ExitCode == 0, r.Output);
        var line = r.Log.Split('\n').FirstOrDefault(l => l.Contains(RenderTestScene.ProbeLogPrefix));
        Assert.True(line != null, $"no probe line in the log:\n{r.Log}");
        var rect = RenderTestScene.ProbeRect;
        // The count must equal the area of the written rectangle and come from one upload. Sending
        // the whole of a larger texture would log a higher number.
        Assert.Contains($"{RenderTestScene.ProbeLogPrefix} {rect.Width * rect.Height} texels in 1 uploads", line);
    }

    [Fact]
    public void A_bar_of_pieces_sharing_a_mesh_is_drawn_in_a_few_instanced_calls_exactly_as_one_by_one()
    {
        // Both runs stop at the same frame, because their last pictures are compared pixel by
        // pixel.
        const int frames = 20;
        var instanced = WindowApp.Run(RenderTestScene.Name, frames, screenshot: true, $"{RenderTestScene.PiecesPref}=6");
        // The scene and the pieces are the same as above; only the environment variable differs,
        // and it makes the renderer draw one by one.
        var single = WindowApp.Run(RenderTestScene.Name, frames, screenshot: true,
            new Dictionary<string, string> { ["ZEST_RENDER_INSTANCING"] = "off" }, $"{RenderTestScene.PiecesPref}=6");
        var a = Shot(instanced);
        var b = Shot(single);

        static (int Draws, int Instanced) Drawn(WindowApp.Result r)
        {
            var line = r.Log.Split('\n').FirstOrDefault(l => l.Contains(RenderTestScene.PiecesLogPrefix));
            Assert.True(line != null, $"no pieces line in the log:\n{r.Log}");
            // If the wording of the log line changes, the groups are empty and int.Parse throws,
            // so the test fails and does not read zeros.
            var m = System.Text.RegularExpressions.Regex.Match(line!, @"(\d+) draw calls, (\d+) instanced");
            return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        }
        var (draws, items) = Drawn(instanced);
        Assert.True(items >= 150 && draws <= 6, $"instanced: {draws} draw calls, {items} pieces as instances");
        var (singleDraws, singleItems) = Drawn(single);
        // The counterpart of the check above: nothing may be instanced and the calls must rise to
        // at least one for each of 150 pieces. This shows that the switch took effect and that two
        // different paths are being compared.
        Assert.True(singleItems == 0 && singleDraws >= 150, $"one by one: {singleDraws} draw calls, {singleItems} instances");

        // Same pixels both ways (up to rounding), and the pieces show both of their tints.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0, rose = 0, mint = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                // A pixel differs when any one channel is more than 12 apart.
                if (Math.Abs(p.R - q.R) > 12 || Math.Abs(p.G - q.G) > 12 || Math.Abs(p.B - q.B) > 12) differ++;
                if (p.R > p.B + 25 && p.R > p.G + 25) rose++;
                if (p.G > p.R + 25 && p.G > p.B + 15) mint++;
            }
        // One pixel in 500 may differ: 1200 in a window of 600 by 1000.
        Assert.True(differ < a.Width * a.Height / 500, $"{differ} pixels differ between instanced and single draws");
        Assert.True(rose > 2000 && mint > 2000, $"{rose} rose and {mint} mint pixels");
    }

    [Fact]
    public void Peeling_with_strips_that_draw_only_their_triangles_runs_cleanly()
    {
        var r = WindowApp.Run(RenderTestScene.Name, 240, screenshot: true, "RenderTestPeel=1");
        var img = Shot(r);
        Assert.DoesNotContain("ERROR", r.Log);
        // Matches any casing, so exception type names in a stack trace are found too, while the
        // check above wants ERROR in capitals.
        Assert.DoesNotContain("exception", r.Log, StringComparison.OrdinalIgnoreCase);
        // Peeled skin opens more of the flesh than the eight holes alone would, and the frame still shows the fruit.
        int flesh = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (IsFlesh(img[x, y])) flesh++;
        Assert.True(flesh > 600, $"{flesh} flesh pixels");
    }

    [Fact]
    public void Objects_drawn_off_screen_read_back_the_right_way_up_over_a_clear_background()
    {
        var r = WindowApp.Run(RenderTestScene.Name, 20, screenshot: true, "RenderTestIcon=1");
        var img = Shot(r);
        // The scene compares 64 texels by itself and logs the result, so this part does not depend
        // on the screenshot.
        Assert.Contains($"{RenderTestScene.BlitLogPrefix} 0 of 64 texels differ", r.Log);

        // The icon (fruit with the two markers above it) hangs on a quad in the lowest quarter of the window.
        int top = (int)(img.Height * 0.72f);
        (float X, float Y, int N) Find(Func<(byte R, byte G, byte B, byte A), bool> match)
        {
            double sx = 0, sy = 0;
            int n = 0;
            // Starting at top keeps whatever is drawn higher in the window from pulling the mean
            // positions away from the icon.
            for (int y = top; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    if (match(img[x, y])) { sx += x; sy += y; n++; }
            return n == 0 ? (float.NaN, float.NaN, 0) : ((float)(sx / n), (float)(sy / n), n);
        }
        var green = Find(p => Near(p, RenderTestScene.YColor, 25));
        var red = Find(p => Near(p, RenderTestScene.XColor, 25));
        var skin = Find(IsSkin);
        Assert.True(green.N > 20 && red.N > 20 && skin.N > 2000, $"icon markers {green.N}/{red.N} px, skin {skin.N} px");
        // An icon read back upside down would put the markers below the fruit and fail here.
        Assert.True(green.Y < skin.Y - 20, $"the markers stand above the fruit in the icon: {green.Y} vs {skin.Y}");
        Assert.True(red.X > green.X + 10, "+x is to the right in the icon too");
        // Between the markers the clear (transparent) background lets the window's backdrop through.
        var between = img[(int)((green.X + red.X) / 2), (int)green.Y];
        // An opaque black or white background would fail: black is not above 200 in blue, and
        // white has no more blue than red.
        Assert.True(between.B > between.R && between.B > 200, $"backdrop between the markers, got {between}");
    }
}
