/*
 * Converts colours between hex text, float vectors, 8-bit pixels and hues, and does the blending
 * in between. The methods share no state and depend on their arguments alone. Mix and Smooth clamp
 * their blend factor and ToColor32 clamps its channels, while Saturate and ToColor let values
 * outside 0..1 through.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Zest.Platform;

namespace Zest.Game.Content.Textures;

/// <summary>Colour arithmetic on red-green-blue vectors in 0..1, the working format of the painters.</summary>
public static class Rgb
{
    /// <summary>
    /// Takes exactly six digits after any leading '#', so the short form "#fff" throws; "#ff8000"
    /// gives about (1, 0.502, 0).
    /// </summary>
    public static Vector3 Hex(string hex)
    {
        var s = hex.AsSpan().TrimStart('#');
        if (s.Length != 6) throw new FormatException($"not a colour: '{hex}'");
        int v = int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Vector3(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Smooth(float edge0, float edge1, float x)
    {
        // The edges must differ, since their gap is the divisor. With edges 0 and 0.08, x = 0.02
        // gives t = 0.25 and a result of about 0.156.
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Luminance-preserving saturation change (1 keeps the colour).</summary>
    public static Vector3 Saturate(Vector3 c, float amount)
    {
        // The weights sum to 1, so a grey comes back unchanged whatever the amount.
        float l = Vector3.Dot(c, new Vector3(0.299f, 0.587f, 0.114f));
        return new Vector3(l) + (c - new Vector3(l)) * amount;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color32 ToColor32(Vector3 c, byte alpha = 255)
    {
        // The added half makes the truncating casts round to nearest; clamping first keeps the
        // largest value at 255.5, which still fits a byte.
        c = Vector3.Clamp(c, Vector3.Zero, Vector3.One) * 255f + new Vector3(0.5f);
        return new Color32((byte)c.X, (byte)c.Y, (byte)c.Z, alpha);
    }

    public static Color ToColor(Vector3 c, float alpha = 1) => new(c.X, c.Y, c.Z, alpha);

    /// <summary>A hue in [0, 1) at full saturation and value, for rainbow stripes and confetti.</summary>
    public static Vector3 Hue(float h, float saturation = 1, float value = 1)
    {
        h = (h - MathF.Floor(h)) * 6;
        int i = (int)h;
        float f = h - i;
        float p = value * (1 - saturation), q = value * (1 - saturation * f), t = value * (1 - saturation * (1 - f));
        return i switch
        {
            0 => new Vector3(value, t, p),
            1 => new Vector3(q, value, p),
            2 => new Vector3(p, value, t),
            3 => new Vector3(p, q, value),
            4 => new Vector3(t, p, value),
            _ => new Vector3(value, p, q),
        };
    }
}
