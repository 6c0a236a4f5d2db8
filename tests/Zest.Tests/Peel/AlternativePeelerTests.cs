/*
 * Drives the two peelers with scripted pointer drags and checks what leaves the fruit and what
 * arrives in the peeled piece. Peeler moves whole triangles into a copy mesh, while TransPeeler
 * clears texels from a cutout texture and shows them on a pooled strip. The first tests build a
 * small scene through the Scene helper, with sizes chosen so that the results can be counted
 * exactly. The lab tests install the full game on a host of their own and check switching, framing
 * and the look of the copy.
 */
using System.Numerics;
using Zest.Game;
using Zest.Game.Peel;
using Zest.Game.Sandboxes;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Peel;

/// <summary>The triangle and transparency peelers on flat meshes square to a camera five units back.</summary>
public sealed class AlternativePeelerTests : IDisposable
{
    readonly HeadlessHost _host = new(width: 720, height: 720);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a one-off scene with the camera on the z axis looking at the origin, lets the caller
    /// fill it, then runs a frame so that the components are live before the test touches them.
    /// </summary>
    void Scene(Action<Scene> build)
    {
        _host.Scenes.Register("Peel", s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 0, -5);
            cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
            build(s);
        });
        _host.Start("Peel");
        _host.RunFrames(1);
    }

    /// <summary>
    /// Turns a world point into the pointer's pixel position, dropping the depth. It needs the
    /// active scene's camera, so call it after Scene.
    /// </summary>
    Vector2 Screen(Vector3 world) { var p = _host.ActiveScene.MainCamera!.WorldToScreenPoint(world); return new Vector2(p.X, p.Y); }

    /// <summary>Three separate triangles in a row across x, facing the camera, and a fourth out of the way above.</summary>
    static Mesh Row()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (float x in new[] { -1.5f, 0f, 1.5f, 0f })
        {
            // Nine indices are in the list once three triangles are done, so the fourth, again at
            // x = 0, is the one lifted to y = 1.8.
            float y = t.Count == 9 ? 1.8f : 0f;
            int a = v.Count;
            v.Add(new Vector3(x - 0.5f, y - 0.5f, 0));
            v.Add(new Vector3(x, y + 0.5f, 0));
            v.Add(new Vector3(x + 0.5f, y - 0.5f, 0));
            t.AddRange([a, a + 1, a + 2]);
        }
        // No vertex is shared between triangles, so triangle k owns indices 3k to 3k + 2 and an
        // index list shows which triangles it holds.
        var m = new Mesh("row") { Vertices = v.ToArray(), Triangles = t.ToArray(), UV = new Vector2[v.Count] };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    [Fact]
    public void A_drag_across_three_triangles_moves_exactly_those_into_the_copy_in_the_order_hit_and_a_release_sets_it_aside()
    {
        var shared = Row();
        Peeler peeler = null!;
        Scene(s =>
        {
            var o = s.CreateObject("fruit");
            o.AddComponent<MeshRenderer>(r => { r.Mesh = shared; r.SharedMaterial = new Material("skin"); });
            o.AddComponent<MeshCollider>();
            o.AddComponent<BendElie>().Enabled = false;
            peeler = o.AddComponent<Peeler>();
        });
        // At y = -0.2 each lower triangle is 0.7 wide, and 40 steps over 4.4 units move 0.11 at a
        // time, so several steps land on each one. The fourth starts at y = 1.3 and is never
        // crossed.
        _host.Pointer.Press(Screen(new Vector3(-2.2f, -0.2f, 0))).DragTo(Screen(new Vector3(2.2f, -0.2f, 0)), 40);
        _host.RunPointerScript();

        var mesh = peeler.currentMesh!;
        // Indices 9 to 11 are the fourth triangle under its old vertex numbers, so taking
        // triangles away must not renumber the vertices.
        Assert.Equal(new[] { 9, 10, 11 }, mesh.Triangles);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, peeler.copyMesh!.Triangles);
        // The size counts indices, not triangles: three triangles make 9.
        Assert.Equal(9, peeler.copyTrianglesSize);
        // The shared mesh is not touched: the peeler works on its own copy.
        Assert.Equal(12, shared.Triangles.Length);
        var copy = peeler.copy!;
        Assert.Null(copy.GetComponent<MeshCollider>());
        Assert.Null(copy.GetComponent<Peeler>());
        Assert.Equal(new Color(1, 0, 0, 0.1f), copy.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.True(copy.GetComponent<BendElie>()!.isUpdated);

        _host.Pointer.Release();
        _host.RunPointerScript(1);
        Assert.Null(peeler.copy);
        // The fruit stands at x = 0, so the released copy has been moved three units to the left.
        Assert.Equal(-3f, copy.Transform.Position.X, 4);
        Assert.False(peeler.down);
    }

    /// <summary>
    /// Row has triangles 0 to 3, so these two numbers lie just outside either end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_triangle_number_outside_the_mesh_is_ignored(int index)
    {
        Peeler peeler = null!;
        Scene(s =>
        {
            var o = s.CreateObject("fruit");
            o.AddComponent<MeshRenderer>(r => r.Mesh = Row());
            o.AddComponent<MeshCollider>();
            peeler = o.AddComponent<Peeler>();
        });
        // The copy is made by hand because no pointer press does it here, and the last assertion
        // needs a copyMesh to look at.
        peeler.createCopy();
        peeler.deleteTriangle(index);
        Assert.Equal(12, peeler.currentMesh!.Triangles.Length);
        Assert.Empty(peeler.copyMesh!.Triangles);
    }

    [Fact]
    public void A_press_at_the_middle_of_a_hundred_square_texture_clears_the_eighty_square_brush_and_shows_64_percent()
    {
        TransPeeler peeler = null!;
        Label text = null!;
        Scene(s =>
        {
            var skin = new Texture2D(100, 100, new Color32(200, 120, 40, 255), "skin");
            var material = new Material("skin") { Mode = RenderMode.Cutout, MainTexture = skin };
            // Fruit and strip share this quad and the material, so the same texel index means the
            // same spot on both.
            var quad = Primitives.Quad(3f, 3f);
            var pool = s.CreateObject("pool").AddComponent<ObjectPooler>();
            var strip = new SceneObject("strip") { Tag = TransPeeler.StripTag };
            strip.AddComponent<MeshRenderer>(r => { r.Mesh = quad; r.SharedMaterial = material; });
            strip.AddComponent<OutSidePeel>();
            // TransPeeler takes its strip from this pool, so an object carrying StripTag has to be
            // registered before the press.
            pool.itemsToPool.Add(new ObjectPooler.ObjectPoolItem { objectToPool = strip, amountToPool = 1, shouldExpand = true });
            var canvas = Ui.CreateCanvas(s);
            text = Ui.CreateLabel(canvas.Rect, "progress", "");
            var o = s.CreateObject("fruit");
            o.AddComponent<MeshRenderer>(r => { r.Mesh = quad; r.SharedMaterial = material; });
            o.AddComponent<MeshCollider>();
            // SIZE is half the brush's side: 40 clears 80 x 80 = 6400 of the 10000 texels, which
            // gives 64%.
            peeler = o.AddComponent<TransPeeler>(p => { p.SIZE = 40; p.progress = text; });
        });
        _host.RunFrames(1);
        // The quad is centred on the origin, so the press lands mid-texture and the brush fits
        // inside without being cut off at an edge.
        _host.Pointer.Press(Screen(Vector3.Zero)).Hold(2);
        _host.RunPointerScript();

        Assert.Equal(10000, peeler.shouldPeel);
        Assert.Equal(6400f, peeler.peeled);
        Assert.Equal("64%", text.Text);
        var px = peeler.currentTexture!.Pixels;
        Assert.Equal(6400, px.Count(p => p.A == 0));
        var stripTexels = peeler.outSidePeel!.copyTexture!.Pixels;
        // The strip shows exactly what the fruit lost.
        Assert.Equal(6400, stripTexels.Count(p => p.A == 255));
        // Row 50 times 100 texels plus column 50 is index 5050, in the middle of the brush; its
        // colour must be the skin's own.
        Assert.Equal(new Color32(200, 120, 40, 255), stripTexels[50 * 100 + 50]);
        var strip = peeler.copy!;
        // While held, the strip has no body and can't fall; the release below adds one and the
        // peeler lets go of the strip.
        Assert.Null(strip.GetComponent<Rigidbody>());

        _host.Pointer.Release();
        _host.RunPointerScript(1);
        Assert.NotNull(strip.GetComponent<Rigidbody>());
        Assert.Null(peeler.copy);
    }

    [Fact]
    public void The_lab_shows_one_peeler_at_a_time_and_each_peels_under_a_drag()
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host);
        host.Start(PeelLab.Name);
        host.RunFrames(2);
        var scene = host.ActiveScene;
        var peeler = scene.FindComponent<Peeler>()!;
        var trans = scene.FindComponent<TransPeeler>(includeInactive: true)!;
        Assert.True(peeler.Object.ActiveInHierarchy);
        Assert.False(trans.Object.ActiveInHierarchy);

        // Gives the pixel over a component's centre, so the drags follow the lab's own layout
        // instead of fixed positions.
        Vector2 Over(Component c) { var p = scene.MainCamera!.WorldToScreenPoint(c.Transform.Position); return new Vector2(p.X, p.Y); }
        int before = peeler.currentMesh!.TriangleCount;
        host.Pointer.Press(Over(peeler) - new Vector2(90, 0)).DragTo(Over(peeler) + new Vector2(90, 0), 20).Release();
        host.RunPointerScript(2);
        Assert.True(peeler.currentMesh.TriangleCount < before, "the drag took facets");

        var button = scene.FindComponents<Zest.Platform.UI.Button>().Single(b => b.Object.Name == "Switch");
        host.Click(button.Rect.ScreenRect.Center);
        Assert.False(peeler.Object.ActiveInHierarchy);
        Assert.True(trans.Object.ActiveInHierarchy);
        host.Pointer.Press(Over(trans) - new Vector2(60, 40)).DragTo(Over(trans) + new Vector2(60, 40), 20).Release();
        host.RunPointerScript(2);
        Assert.True(trans.peeled > 0);
        Assert.EndsWith("%", trans.progress!.Text);
        // The released strip falls and curls.
        var strip = scene.FindAllWithTag(TransPeeler.StripTag).Single(o => o.ActiveSelf && o.GetComponent<Rigidbody>() != null);
        float y = strip.Transform.Position.Y;
        host.RunFrames(10);
        Assert.True(strip.Transform.Position.Y < y);
        Assert.True(strip.GetComponent<Bend>()!.rotate > 2.5f);
    }

    /// <summary>
    /// One tall and one wide window, since framing that suits one shape can push the apple or its
    /// copy out of the other.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void The_lab_frames_the_apple_and_its_translucent_red_copy_inside_the_window(int width, int height)
    {
        using var host = new HeadlessHost(width: width, height: height);
        GameSetup.Install(host);
        host.Start(PeelLab.Name);
        host.RunFrames(2);
        var scene = host.ActiveScene;
        var cam = scene.MainCamera!;
        var peeler = scene.FindComponent<Peeler>()!;
        Vector2 At(Vector3 world) { var p = cam.WorldToScreenPoint(world); return new Vector2(p.X, p.Y); }
        var apple = At(peeler.Transform.Position);
        // Measures the apple's radius in pixels by projecting a point 0.72 mesh units to the
        // camera's right, scaled as the apple is.
        float radius = Vector2.Distance(apple, At(peeler.Transform.Position + cam.Transform.Right * 0.72f * peeler.Transform.LossyScale.X));
        Assert.InRange(apple.X, width * 0.4f, width * 0.6f);
        // The shorter side is 720 in both cases, so the radius must exceed 108 px.
        Assert.True(radius > Math.Min(width, height) * 0.15f, $"the apple is {radius * 2:0} px across in a {width} x {height} window");

        host.Pointer.Press(apple - new Vector2(radius * 0.8f, 0)).DragTo(apple + new Vector2(radius * 0.8f, 0), 20).Release();
        host.RunPointerScript(3);
        // An enabled BendElie tells the copy from the apple, whose own must be disabled for Single
        // to pass.
        var copy = scene.FindComponents<BendElie>().Single(b => b.Enabled);
        var rest = At(copy.Transform.Position);
        Assert.InRange(rest.X, 0, width);
        Assert.InRange(rest.Y, 0, height);
        Assert.True(Vector2.Distance(rest, apple) > radius * 1.5f, "the copy rests clear of the apple");
        var look = copy.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(RenderMode.Transparent, look.Mode);
        Assert.True(look.Color.R > 0.8f && look.Color.G < 0.2f && look.Color.B < 0.2f, $"the copy is red, not {look.Color}");
        Assert.InRange(look.Color.A, 0.3f, 0.8f);
        // Not the apple's own greens and reds under the tint.
        Assert.All(copy.GetComponent<MeshRenderer>()!.OwnMesh!.Colors!, c => Assert.Equal(new Color32(255, 255, 255, 255), c));
    }
}
