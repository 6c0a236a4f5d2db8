/*
 * Exercises sprites, texts and clips in a small scene on a headless host. The constructor
 * registers the scene, starts it and runs one frame; the scene's callback fills _scene and
 * _camera, which the helpers depend on. Sprite and Text add objects to that scene, and DrawOrder
 * builds a draw list for the camera and returns object names, so the drawing tests identify
 * graphics by name. The layout tests read rectangles straight from the components, and the clone
 * test compares a copy's references with its template's.
 */
using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Rendering;

/// <summary>World sprites and texts as the headless host keeps them: layers, draw order, rectangles, clones.</summary>
public sealed class WorldGraphicsTests : IDisposable
{
    readonly HeadlessHost _host = new(width: 600, height: 1000);
    /// <summary>
    /// Filled by the scene callback, so neither this nor _camera can be used before the host has
    /// loaded the scene.
    /// </summary>
    Scene _scene = null!;
    Camera _camera = null!;
    /// <summary>
    /// Twice as wide as high, which the proportions test relies on.
    /// </summary>
    readonly Texture2D _texture = new(64, 32, new Color32(255, 255, 255, 255), "picture");

    public WorldGraphicsTests()
    {
        _host.Scenes.Register("T", s =>
        {
            _scene = s;
            var cam = s.CreateObject("cam");
            // The camera looks along +z from here, so a larger z is farther away and anything
            // below -10 is behind it.
            cam.Transform.Position = new Vector3(0, 0, -10);
            _camera = cam.AddComponent<Camera>(c => c.FieldOfView = 40);
        });
        _host.Start("T");
        _host.RunFrames(1);
    }

    public void Dispose() => _host.Dispose();

    SpriteRenderer Sprite(string name, float z, string layer = SortingLayers.Default, int order = 0, float x = 0)
    {
        var o = _scene.CreateObject(name);
        o.Transform.Position = new Vector3(x, 0, z);
        return o.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = new Sprite(_texture);
            s.SortingLayerName = layer;
            s.SortingOrder = order;
        });
    }

    WorldText Text(string text, float size = 0.5f)
    {
        var o = _scene.CreateObject("text");
        return o.AddComponent<WorldText>(t => { t.Text = text; t.FontSize = size; });
    }

    List<string> DrawOrder()
    {
        // A fresh list is built on each call, so changes made to the scene between two calls show
        // in the second result.
        var list = new WorldDrawList();
        list.Build(_scene, _camera, _camera.Aspect);
        return Enumerable.Range(0, list.Count).Select(i => list[i].Object.Name).ToList();
    }

    [Fact]
    public void Graphics_draw_by_layer_then_sorting_order_then_far_to_near()
    {
        // The default layer sorts between these two, at -5 and 10.
        _scene.SortingLayers.Define("Back", -5).Define("TextLayer", 10);
        // The depths work against the layers: the backdrop is nearest but comes first, and the
        // label is farthest but comes last. Within the default layer the sprites of order 0 go by
        // z, 5 then 3 then 1, and order 2 follows them.
        Sprite("near default", 1);
        Sprite("far default", 5);
        Sprite("label behind everything", 8, "TextLayer");
        Sprite("raised in default", 0, order: 2);
        Sprite("backdrop layer, nearest", -5, "Back");
        Sprite("unknown layer sorts as default", 3, "NoSuchLayer");

        Assert.Equal(new[]
        {
            "backdrop layer, nearest",
            "far default",
            "unknown layer sorts as default",
            "near default",
            "raised in default",
            "label behind everything",
        }, DrawOrder());

        // Moving a layer takes effect on the next build.
        _scene.SortingLayers.Define("TextLayer", -10);
        // -10 is now below Back's -5. The label itself was not touched, so its layer's order must
        // be looked up through the scene's current definitions.
        Assert.Equal("label behind everything", DrawOrder()[0]);
    }

    [Fact]
    public void Hidden_empty_and_out_of_view_graphics_are_not_drawn()
    {
        // The control: each sprite below differs from it in one respect that should keep it out of
        // the list.
        Sprite("shown", 1);
        Sprite("disabled", 1).Enabled = false;
        Sprite("inactive", 1).Object.SetActive(false);
        Sprite("faded out", 1).Color = new Color(1, 1, 1, 0);
        Sprite("no picture", 1).Sprite = null;
        // At a distance of 11, half of the 40 degree view reaches about 4 units from the axis, so
        // x = 40 is well outside.
        Sprite("far to the side", 1, x: 40);
        Sprite("behind the camera", -15);
        // It stands at the origin in front of the camera, so only its empty text can keep it out.
        Text("").Object.Name = "empty text";

        Assert.Equal(new[] { "shown" }, DrawOrder());
    }

    [Fact]
    public void A_text_rectangle_follows_its_text_alignment_box_and_transform()
    {
        var t = Text("Bet X 1");
        var oneLine = t.TextRect;
        Assert.Equal(1, t.LineCount);
        // One line is as high as the font size, without the extra spacing of LineHeight.
        Assert.Equal(0.5f, oneLine.Height, 4);
        Assert.Equal(0, oneLine.Center.X, 4);
        Assert.Equal(0, oneLine.Center.Y, 4);
        // Measured in bold because that is how a WorldText is set unless told otherwise.
        float expected = FontMetrics.Current.Measure("Bet X 1", 0.5f, bold: true);
        Assert.Equal(expected, oneLine.Width, 3);

        // A longer text widens the rectangle; a box narrower than the text wraps it into lines.
        t.Text = "Bet X 100";
        Assert.True(t.TextRect.Width > oneLine.Width);
        t.Text = "Not enough coins to spin";
        // Only the width limits the text here: a height of 0 does not stop it from taking more
        // lines.
        t.Size = new Vector2(2.5f, 0);
        Assert.True(t.LineCount >= 2, $"{t.LineCount} lines");
        Assert.True(t.TextRect.Width <= 2.5f + 1e-3f);
        // Each line but the last takes 0.5 × LineHeight and the last just 0.5. For one line the
        // formula gives 0.5, the height checked above.
        Assert.Equal(t.LineCount * 0.5f * FontMetrics.Current.LineHeight - (0.5f * FontMetrics.Current.LineHeight - 0.5f), t.TextRect.Height, 3);

        // Left alignment puts every line against the box's left edge; top alignment against its top.
        t.Size = new Vector2(2.5f, 3f);
        t.Alignment = TextAlign.UpperLeft;
        // The 2.5 × 3 box is centred on the object, so its left edge is at -1.25 and its top at
        // 1.5.
        Assert.Equal(-1.25f, t.TextRect.X, 4);
        Assert.Equal(1.5f, t.TextRect.YMax, 4);

        // The world box is the rectangle moved and scaled with the object.
        t.Text = "50";
        t.Alignment = TextAlign.MiddleCenter;
        // A zero size takes the box away, so the rectangle is again centred on the object and its
        // world centre is the object's position.
        t.Size = Vector2.Zero;
        t.Transform.Position = new Vector3(2, 3, 1);
        t.Transform.LocalScale = new Vector3(2, 2, 1);
        var r = t.TextRect;
        var b = t.WorldBounds;
        Assert.Equal(2, b.Center.X, 4);
        Assert.Equal(3, b.Center.Y, 4);
        Assert.Equal(r.Width * 2, b.Size.X, 4);
        Assert.Equal(1f, b.Size.Y, 4);
    }

    [Fact]
    public void Changing_a_text_lays_it_out_again_without_allocating()
    {
        var t = Text("12/50");
        string[] texts = { "12/50", "Bet X 3", "+70 Spins", "45 Coins" };
        // Lays out each text once before counting begins, so work done only on a text's first use
        // stays out of the measurement.
        float[] widths = texts.Select(s => { t.Text = s; return t.TextRect.Width; }).ToArray();
        // The widths must differ, or a layout left over from the previous text could go unnoticed
        // in the sum.
        Assert.Equal(texts.Length, widths.Distinct().Count());

        float sum = 0;
        long bytes = Allocations.OnThisThread(() =>
        {
            // Reset inside the action, so the total stands for a single run even if the action is
            // run more than once.
            sum = 0;
            for (int i = 0; i < 1000; i++)
            {
                // Picks from strings that already exist, so the loop allocates nothing of its own.
                t.Text = texts[i % texts.Length];
                sum += t.TextRect.Width;
            }
        });
        Assert.Equal(0, bytes);
        // 1000 turns over 4 texts use each width 250 times. The tolerance covers float rounding
        // over the additions.
        Assert.Equal(widths.Sum() * 250, sum, tolerance: 0.05f);
    }

    [Fact]
    public void A_sprite_keeps_its_proportions_in_its_box_around_its_pivot()
    {
        var s = Sprite("wide", 0);
        s.Size = new Vector2(1, 1);
        // The 64 × 32 picture fills the box's width of 1 and gets a height of 32 / 64 = 0.5,
        // centred on the pivot.
        Assert.Equal(new RectF(-0.5f, -0.25f, 1, 0.5f), s.LocalRect);
        s.PreserveAspect = false;
        Assert.Equal(new RectF(-0.5f, -0.5f, 1, 1), s.LocalRect);
        // A pivot of (0, 0.5) puts the object at the middle of the left edge, so the rectangle
        // starts at x = 0. PreserveAspect is still off, so the picture fills the whole 4 × 0.5
        // box.
        s.Sprite = new Sprite(_texture, pivot: new Vector2(0, 0.5f));
        s.Size = new Vector2(4, 0.5f);
        Assert.Equal(new RectF(0, -0.25f, 4, 0.5f), s.LocalRect);
    }

    [Fact]
    public void A_clone_keeps_its_layer_text_and_clip_and_points_at_the_cloned_clip()
    {
        _scene.SortingLayers.Define("TextLayer", 10);
        var template = new SceneObject("Symbol");
        // One clip lies outside the template and one inside it. A copy must go on pointing at the
        // first, but at its own copy of the second.
        var outside = _scene.CreateObject("Window").AddComponent<WorldClip>();
        var inner = new SceneObject("Mask");
        inner.Transform.SetParent(template.Transform, false);
        var innerClip = inner.AddComponent<WorldClip>();
        template.AddComponent<SpriteRenderer>(s => { s.Sprite = new Sprite(_texture); s.SortingLayerName = "TextLayer"; s.Clip = outside; });
        var label = new SceneObject("Label");
        label.Transform.SetParent(template.Transform, false);
        label.AddComponent<WorldText>(t => { t.Text = "7"; t.SortingLayerName = "TextLayer"; t.Clip = innerClip; });

        var copy = _scene.Instantiate(template);
        var sprite = copy.GetComponent<SpriteRenderer>()!;
        var text = copy.GetComponentInChildren<WorldText>()!;
        // The order 10 shows that the copied layer name is resolved against this scene's layers.
        Assert.Equal(10, sprite.SortingLayerOrder);
        Assert.Same(outside, sprite.Clip);
        Assert.Equal("7", text.Text);
        // The mask's clip is the only one below the copy, so this search can find no other.
        Assert.Same(copy.GetComponentInChildren<WorldClip>(), text.Clip);
        Assert.NotSame(innerClip, text.Clip);
        // The template was made outside the scene; its copy's graphics must be registered with the
        // scene to be drawn.
        Assert.Contains(sprite, _scene.WorldGraphics);
        Assert.Contains(text, _scene.WorldGraphics);
    }
}
