using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// Drawing ahead what a scene will show later. The software renderer compiles a program's pixel code for
/// each mix of state it is first drawn with (blending, depth writes, each texture's sampling and whether its
/// sides are powers of two): 4-11 ms a mix, in the frame where that mix first shows. The blade's spark, shown
/// from the first stroke on, cost that frame 11 ms. So the first drawn frame (its loading frame) of a scene
/// that asks for it (<see cref="Scene.DrawHiddenAhead"/>) also draws every renderer the scene holds, hidden and
/// disabled ones too, once, beyond the far plane, where the program runs and nothing reaches a pixel. Its meshes and textures are uploaded then as well. A mix
/// already drawn in the process is not drawn again.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    readonly List<DrawItem> _warmOpaque = new();
    readonly List<DrawItem> _warmTransparent = new();
    readonly HashSet<WarmKey> _warmed = new();
    Scene? _warmScene;

    /// <summary>What decides the compiled code of a draw: the program, both textures' sampling, the culling.</summary>
    readonly record struct WarmKey(int Program, int Main, int Normal, bool DoubleSided);

    /// <summary>Maps every vertex to one point beyond the far plane: the whole draw is clipped away.</summary>
    static readonly Matrix4x4 BeyondFarPlane = new(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 1);

    /// <summary>The scene's renderers not yet drawn in a mix of their own, queued for its first drawn frame.</summary>
    void QueueWarmUps(Scene scene)
    {
        if (ReferenceEquals(scene, _warmScene)) return;
        _warmScene = scene;
        if (!scene.DrawHiddenAhead) return;
        if (!_listsRun)
        {
            _listsRun = true;
            Background.Run(RunDrawListCode);
        }
        int lights = LightCountOf(scene);
        foreach (var r in scene.FindComponents<MeshRenderer>(includeInactive: true))
        {
            if (r.IsDestroyed || r.Mesh == null) continue;
            var source = r.TriangleSubset == null ? r.Mesh.DrawnAs ?? r.Mesh : r.Mesh;
            var mat = r.SharedMaterial ?? _defaultMaterial;
            bool lit = mat.Shader == ShaderKind.Lit;
            var normal = lit ? mat.NormalMap : null;
            var gm = _device.PrepareMesh(source);
            if (gm == null) continue;
            bool transparent = mat.Mode == RenderMode.Transparent;
            int program = ProgramKey(lit, mat.Mode == RenderMode.Cutout, normal != null, transparent, instanced: false, gm.HasColors, lights);
            if (!_warmed.Add(new WarmKey(program, Sampling(mat.MainTexture), Sampling(normal), mat.DoubleSided))) continue;
            var item = new DrawItem { Renderer = r, Material = mat, Source = source, Mesh = gm, Model = BeyondFarPlane, Batch = -1, WarmUp = true };
            (transparent ? _warmTransparent : _warmOpaque).Add(item);
        }
        int n = _warmOpaque.Count + _warmTransparent.Count;
        if (n > 0) Log.Write($"renderer: {n} new mixes of '{scene.Name}' drawn ahead");
    }

    /// <summary>A texture's sampling as the pixel code sees it (0: none, the white one is drawn).</summary>
    static int Sampling(Texture2D? t)
    {
        if (t == null) return 0;
        static bool Pot(int n) => n > 0 && (n & (n - 1)) == 0;
        return 1 | (int)t.Filter << 1 | (int)t.Wrap << 2 | (t.MipMaps ? 8 : 0) | (Pot(t.Width) ? 16 : 0) | (Pot(t.Height) ? 32 : 0);
    }

    bool _listsRun;

    /// <summary>
    /// The draw lists' sorting and the instanced batches' lookup are library code made for this renderer's
    /// item types on first use: the frame where four alike items first showed compiled 16 such methods on the
    /// main thread. Run once on throwaway lists on a worker, they are made there.
    /// </summary>
    static void RunDrawListCode()
    {
        var items = new DrawItem[40];
        for (int i = 0; i < items.Length; i++) items[i] = new DrawItem { Depth = (i * 7) % 13, Order = i % 3, Sequence = i };
        items.AsSpan().Sort(OpaqueOrder);
        items.AsSpan(0, 5).Sort(TransparentOrder);
        var groups = new Dictionary<BatchKey, int>();
        for (int i = 0; i < 40; i++)
            if (!groups.TryGetValue(new BatchKey(null!, null!, i % 2 == 0, i), out _)) groups.Add(new BatchKey(null!, null!, i % 2 == 0, i), i);
        groups.Clear();
        _ = new List<Batch> { new() }.Count;
    }

    void DrawWarmUps(List<DrawItem> items, ref uint program, ref int culling)
    {
        foreach (var item in items) DrawItemNow(item, ref program, ref culling);
        items.Clear();
    }
}
