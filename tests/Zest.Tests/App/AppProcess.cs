using System.Diagnostics;

namespace Zest.Tests.App;

/// <summary>The real executable as a child process, without a display unless a test gives it one.</summary>
internal static class AppProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Zest.dll");

    /// <summary>dotnet Zest.dll ARGS, output redirected, DISPLAY removed.</summary>
    public static ProcessStartInfo Info(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        return psi;
    }
}
