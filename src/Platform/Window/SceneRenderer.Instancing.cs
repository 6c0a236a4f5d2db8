using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zest.Platform;

/// <summary>
/// Instanced drawing. On a software renderer every draw call costs its state changes and uniform uploads
/// whatever its size, so a few thousand small pieces drawn one by one take most of a frame. Opaque and
/// cut-out items that share a mesh, a material, a sorting order and the handedness of their transform are
/// drawn with one instanced call instead: their model matrices and tints go into one instance buffer per
/// pass, which the mesh's vertex array reads through attributes 5-8 (matrix), 9 (tint) and 10 (texture
/// transform). Items drawing a triangle subset (peel strips) and transparent items (their order matters)
/// are always drawn alone.
/// The setting "render.instancing" = off (ZEST_RENDER_INSTANCING=off) draws everything alone, to measure.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Fewer alike items than this are drawn one by one (an instanced call has its own set-up).</summary>
    internal const int MinInstances = 4;

    const int GlFloat = 0x1406;
    const uint FirstInstanceAttribute = 5;
    const uint TintAttribute = 9;
    const uint UvAttribute = 10;

    [StructLayout(LayoutKind.Sequential)]
    struct Instance
    {
        // Row-vector (System.Numerics) layout is exactly the column-major matrix GLSL reads.
        public Matrix4x4 Model;
        public Vector4 Tint;
        public Vector4 Uv;
    }

    struct Batch
    {
        public int Start, Count, Item;
    }

    readonly record struct BatchKey(GpuMesh Mesh, Material Material, bool Mirrored, int Order);

    readonly Dictionary<BatchKey, int> _groupOf = new();
    readonly List<int> _groupCount = new();
    readonly List<int> _groupBatch = new();
    readonly List<Batch> _batches = new();
    readonly List<DrawItem> _regrouped = new(64);
    int[] _itemGroup = new int[64];
    Instance[] _instances = new Instance[256];
    uint _instanceBuffer;
    int _instanceCapacity;
    bool? _instancing;

    /// <summary>
    /// Replaces alike opaque items by one item per batch (at the nearest member's depth, so batches still go
    /// front to back), fills the instance data in the items' order and sends it to the GPU in one upload.
    /// Returns whether anything was grouped.
    /// </summary>
    bool GroupInstances()
    {
        int n = _opaque.Count;
        if (n < MinInstances) return false;
        _instancing ??= GameHost.Current?.Settings.Get("render.instancing", "on").Trim() is not ("off" or "0" or "false");
        if (_instancing == false) return false;
        if (_itemGroup.Length < n) _itemGroup = new int[Math.Max(n, _itemGroup.Length * 2)];
        var items = CollectionsMarshal.AsSpan(_opaque);
        for (int i = 0; i < n; i++)
        {
            ref readonly var it = ref items[i];
            if (it.Renderer.TriangleSubset != null)
            {
                _itemGroup[i] = -1;
                continue;
            }
            var key = new BatchKey(it.Mesh, it.Material, it.Mirrored, it.Order);
            if (!_groupOf.TryGetValue(key, out int g))
            {
                g = _groupCount.Count;
                _groupOf.Add(key, g);
                _groupCount.Add(0);
            }
            _groupCount[g]++;
            _itemGroup[i] = g;
        }

        int total = 0;
        for (int g = 0; g < _groupCount.Count; g++)
        {
            int count = _groupCount[g];
            if (count < MinInstances)
            {
                _groupBatch.Add(-1);
                continue;
            }
            _groupBatch.Add(_batches.Count);
            _batches.Add(new Batch { Start = total, Item = -1 });
            total += count;
        }
        if (_batches.Count == 0) return false;
        if (_instances.Length < total) _instances = new Instance[Math.Max(total, _instances.Length * 2)];

        var batches = CollectionsMarshal.AsSpan(_batches);
        for (int i = 0; i < n; i++)
        {
            ref readonly var it = ref items[i];
            int g = _itemGroup[i];
            int b = g >= 0 ? _groupBatch[g] : -1;
            if (b < 0)
            {
                _regrouped.Add(it);
                continue;
            }
            ref var batch = ref batches[b];
            var t = it.Renderer.Tint;
            _instances[batch.Start + batch.Count++] = new Instance { Model = it.Model, Tint = new Vector4(t.R, t.G, t.B, t.A), Uv = it.Renderer.TextureScaleOffset };
            if (batch.Item < 0)
            {
                batch.Item = _regrouped.Count;
                var first = it;
                first.Batch = b;
                _regrouped.Add(first);
            }
            else
            {
                ref var rep = ref CollectionsMarshal.AsSpan(_regrouped)[batch.Item];
                if (it.Depth < rep.Depth) rep.Depth = it.Depth;
            }
        }
        _opaque.Clear();
        _opaque.AddRange(_regrouped);
        _regrouped.Clear();
        UploadInstances(total);
        return true;
    }

    void UploadInstances(int count)
    {
        int bytes = count * sizeof(Instance);
        Rlgl.DisableVertexArray();
        if (_instanceBuffer == 0 || _instanceCapacity < count)
        {
            if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
            // Room to grow, so a bar losing and gaining pieces does not make a new buffer every frame.
            _instanceCapacity = Math.Max(count * 3 / 2, 256);
            _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceCapacity * sizeof(Instance), true);
        }
        fixed (Instance* p = _instances) Rlgl.UpdateVertexBuffer(_instanceBuffer, p, bytes, 0);
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Draws a batch with the mesh's vertex array and index buffer already bound.</summary>
    void DrawInstances(int batchIndex, int indexCount)
    {
        var batch = _batches[batchIndex];
        int stride = sizeof(Instance);
        int offset = batch.Start * stride;
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        for (uint c = 0; c < 4; c++)
        {
            uint loc = FirstInstanceAttribute + c;
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, stride, offset + (int)c * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.SetVertexAttribute(TintAttribute, 4, GlFloat, false, stride, offset + 64);
        Rlgl.EnableVertexAttribute(TintAttribute);
        Rlgl.SetVertexAttributeDivisor(TintAttribute, 1);
        Rlgl.SetVertexAttribute(UvAttribute, 4, GlFloat, false, stride, offset + 80);
        Rlgl.EnableVertexAttribute(UvAttribute);
        Rlgl.SetVertexAttributeDivisor(UvAttribute, 1);

        Rlgl.DrawVertexArrayElementsInstanced(0, indexCount, null, batch.Count);

        // The vertex array is the mesh's own: leave it as single draws expect it.
        for (uint loc = FirstInstanceAttribute; loc <= UvAttribute; loc++)
        {
            Rlgl.SetVertexAttributeDivisor(loc, 0);
            Rlgl.DisableVertexAttribute(loc);
        }
        Rlgl.DisableVertexBuffer();
        _device.Stats.DrawCalls++;
        _device.Stats.Triangles += (long)(indexCount / 3) * batch.Count;
        _device.Stats.InstancedItems += batch.Count;
    }

    void ClearBatches()
    {
        _groupOf.Clear();
        _groupCount.Clear();
        _groupBatch.Clear();
        _batches.Clear();
        _regrouped.Clear();
    }

    void UnloadInstances()
    {
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _instanceBuffer = 0;
        _instanceCapacity = 0;
    }
}
