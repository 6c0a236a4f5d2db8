using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Sandboxes;

public static partial class RenderTestScene
{
    /// <summary>Pieces per side of the bar of the pieces case (0: the fruit instead).</summary>
    public const string PiecesPref = "RenderTestPieces";

    /// <summary>Pieces knocked loose per frame in the pieces case, from this frame on (the bar stands whole before).</summary>
    public const int PiecesLoosedPerFrame = 6, PiecesLooseFromFrame = 45;

    /// <summary>The two tints the pieces are mixed from: rose and mint (neither is the sky-blue backdrop).</summary>
    public static readonly Color PieceTintA = new(0.98f, 0.7f, 0.8f), PieceTintB = new(0.7f, 0.96f, 0.8f);

    /// <summary>The log line of the pieces case: what the frame before it drew.</summary>
    public const string PiecesLogPrefix = "render test: pieces drawn with";

    /// <summary>
    /// The renderer's many-small-things case: a bar of n x n x n boxes sharing one mesh and one material,
    /// each with its own tint and a frozen rigid body, while a few pieces a frame are knocked
    /// loose from the top and tumble away. Shows what instanced drawing and resting frozen bodies save.
    /// </summary>
    static void BuildPieces(Scene scene, int n)
    {
        var bar = scene.CreateObject("Bar");
        bar.Transform.Rotation = MathX.Euler(28f, 35f, 0f);
        // Fits the portrait window at the sandbox camera's distance.
        const float side = 0.75f;
        float step = side / n;
        var mesh = Primitives.Box(new Vector3(step * 0.94f), "piece");
        var material = new Material("piece") { Specular = 0.35f, Shininess = 40f, Rim = 0.2f };
        var pieces = new List<Rigidbody>(n * n * n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                for (int z = 0; z < n; z++)
                {
                    var local = new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) * step - new Vector3(side * 0.5f);
                    var o = scene.CreateObject("piece", bar.Transform);
                    o.Transform.LocalPosition = local;
                    // A soft marbled swirl through the bar, so neighbours differ the way a carved block would.
                    float m = 0.5f + 0.5f * MathF.Sin(local.X * 7f + 3f * MathF.Sin(local.Y * 5f + local.Z * 4f));
                    var tint = Color.Lerp(PieceTintA, PieceTintB, m);
                    o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; r.Tint = tint; });
                    o.AddComponent<BoxCollider>(c => c.Size = new Vector3(step * 0.94f));
                    pieces.Add(o.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Freeze(); r.Mass = 0.05f; }));
                }
        bar.AddComponent<PieceShaver>(s => s.Pieces = pieces);
    }

    /// <summary>Knocks a few pieces loose every frame, top first, and removes those that fell away.</summary>
    sealed class PieceShaver : Component
    {
        public List<Rigidbody> Pieces = new();
        readonly List<Rigidbody> _falling = new();
        int _next, _frame;

        protected override void OnStart() => _next = Pieces.Count - 1;

        protected override void OnUpdate()
        {
            if (++_frame == 10)
            {
                var stats = Host.Graphics.Stats;
                Log.Write($"{PiecesLogPrefix} {stats.DrawCallsLastFrame} draw calls, {stats.InstancedItemsLastFrame} instanced");
            }
            if (_frame < PiecesLooseFromFrame) return;
            for (int i = 0; i < PiecesLoosedPerFrame && _next >= 0; i++, _next--)
            {
                var body = Pieces[_next];
                // Loose pieces fall in the world, not in the bar's frame.
                body.Transform.SetParent(null, worldPositionStays: true);
                body.UseGravity = true;
                body.Release();
                body.AddImpulse(new Vector3(Scene.Random.NextSingle() - 0.5f, 0.6f, -0.4f) * 0.08f);
                _falling.Add(body);
            }
            for (int i = _falling.Count - 1; i >= 0; i--)
                if (_falling[i].Transform.Position.Y < -2.5f)
                {
                    _falling[i].Object.Destroy();
                    _falling.RemoveAt(i);
                }
        }
    }
}
