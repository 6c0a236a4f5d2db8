using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// Shows where skin is left: the skin still on the fruit glows in a soft pulse (the peeled parts are holes,
/// so only what is left lights up) after a few seconds of a held pointer that peels nothing, and whenever
/// less than a tenth is left to the third star and the player pauses. Peeling again fades it out.
/// </summary>
public sealed class PeelHint : Component
{
    /// <summary>Seconds of a held pointer clearing nothing before the hint shows.</summary>
    public float stuckSeconds = 2.5f;
    /// <summary>Seconds of pause before the hint shows when little is left.</summary>
    public float pauseSeconds = 1.2f;
    /// <summary>Share of the level's skin left under which the hint helps find it.</summary>
    public float littleLeft = 0.1f;
    public float period = 1.1f;
    public Color glow = new(1f, 0.93f, 0.72f, 1f);
    public float strength = 0.5f;

    float _quiet, _heldQuiet, _weight, _phase;
    float _lastPeeled = -1;

    /// <summary>How much the hint shows now, 0 to 1 (the pulse's envelope).</summary>
    public float Weight => _weight;

    protected override void OnUpdate()
    {
        var lc = LevelController.Instance;
        var peeler = lc?.currentPeeler;
        if (lc == null || peeler == null) return;
        float dt = Time.DeltaTime;
        bool cleared = peeler.peeled != _lastPeeled && _lastPeeled >= 0;
        _lastPeeled = peeler.peeled;
        if (cleared) _quiet = _heldQuiet = 0;
        else
        {
            _quiet += dt;
            _heldQuiet = lc.mouseDown ? _heldQuiet + dt : 0;
        }
        float share = peeler.peeled / Math.Max(1, peeler.shouldPeel);
        bool want = lc.isPlaying && lc.numStars < 3 && !cleared &&
                    (_heldQuiet >= stuckSeconds || (1 - share < littleLeft && _quiet >= pauseSeconds));
        _weight = Math.Clamp(_weight + (want ? dt / 0.4f : -dt / 0.25f), 0, 1);
        _phase = _weight > 0 ? _phase + dt / period : 0;
        float pulse = 0.5f - 0.5f * MathF.Cos(_phase * MathF.Tau);
        var r = peeler.GetComponent<MeshRenderer>();
        if (r == null) return;
        float k = strength * _weight * pulse;
        var emission = new Color(glow.R * k, glow.G * k, glow.B * k, 1);
        if (r.Material.Emission != emission) r.Material.Emission = emission;
    }
}
