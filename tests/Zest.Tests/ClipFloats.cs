using System.Runtime.CompilerServices;
using Zest.Platform;

namespace Zest.Tests;

/// <summary>A clip's samples as floats, made once per clip, for tests that measure the signal.</summary>
internal static class ClipFloats
{
    static readonly ConditionalWeakTable<AudioClip, float[]> Cache = new();

    public static float[] Floats(this AudioClip clip) => Cache.GetValue(clip, c => c.ToFloats());
}
