namespace Zest.Platform;

/// <summary>
/// Haptic taps. A desktop has no vibration motor, so a light impact is only counted (per host), which is
/// what tests and the debug overlay look at. The global enable flag turns every tap into nothing.
/// </summary>
public static class Haptics
{
    /// <summary>False here: no desktop has a device to drive.</summary>
    public static bool HasDevice => false;

    /// <summary>The global switch; while false, impacts are neither played nor counted. On by default.</summary>
    public static bool Enabled
    {
        get { var s = HostState.Current; lock (s.Gate) return s.HapticsEnabled; }
        set { var s = HostState.Current; lock (s.Gate) s.HapticsEnabled = value; }
    }

    /// <summary>Light impacts asked for while enabled, since the host started.</summary>
    public static int LightImpactCount
    {
        get { var s = HostState.Current; lock (s.Gate) return s.LightImpacts; }
    }

    /// <summary>One light tap.</summary>
    public static void LightImpact()
    {
        var s = HostState.Current;
        lock (s.Gate)
        {
            if (s.HapticsEnabled) s.LightImpacts++;
        }
    }
}
