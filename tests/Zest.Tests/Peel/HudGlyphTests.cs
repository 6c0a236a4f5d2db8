using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Peel;

public sealed class HudGlyphTests : IDisposable
{
    readonly PeelWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Every_text_of_the_peeling_scene_hidden_ones_too_is_in_the_fonts_starting_atlas()
    {
        // A glyph first shown mid-level rebuilds both font atlases on the main thread and redraws every label
        // (line breaks are not glyphs).
        _w.StartLevel(1);
        var missing = _w.Host.ActiveScene.FindComponents<Label>(includeInactive: true)
            .SelectMany(l => EnumerateCodepoints(l.Text).Where(c => c >= 32 && !UiDraw.InStartingAtlas(c)).Select(c => $"U+{c:X4} in '{l.Object.Name}'"))
            .Distinct().ToList();
        Assert.True(missing.Count == 0, string.Join(", ", missing));
    }

    static IEnumerable<int> EnumerateCodepoints(string? text)
    {
        if (string.IsNullOrEmpty(text)) yield break;
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            yield return char.ConvertToUtf32(text, i);
    }
}
