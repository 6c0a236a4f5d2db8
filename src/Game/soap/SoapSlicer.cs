using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>
/// The opening of the soap scene: up to three blades sweep through the bar in turn and score it into
/// squares, one pass per axis, then the game starts. The Y pass makes vertical cuts stepping along +x, then
/// the X pass (horizontal cuts stepping down) and/or the Z pass (vertical cuts stepping along -z) follow.
/// The game starts once every enabled pass has ended. The bar lies between -4 and 4 on each axis; the
/// blades only move (the soap is made of pieces already).
/// </summary>
public sealed class SoapSlicer : Component
{
    const float BarEdge = 4f;

    public SceneObject? ySlicer, xSlicer, zSlicer;
    public SceneObject? yTarget, xTarget, zTarget;

    /// <summary>The pass is enabled and not yet finished.</summary>
    public bool sliceY, sliceX, sliceZ;

    /// <summary>Passes that ended so far (0 until the first ends).</summary>
    public int turn;

    /// <summary>The step between two cuts: the side of the squares.</summary>
    public float slicedSquareSize = 1f;

    /// <summary>Blade speed in units per second.</summary>
    public float speedMultiplier = 10f;

    /// <summary>Raised when a blade finishes a cut, with where it ended (then it is put back for the next one).</summary>
    public event Action<SceneObject, Vector3>? CutEnded;

    int _passes;
    float _yFrom, _xFrom, _zFrom;

    /// <summary>How far the opening has come, 0..1 (for the loading card's bar).</summary>
    public float Progress
    {
        get
        {
            if (_passes == 0) return 1f;
            int left = (sliceY ? 1 : 0) + (sliceX ? 1 : 0) + (sliceZ ? 1 : 0);
            float part = 0;
            // The pass under way counts by how far its blade has stepped.
            if (sliceY && ySlicer != null) part = Fraction(ySlicer.Transform.Position.X - _yFrom, BarEdge - _yFrom);
            else
            {
                if (sliceX && xSlicer != null) part += Fraction(_xFrom - xSlicer.Transform.Position.Y, _xFrom + BarEdge);
                if (sliceZ && zSlicer != null) part += Fraction(_zFrom - zSlicer.Transform.Position.Z, _zFrom + BarEdge);
            }
            return Math.Clamp((_passes - left + part) / _passes, 0f, 1f);
        }
    }

    static float Fraction(float done, float whole) => whole > 1e-4f ? Math.Clamp(done / whole, 0f, 1f) : 1f;

    protected override void OnStart()
    {
        _passes = (sliceY ? 1 : 0) + (sliceX ? 1 : 0) + (sliceZ ? 1 : 0);
        _yFrom = ySlicer?.Transform.Position.X ?? 0;
        _xFrom = xSlicer?.Transform.Position.Y ?? 0;
        _zFrom = zSlicer?.Transform.Position.Z ?? 0;
    }

    protected override void OnUpdate()
    {
        float step = speedMultiplier * Time.DeltaTime;

        if (sliceY && turn == 0 && ySlicer != null && yTarget != null)
        {
            var t = ySlicer.Transform;
            var p = t.Position;
            t.Position = MoveTowards(p, new Vector3(p.X, yTarget.Transform.Position.Y, p.Z), step);
            if (t.Position.Y <= yTarget.Transform.Position.Y)
            {
                var end = t.Position;
                t.Position = new Vector3(t.Position.X + slicedSquareSize, 5f, t.Position.Z);
                CutEnded?.Invoke(ySlicer, end);
            }
            if (t.Position.X > BarEdge)
            {
                sliceY = false;
                turn++;
            }
        }

        // The later passes run once the Y pass is over, each until it ends itself: with both enabled, the
        // first to end no longer stops the other halfway (which kept the game from ever starting), and
        // without a Y pass they do not wait for an end that never comes.
        bool secondPass = !sliceY;
        if (sliceX && secondPass && xSlicer != null && xTarget != null)
        {
            var t = xSlicer.Transform;
            var p = t.Position;
            t.Position = MoveTowards(p, new Vector3(xTarget.Transform.Position.X, p.Y, p.Z), step);
            if (t.Position.X >= xTarget.Transform.Position.X)
            {
                var end = t.Position;
                t.Position = new Vector3(-BarEdge, t.Position.Y - slicedSquareSize, t.Position.Z);
                CutEnded?.Invoke(xSlicer, end);
            }
            if (t.Position.Y < -BarEdge)
            {
                sliceX = false;
                turn++;
            }
        }

        if (sliceZ && secondPass && zSlicer != null && zTarget != null)
        {
            var t = zSlicer.Transform;
            var p = t.Position;
            t.Position = MoveTowards(p, new Vector3(p.X, zTarget.Transform.Position.Y, p.Z), step);
            if (t.Position.Y <= zTarget.Transform.Position.Y)
            {
                var end = t.Position;
                t.Position = new Vector3(t.Position.X, BarEdge, t.Position.Z - slicedSquareSize);
                CutEnded?.Invoke(zSlicer, end);
            }
            if (t.Position.Z < -BarEdge)
            {
                sliceZ = false;
                turn++;
            }
        }

        var game = SoapCuttingGameManager.Instance;
        if (!sliceX && !sliceY && !sliceZ && game != null && !game.isPlaying) game.startGame();
    }

    /// <summary>Along the straight line to the goal by at most maxStep, ending exactly on it.</summary>
    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len < 1e-6f) return to;
        return from + d / len * maxStep;
    }
}
