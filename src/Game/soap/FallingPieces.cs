using System.Numerics;
using System.Runtime.CompilerServices;
using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>
/// Loose pieces that have flown clear of the board have nothing left to land on but the barrier: they leave
/// the physics world and fall on a plain path, tumbling as they were, until the barrier takes them. Half the
/// pieces in the air at any time are out there, and the physics no longer pays for them.
/// </summary>
public sealed class FallingPieces : Component
{
    /// <summary>Whose knocked-loose pieces are watched.</summary>
    public KnifeManager? knife;

    /// <summary>What counts the pieces at the bottom.</summary>
    public Barrier? barrier;

    /// <summary>Middle of the board's top and its half size in x and z: pieces above it may still land on it.</summary>
    public Vector3 boardCentre;
    public Vector2 boardHalfSize;

    /// <summary>How far past the board's edge a piece's middle must be before nothing on the board can touch it.</summary>
    public float margin = 0.5f;

    /// <summary>Half the height of a piece: it reaches the barrier when its underside does.</summary>
    public float pieceHalfSize = 0.24f;

    // The physics world's air: the share of speed and spin kept each step.
    const float KeepSpeed = 0.998f, KeepSpin = 0.995f;

    readonly List<(SceneObject Piece, Rigidbody Body, bool Awoke)> _loose = new();
    readonly List<Falling> _falling = new();

    struct Falling
    {
        public SceneObject Piece;
        public Vector3 Velocity, Spin;
    }

    /// <summary>Pieces on the plain path now.</summary>
    public int FallingCount => _falling.Count;

    /// <summary>The pieces on the plain path now.</summary>
    public IEnumerable<SceneObject> FallingNow => _falling.Select(f => f.Piece);

    protected override void OnCreated()
    {
        if (knife != null) knife.Popped += Watch;
    }

    protected override void OnDestroyed()
    {
        if (knife != null) knife.Popped -= Watch;
    }

    void Watch(SceneObject piece)
    {
        if (piece.GetComponent<Rigidbody>() is { } body) _loose.Add((piece, body, false));
    }

    // Every step over hundreds of pieces, from the first strokes on: compiled fully optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnPhysicsStep()
    {
        float dt = Time.FixedDeltaTime;
        var gravity = Scene.Physics.Gravity;
        float floor = barrier != null ? barrier.Top + pieceHalfSize : float.NegativeInfinity;
        // Both lists are kept in order and compacted in place: hundreds of pieces, a few leave each step.
        int kept = 0;
        for (int i = 0; i < _falling.Count; i++)
        {
            var f = _falling[i];
            if (!f.Piece.IsAlive) continue;
            f.Velocity = (f.Velocity + gravity * dt) * KeepSpeed;
            f.Spin *= KeepSpin;
            var t = f.Piece.Transform;
            var p = t.Position + f.Velocity * dt;
            t.Position = p;
            float angle = f.Spin.Length() * dt;
            if (angle > 1e-6f) t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(f.Spin / f.Spin.Length(), angle) * t.Rotation);
            if (p.Y <= floor) barrier!.Take(f.Piece);
            else _falling[kept++] = f;
        }
        _falling.RemoveRange(kept, _falling.Count - kept);

        kept = 0;
        for (int i = 0; i < _loose.Count; i++)
        {
            var (piece, body, awoke) = _loose[i];
            if (!piece.IsAlive || !body.Enabled || body.IsDestroyed) continue;
            // A piece come to rest on the board stays there (and if knocked off later, the barrier still meets it).
            bool sleeping = body.IsSleeping;
            if (sleeping && awoke) continue;
            if (sleeping || !Clear(piece.Transform.Position, body.Velocity))
            {
                _loose[kept++] = (piece, body, awoke || !sleeping);
                continue;
            }
            var handed = new Falling { Piece = piece, Velocity = body.Velocity, Spin = body.AngularVelocity };
            if (piece.GetComponent<Collider>() is { } collider) collider.Enabled = false;
            body.Enabled = false;
            _falling.Add(handed);
        }
        _loose.RemoveRange(kept, _loose.Count - kept);
    }

    /// <summary>Past the board's edge in some direction and not coming back that way.</summary>
    bool Clear(Vector3 p, Vector3 v)
    {
        float dx = p.X - boardCentre.X, dz = p.Z - boardCentre.Z;
        float ex = boardHalfSize.X + margin, ez = boardHalfSize.Y + margin;
        return (dx > ex && v.X >= 0) || (dx < -ex && v.X <= 0) || (dz > ez && v.Z >= 0) || (dz < -ez && v.Z <= 0);
    }
}
