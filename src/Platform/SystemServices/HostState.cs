using System.Runtime.CompilerServices;

namespace Zest.Platform;

/// <summary>
/// Per-host state of the system facilities, so each test's host starts clean without a reset call. Code
/// that runs with no host shares one fallback state.
/// </summary>
internal sealed class HostState
{
    static readonly ConditionalWeakTable<GameHost, HostState> States = new();
    static readonly HostState NoHost = new();

    public readonly object Gate = new();
    public bool HapticsEnabled = true;
    public int LightImpacts;
    public UrlRecorder? UrlRecorder;

    public static HostState Current
    {
        get
        {
            var host = GameHost.Current;
            return host == null ? NoHost : States.GetValue(host, static _ => new HostState());
        }
    }
}
