using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zest.Platform;

/// <summary>
/// Draws renderers from a camera: opaque and cut-out ones front to back, the backdrop behind them, then
/// transparent ones back to front (SortingOrder first in each group), then world sprites and texts by
/// sorting layer (SceneRenderer.World.cs), then billboards. Opaque objects alike in mesh and material are
/// drawn together in one instanced call (SceneRenderer.Instancing.cs). Programs, uniform locations and
/// lists are made once; a frame allocates nothing.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    const int CullOff = 0, CullBack = 1, CullMirrored = 2;

    readonly WindowGraphicsDevice _device;
    readonly MeshProgram?[] _programs = new MeshProgram?[64 * Shaders.MaxLights];
    readonly bool[] _programTried = new bool[64 * Shaders.MaxLights];
    readonly List<DrawItem> _opaque = new(64);
    readonly List<DrawItem> _transparent = new(32);
    readonly Vector3[] _lightDir = new Vector3[Shaders.MaxLights];
    readonly Vector3[] _lightColor = new Vector3[Shaders.MaxLights];
    readonly Material _defaultMaterial = new("Default");
    Shader? _backdrop;
    Shader? _copy;
    int _backdropTop = -1, _backdropBottom = -1, _backdropGlow = -1, _backdropGlowShape = -1;
    bool _shadersTried;
    uint _quadVao, _quadVbo;
    uint _gridVao, _gridVbo, _gridEbo;
    int _gridIndexCount;
    Texture2D? _white;
    Texture2D? _softSprite;
    int _passStamp;
    int _lightCount;
    Vector3 _viewPos, _ambientSky, _ambientGround;
    Matrix4x4 _viewProj;
    Vector3 _camPos, _camForward;
    float _near, _far, _tanHalfY, _tanHalfX;
    Matrix4x4 _worldToCamera;
    bool _loggedNoProgram;

    public SceneRenderer(WindowGraphicsDevice device) => _device = device;

    struct DrawItem
    {
        public MeshRenderer Renderer;
        public Material Material;
        /// <summary>The mesh drawn: the renderer's, or the lighter one drawn in its place.</summary>
        public Mesh Source;
        public GpuMesh Mesh;
        public Matrix4x4 Model;
        public float Depth;
        public int Order;
        public int Sequence;
        public bool Mirrored;

        /// <summary>The instanced batch this item stands for, or -1 for a single draw.</summary>
        public int Batch;

        /// <summary>Drawn ahead beyond the far plane (SceneRenderer.WarmUp.cs): Model is the whole transform.</summary>
        public bool WarmUp;
    }

    static int FrontToBack(DrawItem a, DrawItem b)
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    static int BackToFront(DrawItem a, DrawItem b)
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Depth.CompareTo(a.Depth);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    // Cached delegates: sorting a span with them allocates nothing (List.Sort with a comparer would).
    static readonly Comparison<DrawItem> OpaqueOrder = FrontToBack;
    static readonly Comparison<DrawItem> TransparentOrder = BackToFront;

    // ---------------------------------------------------------------- the window's frame

    /// <summary>The scene as the main camera sees it, behind the UI.</summary>
    public void DrawScene(Scene scene)
    {
        EnsureShaders();
        QueueWarmUps(scene);
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        var camera = scene.MainCamera;
        if (camera?.ClearColor is { } clear)
        {
            Raylib.ClearBackground(ToRaylib(clear));
            DrawPass(camera, scene.Renderers, scene, w, h, backdrop: null, scene.Billboards, world: scene);
        }
        else
        {
            // The gradient itself is drawn after the opaque objects, over every pixel they leave: only depth
            // needs clearing then (the colour clear was a full-screen pass of its own in software GL).
            if (camera == null || _backdrop == null || !GlDirect.ClearDepth()) Raylib.ClearBackground(ToRaylib(scene.BackgroundBottom));
            if (camera != null) DrawPass(camera, scene.Renderers, scene, w, h, scene, scene.Billboards, world: scene);
            else DrawBackdropOnly(scene);
        }
        _warmOpaque.Clear();
        _warmTransparent.Clear();
    }

    static Raylib_cs.Color ToRaylib(Color c)
    {
        var b = (Color32)c;
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }

    // ---------------------------------------------------------------- one pass

    /// <summary>
    /// Draws the renderers from the camera into the current framebuffer of the given size. The backdrop
    /// scene (when given) supplies the gradient; the light scene supplies lights and ambient. Listed
    /// renderers (off-screen drawing) need only be enabled, not on an active object.
    /// </summary>
    public void DrawPass(Camera camera, IReadOnlyList<MeshRenderer> renderers, Scene? lightScene, int width, int height,
        Scene? backdrop, List<IBillboardSource>? billboards, bool listed = false, Scene? world = null)
    {
        EnsureShaders();
        Rlgl.DrawRenderBatchActive();
        BeginPass(camera, lightScene, width, height);

        Collect(renderers, listed);
        CollectionsMarshal.AsSpan(_opaque).Sort(OpaqueOrder);
        // Sorted first, so each batch's instances also go front to back (hidden ones fail the depth test early).
        if (GroupInstances()) CollectionsMarshal.AsSpan(_opaque).Sort(OpaqueOrder);
        CollectionsMarshal.AsSpan(_transparent).Sort(TransparentOrder);

        try
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.DisableColorBlend();
            int culling = CullBack;
            GlConventions.CullOurBackFaces(mirrored: false);
            uint program = 0;

            foreach (var item in _opaque) DrawItemNow(item, ref program, ref culling);
            if (world != null) DrawWarmUps(_warmOpaque, ref program, ref culling);

            if (backdrop != null) DrawBackdrop(backdrop, ref program, ref culling, depthTested: true);

            if (_transparent.Count > 0 || (world != null && _warmTransparent.Count > 0))
            {
                Rlgl.EnableColorBlend();
                // Colour blends by alpha; alpha accumulates coverage, so icons over a clear background keep it.
                Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                Rlgl.SetBlendMode(BlendMode.CustomSeparate);
                Rlgl.DisableDepthMask();
                foreach (var item in _transparent) DrawItemNow(item, ref program, ref culling);
                if (world != null) DrawWarmUps(_warmTransparent, ref program, ref culling);
                Rlgl.EnableDepthMask();
            }
            EndMeshes();

            if (world is { WorldGraphics.Count: > 0 }) DrawWorldGraphics(camera, world, width, height);
            if (billboards is { Count: > 0 }) DrawBillboards(camera, billboards, width, height);
        }
        finally
        {
            // Raylib's own 2D drawing (the UI) follows: leave its state as it expects, even after a fault.
            _opaque.Clear();
            _transparent.Clear();
            ClearBatches();
            EndMeshes();
            GlConventions.RestoreRaylibCulling();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
        }
    }

    static void EndMeshes()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    void BeginPass(Camera camera, Scene? lightScene, int width, int height)
    {
        _passStamp++;
        _near = camera.NearClip;
        _far = camera.FarClip;
        float aspect = (float)width / Math.Max(1, height);
        _tanHalfY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        _tanHalfX = _tanHalfY * aspect;
        _worldToCamera = camera.WorldToCameraMatrix;
        _viewProj = GlConventions.View(camera) * GlConventions.Projection(camera.FieldOfView, aspect, _near, _far);
        _camPos = camera.Transform.Position;
        _camForward = camera.Transform.Forward;
        _viewPos = _camPos;

        var ambient = lightScene?.AmbientColor ?? new Color(0.45f, 0.45f, 0.5f);
        // Sky light from above, a dimmer and warmer bounce from below.
        _ambientSky = Linear(ambient) * 1.25f;
        _ambientGround = Linear(ambient) * new Vector3(0.62f, 0.56f, 0.5f);
        _lightCount = 0;
        if (lightScene != null)
            foreach (var l in lightScene.Lights)
            {
                if (_lightCount == Shaders.MaxLights) break;
                if (!Lights(l)) continue;
                _lightDir[_lightCount] = -Vector3.Normalize(l.Direction);
                _lightColor[_lightCount] = Linear(l.Color) * l.Intensity;
                _lightCount++;
            }
        if (_lightCount == 0)
        {
            // Lit surfaces always get some light: without lights, a key light from the upper left, in front.
            _lightDir[0] = Vector3.Normalize(new Vector3(-0.4f, 0.6f, -0.7f));
            _lightColor[0] = Vector3.One;
            _lightCount = 1;
        }
    }

    static bool Lights(Light l) => l.IsActiveAndEnabled && l.Intensity > 0;

    /// <summary>How many lights a pass lit by the scene uses (a lit program is built for that count).</summary>
    static int LightCountOf(Scene? scene)
    {
        int n = 0;
        if (scene != null)
            foreach (var l in scene.Lights)
                if (Lights(l) && ++n == Shaders.MaxLights) break;
        return Math.Max(n, 1);
    }

    static Vector3 Linear(Color c) => new(c.R * c.R, c.G * c.G, c.B * c.B);

    void Collect(IReadOnlyList<MeshRenderer> renderers, bool listedOnly)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r == null || r.Mesh == null) continue;
            // A listed renderer (icons) may sit on a template outside any scene: enabled is enough.
            if (listedOnly ? !r.Enabled || r.IsDestroyed : !r.IsActiveAndEnabled) continue;
            // A subset names triangles of the mesh itself, so it never draws the lighter stand-in.
            var source = r.TriangleSubset == null ? r.Mesh.DrawnAs ?? r.Mesh : r.Mesh;
            var gm = _device.PrepareMesh(source);
            if (gm == null) continue;
            var model = r.Transform.LocalToWorldMatrix;
            var centre = Vector3.Transform(gm.Centre, model);
            float scale = MathF.Sqrt(MathF.Max(new Vector3(model.M11, model.M12, model.M13).LengthSquared(),
                MathF.Max(new Vector3(model.M21, model.M22, model.M23).LengthSquared(), new Vector3(model.M31, model.M32, model.M33).LengthSquared())));
            float radius = gm.Radius * scale;
            if (!InFrustum(centre, radius)) continue;
            var mat = r.SharedMaterial ?? _defaultMaterial;
            var item = new DrawItem
            {
                Renderer = r,
                Material = mat,
                Source = source,
                Mesh = gm,
                Model = model,
                // A mirroring transform (negative determinant) turns the winding round once more.
                Mirrored = model.GetDeterminant() < 0,
                Batch = -1,
                // Nearest point of the bounding sphere: a shell is drawn before what it encloses.
                Depth = Vector3.Dot(centre - _camPos, _camForward) - radius,
                Order = r.SortingOrder,
                Sequence = i,
            };
            if (mat.Mode == RenderMode.Transparent)
            {
                item.Depth += radius;
                _transparent.Add(item);
                continue;
            }
            // A sphere round the camera (the ground, the water) would come first and be shaded under
            // everything standing on it: it goes last, where the depth test skips what is covered.
            if (radius >= Vector3.Distance(centre, _camPos)) item.Depth = float.MaxValue;
            _opaque.Add(item);
        }
    }

    bool InFrustum(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre, _worldToCamera);
        if (p.Z + radius < _near || p.Z - radius > _far) return false;
        // Side planes through the eye; the radius is widened by the plane's slope.
        if (MathF.Abs(p.X) - radius * MathF.Sqrt(1 + _tanHalfX * _tanHalfX) > p.Z * _tanHalfX) return false;
        if (MathF.Abs(p.Y) - radius * MathF.Sqrt(1 + _tanHalfY * _tanHalfY) > p.Z * _tanHalfY) return false;
        return true;
    }

    void DrawItemNow(in DrawItem item, ref uint boundProgram, ref int culling)
    {
        var mat = item.Material;
        var r = item.Renderer;
        var mesh = item.Source;
        var gm = item.Mesh;

        uint main;
        if (mat.MainTexture != null)
        {
            main = _device.PrepareTexture(mat.MainTexture);
            if (main == 0) return;
        }
        else main = _device.PrepareTexture(_white ??= new Texture2D(1, 1, new Color32(255, 255, 255, 255), "white"));
        if (main == 0) return;

        bool lit = mat.Shader == ShaderKind.Lit;
        uint normal = 0;
        if (lit && mat.NormalMap is { } nm && _device.EnsureTangents(gm, mesh)) normal = _device.PrepareTexture(nm);

        bool instanced = item.Batch >= 0;
        var prog = Program(lit, mat.Mode == RenderMode.Cutout, normal != 0, mat.Mode == RenderMode.Transparent, instanced, gm.HasColors);
        if (prog == null) return;

        int indexCount = gm.IndexCount;
        uint elements = gm.Indices;
        if (r.TriangleSubset != null && !instanced && !item.WarmUp)
        {
            indexCount = _device.PrepareSubset(r, mesh, gm, out elements);
            if (indexCount == 0) return;
        }
        else if (r.TriangleSubset == null && !instanced && !item.WarmUp && !CutawayOff && mat.Mode == RenderMode.Cutout && mat.AlphaThreshold > 0 && mat.MainTexture is { MipMaps: false, TexelsOnGpuOnce: false } cut)
        {
            // Triangles whose texels are all cut away would only be shaded to be discarded (a texture whose
            // texels live on the GPU alone is never cut, and reading it would bring them back).
            if (r.SubsetHandle is not GpuCutaway shown) r.SubsetHandle = shown = new GpuCutaway(_device);
            indexCount = shown.Prepare(mesh, gm, cut, r.TextureScaleOffset, out elements);
            if (indexCount == 0) return;
        }

        if (boundProgram != prog.Id)
        {
            Rlgl.EnableShader(prog.Id);
            boundProgram = prog.Id;
        }
        if (prog.PassStamp != _passStamp) SetPassUniforms(prog);

        var model = item.Model;
        bool mirrored = item.Mirrored;
        int wantCull = mat.DoubleSided ? CullOff : mirrored ? CullMirrored : CullBack;
        if (wantCull != culling)
        {
            if (wantCull == CullOff) Rlgl.DisableBackfaceCulling();
            else GlConventions.CullOurBackFaces(mirrored);
            culling = wantCull;
        }

        if (!instanced)
        {
            Rlgl.SetUniformMatrix(prog.Mvp, GlConventions.ToRaylib(item.WarmUp ? model : model * _viewProj));
            var st = r.TextureScaleOffset;
            Rlgl.SetUniform(prog.UvTransform, &st, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (prog.Lit)
        {
            if (!instanced)
            {
                Rlgl.SetUniformMatrix(prog.Model, GlConventions.ToRaylib(model));
                Rlgl.SetUniformMatrix(prog.NormalMatrix, GlConventions.ToRaylib(GlConventions.NormalMatrix(model)));
            }
            var surface = new Vector4(mat.Specular, Math.Max(1f, mat.Shininess), mat.Rim, mat.NormalStrength);
            Rlgl.SetUniform(prog.Surface, &surface, (int)ShaderUniformDataType.Vec4, 1);
            float faceSign = mirrored ? -1f : 1f;
            Rlgl.SetUniform(prog.FaceSign, &faceSign, (int)ShaderUniformDataType.Float, 1);
        }
        // Instances carry their own tints.
        var tint = instanced ? Color.White : r.Tint;
        var col = new Vector4(mat.Color.R * tint.R, mat.Color.G * tint.G, mat.Color.B * tint.B, mat.Color.A * tint.A);
        Rlgl.SetUniform(prog.ColDiffuse, &col, (int)ShaderUniformDataType.Vec4, 1);
        var e = mat.Emission;
        var em = prog.Lit ? new Vector3(e.R * e.R, e.G * e.G, e.B * e.B) * e.A : new Vector3(e.R, e.G, e.B) * e.A;
        Rlgl.SetUniform(prog.Emission, &em, (int)ShaderUniformDataType.Vec3, 1);
        float cutoff = mat.AlphaThreshold;
        Rlgl.SetUniform(prog.AlphaCutoff, &cutoff, (int)ShaderUniformDataType.Float, 1);

        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(main);
        if (normal != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(normal);
            Rlgl.ActiveTextureSlot(0);
        }

        Rlgl.EnableVertexArray(gm.Vao);
        Rlgl.EnableVertexBufferElement(elements);
        if (!gm.HasColors)
        {
            var white = Vector4.One;
            Rlgl.SetVertexAttributeDefault(3, &white, 3, 4);
        }
        if (instanced)
        {
            DrawInstances(item.Batch, indexCount);
            return;
        }
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
        if (item.WarmUp) return;
        _device.Stats.DrawCalls++;
        _device.Stats.Triangles += indexCount / 3;
    }

    // ZEST_CUTAWAY=off draws every triangle of a cut-out mesh, to compare the two.
    static readonly bool CutawayOff = Environment.GetEnvironmentVariable("ZEST_CUTAWAY") == "off";

    void SetPassUniforms(MeshProgram prog)
    {
        prog.PassStamp = _passStamp;
        if (prog.Instanced) Rlgl.SetUniformMatrix(prog.ViewProj, GlConventions.ToRaylib(_viewProj));
        if (!prog.Lit) return;
        var vp = _viewPos;
        Rlgl.SetUniform(prog.ViewPos, &vp, (int)ShaderUniformDataType.Vec3, 1);
        var sky = _ambientSky;
        var ground = _ambientGround;
        Rlgl.SetUniform(prog.AmbientSky, &sky, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(prog.AmbientGround, &ground, (int)ShaderUniformDataType.Vec3, 1);
        int n = _lightCount;
        if (n > 0)
        {
            fixed (Vector3* d = _lightDir) Rlgl.SetUniform(prog.LightDir, d, (int)ShaderUniformDataType.Vec3, n);
            fixed (Vector3* c = _lightColor) Rlgl.SetUniform(prog.LightColor, c, (int)ShaderUniformDataType.Vec3, n);
        }
    }

    MeshProgram? Program(bool lit, bool cutout, bool normalMap, bool transparent, bool instanced, bool vertexColor)
    {
        // Instances always carry a tint, so their colour is per vertex either way.
        vertexColor &= !instanced;
        int lights = lit ? Math.Clamp(_lightCount, 1, Shaders.MaxLights) : 1;
        int key = ProgramKey(lit, cutout, normalMap, transparent, instanced, vertexColor, lights);
        if (!_programTried[key])
        {
            _programTried[key] = true;
            _programs[key] = MeshProgram.Load(lit, cutout, normalMap && lit, transparent, instanced, vertexColor, lights);
        }
        var p = _programs[key];
        if (p == null && !_loggedNoProgram)
        {
            _loggedNoProgram = true;
            Log.Error("renderer: some objects are not drawn because their shader is missing");
        }
        return p;
    }

    // Six switches of the shader, and for lit ones the pass's light count (1-4).
    static int ProgramKey(bool lit, bool cutout, bool normalMap, bool transparent, bool instanced, bool vertexColor, int lights) =>
        (lit ? 1 : 0) | (cutout ? 2 : 0) | (normalMap && lit ? 4 : 0) | (transparent ? 8 : 0) | (instanced ? 16 : 0) | (vertexColor && !instanced ? 32 : 0)
        | (lit ? Math.Clamp(lights, 1, Shaders.MaxLights) - 1 : 0) << 6;

    // ---------------------------------------------------------------- backdrop, copies, billboards

    void EnsureShaders()
    {
        if (_shadersTried) return;
        _shadersTried = true;
        _backdrop = MeshProgram.LoadShader(Shaders.Build(Shaders.BackdropVertex), Shaders.Build(Shaders.BackdropFragment), "backdrop");
        if (_backdrop is { } b)
        {
            _backdropTop = Raylib.GetShaderLocation(b, "colTop");
            _backdropBottom = Raylib.GetShaderLocation(b, "colBottom");
            _backdropGlow = Raylib.GetShaderLocation(b, "glowColor");
            _backdropGlowShape = Raylib.GetShaderLocation(b, "glowShape");
        }
        _copy = MeshProgram.LoadShader(Shaders.Build(Shaders.CopyVertex), Shaders.Build(Shaders.CopyFragment), "copy");
        if (_copy is { } c)
        {
            int unit = 0;
            int loc = Raylib.GetShaderLocation(c, "texture0");
            Rlgl.EnableShader(c.Id);
            if (loc >= 0) Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.DisableShader();
        }
        // A full-screen quad: position xy in clip space, texture coordinate (0, 0) at the bottom-left.
        float* quad = stackalloc float[]
        {
            -1, -1, 0, 0, 0,
            1, -1, 0, 1, 0,
            -1, 1, 0, 0, 1,
            1, 1, 0, 1, 1,
        };
        Rlgl.DisableVertexArray();
        _quadVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_quadVao);
        _quadVbo = Rlgl.LoadVertexBuffer(quad, 20 * sizeof(float), false);
        Rlgl.SetVertexAttribute(0, 3, 0x1406, false, 5 * sizeof(float), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, 0x1406, false, 5 * sizeof(float), 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(1);
        Rlgl.DisableVertexArray();
        MakeBackdropGrid();
    }

    // Cells of about 60 pixels at the default window: the glow between corners stays within 1/255 of its
    // per-pixel value, and every triangle of the grid costs the software renderer setup and binning.
    const int GridColumns = 8, GridRows = 14;

    /// <summary>The backdrop's full-screen grid: the same layout as the quad (clip-space xy, texture coordinate from the bottom-left).</summary>
    void MakeBackdropGrid()
    {
        const int cols = GridColumns + 1, rows = GridRows + 1;
        var vertices = new float[cols * rows * 5];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                float u = i / (float)GridColumns, v = j / (float)GridRows;
                int k = (j * cols + i) * 5;
                vertices[k] = u * 2 - 1;
                vertices[k + 1] = v * 2 - 1;
                vertices[k + 3] = u;
                vertices[k + 4] = v;
            }
        var indices = new ushort[GridColumns * GridRows * 6];
        int n = 0;
        for (int j = 0; j < GridRows; j++)
            for (int i = 0; i < GridColumns; i++)
            {
                ushort a = (ushort)(j * cols + i), b = (ushort)(a + 1), c = (ushort)(a + cols), d = (ushort)(c + 1);
                indices[n++] = a; indices[n++] = b; indices[n++] = d;
                indices[n++] = a; indices[n++] = d; indices[n++] = c;
            }
        _gridVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_gridVao);
        fixed (float* vp = vertices) _gridVbo = Rlgl.LoadVertexBuffer(vp, vertices.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute(0, 3, 0x1406, false, 5 * sizeof(float), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, 0x1406, false, 5 * sizeof(float), 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(1);
        fixed (ushort* ip = indices) _gridEbo = Rlgl.LoadVertexBufferElement(ip, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        _gridIndexCount = indices.Length;
    }

    void DrawBackdrop(Scene scene, ref uint boundProgram, ref int culling, bool depthTested)
    {
        if (_backdrop is not { } b) return;
        Rlgl.EnableShader(b.Id);
        boundProgram = b.Id;
        var top = Vec(scene.BackgroundTop);
        var bottom = Vec(scene.BackgroundBottom);
        Rlgl.SetUniform(_backdropTop, &top, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_backdropBottom, &bottom, (int)ShaderUniformDataType.Vec4, 1);
        var glow = Vec(scene.BackgroundGlow);
        float aspect = Math.Max(1, Raylib.GetRenderWidth()) / (float)Math.Max(1, Raylib.GetRenderHeight());
        var shape = new Vector4(scene.BackgroundGlowCenter.X, scene.BackgroundGlowCenter.Y, scene.BackgroundGlowRadius, aspect);
        Rlgl.SetUniform(_backdropGlow, &glow, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_backdropGlowShape, &shape, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.DisableBackfaceCulling();
        culling = CullOff;
        if (depthTested) Rlgl.DisableDepthMask();
        else Rlgl.DisableDepthTest();
        Rlgl.EnableVertexArray(_gridVao);
        Rlgl.DrawVertexArrayElements(0, _gridIndexCount, null);
        Rlgl.DisableVertexArray();
        if (depthTested) Rlgl.EnableDepthMask();
        else Rlgl.EnableDepthTest();
    }

    void DrawQuad()
    {
        // glDrawArrays with triangles: 0-1-2 and 1-2-3 cover the quad (culling is off).
        Rlgl.EnableVertexArray(_quadVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DrawVertexArray(1, 3);
        Rlgl.DisableVertexArray();
    }

    static Vector4 Vec(Color c) => new(c.R, c.G, c.B, c.A);

    void DrawBackdropOnly(Scene scene)
    {
        Rlgl.DrawRenderBatchActive();
        uint program = 0;
        int culling = CullBack;
        DrawBackdrop(scene, ref program, ref culling, depthTested: false);
        Rlgl.DisableShader();
        GlConventions.RestoreRaylibCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Copies a texture over the whole current framebuffer (no blending).</summary>
    public void DrawCopy(uint textureId)
    {
        EnsureShaders();
        if (_copy is not { } c) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(c.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        DrawQuad();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        GlConventions.RestoreRaylibCulling();
    }

    void DrawBillboards(Camera camera, List<IBillboardSource> sources, int width, int height)
    {
        float aspect = (float)width / Math.Max(1, height);
        var view = GlConventions.View(camera);
        var proj = GlConventions.Projection(camera.FieldOfView, aspect, _near, _far);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlConventions.ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlConventions.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        try
        {
            var (right, up, _) = GlConventions.CameraAxes(camera);
            foreach (var src in sources)
            {
                int n = src.BillboardCount;
                if (n <= 0) continue;
                var tex = src.BillboardTexture ?? (_softSprite ??= MakeSoftSprite());
                uint texId = _device.PrepareTexture(tex);
                if (texId == 0) continue;
                Rlgl.SetBlendMode(src.Additive ? BlendMode.Additive : BlendMode.Alpha);
                for (int i = 0; i < n; i++)
                {
                    var b = src.GetBillboard(i);
                    if (b.Size <= 0 || b.Color.A <= 0) continue;
                    float half = b.Size * 0.5f;
                    var rr = right;
                    var uu = up;
                    if (b.RotationDegrees != 0)
                    {
                        float a = b.RotationDegrees * MathX.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
                        rr = right * cs + up * sn;
                        uu = up * cs - right * sn;
                    }
                    rr *= half;
                    uu *= half;
                    var c = (Color32)b.Color;
                    var p = b.Position;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.SetTexture(texId);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Corner(p - rr + uu, 0, 1);
                    Corner(p - rr - uu, 0, 0);
                    Corner(p + rr - uu, 1, 0);
                    Corner(p + rr + uu, 1, 1);
                    Rlgl.End();
                }
                Rlgl.DrawRenderBatchActive();
            }
        }
        finally
        {
            Rlgl.SetTexture(0);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            // Restores the projection pushed above and the 2D model-view.
            Raylib.EndMode3D();
        }
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static Texture2D MakeSoftSprite()
    {
        const int size = 64;
        var t = new Texture2D(size, size, default, "soft particle");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathX.Clamp01(1 - d);
                a = a * a * (3 - 2 * a);
                t.Pixels[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255 + 0.5f));
            }
        t.MarkAllWritten();
        t.Apply();
        return t;
    }

    public void Unload()
    {
        foreach (var p in _programs)
            if (p != null) Raylib.UnloadShader(p.Shader);
        if (_backdrop is { } b) Raylib.UnloadShader(b);
        if (_copy is { } c) Raylib.UnloadShader(c);
        if (_quadVao != 0) Rlgl.UnloadVertexArray(_quadVao);
        if (_quadVbo != 0) Rlgl.UnloadVertexBuffer(_quadVbo);
        if (_gridVao != 0) Rlgl.UnloadVertexArray(_gridVao);
        if (_gridVbo != 0) Rlgl.UnloadVertexBuffer(_gridVbo);
        if (_gridEbo != 0) Rlgl.UnloadVertexBuffer(_gridEbo);
        UnloadInstances();
        Array.Clear(_programs);
        _backdrop = _copy = null;
        _quadVao = _quadVbo = 0;
        _gridVao = _gridVbo = _gridEbo = 0;
    }
}
