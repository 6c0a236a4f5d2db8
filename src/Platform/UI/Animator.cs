using System.Numerics;

namespace Zest.Platform.UI;

/// <summary>A key of a clip's curve: a value at a time (seconds from the clip's start).</summary>
public readonly record struct ClipKey(float Time, float Value);

/// <summary>
/// A small code-defined animation: curves of a uniform scale factor, a rotation about the view axis
/// (degrees), a tint (multiplying the graphic's colour, alpha included) and a glow (the alpha of a
/// separate glow graphic). Curves are eased between keys. Clips are immutable and can be shared.
/// </summary>
public sealed class UiClip
{
    public UiClip(string name, float duration, bool loop = false,
        ClipKey[]? scale = null, ClipKey[]? rotation = null, ClipKey[]? tintAlpha = null, ClipKey[]? brightness = null, ClipKey[]? glow = null)
    {
        Name = name;
        Duration = Math.Max(1e-3f, duration);
        Loop = loop;
        Scale = scale ?? Array.Empty<ClipKey>();
        Rotation = rotation ?? Array.Empty<ClipKey>();
        TintAlpha = tintAlpha ?? Array.Empty<ClipKey>();
        Brightness = brightness ?? Array.Empty<ClipKey>();
        Glow = glow ?? Array.Empty<ClipKey>();
    }

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }
    public IReadOnlyList<ClipKey> Scale { get; }
    public IReadOnlyList<ClipKey> Rotation { get; }
    public IReadOnlyList<ClipKey> TintAlpha { get; }
    public IReadOnlyList<ClipKey> Brightness { get; }
    public IReadOnlyList<ClipKey> Glow { get; }

    internal static float Sample(IReadOnlyList<ClipKey> keys, float t, float rest)
    {
        int n = keys.Count;
        if (n == 0) return rest;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < n; i++)
        {
            var b = keys[i];
            if (t <= b.Time)
            {
                var a = keys[i - 1];
                float u = b.Time <= a.Time ? 1 : (t - a.Time) / (b.Time - a.Time);
                u = u * u * (3 - 2 * u);
                return a.Value + (b.Value - a.Value) * u;
            }
        }
        return keys[n - 1].Value;
    }

    /// <summary>A bounce up and back (a coin count that changed, a star that lit).</summary>
    public static UiClip Pop(float peak = 1.25f, float duration = 0.42f) => new("Pop", duration, scale: new[]
    {
        new ClipKey(0, 1), new ClipKey(duration * 0.3f, peak), new ClipKey(duration * 0.58f, 1 - (peak - 1) * 0.3f),
        new ClipKey(duration * 0.8f, 1 + (peak - 1) * 0.15f), new ClipKey(duration, 1),
    });

    /// <summary>A fading side-to-side wobble (a refusal, a win symbol).</summary>
    public static UiClip Shake(float degrees = 14f, float duration = 0.55f, int swings = 6)
    {
        var keys = new ClipKey[swings + 2];
        keys[0] = new ClipKey(0, 0);
        for (int i = 1; i <= swings; i++)
        {
            float f = 1f - (i - 1f) / swings;
            keys[i] = new ClipKey(duration * i / (swings + 1), (i % 2 == 1 ? degrees : -degrees) * f);
        }
        keys[^1] = new ClipKey(duration, 0);
        return new UiClip("Shake", duration, rotation: keys);
    }

    /// <summary>A gentle endless breathing of the scale (a button that asks to be pressed).</summary>
    public static UiClip Pulse(float amount = 0.07f, float period = 0.9f) => new("Pulse", period, loop: true, scale: new[]
    {
        new ClipKey(0, 1), new ClipKey(period * 0.5f, 1 + amount), new ClipKey(period, 1),
    });

    /// <summary>A brief brightening flash and pop (attention on a widget).</summary>
    public static UiClip Highlight(float duration = 0.5f) => new("Highlight", duration,
        scale: new[] { new ClipKey(0, 1), new ClipKey(duration * 0.35f, 1.12f), new ClipKey(duration, 1) },
        brightness: new[] { new ClipKey(0, 1), new ClipKey(duration * 0.3f, 1.35f), new ClipKey(duration, 1) },
        glow: new[] { new ClipKey(0, 0), new ClipKey(duration * 0.3f, 1), new ClipKey(duration, 0) });

    /// <summary>The look of a chosen tile while a boolean is on: slightly larger, with a pulsing glow.</summary>
    public static UiClip Selected(float scale = 1.08f, float period = 1.2f) => new("Selected", period, loop: true,
        scale: new[] { new ClipKey(0, scale), new ClipKey(period * 0.5f, scale + 0.025f), new ClipKey(period, scale) },
        glow: new[] { new ClipKey(0, 0.75f), new ClipKey(period * 0.5f, 1f), new ClipKey(period, 0.75f) });
}

/// <summary>
/// Plays clips on its object: named triggers play a clip once from the start, named booleans play their
/// clip (looping, or holding its last frame) while true and blend back to rest when false. The scale and
/// rotation act on the object's transform on top of whatever else set them; tints act on the object's
/// graphic (or <see cref="ColorTarget"/>) and glows on <see cref="GlowTarget"/>, without touching their colours.
/// </summary>
public sealed class Animator : Component
{
    sealed class Param
    {
        public string Name = "";
        public UiClip Clip = null!;
        public bool IsBool;
        public bool Value;
        public bool Pending;
        public bool Playing;
        public float Time;
        public float Weight;
    }

    readonly List<Param> _params = new();
    readonly HashSet<string> _warned = new();
    public Graphic? ColorTarget;
    public Graphic? GlowTarget;

    /// <summary>Seconds over which a boolean's clip blends in and out.</summary>
    public float BlendTime = 0.15f;

    Vector3 _baseScale, _writtenScale;
    Quaternion _baseRotation, _writtenRotation;
    bool _applied;

    /// <summary>Adds a trigger that plays the clip once each time it is set.</summary>
    public Animator AddTrigger(string name, UiClip clip)
    {
        _params.Add(new Param { Name = name, Clip = clip });
        return this;
    }

    /// <summary>Adds a boolean whose clip plays while it is true.</summary>
    public Animator AddBool(string name, UiClip clip, bool initial = false)
    {
        _params.Add(new Param { Name = name, Clip = clip, IsBool = true, Value = initial, Weight = initial ? 1 : 0, Playing = initial });
        return this;
    }

    public bool HasParameter(string name) => Find(name) != null;

    Param? Find(string name)
    {
        for (int i = 0; i < _params.Count; i++)
            if (_params[i].Name == name) return _params[i];
        return null;
    }

    Param? FindOrWarn(string name, bool wantBool)
    {
        var p = Find(name);
        if (p != null && p.IsBool == wantBool) return p;
        if (_warned.Add(name))
            Log.Write($"animator on '{_object?.Name}' has no {(wantBool ? "boolean" : "trigger")} named '{name}'");
        return null;
    }

    /// <summary>Plays the trigger's clip from the start (on the next animation step, this frame).</summary>
    public void SetTrigger(string name)
    {
        if (FindOrWarn(name, wantBool: false) is { } p) p.Pending = true;
    }

    public void ResetTrigger(string name)
    {
        if (Find(name) is { IsBool: false } p) p.Pending = false;
    }

    public void SetBool(string name, bool value)
    {
        if (FindOrWarn(name, wantBool: true) is not { } p || p.Value == value) return;
        p.Value = value;
        if (value && !p.Playing) { p.Playing = true; p.Time = 0; }
    }

    public bool GetBool(string name) => Find(name) is { IsBool: true } p && p.Value;

    /// <summary>True while any clip contributes (a trigger playing, a boolean on or blending out).</summary>
    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < _params.Count; i++)
                if (_params[i].Playing || _params[i].Pending) return true;
            return false;
        }
    }

    /// <summary>Whether the named trigger's or boolean's clip is playing.</summary>
    public bool IsPlayingClip(string name) => Find(name) is { } p && (p.Playing || p.Pending);

    protected override void OnCreated()
    {
        ColorTarget ??= GetComponent<Graphic>();
        if (GlowTarget != null) GlowTarget.AnimTint = new Color(1, 1, 1, 0);
    }

    protected override void OnDisabled()
    {
        // An inactive object rests; booleans keep their values and resume when it returns.
        for (int i = 0; i < _params.Count; i++)
        {
            var p = _params[i];
            if (!p.IsBool) { p.Playing = false; p.Pending = false; }
            else { p.Weight = p.Value ? 1 : 0; p.Playing = p.Value; }
        }
        Apply(1, 0, Color.White, 0);
        _applied = false;
    }

    protected override void OnLateUpdate() => Step(Time.DeltaTime);

    internal void Step(float dt)
    {
        float scale = 1, rotation = 0, glow = 0;
        float alpha = 1, bright = 1;
        bool any = false;
        for (int i = 0; i < _params.Count; i++)
        {
            var p = _params[i];
            if (p.Pending)
            {
                p.Pending = false;
                p.Playing = true;
                p.Time = 0;
                p.Weight = 1;
            }
            else if (p.Playing) p.Time += dt;
            if (p.IsBool)
            {
                float target = p.Value ? 1 : 0;
                float rate = BlendTime <= 0 ? 1 : dt / BlendTime;
                p.Weight = p.Weight < target ? Math.Min(target, p.Weight + rate) : Math.Max(target, p.Weight - rate);
                if (!p.Value && p.Weight <= 0) { p.Playing = false; continue; }
            }
            if (!p.Playing) continue;
            var c = p.Clip;
            float t = p.Time;
            if (c.Loop) t %= c.Duration;
            else if (t >= c.Duration)
            {
                t = c.Duration;
                if (!p.IsBool) p.Playing = false;
            }
            float w = p.Weight;
            scale *= 1 + (UiClip.Sample(c.Scale, t, 1) - 1) * w;
            rotation += UiClip.Sample(c.Rotation, t, 0) * w;
            alpha *= 1 + (UiClip.Sample(c.TintAlpha, t, 1) - 1) * w;
            bright *= 1 + (UiClip.Sample(c.Brightness, t, 1) - 1) * w;
            glow = Math.Max(glow, UiClip.Sample(c.Glow, t, 0) * w);
            any = true;
        }
        if (!any && !_applied) return;
        Apply(scale, rotation, new Color(bright, bright, bright, alpha), glow);
        _applied = any;
    }

    void Apply(float scale, float rotation, Color tint, float glow)
    {
        if (_object == null) return;
        var t = Transform;
        // Keep what others set (layout, tweens): a value we did not write becomes the new rest value.
        var s = t.LocalScale;
        if (!_applied || s != _writtenScale) _baseScale = s;
        var r = t.LocalRotation;
        if (!_applied || r != _writtenRotation) _baseRotation = r;
        var ns = _baseScale * scale;
        var nr = rotation == 0 ? _baseRotation : _baseRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * (MathF.PI / 180f));
        if (ns != s) t.LocalScale = ns;
        if (nr != r) t.LocalRotation = nr;
        _writtenScale = t.LocalScale;
        _writtenRotation = t.LocalRotation;
        if (ColorTarget != null) ColorTarget.AnimTint = tint;
        if (GlowTarget != null) GlowTarget.AnimTint = new Color(1, 1, 1, glow);
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Animator)source;
        _params.Clear();
        foreach (var p in s._params)
            _params.Add(new Param { Name = p.Name, Clip = p.Clip, IsBool = p.IsBool, Value = p.Value, Weight = p.IsBool && p.Value ? 1 : 0, Playing = p.IsBool && p.Value });
    }
}
