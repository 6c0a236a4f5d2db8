using System.Numerics;
using Raylib_cs;

namespace Zest.Platform;

/// <summary>
/// A small window with a message and an OK button, for what a player who started the game from a desktop
/// icon must see although the game itself cannot start (it is open already). Closes on OK, Enter, Esc,
/// the window's close button, or after a while.
/// </summary>
public static class MessageWindow
{
    const int Width = 560, Height = 230;
    static readonly Raylib_cs.Color Backdrop = new(255, 246, 232, 255), Ink = new(58, 51, 85, 255), Muted = new(110, 104, 135, 255);
    static readonly Raylib_cs.Color Button = new(142, 92, 247, 255), ButtonHover = new(123, 72, 230, 255);

    /// <summary>
    /// Shows the message until the player closes it (or after maxFrames when above 0, saving the tenth frame
    /// to screenshot when given); false when no window can be opened (no display).
    /// </summary>
    public static bool Show(string title, string heading, string text, double closeAfterSeconds = 30, long maxFrames = 0, string? screenshot = null)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        var (regular, bold) = (LoadFont(bold: false), LoadFont(bold: true));
        var ok = new Rectangle(Width - 24 - 130, Height - 24 - 52, 130, 52);
        double started = Raylib.GetTime();
        int frames = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                var mouse = Raylib.GetMousePosition();
                bool over = Raylib.CheckCollisionPointRec(mouse, ok);
                if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)
                    || (over && Raylib.IsMouseButtonReleased(MouseButton.Left)) || Raylib.GetTime() - started > closeAfterSeconds
                    || (maxFrames > 0 && frames >= maxFrames))
                    break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Backdrop);
                Raylib.DrawTextEx(bold, heading, new Vector2(28, 26), 30, 0, Ink);
                float y = 74;
                foreach (var line in Wrap(regular, text, 20, Width - 56))
                {
                    Raylib.DrawTextEx(regular, line, new Vector2(28, y), 20, 0, Muted);
                    y += 26;
                }
                Raylib.DrawRectangleRounded(ok, 0.45f, 12, over ? ButtonHover : Button);
                var size = Raylib.MeasureTextEx(bold, "OK", 24, 0);
                Raylib.DrawTextEx(bold, "OK", new Vector2(ok.X + (ok.Width - size.X) / 2, ok.Y + (ok.Height - size.Y) / 2), 24, 0, Raylib_cs.Color.White);
                Raylib.EndDrawing();
                if (++frames == 10 && screenshot != null) SaveScreenshot(screenshot); // as the game's window does: after the frame is out
            }
        }
        finally
        {
            if (regular.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(regular);
            if (bold.Texture.Id != Raylib.GetFontDefault().Texture.Id && bold.Texture.Id != regular.Texture.Id) Raylib.UnloadFont(bold);
            Raylib.CloseWindow();
        }
        return true;
    }

    static void SaveScreenshot(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        try { Raylib.ExportImage(img, Path.GetFullPath(path)); }
        finally { Raylib.UnloadImage(img); }
    }

    static Font LoadFont(bool bold)
    {
        var path = UiDraw.FindFont(bold) ?? UiDraw.FindFont(false);
        if (path == null) return Raylib.GetFontDefault();
        var f = Raylib.LoadFontEx(path, 64, null, 0);
        if (f.Texture.Id == 0) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    static List<string> Wrap(Font font, string text, float size, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, next, size, 0).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
