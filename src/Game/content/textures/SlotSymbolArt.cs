/*
 * Paints the slot machine's pictures from signed-distance shapes and keeps the results at three
 * levels: PNG files on disk, pixel arrays for the process and sprites for the current host. Sprite
 * reads an entry of Painted, whose first use runs CachedOrPainted, which loads the PNG or calls
 * Paint and so the picture's own painter. Prewarm forces the same entries on a worker, so
 * whichever thread comes second waits instead of painting again. Enum values index both arrays, so
 * SlotPicture must stay numbered from zero without gaps. Painters work back to front, in units
 * where half the picture's height is 1 and y points up.
 */
using System.Numerics;
using Zest.Platform;
using static Zest.Game.Content.Textures.Sdf2D;

namespace Zest.Game.Content.Textures;

/// <summary>The slot machine's painted symbols (the fruit symbols are the catalogue's icons) and its coin.</summary>
public enum SlotPicture { Cherry, Bell, Bar, Diamond, Seven, Coin, Pill, PillTrack, Badge, ReelShade, Glow }

/// <summary>
/// Paints the classic slot symbols in the sticker style: a cherry pair, a golden bell, a BAR plaque, a
/// faceted diamond, a lucky seven, the gold coin of the jackpot burst, the white pill and its sunken track
/// that the machine's bars are tinted from, and the cabinet's badge, reel shade and glow. Each is painted
/// once (and kept as a PNG in the data folder's "cache", so later runs only read it) and handed to each host
/// as its own texture.
/// </summary>
public static class SlotSymbolArt
{
    public const int Size = 256;

    // The bars' pictures are eight times as wide as tall.
    const int PillWidth = 512, PillHeight = 64;

    /// <summary>
    /// Canvas, cache check and texture all take their size from here. A changed size therefore
    /// makes the old PNG fail the check and be repainted, but a change of content at the same size
    /// needs a new ArtVersion.
    /// </summary>
    static (int W, int H) SizeOf(SlotPicture p) => p switch
    {
        SlotPicture.Pill or SlotPicture.PillTrack => (PillWidth, PillHeight),
        SlotPicture.ReelShade => (64, 256),
        SlotPicture.Glow => (256, 64),
        _ => (Size, Size),
    };

    /// <summary>
    /// Enum.GetValues sorts by value, so entry i belongs to picture i. The lock mode lets one
    /// thread paint while others wait for its result; an exception from the factory is kept and
    /// thrown again on later reads. The pixel arrays outlive a host and are reused for the next
    /// one, so treat them as read-only.
    /// </summary>
    static readonly Lazy<Color32[]>[] Painted = Enum.GetValues<SlotPicture>()
        .Select(p => new Lazy<Color32[]>(() => CachedOrPainted(p), LazyThreadSafetyMode.ExecutionAndPublication))
        .ToArray();

    /// <summary>Bumped whenever a picture changes, so stale cached ones are not read.</summary>
    public const int ArtVersion = 1;

    /// <summary>Paints (or reads) every picture on a worker, so the machine's first visit does not wait for them.</summary>
    public static Task Prewarm() => Background.Run(() =>
    {
        foreach (var p in Painted)
        {
            // Checked between pictures, so a shutdown waits for the one in progress but not for
            // the rest. A skipped picture is still made when Sprite asks for it.
            if (Background.Stopping) break;
            // Reading Value is what runs the factory; the pixels stay in the Lazy, and making
            // sprites is left to Sprite.
            _ = p.Value;
        }
    });

    /// <summary>
    /// Built from the enum name, not its number: Bell gives "slot-Bell.v1.png". Reordering members
    /// keeps cached files valid, while renaming one leaves its old file unread.
    /// </summary>
    public static string CacheKey(SlotPicture p) => $"slot-{p}.v{ArtVersion}.png";

    /// <summary>
    /// Runs inside the Lazy, on the worker or on the thread that asked first. Missing, undecodable
    /// or wrongly sized cache data all end in a repaint, which then overwrites the file.
    /// </summary>
    static Color32[] CachedOrPainted(SlotPicture p)
    {
        var (w, h) = SizeOf(p);
        var path = DataFiles.PathIn("cache", CacheKey(p));
        if (DataFiles.ReadAllBytes(path) is { } bytes)
        {
            var read = ImageCodec.Decode(bytes, CacheKey(p));
            // The size test matters because the pixels carry no dimensions of their own once they
            // leave the texture; Sprite later pairs them with SizeOf.
            if (read.Texture is { } t && t.Width == w && t.Height == h)
            {
                // Cloned before Destroy, so the kept array does not belong to a texture that is
                // gone.
                var pixels = (Color32[])t.Pixels.Clone();
                t.Destroy();
                return pixels;
            }
            // Reached with a texture of the wrong size, or with null when decoding gave none.
            read.Texture?.Destroy();
        }
        var painted = Paint(p);
        // Without a path, or during shutdown, the file is skipped and the painted pixels are still
        // returned.
        if (path != null && !Background.Stopping)
        {
            // EncodePng takes a texture, so this one exists just to carry the pixels to it.
            var scratch = new Texture2D(w, h, default, "scratch");
            painted.AsSpan().CopyTo(scratch.Pixels);
            DataFiles.WriteAllBytes(path, ImageCodec.EncodePng(scratch));
            scratch.Destroy();
        }
        return painted;
    }

    /// <summary>
    /// The host that the entries of Sprites were made for. Unlike Painted, neither field has a
    /// lock, so calls to Sprite are expected from one thread.
    /// </summary>
    static GameHost? _host;
    static readonly Sprite?[] Sprites = new Sprite?[Painted.Length];

    /// <summary>The picture as a sprite of the running host (made on first use).</summary>
    public static Sprite Sprite(SlotPicture picture)
    {
        // Must come before the lookup, or a new host would be given sprites of the previous one.
        // The painted pixels are kept, so a change of host costs new textures but no painting.
        if (!ReferenceEquals(_host, GameHost.Current))
        {
            _host = GameHost.Current;
            Array.Clear(Sprites);
        }
        int i = (int)picture;
        var (w, h) = SizeOf(picture);
        // Blocks while the worker is still painting this picture; afterwards the same sprite is
        // returned until the host changes.
        return Sprites[i] ??= new Sprite(StickerCanvas.ToTexture(w, h, Painted[i].Value, "slot " + picture), name: picture.ToString());
    }

    /// <summary>
    /// A new SlotPicture member needs a case here: without one, the untouched canvas would be
    /// returned and also cached as its PNG.
    /// </summary>
    static Color32[] Paint(SlotPicture p)
    {
        var (w, h) = SizeOf(p);
        var c = new StickerCanvas(w, h);
        switch (p)
        {
            case SlotPicture.Cherry: Cherry(c); break;
            case SlotPicture.Bell: Bell(c); break;
            case SlotPicture.Bar: Bar(c); break;
            case SlotPicture.Diamond: Diamond(c); break;
            case SlotPicture.Seven: Seven(c); break;
            case SlotPicture.Coin: Coin(c); break;
            case SlotPicture.Pill: Pill(c, sunken: false); break;
            case SlotPicture.PillTrack: Pill(c, sunken: true); break;
            case SlotPicture.Badge: Badge(c); break;
            case SlotPicture.ReelShade: ReelShade(c); break;
            case SlotPicture.Glow: Glow(c); break;
        }
        return c.ToPixels();
    }

    static readonly Vector3 ShadowInk = Rgb.Hex("#2a1b3d");
    /// <summary>
    /// To the right and down, as y points up.
    /// </summary>
    static readonly Vector2 ShadowDrop = new(0.03f, -0.06f);

    // ---- cherry ------------------------------------------------------------------------------------

    static void Cherry(StickerCanvas c)
    {
        var leftBerry = new Vector2(-0.36f, -0.4f);
        var rightBerry = new Vector2(0.33f, -0.3f);
        var joint = new Vector2(0.14f, 0.7f);
        // The stems start 0.3 above the berry centres, inside the 0.37 radius, so the berries
        // painted later cover their lower ends. Both end at the joint, where they meet.
        var stemL = Curve(leftBerry + new Vector2(0.02f, 0.3f), new Vector2(-0.2f, 0.45f), joint);
        var stemR = Curve(rightBerry + new Vector2(0f, 0.3f), new Vector2(0.32f, 0.35f), joint);
        float Stems(Vector2 q) => MathF.Min(Polyline(q, stemL, 0.045f), Polyline(q, stemR, 0.045f));
        float Leaf(Vector2 q) => Ellipse(q, new Vector2(0.44f, 0.66f), new Vector2(0.34f, 0.14f), 28);
        float Left(Vector2 q) => Circle(q, leftBerry, 0.37f);
        float Right(Vector2 q) => Circle(q, rightBerry, 0.37f);
        // The union lets the whole cherry cast one shadow; separate shadows would darken where the
        // parts overlap.
        float All(Vector2 q) => MathF.Min(MathF.Min(Stems(q), Leaf(q)), MathF.Min(Left(q), Right(q)));

        var outline = Rgb.Hex("#4a0716");
        // Subtracting from a distance grows the shape, here by 0.06, the width of the berries'
        // outline, so the shadow follows the outlined silhouette.
        c.Shadow(q => All(q) - 0.06f, ShadowDrop, 0.05f, ShadowInk, 0.35f);
        c.Outline(Stems, 0.05f, Rgb.Hex("#2f3d10"));
        c.Body(Stems, Rgb.Hex("#9bc53d"), Rgb.Hex("#5b7f1a"), 0.7f, -0.1f, 0.03f, 0.3f);
        c.Outline(Leaf, 0.05f, Rgb.Hex("#1f4d12"));
        c.Body(Leaf, Rgb.Hex("#8ee05a"), Rgb.Hex("#2f9e3a"), 0.8f, 0.5f, 0.06f, 0.4f);
        c.Fill(q => Capsule(q, new Vector2(0.16f, 0.55f), new Vector2(0.72f, 0.78f), 0.012f), Rgb.Hex("#2b7d2a"), 0.8f);
        // The centres are about 0.70 apart and the radii add up to 0.74, so the berries overlap
        // and the right one, painted last, lies in front. The cast gives the array's tuples their
        // delegate type.
        foreach (var (berry, at) in new[] { ((Shape2D)Left, leftBerry), (Right, rightBerry) })
        {
            c.Outline(berry, 0.06f, outline);
            // The shading runs over the berry's own height, centre plus and minus the radius: from
            // -0.03 to -0.77 for the left one.
            c.Body(berry, Rgb.Hex("#ff5a6e"), Rgb.Hex("#b0001f"), at.Y + 0.37f, at.Y - 0.37f, 0.14f, 0.45f);
            c.Gloss(q => Ellipse(q, at + new Vector2(-0.14f, 0.15f), new Vector2(0.12f, 0.075f), 35), berry, 0.75f);
        }
        c.Sparkle(new Vector2(0.5f, 0.05f), 0.16f);
    }

    /// <summary>
    /// Returns segments + 1 points including both ends, 13 by default, for Polyline to stroke. The
    /// count must be above zero, because it divides the curve parameter.
    /// </summary>
    static Vector2[] Curve(Vector2 a, Vector2 b, Vector2 end, int segments = 12)
    {
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++) pts[i] = Bezier(a, b, end, i / (float)segments);
        return pts;
    }

    // ---- bell --------------------------------------------------------------------------------------

    static void Bell(StickerCanvas c)
    {
        // Listed in order around the outline; Polygon joins the last point to the first.
        Vector2[] flare = { new(-0.34f, 0.32f), new(0.34f, 0.32f), new(0.56f, -0.24f), new(0.74f, -0.46f), new(-0.74f, -0.46f), new(-0.56f, -0.24f) };
        float Dome(Vector2 q) => Circle(q, new Vector2(0, 0.3f), 0.36f);
        // Where dome and flare are equally far away, the blend lowers the distance by a quarter of
        // 0.18, so the joint swells by 0.045 instead of showing a crease.
        float Shell(Vector2 q) => SmoothUnion(Dome(q), Polygon(q, flare), 0.18f);
        float Rim(Vector2 q) => Box(q, new Vector2(0, -0.5f), new Vector2(0.8f, 0.09f), 0.09f);
        float Clapper(Vector2 q) => Circle(q, new Vector2(0, -0.67f), 0.13f);
        float Knob(Vector2 q) => Circle(q, new Vector2(0, 0.74f), 0.1f);
        float All(Vector2 q) => MathF.Min(MathF.Min(Shell(q), Rim(q)), MathF.Min(Clapper(q), Knob(q)));

        var outline = Rgb.Hex("#6b3b00");
        c.Shadow(q => All(q) - 0.06f, ShadowDrop, 0.05f, ShadowInk, 0.35f);
        // Outlining the union draws one contour around the bell, with no lines where its parts
        // meet.
        c.Outline(All, 0.06f, outline);
        // Clapper and knob come before shell and rim, which cover their inner ends: the clapper
        // reaches up to -0.54 while the rim's lower edge is at -0.59.
        c.Body(Clapper, Rgb.Hex("#f3b21b"), Rgb.Hex("#a86200"), -0.55f, -0.8f, 0.06f);
        c.Body(Knob, Rgb.Hex("#ffe37a"), Rgb.Hex("#d08a00"), 0.84f, 0.64f, 0.05f);
        c.Body(Shell, Rgb.Hex("#ffe680"), Rgb.Hex("#e39400"), 0.66f, -0.46f, 0.16f, 0.45f);
        c.Fill(q => Capsule(q, new Vector2(-0.58f, -0.36f), new Vector2(0.58f, -0.36f), 0.025f), Rgb.Hex("#c77b00"), 0.7f);
        // The rim gets its own outline after the shell is filled, since the common contour leaves
        // no line between the two.
        c.Outline(Rim, 0.04f, outline);
        c.Body(Rim, Rgb.Hex("#ffd54a"), Rgb.Hex("#c27400"), -0.41f, -0.59f, 0.06f, 0.5f);
        c.Gloss(q => Ellipse(q, new Vector2(-0.2f, 0.28f), new Vector2(0.09f, 0.3f), -12), Shell, 0.7f);
        c.Sparkle(new Vector2(0.42f, 0.5f), 0.17f);
    }

    // ---- BAR ---------------------------------------------------------------------------------------

    static void Bar(StickerCanvas c)
    {
        float Plaque(Vector2 q) => Box(q, Vector2.Zero, new Vector2(0.86f, 0.36f), 0.14f);
        // Half the letter height and the stroke radius. Together they reach 0.255 from the middle;
        // the inner panel reaches 0.29, leaving 0.035, the width of the letters' outline.
        const float h = 0.19f, t = 0.065f;
        float Letters(Vector2 q)
        {
            // B: a stem and two bowls.
            var b = q - new Vector2(-0.5f, 0);
            float B = Capsule(b, new Vector2(-0.13f, -h), new Vector2(-0.13f, h), t);
            // Half a circle from -90 to 90 degrees: centred at h/2 with radius h/2, it runs from
            // the middle line to the top, meeting the straight strokes that end at the same x.
            B = MathF.Min(B, Arc(b, new Vector2(0.02f, h * 0.5f), h * 0.5f, -90, 90, t));
            // Centred 0.02 further right than the upper bowl, so the B is wider at the bottom; the
            // middle and lower strokes end at 0.04 to match.
            B = MathF.Min(B, Arc(b, new Vector2(0.04f, -h * 0.5f), h * 0.5f, -90, 90, t));
            B = MathF.Min(B, Capsule(b, new Vector2(-0.13f, h), new Vector2(0.02f, h), t));
            B = MathF.Min(B, Capsule(b, new Vector2(-0.13f, 0), new Vector2(0.04f, 0), t));
            B = MathF.Min(B, Capsule(b, new Vector2(-0.13f, -h), new Vector2(0.04f, -h), t));
            // A: two legs and a bar.
            var a = q - new Vector2(0, 0);
            float A = Capsule(a, new Vector2(-0.16f, -h), new Vector2(0, h), t);
            A = MathF.Min(A, Capsule(a, new Vector2(0.16f, -h), new Vector2(0, h), t));
            // At this height the legs' centre lines are at about x = ±0.098, so a bar ending at
            // ±0.08 runs into both strokes.
            A = MathF.Min(A, Capsule(a, new Vector2(-0.08f, -h * 0.22f), new Vector2(0.08f, -h * 0.22f), t * 0.85f));
            // R: a stem, a bowl and a leg.
            var r = q - new Vector2(0.5f, 0);
            float R = Capsule(r, new Vector2(-0.13f, -h), new Vector2(-0.13f, h), t);
            R = MathF.Min(R, Arc(r, new Vector2(0.03f, h * 0.5f), h * 0.5f, -90, 90, t));
            R = MathF.Min(R, Capsule(r, new Vector2(-0.13f, h), new Vector2(0.03f, h), t));
            R = MathF.Min(R, Capsule(r, new Vector2(-0.13f, 0), new Vector2(0.03f, 0), t));
            R = MathF.Min(R, Capsule(r, new Vector2(0.0f, 0), new Vector2(0.15f, -h), t));
            return MathF.Min(B, MathF.Min(A, R));
        }

        c.Shadow(q => Plaque(q) - 0.06f, ShadowDrop, 0.05f, ShadowInk, 0.35f);
        c.Outline(Plaque, 0.07f, Rgb.Hex("#3d2300"));
        c.Body(q => Plaque(q) + 0.0f, Rgb.Hex("#ffe27a"), Rgb.Hex("#d88c00"), 0.36f, -0.36f, 0.05f, 0.5f);
        // Adding to a distance shrinks the shape, which leaves a gold frame 0.07 wide around the
        // dark panel.
        float Inner(Vector2 q) => Plaque(q) + 0.07f;
        c.Body(Inner, Rgb.Hex("#47507a"), Rgb.Hex("#1a1d33"), 0.3f, -0.3f, 0.05f, 0.3f);
        c.Outline(Letters, 0.035f, Rgb.Hex("#0d0f1c"));
        c.Body(Letters, Rgb.Hex("#ffffff"), Rgb.Hex("#c9d3ff"), h, -h, 0.03f, 0.25f);
        c.Gloss(q => Box(q, new Vector2(0, 0.2f), new Vector2(0.72f, 0.06f), 0.06f), Inner, 0.22f);
        c.Sparkle(new Vector2(0.7f, 0.3f), 0.15f);
    }

    // ---- diamond -----------------------------------------------------------------------------------

    static void Diamond(StickerCanvas c)
    {
        // Facets, outline and edge lines share these corners, so neighbouring facets meet without
        // gaps; move a corner here and all of them follow.
        Vector2 tl = new(-0.46f, 0.46f), tr = new(0.46f, 0.46f), gl = new(-0.86f, 0.12f), gr = new(0.86f, 0.12f);
        Vector2 il = new(-0.26f, 0.12f), ir = new(0.26f, 0.12f), bottom = new(0, -0.84f);
        Vector2[] gem = { tl, tr, gr, bottom, gl };
        float Gem(Vector2 q) => Polygon(q, gem) - 0.02f;
        (Vector2[] Facet, string Colour)[] facets =
        {
            (new[] { tl, tr, ir, il }, "#d9fbff"),
            (new[] { tl, il, gl }, "#8ee8ff"),
            (new[] { tr, gr, ir }, "#5fcdf5"),
            (new[] { gl, il, bottom }, "#3bb4ee"),
            (new[] { il, ir, bottom }, "#7fdcff"),
            (new[] { ir, gr, bottom }, "#1f86d0"),
        };

        c.Shadow(q => Gem(q) - 0.06f, ShadowDrop, 0.05f, ShadowInk, 0.35f);
        c.Outline(Gem, 0.065f, Rgb.Hex("#0b3a78"));
        foreach (var (facet, colour) in facets)
        {
            var col = Rgb.Hex(colour);
            // Each facet uses the height range of the whole stone, not its own, so the light falls
            // evenly across the cut. The upper colour is the facet's own with 18% white mixed in.
            c.Body(q => Polygon(q, facet), Rgb.Mix(col, Vector3.One, 0.18f), col, 0.46f, -0.84f, 0.05f, 0.25f);
        }
        // Bright edges between the facets make the cut read.
        float Edges(Vector2 q)
        {
            float d = Capsule(q, il, ir, 0.012f);
            d = MathF.Min(d, Capsule(q, tl, il, 0.012f));
            d = MathF.Min(d, Capsule(q, tr, ir, 0.012f));
            d = MathF.Min(d, Capsule(q, il, bottom, 0.012f));
            d = MathF.Min(d, Capsule(q, ir, bottom, 0.012f));
            d = MathF.Min(d, Capsule(q, gl, gr, 0.012f));
            // The larger of the two distances is the intersection, which cuts the lines' round
            // ends off at the stone's border.
            return MathF.Max(d, Gem(q));
        }
        c.Fill(Edges, Vector3.One, 0.6f);
        c.Gloss(q => Polygon(q, new[] { new Vector2(-0.36f, 0.4f), new Vector2(-0.1f, 0.4f), new Vector2(-0.3f, 0.16f), new Vector2(-0.52f, 0.16f) }), Gem, 0.5f);
        c.Sparkle(new Vector2(0.5f, 0.5f), 0.24f);
        c.Sparkle(new Vector2(-0.5f, -0.2f), 0.12f, 0.8f);
    }

    // ---- seven -------------------------------------------------------------------------------------

    static void Seven(StickerCanvas c)
    {
        Vector2[] seven =
        {
            new(-0.58f, 0.76f), new(0.62f, 0.76f), new(0.62f, 0.52f), new(0.06f, -0.8f),
            new(-0.34f, -0.8f), new(0.2f, 0.44f), new(-0.58f, 0.44f),
        };
        // Subtracting 0.05 thickens the figure and rounds its outer corners.
        float Seven(Vector2 q) => Polygon(q, seven) - 0.05f;

        c.Shadow(q => Seven(q) - 0.12f, ShadowDrop, 0.05f, ShadowInk, 0.4f);
        c.Outline(Seven, 0.13f, Rgb.Hex("#5a0010"));
        // Layers go from largest to smallest: the outline reaches 0.13 beyond the figure and this
        // gold 0.07, so once the red is on top a gold band of 0.07 shows inside a dark one of
        // 0.06.
        c.Body(q => Seven(q) - 0.07f, Rgb.Hex("#fff0a0"), Rgb.Hex("#e09a00"), 0.85f, -0.85f, 0.05f, 0.5f);
        c.Body(Seven, Rgb.Hex("#ff6a4d"), Rgb.Hex("#c3002a"), 0.8f, -0.8f, 0.12f, 0.45f);
        c.Gloss(q => Box(q, new Vector2(0.02f, 0.66f), new Vector2(0.54f, 0.05f), 0.05f), Seven, 0.55f);
        c.Sparkle(new Vector2(0.6f, 0.82f), 0.2f);
    }

    // ---- coin --------------------------------------------------------------------------------------

    static void Coin(StickerCanvas c)
    {
        float Disc(Vector2 q) => Circle(q, Vector2.Zero, 0.86f);
        float Face(Vector2 q) => Circle(q, Vector2.Zero, 0.66f);
        float Star(Vector2 q)
        {
            // This runs for each sampled point, so the corners go on the stack to spare the heap.
            Span<Vector2> pts = stackalloc Vector2[10];
            // Tips at 0.46 and notches at 0.2 alternate every 36 degrees, starting with a tip
            // straight up at (0, 0.46); ten steps close the circle.
            for (int i = 0; i < 10; i++) pts[i] = (i % 2 == 0 ? 0.46f : 0.2f) * Dir(90 + i * 36);
            return Polygon(q, pts) - 0.02f;
        }

        c.Outline(Disc, 0.06f, Rgb.Hex("#7a4300"));
        c.Body(Disc, Rgb.Hex("#ffe680"), Rgb.Hex("#d98a00"), 0.86f, -0.86f, 0.14f, 0.5f);
        // The colours run from darker to lighter, opposite to the disc, and the last value is
        // negative, so the face looks pressed into the coin.
        c.Body(Face, Rgb.Hex("#f7b928"), Rgb.Hex("#ffd95a"), 0.66f, -0.66f, 0.08f, -0.4f);
        c.Body(Star, Rgb.Hex("#fff2b0"), Rgb.Hex("#f0a400"), 0.46f, -0.46f, 0.06f, 0.5f);
        c.Gloss(q => Ellipse(q, new Vector2(-0.3f, 0.38f), new Vector2(0.3f, 0.13f), 35), Disc, 0.5f);
    }

    // ---- bars --------------------------------------------------------------------------------------

    /// <summary>A white pill to tint (a bar's fill), or its darker sunken track.</summary>
    static void Pill(StickerCanvas c, bool sunken)
    {
        // The picture's half width in units of its half height: 512 / 64 = 8. The pill then
        // reaches 7.92 sideways and 0.92 up, a margin of 0.08 on all sides, and the equal corner
        // radius makes its ends half circles.
        float half = c.Width / (float)c.Height;
        float Pill(Vector2 q) => Box(q, Vector2.Zero, new Vector2(half - 0.08f, 0.92f), 0.92f);
        if (sunken)
        {
            c.Outline(Pill, 0.06f, Rgb.Hex("#ffffff"));
            // Darker at the top than at the bottom, the reverse of the raised pill, and returned
            // without gloss, so the track reads as a hollow.
            c.Body(Pill, Rgb.Hex("#6e6e78"), Rgb.Hex("#9a9aa6"), 0.9f, -0.9f, 0.5f, -0.6f);
            return;
        }
        c.Body(Pill, Rgb.Hex("#ffffff"), Rgb.Hex("#c8c8c8"), 0.9f, -0.9f, 0.45f, 0.5f);
        c.Gloss(q => Box(q, new Vector2(0, 0.4f), new Vector2(half - 0.45f, 0.16f), 0.16f), Pill, 0.6f);
    }

    // ---- cabinet details ---------------------------------------------------------------------------

    /// <summary>The win display's round window: a deep violet disc in a gold ring.</summary>
    static void Badge(StickerCanvas c)
    {
        // A full disc despite its name; painting Inside over it leaves a ring 0.16 wide.
        float Ring(Vector2 q) => Circle(q, Vector2.Zero, 0.9f);
        float Inside(Vector2 q) => Circle(q, Vector2.Zero, 0.74f);
        c.Shadow(q => Ring(q) - 0.04f, ShadowDrop, 0.05f, ShadowInk, 0.4f);
        c.Outline(Ring, 0.05f, Rgb.Hex("#6b3b00"));
        c.Body(Ring, Rgb.Hex("#ffe680"), Rgb.Hex("#d98a00"), 0.9f, -0.9f, 0.12f, 0.5f);
        c.Body(Inside, Rgb.Hex("#1f0b3d"), Rgb.Hex("#4a1d7a"), 0.74f, -0.74f, 0.16f, -0.5f);
        c.Gloss(q => Ellipse(q, new Vector2(-0.25f, 0.42f), new Vector2(0.4f, 0.14f), 25), Inside, 0.18f);
    }

    /// <summary>White at the top and bottom edges, clear in the middle: tinted dark over a reel, it curves the drum away.</summary>
    static void ReelShade(StickerCanvas c)
    {
        c.Matte(Vector3.One);
        // All bands have the same strength, and the falloff comes from how many overlap. Their
        // inner limits step from 1 down to 0.494, so a point at height 0.9 lies in 19 of them and
        // the middle in none.
        for (int i = 0; i < 24; i++)
        {
            // Bands from the edges inwards, each a little fainter: a smooth falloff out of flat fills.
            float edge = 1 - i * 0.022f;
            // Negative where |y| exceeds edge, so the fill covers the outside of the band, at top
            // and bottom alike.
            c.Fill(q => edge - MathF.Abs(q.Y), Vector3.One, 0.1f);
        }
    }

    /// <summary>A soft white glow in a long rounded shape, for the win line.</summary>
    static void Glow(StickerCanvas c)
    {
        float half = c.Width / (float)c.Height;
        c.Matte(Vector3.One);
        // A shadow with white ink and no offset serves as the glow. The bar ends 0.75 short of the
        // picture's border on each side, slightly more than the 0.7 softness.
        c.Shadow(q => Box(q, Vector2.Zero, new Vector2(half - 0.75f, 0.25f), 0.25f), Vector2.Zero, 0.7f, Vector3.One, 1f);
    }
}
