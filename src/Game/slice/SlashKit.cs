using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>How a slash point's opacity falls with its age a (share of the lifetime): 1 − a² or 1 − a.</summary>
public enum SlashFadeMode { Square = 0, Linear = 1 }

/// <summary>
/// The slash under the player's finger: the pointer positions of the last tenth of a second, rebuilt every
/// frame into a flat ribbon, full width and opaque at the newest point, narrowing and fading towards the
/// oldest, pointed in the direction of motion. It hangs under a camera; its units put the screen's centre
/// at (0, 0) and its top and bottom at y = ±1, at depth 10 in its own space.
/// </summary>
public sealed class SlashKit : Component
{
    public const float Depth = 10f;

    public Mesh? mesh;
    public List<Vector3> record = new();
    public List<float> timeRecord = new();
    public Vector2 viewportSize;
    public Vector2 inputScaleFactor;
    public float width = 0.03f;
    public float maxAge = 0.1f;
    public float minimumGap = 0.06f;
    public SlashFadeMode fadeMode = SlashFadeMode.Square;
    public bool recording;
    public Material? slashEffect;
    public int touchID = -1;

    // Reused from frame to frame: the mesh is rebuilt every frame without garbage.
    readonly List<Vector3> _vertices = new();
    readonly List<Vector2> _uv = new();
    readonly List<Color32> _colors = new();
    readonly List<int> _strip = new();

    protected override void OnStart()
    {
        mesh = new Mesh("Slash");
        var renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = slashEffect;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        float aspect = Transform.Parent?.Object.GetComponent<Camera>()?.Aspect ?? Input.ScreenWidth / (float)Input.ScreenHeight;
        viewportSize = new Vector2(aspect, 1) * 2f;
        inputScaleFactor = new Vector2(viewportSize.X / Input.ScreenWidth, viewportSize.Y / Input.ScreenHeight);
    }

    protected override void OnDestroyed() => mesh?.Destroy();

    protected override void OnUpdate()
    {
        Record();
        Build();
    }

    void Record()
    {
        bool paused = MathF.Abs(Time.TimeScale) < 1e-6f;
        var position = Vector2.Zero;
        if (touchID == -1)
        {
            recording = Input.RawPointerHeld && Input.TouchCount == 0;
            position = Input.PointerPosition;
        }
        else
        {
            recording = false;
            foreach (var t in Input.Touches)
                if (t.Id == touchID) { recording = true; position = t.Position; }
        }
        if (paused) recording = false;
        if (!recording) return;

        var p = new Vector3(position.X * inputScaleFactor.X - viewportSize.X / 2, position.Y * inputScaleFactor.Y - viewportSize.Y / 2, 0);
        if (record.Count == 0 || Vector3.Distance(p, record[^1]) > minimumGap)
        {
            record.Add(p);
            timeRecord.Add(Time.Time);
        }
        // Too close to the last point: drag it along; it keeps its time.
        else record[^1] = p;
    }

    void Build()
    {
        if (record.Count == 0 || mesh == null) return;
        _vertices.Clear();
        _uv.Clear();
        _colors.Clear();
        _strip.Clear();
        float now = Time.Time;
        for (int e = record.Count - 1; e >= 0; e--)
        {
            var point = record[e];
            float age = (now - timeRecord[e]) / maxAge;
            bool expired = age > 1;
            if (expired) age = 1;
            float alpha = fadeMode == SlashFadeMode.Square ? 1 - age * age : 1 - age;
            var color = (Color32)new Color(1, 1, 1, alpha);
            if (expired || e == 0)
            {
                Add(At(point), new Vector2(0.5f, 0), color);
                if (expired)
                {
                    record.RemoveRange(0, e + 1);
                    timeRecord.RemoveRange(0, e + 1);
                }
                break;
            }
            var d = point - record[e - 1];
            float h = width * alpha;
            var left = Unit(new Vector3(-d.Y, d.X, 0)) * h;
            var right = Unit(new Vector3(d.Y, -d.X, 0)) * h;
            if (e == record.Count - 1)
            {
                var tip = Unit(d) * h;
                Add(At(point + left + tip), new Vector2(0, 1), color);
                Add(At(point + right + tip), new Vector2(1, 1), color);
            }
            Add(At(point + left), new Vector2(0, 0.5f), color);
            Add(At(point + right), new Vector2(1, 0.5f), color);
        }
        // A few points a frame: the arrays are kept while the point count stays the same.
        int n = _vertices.Count;
        if (mesh.VertexCount != n)
        {
            mesh.Vertices = new Vector3[n];
            mesh.UV = new Vector2[n];
            mesh.Colors = new Color32[n];
            var normals = new Vector3[n];
            Array.Fill(normals, -Vector3.UnitZ);
            mesh.Normals = normals;
            mesh.Triangles = destripifyIndices(_strip);
        }
        _vertices.CopyTo(mesh.Vertices);
        _uv.CopyTo(mesh.UV);
        _colors.CopyTo(mesh.Colors!);
        mesh.MarkChanged();
        mesh.RecalculateBounds();
    }

    static Vector3 At(Vector3 p) => new(p.X, p.Y, Depth);

    static Vector3 Unit(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : v;

    void Add(Vector3 position, Vector2 uv, Color32 color)
    {
        _strip.Add(_vertices.Count);
        _vertices.Add(position);
        _uv.Add(uv);
        _colors.Add(color);
    }

    /// <summary>
    /// Triangles of a strip of n indices: max(n - 2, 0) of them; triangle i is (i, i + 1, i + 2) for even i and
    /// (i, i + 2, i + 1) for odd i, so all face the same way. The positions 0 … n - 1 are used, not the values.
    /// </summary>
    public static int[] destripifyIndices(IReadOnlyList<int> indices)
    {
        int n = Math.Max(indices.Count - 2, 0);
        var tris = new int[n * 3];
        for (int i = 0; i < n; i++)
        {
            tris[3 * i] = i;
            tris[3 * i + 1] = (i & 1) == 0 ? i + 1 : i + 2;
            tris[3 * i + 2] = (i & 1) == 0 ? i + 2 : i + 1;
        }
        return tris;
    }
}
