using System.Numerics;
using Zest.Game.Kit;
using Zest.Platform;

namespace Zest.Game.Sandboxes;

/// <summary>
/// Renderer sandbox ("RenderTest"): a lit, normal-mapped orange whose skin has cut-out holes through which
/// the ruby flesh of an inner sphere shows, turning slowly in front of the backdrop. With the preference
/// "RenderTestPeel" = 1 it also peels: a brush clears skin texels every frame, copies them into strips that
/// draw only their own triangles and fall away, and juice drops fly (the renderer's heavy case). With
/// "RenderTestPieces" = n it shows a bar of n x n x n small pieces instead (see RenderTestScene.Pieces.cs).
/// With "RenderTestHidden" = 1 it holds two hidden screens in front of the camera, drawn ahead (see AddHiddenScreens).
/// </summary>
public static partial class RenderTestScene
{
    public const string Name = "RenderTest";

    /// <summary>Outer skin and inner flesh base colours (the window test looks for the flesh through the holes).</summary>
    public static readonly Color SkinColor = new(0.96f, 0.54f, 0.09f);
    public static readonly Color FleshColor = new(0.86f, 0.18f, 0.32f);

    public static void Build(Scene scene)
    {
        var kit = SceneKit.Begin(scene, Backdrop.Studio, persistentObjects: false);
        var cam = kit.Camera(new Vector3(0, 0.05f, -3.1f), fieldOfView: 38f);

        int pieces = scene.Host.Prefs.GetInt(PiecesPref, 0);
        if (pieces > 0)
        {
            BuildPieces(scene, Math.Clamp(pieces, 2, 24));
            return;
        }

        var root = scene.CreateObject("Fruit");
        root.Transform.Rotation = MathX.Euler(18f, 0f, 0f);
        root.AddComponent<Turn>(t => t.DegreesPerSecond = 22f);

        var mesh = Primitives.Sphere(0.5f, 96, 52, "orange");
        var skin = MakeSkin(512, out var skinNormals);
        var outer = scene.CreateObject("Skin", root.Transform);
        var skinMat = new Material("skin")
        {
            Mode = RenderMode.Cutout,
            MainTexture = skin,
            Specular = 0.42f,
            Shininess = 72f,
            Rim = 0.22f,
            NormalStrength = 0.45f,
        };
        skinMat.SetTexture("_BumpMap", skinNormals);
        skinMat.EnableKeyword("_NORMALMAP");
        outer.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = skinMat; });

        var inner = scene.CreateObject("Flesh", root.Transform);
        inner.Transform.LocalScale = new Vector3(0.95f);
        var fleshMat = new Material("flesh")
        {
            MainTexture = MakeFlesh(256),
            Specular = 0.4f,
            Shininess = 60f,
            Rim = 0.18f,
        };
        inner.AddComponent<MeshRenderer>(r => { r.Mesh = Primitives.Sphere(0.5f, 64, 32, "flesh"); r.SharedMaterial = fleshMat; r.ReceiveShadows = false; });

        if (scene.Host.Prefs.GetInt("RenderTestPeel", 0) != 0)
            root.AddComponent<SandboxPeeler>(p => { p.Skin = skin; p.Mesh = mesh; p.Fruit = outer.Transform; });
        bool icon = scene.Host.Prefs.GetInt("RenderTestIcon", 0) != 0;
        // Room below the fruit for the icon.
        if (icon) cam.Transform.Position = new Vector3(0, 0.05f, -4.2f);
        if (icon || scene.Host.Prefs.GetInt("RenderTestAxes", 0) != 0) AddAxisMarkers(scene, withQuad: !icon);
        if (icon) scene.CreateObject("Icon Probe").AddComponent<IconProbe>();
        if (scene.Host.Prefs.GetInt("RenderTestUploadProbe", 0) != 0)
            root.AddComponent<UploadProbe>(p => p.Texture = skin);
        if (scene.Host.Prefs.GetInt(HiddenPref, 0) != 0) AddHiddenScreens(scene);
    }

    public const string HiddenPref = "RenderTestHidden";
    public static readonly Color HiddenColor = new(1f, 0f, 1f);

    /// <summary>
    /// Two magenta screens right in front of the camera that never show: one with its renderer disabled, one
    /// on an inactive object (one opaque, one blended). The scene draws its hidden renderers ahead, so its
    /// first frame draws both where nothing may reach a pixel. The run's first picture cannot be captured, so
    /// the scene loads itself once more after two frames, and that second scene's first frame is the one to look at.
    /// </summary>
    static void AddHiddenScreens(Scene scene)
    {
        scene.DrawHiddenAhead = true;
        if (scene.Host.Prefs.GetInt(HiddenPref, 0) == 1) scene.CreateObject("Reload").AddComponent<ReloadOnce>();
        // Sampled otherwise in the second scene, so its screens are new to the renderer too.
        var flat = new Texture2D(4, 4, new Color32(255, 255, 255, 255), "hidden screen")
        {
            Filter = scene.Host.Prefs.GetInt(HiddenPref, 0) == 1 ? FilterMode.Bilinear : FilterMode.Point,
        };
        for (int i = 0; i < 2; i++)
        {
            var o = scene.CreateObject(i == 0 ? "Disabled Screen" : "Inactive Screen");
            o.Transform.Position = new Vector3(0, 0.05f, -2.6f - 0.05f * i);
            var mat = new Material("hidden screen", ShaderKind.Unlit)
            {
                Mode = i == 0 ? RenderMode.Opaque : RenderMode.Transparent,
                MainTexture = flat,
                Color = HiddenColor,
                DoubleSided = true,
            };
            var r = o.AddComponent<MeshRenderer>(m => { m.Mesh = Primitives.Quad(4f, 4f); m.SharedMaterial = mat; });
            if (i == 0) r.Enabled = false;
            else o.SetActive(false);
        }
    }

    public const string BlitLogPrefix = "render test: blit round trip:";
    public const float IconQuadSize = 0.6f;
    static readonly Vector3 IconQuadPosition = new(0f, -0.95f, -0.2f);

    /// <summary>
    /// Off-screen drawing: renders the fruit and the axis markers from an icon camera into a 256x256 target
    /// with a transparent clear, reads it back into a texture and shows that on a quad below the fruit
    /// (where the marker quad would be). Also copies a texture into a target and back, and logs how many
    /// texels differ.
    /// </summary>
    sealed class IconProbe : Component
    {
        int _frame;

        protected override void OnUpdate()
        {
            if (++_frame != 5) return;
            var renderers = Scene.FindComponents<MeshRenderer>();
            var camObj = Scene.CreateObject("Icon Camera");
            camObj.Transform.Position = new Vector3(0, 0.2f, -2.6f);
            var cam = camObj.AddComponent<Camera>(c => c.FieldOfView = 45f);
            cam.OverrideScreenSize(new Vector2(256, 256));
            var target = RenderTarget.GetTemporary(256, 256);
            Host.Graphics.RenderObjects(cam, renderers, target, Color.Clear);
            var icon = new Texture2D(256, 256, default, "icon") { MipMaps = true };
            Host.Graphics.ReadPixels(target, new RectI(0, 0, 256, 256), icon, 0, 0);
            icon.Apply();
            RenderTarget.ReleaseTemporary(target);
            camObj.Destroy();

            var quad = Scene.CreateObject("Icon");
            quad.Transform.Position = IconQuadPosition;
            quad.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Primitives.Quad(IconQuadSize, IconQuadSize);
                r.SharedMaterial = new Material("icon", ShaderKind.Unlit) { Mode = RenderMode.Transparent, MainTexture = icon };
            });

            var src = new Texture2D(8, 8, default, "blit source") { Filter = FilterMode.Point };
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    src.SetPixel(x, y, new Color32((byte)(x * 30), (byte)(y * 30), (byte)(x * y), (byte)(255 - x * 9)));
            src.Apply();
            var copyTarget = RenderTarget.GetTemporary(8, 8);
            Host.Graphics.Blit(src, copyTarget);
            var back = new Texture2D(8, 8, default, "blit back");
            Host.Graphics.ReadPixels(copyTarget, new RectI(0, 0, 8, 8), back, 0, 0);
            RenderTarget.ReleaseTemporary(copyTarget);
            int differ = 0;
            for (int i = 0; i < 64; i++)
                if (src.Pixels[i] != back.Pixels[i]) differ++;
            Log.Write($"{BlitLogPrefix} {differ} of 64 texels differ");
            src.Destroy();
            back.Destroy();
        }
    }

    sealed class ReloadOnce : Component
    {
        int _frames;

        protected override void OnUpdate()
        {
            if (++_frames != 2) return;
            Host.Prefs.SetInt(HiddenPref, 2);
            Host.Scenes.Load(RenderTestScene.Name);
        }
    }

    /// <summary>The rectangle the upload probe writes and the log line it writes afterwards.</summary>
    public static readonly RectI ProbeRect = new(100, 40, 10, 7);
    public const string ProbeLogPrefix = "render test: upload probe sent";

    /// <summary>
    /// Writes one small rectangle of an already uploaded texture at frame 30 and logs what the device sent
    /// for it during that frame's drawing: only that rectangle should go to the GPU.
    /// </summary>
    sealed class UploadProbe : Component
    {
        public Texture2D? Texture;
        long _texels, _uploads;
        int _frame;

        protected override void OnUpdate()
        {
            _frame++;
            var stats = Host.Graphics.Stats;
            if (_frame == 30)
            {
                _texels = stats.TexelsUploaded;
                _uploads = stats.Uploads;
                var r = ProbeRect;
                for (int y = r.Y; y < r.Y + r.Height; y++)
                    for (int x = r.X; x < r.X + r.Width; x++)
                        Texture!.SetPixel(x, y, new Color32(255, 255, 255, 0));
                Texture!.Apply();
            }
            else if (_frame == 31)
                Log.Write($"{ProbeLogPrefix} {stats.TexelsUploaded - _texels} texels in {stats.Uploads - _uploads} uploads");
        }
    }

    /// <summary>Where the axis markers stand (world) and their colours: checks of the world-to-screen conventions.</summary>
    public static readonly Vector3 XMarker = new(0.4f, 0.8f, 0f), YMarker = new(0f, 0.8f, 0f), QuadMarker = new(0f, -0.78f, -0.2f);
    public static readonly Color32 XColor = new(230, 30, 30), YColor = new(30, 200, 40);

    /// <summary>The quadrant colours of the marker quad's texture: bottom-left, bottom-right, top-left, top-right.</summary>
    public static readonly Color32[] QuadColors = [new(250, 230, 20), new(230, 20, 230), new(20, 230, 230), new(20, 40, 230)];

    /// <summary>
    /// A red box towards +x of a green one (both above the fruit, +y), and an unlit quad below the fruit
    /// whose texture has four coloured quadrants (row 0 is the bottom of the texture).
    /// </summary>
    static void AddAxisMarkers(Scene scene, bool withQuad)
    {
        var box = Primitives.Box(new Vector3(0.16f));
        void Marker(string name, Vector3 at, Color32 c)
        {
            var o = scene.CreateObject(name);
            o.Transform.Position = at;
            o.AddComponent<MeshRenderer>(r => { r.Mesh = box; r.SharedMaterial = new Material(name, ShaderKind.Unlit) { Color = c }; });
        }
        Marker("X Marker", XMarker, XColor);
        Marker("Y Marker", YMarker, YColor);
        if (!withQuad) return;

        var tex = new Texture2D(8, 8, default, "quadrants") { Filter = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel(x, y, QuadColors[(y >= 4 ? 2 : 0) + (x >= 4 ? 1 : 0)]);
        tex.Apply();
        var quad = scene.CreateObject("Quad Marker");
        quad.Transform.Position = QuadMarker;
        quad.AddComponent<MeshRenderer>(r => { r.Mesh = Primitives.Quad(0.3f, 0.3f); r.SharedMaterial = new Material("quadrants", ShaderKind.Unlit) { MainTexture = tex }; });
    }

    /// <summary>Turns its object about its own vertical axis.</summary>
    sealed class Turn : Component
    {
        public float DegreesPerSecond = 20f;

        protected override void OnUpdate() =>
            Transform.LocalRotation = Transform.LocalRotation * MathX.AngleAxis(DegreesPerSecond * Time.DeltaTime, Vector3.UnitY);
    }

    // ---------------------------------------------------------------- textures

    static Texture2D MakeSkin(int size, out Texture2D normals)
    {
        var rnd = new Random(7);
        var height = new float[size * size];
        // Oil-gland pores: small dimples. u spans twice the angle of v, so spots are half as wide in u.
        for (int i = 0; i < size * size / 14; i++)
        {
            float cx = rnd.NextSingle() * size, cy = rnd.NextSingle() * size, r = 0.9f + rnd.NextSingle() * 1.1f;
            Stamp(height, size, cx, cy, r * 0.5f, r, -0.55f - 0.3f * rnd.NextSingle(), wrapU: true);
        }
        var tex = new Texture2D(size, size, default, "orange skin");
        var px = tex.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float n = Noise(u * 8, v * 4, 3) * 0.6f + Noise(u * 32, v * 16, 11) * 0.4f;
                float k = 0.9f + 0.16f * n + 0.12f * height[y * size + x];
                var c = new Color(SkinColor.R * (k + 0.03f), SkinColor.G * k, SkinColor.B * (0.7f + 0.6f * n));
                // A darker, greener stem scar at the top.
                float stem = MathX.Clamp01((v - 0.975f) / 0.02f);
                c = Color.Lerp(c, new Color(0.45f, 0.42f, 0.12f), stem);
                px[y * size + x] = c;
            }
        // Holes: alpha 0 texels, all around so some always face the camera.
        for (int i = 0; i < 8; i++)
        {
            float u = (i + 0.35f * (i % 2)) / 8f, v = 0.3f + 0.4f * ((i * 5) % 8) / 7f;
            float r = size * (0.045f + 0.02f * (i % 3));
            CutEllipse(px, size, u * size, v * size, r * 0.5f, r);
        }
        tex.MarkAllWritten();
        tex.Apply();

        normals = new Texture2D(size, size, default, "orange skin normals") { Wrap = WrapMode.Repeat };
        var np = normals.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float h = height[y * size + x];
                float dx = height[y * size + (x + 1) % size] - height[y * size + (x + size - 1) % size];
                float dy = height[Math.Min(size - 1, y + 1) * size + x] - height[Math.Max(0, y - 1) * size + x];
                var nrm = Vector3.Normalize(new Vector3(-dx * 0.9f, -dy * 0.45f, 1f));
                _ = h;
                np[y * size + x] = new Color32((byte)(nrm.X * 127.5f + 127.5f), (byte)(nrm.Y * 127.5f + 127.5f), (byte)(nrm.Z * 127.5f + 127.5f));
            }
        normals.MarkAllWritten();
        normals.Apply();
        return tex;
    }

    static Texture2D MakeFlesh(int size)
    {
        var tex = new Texture2D(size, size, default, "ruby flesh");
        var px = tex.Pixels;
        const int segments = 11;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float s = u * segments;
                float edge = MathF.Abs(s - MathF.Round(s)) * 2f;
                float membrane = MathX.Clamp01(1f - edge / 0.12f);
                // Juice vesicles: streaks along the segments.
                float streak = Noise(u * segments * 6, v * 10, 5) * 0.7f + Noise(u * 90, v * 30, 9) * 0.3f;
                float k = 0.7f + 0.5f * streak;
                var c = new Color(FleshColor.R * k, FleshColor.G * (0.8f + 0.4f * streak), FleshColor.B * k);
                c = Color.Lerp(c, new Color(0.97f, 0.8f, 0.78f), membrane * 0.8f);
                px[y * size + x] = c;
            }
        tex.MarkAllWritten();
        tex.Apply();
        return tex;
    }

    static void Stamp(float[] h, int size, float cx, float cy, float rx, float ry, float depth, bool wrapU)
    {
        int x0 = (int)MathF.Floor(cx - rx - 1), x1 = (int)MathF.Ceiling(cx + rx + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(cy - ry - 1)), y1 = Math.Min(size - 1, (int)MathF.Ceiling(cy + ry + 1));
        for (int y = y0; y <= y1; y++)
            for (int xi = x0; xi <= x1; xi++)
            {
                int x = wrapU ? (xi % size + size) % size : xi;
                if ((uint)x >= (uint)size) continue;
                float dx = (xi + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                float d = dx * dx + dy * dy;
                if (d < 1f) h[y * size + x] += depth * (1f - d) * (1f - d);
            }
    }

    static void CutEllipse(Color32[] px, int size, float cx, float cy, float rx, float ry)
    {
        for (int y = Math.Max(0, (int)(cy - ry)); y <= Math.Min(size - 1, (int)(cy + ry)); y++)
            for (int xi = (int)(cx - rx); xi <= (int)(cx + rx); xi++)
            {
                float dx = (xi + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                if (dx * dx + dy * dy > 1f) continue;
                int x = (xi % size + size) % size;
                px[y * size + x] = px[y * size + x].WithAlpha(0);
            }
    }

    /// <summary>Smooth value noise in 0..1, tiling in x every 64 cells.</summary>
    static float Noise(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xffffff) / (float)0xffffff;
    }

    // ---------------------------------------------------------------- peeling load

    /// <summary>
    /// A stand-in peeler for renderer load: clears a brush along a path over the skin, copies the texels into
    /// the current strip's texture, and adds the triangles under the brush to the strip's subset. Strips are
    /// shared-mesh copies of the skin held in front of the fruit; each is dropped after a while and falls.
    /// </summary>
    sealed class SandboxPeeler : Component
    {
        public Texture2D? Skin;
        public Mesh? Mesh;
        public Transform? Fruit;

        const int Grid = 64;
        const int Brush = 9;
        readonly List<int>[] _cells = new List<int>[Grid * Grid];
        readonly List<Strip> _strips = new();
        Color32[]? _original;
        Strip? _current;
        float _t, _stripAge;
        int _cleared;
        Drops? _drops;

        sealed class Strip
        {
            public SceneObject Object = null!;
            public MeshRenderer Renderer = null!;
            public Texture2D Texture = null!;
            public bool[] Has = null!;
            public List<(int, int)> Written = new();
            public Vector3 Velocity;
            public bool Falling, Free = true;
            // A falling strip curls its own copy of the mesh, as the game's bending strips do.
            public Mesh? Own;
            public float Curl;
        }

        protected override void OnStart()
        {
            var mesh = Mesh!;
            var uv = mesh.UV;
            var tris = mesh.Triangles;
            for (int i = 0; i < _cells.Length; i++) _cells[i] = new List<int>();
            for (int t = 0; t < tris.Length / 3; t++)
            {
                var a = uv[tris[t * 3]];
                var b = uv[tris[t * 3 + 1]];
                var c = uv[tris[t * 3 + 2]];
                var min = Vector2.Min(a, Vector2.Min(b, c));
                var max = Vector2.Max(a, Vector2.Max(b, c));
                for (int gy = Cell(min.Y); gy <= Cell(max.Y); gy++)
                    for (int gx = Cell(min.X); gx <= Cell(max.X); gx++)
                        _cells[gy * Grid + gx].Add(t);
            }
            _original = (Color32[])Skin!.Pixels.Clone();
            var stripMat = new Material("strip") { Mode = RenderMode.Cutout, AlphaThreshold = 0.5f, Specular = 0.3f, Shininess = 36f, Rim = 0.2f };
            // Strip textures start as the skin's colours with alpha 0, so filtering at a strip's edge
            // blends towards the skin colour rather than black.
            var clear = new Texture2D(Skin, "strip");
            for (int k = 0; k < clear.Pixels.Length; k++) clear.Pixels[k] = clear.Pixels[k].WithAlpha(0);
            for (int i = 0; i < 10; i++)
            {
                var s = new Strip
                {
                    Texture = new Texture2D(clear, $"strip {i}"),
                    Has = new bool[tris.Length / 3],
                };
                s.Object = Scene.CreateObject($"Strip {i}");
                s.Renderer = s.Object.AddComponent<MeshRenderer>();
                s.Renderer.Mesh = mesh;
                s.Renderer.Material = new Material(stripMat) { MainTexture = s.Texture };
                s.Renderer.TriangleSubset = new int[tris.Length / 3];
                s.Renderer.SortingOrder = 1;
                s.Object.SetActive(false);
                _strips.Add(s);
            }
            _drops = Object.AddComponent<Drops>();
            // GPU copies now, so peeling frames send only what the brush changes.
            foreach (var st in _strips) Host.Graphics.Upload(st.Texture);
        }

        static int Cell(float v) => Math.Clamp((int)(v * Grid), 0, Grid - 1);

        protected override void OnUpdate()
        {
            var skin = Skin!;
            int size = skin.Width;
            float dt = Time.DeltaTime;
            _t += dt;
            _stripAge += dt;
            if (_current == null || _stripAge > 0.6f) NewStrip();

            // The brush sweeps round the front of the turning fruit.
            float u = (0.5f + 0.18f * MathF.Sin(_t * 1.3f) + _t * 0.061f) % 1f;
            if (u < 0) u += 1f;
            float v = 0.5f + 0.34f * MathF.Sin(_t * 0.83f);
            int cx = (int)(u * size), cy = (int)(v * skin.Height);
            var s = _current!;
            var px = skin.Pixels;
            var sp = s.Texture.Pixels;
            int added = 0;
            for (int y = cy - Brush; y < cy + Brush; y++)
            {
                if ((uint)y >= (uint)skin.Height) continue;
                for (int x = cx - Brush; x < cx + Brush; x++)
                {
                    if ((uint)x >= (uint)size) continue;
                    int k = y * size + x;
                    var c = px[k];
                    if (c.A == 0) continue;
                    sp[k] = c;
                    px[k] = c.WithAlpha(0);
                    s.Written.Add((x, y));
                    _cleared++;
                    added++;
                }
            }
            if (added > 0)
            {
                skin.MarkWritten(cx - Brush, cy - Brush, Brush * 2, Brush * 2);
                s.Texture.MarkWritten(cx - Brush, cy - Brush, Brush * 2, Brush * 2);
                skin.Apply();
                s.Texture.Apply();
                AddTriangles(s, (float)(cx - Brush) / size, (float)(cy - Brush) / skin.Height, (float)(cx + Brush) / size, (float)(cy + Brush) / skin.Height);
                _drops!.Emit(Fruit!.TransformPoint(SpherePoint(u, v) * 1.02f), Scene.Random);
            }
            if (_cleared > size * skin.Height * 0.55f) Restore();

            foreach (var st in _strips)
            {
                if (st.Free) continue;
                if (!st.Falling)
                {
                    st.Object.Transform.SetPositionAndRotation(Fruit!.Position - new Vector3(0, 0, 0.5f), Fruit.Rotation);
                    st.Object.Transform.LocalScale = Fruit.LossyScale;
                    continue;
                }
                CurlStep(st, dt);
                st.Velocity += new Vector3(0, -9.8f, 0) * dt;
                st.Object.Transform.Position += st.Velocity * dt;
                st.Object.Transform.Rotation = Fruit!.Rotation;
                if (st.Object.Transform.Position.Y < -4f) Release(st);
            }
        }

        static Vector3 SpherePoint(float u, float v)
        {
            float lat = (v - 0.5f) * MathF.PI, lon = (u - 0.5f) * 2f * MathF.PI;
            return new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), -MathF.Cos(lat) * MathF.Cos(lon)) * 0.5f;
        }

        void AddTriangles(Strip s, float u0, float v0, float u1, float v1)
        {
            var r = s.Renderer;
            bool changed = false;
            for (int gy = Cell(v0); gy <= Cell(v1); gy++)
                for (int gx = Cell(u0); gx <= Cell(u1); gx++)
                    foreach (var t in _cells[gy * Grid + gx])
                    {
                        if (s.Has[t]) continue;
                        s.Has[t] = true;
                        r.TriangleSubset![r.TriangleSubsetCount++] = t;
                        changed = true;
                    }
            if (changed) r.SubsetVersion++;
        }

        void CurlStep(Strip s, float dt)
        {
            var src = Mesh!.Vertices;
            s.Own ??= Mesh.Clone("strip curl");
            s.Renderer.Mesh = s.Own;
            s.Curl += dt * 1.5f;
            var v = s.Own.Vertices;
            for (int i = 0; i < v.Length; i++)
            {
                var p = src[i];
                float a = s.Curl * (p.Y + 0.5f);
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                v[i] = new Vector3(p.X * c + p.Z * sn, p.Y, -p.X * sn + p.Z * c);
            }
            s.Own.MarkChanged();
        }

        void NewStrip()
        {
            if (_current != null)
            {
                _current.Falling = true;
                _current.Curl = 0;
                _current.Velocity = new Vector3(Scene.Random.NextSingle() - 0.5f, 0.5f, 0);
            }
            _current = null;
            _stripAge = 0;
            foreach (var s in _strips)
                if (s.Free)
                {
                    s.Free = false;
                    s.Falling = false;
                    s.Object.SetActive(true);
                    _current = s;
                    return;
                }
            // All ten in use: reuse the lowest falling one.
            var oldest = _strips[0];
            foreach (var s in _strips)
                if (s.Object.Transform.Position.Y < oldest.Object.Transform.Position.Y) oldest = s;
            Release(oldest);
            oldest.Free = false;
            oldest.Object.SetActive(true);
            _current = oldest;
        }

        void Release(Strip s)
        {
            // Replays only the texels written into the strip, like the game's pool.
            var p = s.Texture.Pixels;
            foreach (var (x, y) in s.Written)
            {
                p[y * s.Texture.Width + x] = p[y * s.Texture.Width + x].WithAlpha(0);
                s.Texture.MarkWritten(x, y, 1, 1);
            }
            s.Texture.Apply();
            s.Written.Clear();
            Array.Clear(s.Has);
            s.Renderer.TriangleSubsetCount = 0;
            s.Renderer.Mesh = Mesh;
            s.Renderer.SubsetVersion++;
            s.Falling = false;
            s.Free = true;
            s.Object.SetActive(false);
            if (_current == s) _current = null;
        }

        void Restore()
        {
            Array.Copy(_original!, Skin!.Pixels, _original!.Length);
            Skin.MarkAllWritten();
            Skin.Apply();
            _cleared = 0;
        }
    }

    /// <summary>Juice drops: short-lived billboards thrown from the brush.</summary>
    sealed class Drops : Component, IBillboardSource
    {
        struct Drop
        {
            public Vector3 Position, Velocity;
            public float Life;
        }

        readonly Drop[] _drops = new Drop[96];
        int _count;

        public bool Additive => false;
        public Texture2D? BillboardTexture => null;
        public int BillboardCount => _count;

        public Billboard GetBillboard(int index)
        {
            ref var d = ref _drops[index];
            return new Billboard(d.Position, 0.05f + 0.04f * d.Life, new Color(1f, 0.62f, 0.2f, Math.Min(1f, d.Life * 2f)));
        }

        public void Emit(Vector3 at, Random rnd)
        {
            if (_count == _drops.Length) return;
            _drops[_count++] = new Drop
            {
                Position = at,
                Velocity = new Vector3(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 1.5f + 0.5f, -rnd.NextSingle()),
                Life = 0.8f,
            };
        }

        protected override void OnEnabled() => Scene.Billboards.Add(this);
        protected override void OnDisabled() => Scene.Billboards.Remove(this);

        protected override void OnUpdate()
        {
            float dt = Time.DeltaTime;
            for (int i = 0; i < _count; i++)
            {
                ref var d = ref _drops[i];
                d.Life -= dt;
                if (d.Life <= 0)
                {
                    _drops[i--] = _drops[--_count];
                    continue;
                }
                d.Velocity += new Vector3(0, -6f, 0) * dt;
                d.Position += d.Velocity * dt;
            }
        }
    }
}
