using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zest.Platform;

internal static partial class UiDraw
{
    /// <summary>One UI vertex: position in pixels from the bottom-left, texture coordinate (or, for shapes,
    /// the point relative to the shape's centre), colour, and the shape (half width, half height, corner
    /// radius, blur; a zero half width means a plain textured vertex).</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    struct Vertex
    {
        public float X, Y, U, V;
        public byte R, G, B, A;
        public float HalfW, HalfH, Radius, Blur;
    }

    internal struct DrawCommand
    {
        public uint Texture;
        public int Clip;
        public int FirstQuad, QuadCount;
        /// <summary>Signed-distance shapes, drawn by their own program; otherwise textured quads.</summary>
        public bool Shape;
        /// <summary>A texture holding colour already multiplied by coverage (a cached label).</summary>
        public bool Premultiplied;

        public readonly bool SameKind(in DrawCommand o) =>
            Shape == o.Shape && Clip == o.Clip && Premultiplied == o.Premultiplied && (Shape || Texture == o.Texture);
    }

    const int MaxQuads = 16000; // 16-bit indices: 64,000 vertices per flush
    const int Stride = 36;

    static unsafe Vertex* _vp;
    static int _quads;
    static readonly List<DrawCommand> Commands = new(256);
    // Flush's regrouping: each command's group, the groups' calls and screen boxes, and the vertices in group order.
    static readonly List<DrawCommand> Groups = new(64);
    static readonly List<Vector4> GroupBoxes = new(64);
    static int[] _groupOf = new int[256];
    static Vector4[] _boxes = new Vector4[256];
    static Vertex[] _grouped = Array.Empty<Vertex>();
    static uint _vao, _vbo, _ebo;
    static Shader _shader, _shapeShader;
    static int _screenLoc, _shapeScreenLoc;
    static bool _ready, _failed;
    static uint _whiteTexture;
    static int _clip = -1;
    static List<RectF>? _clips;
    static int _screenW, _screenH;

    const string VertexShader = """
        #version 330
        // Fixed locations: both programs read the one vertex array.
        layout(location = 0) in vec2 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 6) in vec4 vertexShape;
        uniform vec4 screen;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragShape;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShape = vertexShape;
            gl_Position = vec4(vertexPosition * screen.xy + screen.zw, 0.0, 1.0);
        }
        """;

    // Shapes are a signed distance to a rounded rectangle, anti-aliased over one pixel or blurred over
    // a given width; everything else samples its texture. The two are separate programs: software GL
    // runs both sides of a branch that differs between pixels, so one shared program paid for both.
    const string FragmentShader = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragShape;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
        #ifndef SHAPE
            vec4 t = texture(texture0, fragTexCoord) * fragColor;
            if (t.a < 0.004) discard;
            finalColor = t;
        #else
            float r = fragShape.z;
            vec2 q = abs(fragTexCoord) - fragShape.xy + r;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float a;
            if (fragShape.w > 0.0) a = 1.0 - smoothstep(-fragShape.w * 0.5, fragShape.w * 0.5, d);
            else
            {
                float w = max(fwidth(d), 1e-4);
                a = clamp(0.5 - d / w, 0.0, 1.0);
            }
            // Fragments outside the shape (blur margins, corners) cost no blending.
            if (fragColor.a * a < 0.004) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        #endif
        }
        """;

    static unsafe bool EnsureBatch()
    {
        if (_ready) return true;
        if (_failed) return false;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, "#version 330\n" + FragmentShader);
        _shapeShader = Raylib.LoadShaderFromMemory(VertexShader, "#version 330\n#define SHAPE\n" + FragmentShader);
        uint fallback = Rlgl.GetShaderIdDefault();
        if (_shader.Id == 0 || _shader.Id == fallback || _shapeShader.Id == 0 || _shapeShader.Id == fallback)
        {
            _failed = true;
            Log.Error("the UI shader did not compile; the UI is not drawn");
            return false;
        }
        _screenLoc = Raylib.GetShaderLocation(_shader, "screen");
        _shapeScreenLoc = Raylib.GetShaderLocation(_shapeShader, "screen");

        // Room for the largest flush, outside the collector's heap and never cleared: a frame writes the
        // quads it draws (a few hundred), and only those pages become memory (the pinned array was 2.3 MB,
        // all of it resident, in the large-object heap for good).
        _vp = (Vertex*)NativeMemory.Alloc((nuint)(MaxQuads * 4), (nuint)sizeof(Vertex));
        var indices = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, MaxQuads * 4 * Stride, true);
        Attribute(0, 2, Rlgl.FLOAT, false, 0);
        Attribute(1, 2, Rlgl.FLOAT, false, 8);
        Attribute(3, 4, Rlgl.UNSIGNED_BYTE, true, 16);
        Attribute(6, 4, Rlgl.FLOAT, false, 20);
        fixed (ushort* ip = indices) _ebo = Rlgl.LoadVertexBufferElement(ip, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        _whiteTexture = Rlgl.GetTextureIdDefault();
        _ready = true;
        return true;
    }

    static void Attribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    static unsafe void BeginBatch(int width, int height, List<RectF> clips)
    {
        _screenW = width;
        _screenH = height;
        _clips = clips;
        _quads = 0;
        _clip = -1;
        Commands.Clear();
        // Whatever raylib still holds goes first, under the UI.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    static unsafe void EndBatch()
    {
        Flush();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    static unsafe void Flush()
    {
        if (_quads == 0) { Commands.Clear(); return; }
        var calls = Regroup();
        float* screen = stackalloc float[4];
        screen[0] = 2f / Math.Max(1, _screenW);
        screen[1] = 2f / Math.Max(1, _screenH);
        screen[2] = -1;
        screen[3] = -1;
        Rlgl.EnableShader(_shapeShader.Id);
        Rlgl.SetUniform(_shapeScreenLoc, screen, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniform(_screenLoc, screen, (int)ShaderUniformDataType.Vec4, 1);
        bool shapes = false, premultiplied = false;
        Rlgl.EnableVertexArray(_vao);
        if (ReferenceEquals(calls, Commands)) Rlgl.UpdateVertexBuffer(_vbo, _vp, _quads * 4 * Stride, 0);
        else fixed (Vertex* g = _grouped) Rlgl.UpdateVertexBuffer(_vbo, g, _quads * 4 * Stride, 0);
        Rlgl.ActiveTextureSlot(0);
        int clip = -2;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Clip != clip)
            {
                clip = c.Clip;
                if (clip < 0 || _clips == null) Rlgl.DisableScissorTest();
                else
                {
                    var r = _clips[clip];
                    int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
                    int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
            }
            if (c.Premultiplied != premultiplied)
            {
                premultiplied = c.Premultiplied;
                // Raylib draws its own batch on a change of blending and leaves its program and arrays bound.
                Rlgl.SetBlendMode(premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
                Rlgl.EnableShader(shapes ? _shapeShader.Id : _shader.Id);
                Rlgl.EnableVertexArray(_vao);
            }
            if (c.Shape != shapes)
            {
                shapes = c.Shape;
                Rlgl.EnableShader(shapes ? _shapeShader.Id : _shader.Id);
            }
            if (!c.Shape) Rlgl.EnableTexture(c.Texture);
            Rlgl.DrawVertexArrayElements(c.FirstQuad * 6, c.QuadCount * 6, null);
        }
        if (premultiplied) Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        _quads = 0;
        Commands.Clear();
    }

    /// <summary>
    /// The commands as fewer draw calls: a command moves back to join the last earlier one of its kind (program,
    /// texture, clip, blending) when nothing drawn between them overlaps it on screen, so the order of whatever
    /// overlaps is kept and the pixels come out the same. Software GL pays for every call and program switch,
    /// and a HUD alternates shapes, icons and text node by node. Returns Commands itself when nothing moved.
    /// </summary>
    static unsafe List<DrawCommand> Regroup()
    {
        int n = Commands.Count;
        if (n < 3 || RegroupOff) return Commands;
        if (_groupOf.Length < n)
        {
            _groupOf = new int[Math.Max(n, _groupOf.Length * 2)];
            _boxes = new Vector4[_groupOf.Length];
        }
        for (int i = 0; i < n; i++) _boxes[i] = Box(Commands[i]);
        if (AssignGroups(CollectionsMarshal.AsSpan(Commands), _boxes, _groupOf, Groups, GroupBoxes) == n) return Commands;

        if (_grouped.Length < _quads * 4) _grouped = new Vertex[Math.Max(_quads * 4, _grouped.Length * 2)];
        int quad = 0;
        for (int g = 0; g < Groups.Count; g++)
        {
            var group = Groups[g];
            group.FirstQuad = quad;
            for (int i = 0; i < n; i++)
            {
                if (_groupOf[i] != g) continue;
                var c = Commands[i];
                new ReadOnlySpan<Vertex>(_vp + c.FirstQuad * 4, c.QuadCount * 4).CopyTo(_grouped.AsSpan(quad * 4));
                quad += c.QuadCount;
            }
            group.QuadCount = quad - group.FirstQuad;
            Groups[g] = group;
        }
        return Groups;
    }

    // ZEST_UI_REGROUP=off draws the commands as they came, to compare the two.
    static readonly bool RegroupOff = Environment.GetEnvironmentVariable("ZEST_UI_REGROUP") == "off";

    /// <summary>
    /// The group (draw call) of each command, in drawing order: a command joins the last earlier group of its
    /// kind when no group after that one overlaps it, else it opens a group of its own. Returns the group count;
    /// groups hold each group's first command (its quads not yet counted) and groupBoxes their screen boxes.
    /// </summary>
    internal static int AssignGroups(ReadOnlySpan<DrawCommand> commands, ReadOnlySpan<Vector4> boxes, Span<int> groupOf,
        List<DrawCommand> groups, List<Vector4> groupBoxes)
    {
        groups.Clear();
        groupBoxes.Clear();
        for (int i = 0; i < commands.Length; i++)
        {
            var c = commands[i];
            var box = boxes[i];
            int into = -1;
            for (int g = groups.Count - 1; g >= 0; g--)
            {
                if (groups[g].SameKind(c)) { into = g; break; }
                if (Overlap(groupBoxes[g], box)) break;
            }
            if (into < 0)
            {
                into = groups.Count;
                groups.Add(c with { QuadCount = 0 });
                groupBoxes.Add(box);
            }
            else
            {
                var b = groupBoxes[into];
                groupBoxes[into] = new Vector4(MathF.Min(b.X, box.X), MathF.Min(b.Y, box.Y), MathF.Max(b.Z, box.Z), MathF.Max(b.W, box.W));
            }
            groupOf[i] = into;
        }
        return groups.Count;
    }

    /// <summary>A command's quads on screen (min x, min y, max x, max y), a pixel wider each way.</summary>
    static unsafe Vector4 Box(in DrawCommand c)
    {
        var v = _vp + c.FirstQuad * 4;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < c.QuadCount * 4; i++)
        {
            x0 = MathF.Min(x0, v[i].X); y0 = MathF.Min(y0, v[i].Y);
            x1 = MathF.Max(x1, v[i].X); y1 = MathF.Max(y1, v[i].Y);
        }
        return new Vector4(x0 - 1, y0 - 1, x1 + 1, y1 + 1);
    }

    static bool Overlap(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    /// <summary>Shapes sample no texture: they join the shapes' draw call open under the same clip, whatever its texture.</summary>
    const uint AnyTexture = uint.MaxValue;

    /// <summary>Reserves a quad drawn with a texture (or a shape) under the current clip; returns its first vertex.</summary>
    static unsafe Vertex* NextQuad(uint texture, bool premultiplied = false)
    {
        if (_quads >= MaxQuads) Flush();
        int n = Commands.Count;
        bool shape = texture == AnyTexture;
        if (shape) texture = n > 0 && Commands[n - 1].Shape && Commands[n - 1].Clip == _clip ? Commands[n - 1].Texture : _whiteTexture;
        var want = new DrawCommand { Texture = texture, Clip = _clip, FirstQuad = _quads, QuadCount = 1, Shape = shape, Premultiplied = premultiplied };
        if (n == 0 || !Commands[n - 1].SameKind(want))
            Commands.Add(want);
        else
        {
            var c = Commands[n - 1];
            c.QuadCount++;
            Commands[n - 1] = c;
        }
        return _vp + (_quads++) * 4;
    }

    static void Put(ref Vertex v, Vector2 p, Vector2 uv, Color32 c, Vector4 shape)
    {
        v.X = p.X; v.Y = p.Y; v.U = uv.X; v.V = uv.Y;
        v.R = c.R; v.G = c.G; v.B = c.B; v.A = c.A;
        v.HalfW = shape.X; v.HalfH = shape.Y; v.Radius = shape.Z; v.Blur = shape.W;
    }
}
