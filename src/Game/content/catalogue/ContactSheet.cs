using Zest.Platform;

namespace Zest.Game.Content.Catalogue;

/// <summary>Lays icons out on one picture with a caption under each: the catalogue at a glance.</summary>
public static class ContactSheet
{
    public readonly record struct Tile(Sprite Sprite, string Caption, string Detail, bool IsBlade = false);

    const int Columns = 12, Icon = 200, Pad = 10, CaptionHeight = 50, Header = 70;
    const int TileW = Icon + Pad, TileH = Icon + CaptionHeight + Pad;

    /// <summary>The sheet as a texture (rows from the bottom, like every texture). Blades start on a row of their own.</summary>
    public static Texture2D Compose(IReadOnlyList<Tile> tiles, string title, string note = "")
    {
        var kinds = tiles.Where(t => !t.IsBlade).ToList();
        var blades = tiles.Where(t => t.IsBlade).ToList();
        int kindRows = (kinds.Count + Columns - 1) / Columns, bladeRows = (blades.Count + Columns - 1) / Columns;
        int w = Columns * TileW + Pad, h = Header + (kindRows + bladeRows) * TileH + (bladeRows > 0 ? Header / 2 : 0) + Pad;
        // Drawn top-down, flipped into the texture at the end.
        var px = new Color32[w * h];
        Array.Fill(px, new Color32(34, 34, 42, 255));
        SheetFont.Draw(px, w, h, Pad + 4, 18, title, 4, new Color32(250, 246, 236, 255));
        if (note.Length > 0) SheetFont.Draw(px, w, h, w - Pad - 4 - SheetFont.Width(note, 3), 24, note, 3, new Color32(255, 170, 90, 255));
        int y = Header;
        for (int i = 0; i < kinds.Count; i++) Place(px, w, h, kinds[i], Pad + i % Columns * TileW, y + i / Columns * TileH, false);
        y += kindRows * TileH + Header / 2;
        for (int i = 0; i < blades.Count; i++) Place(px, w, h, blades[i], Pad + i % Columns * TileW, y + i / Columns * TileH, true);
        var tex = new Texture2D(w, h, default, "contact sheet");
        var tp = tex.Pixels;
        for (int row = 0; row < h; row++) Array.Copy(px, row * w, tp, (h - 1 - row) * w, w);
        tex.MarkAllWritten();
        return tex;
    }

    static void Place(Color32[] px, int w, int h, Tile t, int x, int y, bool blade)
    {
        // A light card so dark kinds (the football, black spray) stand out as well as pale ones.
        var card = blade ? new Color32(214, 222, 232, 255) : new Color32(236, 232, 222, 255);
        for (int j = 0; j < Icon + CaptionHeight; j++)
            for (int i = 0; i < Icon; i++)
                px[(y + j) * w + x + i] = card;
        var tex = t.Sprite.Texture;
        var r = t.Sprite.Rect;
        for (int j = 0; j < Icon; j++)
            for (int i = 0; i < Icon; i++)
            {
                // Sprite rows run from the bottom; the sheet is drawn from the top.
                var c = tex.Sample((r.X + (i + 0.5f) / Icon * r.Width) / tex.Width, (r.Y + (1 - (j + 0.5f) / Icon) * r.Height) / tex.Height);
                if (c.A == 0) continue;
                ref var d = ref px[(y + j) * w + x + i];
                float a = c.A / 255f;
                d = new Color32((byte)(d.R + (c.R - d.R) * a), (byte)(d.G + (c.G - d.G) * a), (byte)(d.B + (c.B - d.B) * a), 255);
            }
        var ink = new Color32(40, 36, 32, 255);
        float size = Math.Min(2.5f, (Icon - 8) / Math.Max(1f, SheetFont.Width(t.Caption, 1)));
        SheetFont.Draw(px, w, h, x + (Icon - SheetFont.Width(t.Caption, size)) / 2, y + Icon + 2, t.Caption, size, ink);
        if (t.Detail.Length > 0)
        {
            float ds = Math.Min(2f, (Icon - 8) / Math.Max(1f, SheetFont.Width(t.Detail, 1)));
            SheetFont.Draw(px, w, h, x + (Icon - SheetFont.Width(t.Detail, ds)) / 2, y + Icon + 27, t.Detail, ds, new Color32(110, 100, 90, 255));
        }
    }
}
