using System.Numerics;
using Raylib_cs;
using Zest.Platform.UI;

namespace Zest.Platform;

// World sprites and texts: textured triangles in the 3D pass, depth-tested against the meshes but not
// writing depth (so they blend over each other in sorting order), clipped on the CPU by their clip rectangle.
internal sealed unsafe partial class SceneRenderer
{
    readonly WorldDrawList _world = new();
    static readonly Vector2[] OutlineDirections = BuildOutlineDirections();

    /// <summary>A corner of a quad being clipped: where it is in the graphic's plane, in the clip's, and its texture point.</summary>
    struct ClipVertex
    {
        public Vector2 Local, InClip, Uv;
    }

    Matrix4x4 _graphicModel;
    Matrix4x4 _toClip;
    RectF _clipRect;
    bool _clipped;
    uint _boundTexture;
    Color32 _tint;
    readonly ClipVertex[] _polyA = new ClipVertex[12], _polyB = new ClipVertex[12];

    static Vector2[] BuildOutlineDirections()
    {
        var d = new Vector2[8];
        for (int i = 0; i < d.Length; i++) d[i] = new Vector2(MathF.Cos(i * MathF.Tau / d.Length), MathF.Sin(i * MathF.Tau / d.Length));
        return d;
    }

    void DrawWorldGraphics(Camera camera, Scene scene, int width, int height)
    {
        float aspect = (float)width / Math.Max(1, height);
        _world.Build(scene, camera, aspect);
        if (_world.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlConventions.ToRaylib(GlConventions.Projection(camera.FieldOfView, aspect, _near, _far)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlConventions.ToRaylib(GlConventions.View(camera)));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _boundTexture = 0;
        try
        {
            foreach (var e in _world.Entries)
            {
                var g = e.Graphic;
                if (!BeginGraphic(g)) continue;
                switch (g)
                {
                    case SpriteRenderer s: DrawSprite(s); break;
                    case WorldText t: DrawText(t); break;
                }
            }
            if (_boundTexture != 0) Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            _boundTexture = 0;
            _world.Clear();
            Rlgl.SetTexture(0);
            Rlgl.EnableDepthMask();
            // Restores the projection pushed above and the 2D model-view.
            Raylib.EndMode3D();
        }
        // Glyphs a world text asked for join the atlas now, whether or not the scene draws a UI after.
        UiDraw.ApplyWorldGlyphs();
    }

    bool BeginGraphic(WorldGraphic g)
    {
        _graphicModel = g.Transform.LocalToWorldMatrix;
        _clipped = false;
        if (g.Clip is { } clip && !clip.IsDestroyed)
        {
            if (!clip.IsActiveAndEnabled) return false;
            if (!Matrix4x4.Invert(clip.Transform.LocalToWorldMatrix, out var worldToClip)) return false;
            _toClip = _graphicModel * worldToClip;
            _clipRect = clip.LocalRect;
            if (_clipRect.Width <= 0 || _clipRect.Height <= 0) return false;
            _clipped = true;
        }
        return true;
    }

    void DrawSprite(SpriteRenderer s)
    {
        var sprite = s.Sprite!;
        if (sprite.Texture.IsDestroyed) return;
        uint tex = _device.PrepareTexture(sprite.Texture);
        if (tex == 0) return;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var sr = sprite.Rect;
        var uv = new RectF(sr.X / tw, sr.Y / th, sr.Width / tw, sr.Height / th);
        if (s.FlipX) uv = new RectF(uv.XMax, uv.Y, -uv.Width, uv.Height);
        var r = s.LocalRect;
        if (s.MotionBlur <= 0)
        {
            _tint = s.Color;
            Quad(tex, r.X, r.Y, r.XMax, r.YMax, uv.X, uv.Y, uv.XMax, uv.YMax);
            return;
        }
        if (Smeared(sprite, r, s.MotionBlur) is { } smear)
        {
            // One quad, taller by the smear, centred where the sprite stands.
            uint st = _device.PrepareTexture(smear.Texture);
            if (st != 0)
            {
                float grow = (r.Height * smear.Stretch - r.Height) * 0.5f;
                _tint = s.Color;
                float u0 = s.FlipX ? 1 : 0, u1 = s.FlipX ? 0 : 1;
                Quad(st, r.X, r.Y - grow, r.XMax, r.YMax + grow, u0, 0, u1, 1);
                return;
            }
        }
        // Until its smear is made: stamps spread along it; where they all overlap they add up to about the
        // sprite's own opacity.
        int stamps = Math.Clamp((int)(s.MotionBlur / 0.05f) + 1, 5, 16);
        var c = s.Color;
        float each = 1 - MathF.Pow(1 - Math.Clamp(c.A * 0.9f, 0, 0.999f), 1f / stamps);
        _tint = new Color(c.R, c.G, c.B, each);
        for (int i = 0; i < stamps; i++)
        {
            float dy = s.MotionBlur * (i / (stamps - 1f) - 0.5f);
            Quad(tex, r.X, r.Y + dy, r.XMax, r.YMax + dy, uv.X, uv.Y, uv.XMax, uv.YMax);
        }
    }

    // ---- smears

    /// <summary>Smear lengths made, as shares of the sprite's height: a smear is drawn at the nearest.</summary>
    static readonly float[] SmearSteps = { 0.06f, 0.12f, 0.2f, 0.3f, 0.42f, 0.56f, 0.72f, 0.9f, 1.1f };

    sealed class SmearSet
    {
        public int Version;
        public readonly Smear?[] Made = new Smear?[SmearSteps.Length];
        public readonly bool[] Asked = new bool[SmearSteps.Length];
    }

    /// <summary>A smear texture and how much taller than the sprite it is drawn.</summary>
    sealed record Smear(Texture2D Texture, float Stretch);

    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, SmearSet> _smears = new();

    /// <summary>The smear of a sprite nearest the length, or null while it is being made on a worker.</summary>
    Smear? Smeared(Sprite sprite, RectF drawn, float length)
    {
        if (drawn.Height <= 0) return null;
        float share = length / drawn.Height;
        int step = 0;
        for (int i = 1; i < SmearSteps.Length; i++)
            if (MathF.Abs(SmearSteps[i] - share) < MathF.Abs(SmearSteps[step] - share)) step = i;
        var set = _smears.GetOrCreateValue(sprite);
        var texture = sprite.Texture;
        if (set.Version != texture.Version)
        {
            // The picture changed (an icon arriving over its placeholder): its smears are made again.
            for (int i = 0; i < set.Made.Length; i++)
            {
                set.Made[i]?.Texture.Destroy();
                set.Made[i] = null;
                set.Asked[i] = false;
            }
            set.Version = texture.Version;
        }
        if (set.Made[step] is { } made) return made;
        if (set.Asked[step]) return null;
        set.Asked[step] = true;
        int version = texture.Version;
        var rect = sprite.Rect;
        const int downscale = 2;
        int rows = Math.Max(1, (int)MathF.Round(SmearSteps[step] * rect.Height / downscale));
        var host = GameHost.Current;
        Task.Run(() =>
        {
            var smear = MotionSmear.Build(texture, rect, rows, downscale);
            float stretch = smear.Height / MathF.Max(1, rect.Height / downscale);
            host?.Post(() =>
            {
                if (set.Version == version && !texture.IsDestroyed) set.Made[step] = new Smear(smear, stretch);
                else smear.Destroy();
            });
        });
        return null;
    }

    void DrawText(WorldText t)
    {
        t.EnsureLayout();
        var font = UiDraw.WorldFont(t.Bold);
        if (font == null) return;
        var c = t.Color;
        if (t.ShadowOffset != Vector2.Zero && t.ShadowColor.A > 0)
        {
            _tint = new Color(t.ShadowColor.R, t.ShadowColor.G, t.ShadowColor.B, t.ShadowColor.A * c.A);
            TextStamp(t, font, t.ShadowOffset);
        }
        if (t.OutlineWidth > 0 && t.OutlineColor.A > 0)
        {
            _tint = new Color(t.OutlineColor.R, t.OutlineColor.G, t.OutlineColor.B, t.OutlineColor.A * c.A);
            foreach (var d in OutlineDirections) TextStamp(t, font, d * t.OutlineWidth);
        }
        _tint = c;
        TextStamp(t, font, Vector2.Zero);
    }

    void TextStamp(WorldText t, UiDraw.UiFont font, Vector2 offset)
    {
        var lines = t.Lines;
        var text = t.Text;
        float scale = t.FontSize / font.BaseSize;
        float spacing = t.CharacterSpacing;
        for (int li = 0; li < lines.Count; li++)
        {
            t.GetLinePlacement(li, out float x, out float top);
            x += offset.X;
            top += offset.Y;
            for (int i = lines.Start[li]; i < lines.End[li];)
            {
                int cp = TextLayout.Next(text, i, out int len);
                i += len;
                if (cp < 32) continue;
                int gi = font.Glyph(cp);
                float adv = font.Advance[gi] * scale + spacing;
                if (cp != ' ' && font.GlyphQuad(gi, x, top, scale, out var q, out var uv))
                    Quad(font.Texture, q.X, q.Y, q.XMax, q.YMax, uv.X, uv.Y, uv.XMax, uv.YMax);
                x += adv;
            }
        }
    }

    /// <summary>A textured rectangle of the current graphic's plane (local units), cut to its clip rectangle.</summary>
    void Quad(uint texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        if (!_clipped)
        {
            BindTexture(texture, 4);
            Vertex(x0, y0, u0, v0); Vertex(x1, y0, u1, v0); Vertex(x1, y1, u1, v1); Vertex(x0, y1, u0, v1);
            return;
        }
        var poly = _polyA;
        poly[0] = Corner(x0, y0, u0, v0);
        poly[1] = Corner(x1, y0, u1, v0);
        poly[2] = Corner(x1, y1, u1, v1);
        poly[3] = Corner(x0, y1, u0, v1);
        int n = 4;
        var r = _clipRect;
        n = ClipAgainst(poly, n, _polyB, 0, r.X, keepAbove: true);
        n = ClipAgainst(_polyB, n, _polyA, 0, r.XMax, keepAbove: false);
        n = ClipAgainst(_polyA, n, _polyB, 1, r.Y, keepAbove: true);
        n = ClipAgainst(_polyB, n, _polyA, 1, r.YMax, keepAbove: false);
        if (n < 3) return;
        // The clipped polygon as a fan; each quad of the batch carries two of its triangles (the last may repeat a corner).
        BindTexture(texture, ((n - 1) / 2) * 4);
        for (int i = 1; i + 1 < n; i += 2)
        {
            Vertex(_polyA[0]);
            Vertex(_polyA[i]);
            Vertex(_polyA[i + 1]);
            Vertex(_polyA[Math.Min(i + 2, n - 1)]);
        }
    }

    ClipVertex Corner(float x, float y, float u, float v)
    {
        var local = new Vector2(x, y);
        var inClip = Vector3.Transform(new Vector3(local, 0), _toClip);
        return new ClipVertex { Local = local, InClip = new Vector2(inClip.X, inClip.Y), Uv = new Vector2(u, v) };
    }

    /// <summary>One edge of Sutherland-Hodgman: keeps the part of the polygon on one side of a line x = at or y = at.</summary>
    static int ClipAgainst(ClipVertex[] src, int count, ClipVertex[] dst, int axis, float at, bool keepAbove)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % count];
            float da = (axis == 0 ? a.InClip.X : a.InClip.Y) - at, db = (axis == 0 ? b.InClip.X : b.InClip.Y) - at;
            if (!keepAbove) { da = -da; db = -db; }
            bool ina = da >= 0, inb = db >= 0;
            if (ina) dst[n++] = a;
            if (ina != inb)
            {
                float t = da / (da - db);
                dst[n++] = new ClipVertex
                {
                    Local = Vector2.Lerp(a.Local, b.Local, t),
                    InClip = Vector2.Lerp(a.InClip, b.InClip, t),
                    Uv = Vector2.Lerp(a.Uv, b.Uv, t),
                };
            }
        }
        return n;
    }

    void BindTexture(uint texture, int vertices)
    {
        // Quads only: the batch's default mode, so beginning it never resets the texture just set. One run
        // stays open while the texture stays the same (a reel of symbols, a line of text).
        bool flushed = Rlgl.CheckRenderBatchLimit(vertices);
        if (flushed || texture != _boundTexture)
        {
            if (_boundTexture != 0) Rlgl.End();
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            _boundTexture = texture;
        }
    }

    void Vertex(in ClipVertex v) => Vertex(v.Local.X, v.Local.Y, v.Uv.X, v.Uv.Y);

    void Vertex(float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), _graphicModel);
        Rlgl.Color4ub(_tint.R, _tint.G, _tint.B, _tint.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
