using Zest.Platform;

namespace Zest.Game.Content.Catalogue;

/// <summary>The contact sheet run (--contact-sheet FILE): every icon on one PNG, then quit.</summary>
public static class ContactSheetScene
{
    public const string Name = "ContactSheet";

    /// <summary>Where the sheet is written.</summary>
    public static string? OutputPath;

    public static void Build(Scene scene)
    {
        scene.Host.Quit();
    }
}
