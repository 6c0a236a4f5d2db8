using System.Reflection;

namespace Zest.Platform;

/// <summary>Data files built into an assembly (the game's catalogues): read-only, shipped with the code.</summary>
public static class EmbeddedData
{
    /// <summary>The text of an embedded resource, or null when the assembly carries none by that name.</summary>
    public static string? ReadText(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
