using System.Numerics;
using Jitter2.Dynamics;

namespace Zest.Platform;

/// <summary>Axes a body may not move or turn along (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object a physics body. A dynamic body falls and is pushed, and its transform follows the
/// body after every physics step; moving the transform by hand puts the body there. A kinematic body
/// follows its transform, driven by velocity so whatever rests on it is carried. The colliders of the
/// object and its children give the body its shape; a body without colliders still falls.
/// </summary>
public sealed class Rigidbody : Component
{
    bool _useGravity = true;
    bool _isKinematic;
    bool _continuous;
    bool _sweepMoving = true;
    float _friction = 0.2f;
    float _mass = 1f;
    RigidbodyConstraints _constraints;
    Vector3 _velocity, _angularVelocity;

    internal BodyLink? Link;

    /// <summary>Whether gravity pulls the body. Switching it on wakes the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            if (Link is { } l)
            {
                l.Body.AffectedByGravity = value;
                if (l.IsDynamic) l.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Driven by its transform instead of by forces; pushes dynamic bodies, is never pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Link?.World.OnMotionTypeChanged(Link);
        }
    }

    /// <summary>
    /// Finds touches along the way of a fast body, not only where each step leaves it: a knife swept across
    /// small pieces in one step still meets every piece it passed (dearer; for the few fast movers).
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Link is { } l) l.Body.EnableCcd = EngineSweeps;
        }
    }

    /// <summary>
    /// With continuous collision, whether moving bodies are swept too. Off, only resting and frozen ones are:
    /// a knife then still meets every standing piece it passed, and shoves loose ones where each step finds
    /// them (sweeping each loose piece near a fast knife was the dearest part of the soap scene's step).
    /// </summary>
    public bool SweepMovingBodies
    {
        get => _sweepMoving;
        set
        {
            _sweepMoving = value;
            if (Link is { } l) l.Body.EnableCcd = EngineSweeps;
        }
    }

    // The engine's sweep only ever finds moving bodies: resting ones are our own test's.
    internal bool EngineSweeps => _continuous && _sweepMoving;

    /// <summary>How much the body's surface grips what slides over it, 0 (wet soap) and up; 0.2 by default.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Max(0f, value);
            if (Link is { } l) l.Body.Friction = _friction;
        }
    }

    /// <summary>Mass in kilograms (only dynamic bodies use it).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                Log.Error($"'{_object?.Name}': rigid body mass {value} is not a positive number; kept {_mass}");
                return;
            }
            _mass = value;
            if (Link is { } l) l.World.ApplyMass(l);
        }
    }

    /// <summary>Axes the body may not move or turn along. Changing them wakes the body; freezing all of them rests it at once.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Link is { } l) l.World.OnConstraintsChanged(l);
        }
    }

    /// <summary>All movement frozen (the body still touches and is touched).</summary>
    public bool IsFrozen => _constraints == RigidbodyConstraints.FreezeAll;

    /// <summary>
    /// Holds the body still where it is, keeping its contacts and triggers. A frozen body rests at once, so
    /// thousands of them cost almost nothing per step; a moving body that reaches it still touches it.
    /// </summary>
    public void Freeze() => Constraints = RigidbodyConstraints.FreezeAll;

    /// <summary>Lifts every constraint.</summary>
    public void Release() => Constraints = RigidbodyConstraints.None;

    /// <summary>World velocity in units per second. For a kinematic body it is the velocity that moves it to its transform.</summary>
    public Vector3 Velocity
    {
        get => Link is { } l ? l.Body.Velocity.ToNumerics() : _velocity;
        set
        {
            if (Link is { } l)
            {
                if (l.IsDynamic) l.Body.Velocity = value.ToJ();
            }
            else _velocity = value;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Link is { } l ? l.Body.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            if (Link is { } l)
            {
                if (l.IsDynamic) l.Body.AngularVelocity = value.ToJ();
            }
            else _angularVelocity = value;
        }
    }

    /// <summary>The body has come to rest and is skipped by the simulation until something wakes it.</summary>
    public bool IsSleeping => Link is { } l && (l.IsParked || !l.Body.IsActive);

    public void WakeUp()
    {
        if (Link is { IsDynamic: true } l) l.Body.SetActivationState(true);
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(Link?.CenterOfMass ?? Vector3.Zero, Transform.Rotation);

    /// <summary>An instant push (mass × velocity change) through the centre of mass. Dynamic bodies only.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (_isKinematic) return;
        if (Link is { } l)
        {
            if (l.IsDynamic) l.Body.ApplyImpulse(impulse.ToJ());
        }
        else _velocity += impulse / _mass;
    }

    /// <summary>An instant push at a world point, which also sets the body spinning. Dynamic bodies only.</summary>
    public void AddImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (_isKinematic) return;
        if (Link is { } l)
        {
            if (l.IsDynamic) l.Body.ApplyImpulse(impulse.ToJ(), worldPoint.ToJ());
        }
        else _velocity += impulse / _mass;
    }

    /// <summary>Puts the body at its transform now, without sweeping there (a kinematic body carries nothing on this move).</summary>
    public void Teleport()
    {
        if (Link is { } l) l.World.Teleport(l);
    }

    /// <summary>Keeps the motion of a body whose world ends while its object moves on to the next scene.</summary>
    internal void StashVelocity(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    internal void TakePendingVelocity(out Vector3 velocity, out Vector3 angular)
    {
        velocity = _velocity;
        angular = _angularVelocity;
        _velocity = _angularVelocity = Vector3.Zero;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    protected override void OnEnabled() => Scene.Physics.AddBody(this);
    protected override void OnDisabled() => Scene.Physics.RemoveBody(this);

    internal override void OnSceneChanged(Scene from, Scene to)
    {
        if (!IsActiveAndEnabled) return;
        from.Physics.RemoveBody(this);
        to.Physics.AddBody(this);
    }

    /// <summary>Clones copy the settings; each clone gets its own body when it comes to life.</summary>
    protected override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Rigidbody)source;
        _useGravity = s._useGravity;
        _isKinematic = s._isKinematic;
        _continuous = s._continuous;
        _sweepMoving = s._sweepMoving;
        _friction = s._friction;
        _mass = s._mass;
        _constraints = s._constraints;
        Enabled = s.Enabled;
    }

    public override string ToString() => $"{_object?.Name ?? "?"}/Rigidbody({(_isKinematic ? "kinematic" : "dynamic")})";
}
