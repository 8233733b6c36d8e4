using System.Numerics;
using Duskhall.Engine.UI;
using Raylib_cs;
using EColor = Duskhall.Engine.Color;
using ETexture = Duskhall.Engine.Rendering.Texture2D;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;
using UiImage = Duskhall.Engine.UI.Image;
using UiText = Duskhall.Engine.UI.Text;

namespace Duskhall.Engine.Raylib;

/// <summary>
/// Draws the user interface over the frame: every active canvas of the scene, the touch controls
/// when they show, and the subtitle line. The window owns one and runs <see cref="Draw"/> after the
/// 3D view. Text uses the game's shipped TrueType font loaded once at a large size and scaled down
/// with mipmaps, so it stays sharp at any window size. Pictures go through the renderer's resource
/// cache, so a picture no scene draws any more is freed with the rest.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    public const string FontFile = "DejaVuSans.ttf";
    private const int FontBaseSize = 64;

    private readonly RaylibRenderer _renderer;
    private readonly Log _log;
    private Font _font;
    private bool _fontLoaded, _fontOwned;

    public UiRenderer(RaylibRenderer renderer, Log log)
    {
        _renderer = renderer;
        _log = log;
        // The glyphs are rasterised and packed, and the atlas's mipmaps made, on a worker while the
        // window opens; the first frame only uploads them.
        string path = FontPath;
        if (File.Exists(path)) _preparing = Task.Run(() => PrepareFont(path));
    }

    private static string FontPath => Path.Combine(AppContext.BaseDirectory, "Content", "Fonts", FontFile);

    /// <summary>Latin-1, and the punctuation and currency signs the game's texts use.</summary>
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2022, 0x25B2, 0x25BC]).ToArray();

    /// <summary>Padding round each glyph in the atlas (raylib's own loader uses the same).</summary>
    private const int GlyphPadding = 4;

    /// <summary>A font made off the window's thread: its glyphs (raylib's memory) and its atlas with every mip level (grey and alpha).</summary>
    private sealed class PreparedFont
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count, Width, Height, Levels;
        public byte[] Chain = [];
    }

    private readonly Task<PreparedFont?>? _preparing;
    private bool _preparedUsed;

    private static PreparedFont? PrepareFont(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        fixed (byte* d = data)
        fixed (int* cp = Codepoints)
        {
            var glyphs = RL.LoadFontData(d, data.Length, FontBaseSize, cp, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, FontBaseSize, GlyphPadding, 0);
            if (atlas.Data == null || recs == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
            {
                if (atlas.Data != null) RL.UnloadImage(atlas);
                if (recs != null) RL.MemFree(recs);
                RL.UnloadFontData(glyphs, Codepoints.Length);
                return null;
            }
            // As raylib's own loader leaves them: each glyph's picture is its cut of the atlas.
            for (int i = 0; i < Codepoints.Length; i++)
            {
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
            }
            var f = new PreparedFont { Glyphs = glyphs, Recs = recs, Count = Codepoints.Length, Width = atlas.Width, Height = atlas.Height };
            f.Chain = new byte[Duskhall.Engine.Rendering.MipChain.Bytes(f.Width, f.Height, 2)];
            f.Levels = Duskhall.Engine.Rendering.MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, f.Width * f.Height * 2), f.Width, f.Height, f.Chain, 2);
            RL.UnloadImage(atlas);
            return f;
        }
    }

    /// <summary>The prepared font, waited for if still being made; null when it could not be made.</summary>
    private PreparedFont? TakePrepared()
    {
        if (_preparing == null) return null;
        try { return _preparing.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"font {FontFile} could not be read ahead: {e.Message}");
            return null;
        }
    }

    /// <summary>Draws the scene's interface for a window of the given size (pixels).</summary>
    public void Draw(Scene scene, int width, int height)
    {
        if (width < 1 || height < 1) return;
        var ui = scene.FindSystem<UiSystem>();
        if (ui != null)
        {
            var size = new Vector2(width, height);
            if (ui.ScreenSize != size) ui.ScreenSize = size;
            ui.Layout();
            foreach (var e in ui.DrawList) DrawElement(e, ui);
            if (ui.OpenDropdown is { } open) DrawDropdownList(open);
        }
        if (scene.World.Services.Get<TouchControls>() is { Visible: true } touch)
        {
            touch.ScreenSize = new Vector2(width, height);
            DrawTouch(touch);
        }
        if (Subtitles.For(scene.World).Current is { } line)
        {
            // Between the stick and the buttons when the touch controls show, else across the middle.
            float left = width * 0.1f, right = width * 0.9f;
            if (scene.World.Services.Get<TouchControls>() is { Visible: true } tc)
            {
                left = Math.Max(left, tc.DefaultStickCenter.X + tc.StickRadius + 12);
                right = Math.Min(right, LeftmostLowButton(tc, height * 0.6f, right) - 12);
                if (right - left < width * 0.3f) { left = width * 0.1f; right = width * 0.9f; }
            }
            DrawSubtitle(line, Subtitles.For(scene.World), width, height, left, right);
        }
    }

    /// <summary>The left edge of the leftmost touch button reaching below <paramref name="below"/>, or <paramref name="none"/>.</summary>
    private static float LeftmostLowButton(TouchControls tc, float below, float none)
    {
        float x = float.PositiveInfinity;
        var buttons = tc.Buttons;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].Rect.Bottom > below) x = Math.Min(x, buttons[i].Rect.X);
        return float.IsPositiveInfinity(x) ? none : x;
    }

    /// <summary>Frees the font (the pictures belong to the renderer's cache). Call while the window's context lives.</summary>
    public void Dispose()
    {
        if (!_preparedUsed && TakePrepared() is { } unused)
        {
            _preparedUsed = true;
            // Made ahead and never drawn with.
            RL.UnloadFontData(unused.Glyphs, unused.Count);
            RL.MemFree(unused.Recs);
        }
        if (_fontLoaded && _fontOwned && Raylib_cs.Raylib.IsWindowReady()) RL.UnloadFont(_font);
        _fontLoaded = false;
        _fontOwned = false;
        // The lines were measured with that font.
        _lines.Clear();
        _subtitle.Line = null;
    }

    // ---- font and text ----

    private void EnsureFont()
    {
        if (_fontLoaded) return;
        _fontLoaded = true;
        var log = _log;
        string path = FontPath;
        // Without a window there is nothing to upload to: raylib's own loader then keeps the glyphs alone.
        if (RL.IsWindowReady() && TakePrepared() is { } prepared)
        {
            _preparedUsed = true;
            // The whole chain in one upload, trilinear as before.
            uint id;
            fixed (byte* c = prepared.Chain) id = Rlgl.LoadTexture(c, prepared.Width, prepared.Height, PixelFormat.UncompressedGrayAlpha, prepared.Levels);
            prepared.Chain = []; // the device has the atlas now; the finished task would keep its pixels for the whole run
            if (id != 0)
            {
                var tex = new Texture2D { Id = id, Width = prepared.Width, Height = prepared.Height, Mipmaps = prepared.Levels, Format = PixelFormat.UncompressedGrayAlpha };
                RL.SetTextureFilter(tex, TextureFilter.Trilinear);
                _font = new Font { BaseSize = FontBaseSize, GlyphCount = prepared.Count, GlyphPadding = GlyphPadding, Texture = tex, Recs = prepared.Recs, Glyphs = prepared.Glyphs };
                _fontOwned = true;
                return;
            }
            RL.UnloadFontData(prepared.Glyphs, prepared.Count);
            RL.MemFree(prepared.Recs);
        }
        if (File.Exists(path))
        {
            var codepoints = Codepoints;
            var font = RL.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            if (RL.IsFontValid(font) && font.Texture.Id != 0)
            {
                RL.GenTextureMipmaps(ref font.Texture);
                RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                _font = font;
                _fontOwned = true;
                return;
            }
            log.Warn($"font {FontFile} could not be loaded; using the built-in font");
        }
        else log.Warn($"font {FontFile} is missing from Content/Fonts; using the built-in font");
        _font = RL.GetFontDefault();
        _fontOwned = false;
    }

    private float Spacing(float size) => _fontOwned ? 0f : size / 10f;

    public Vector2 MeasureText(string text, float size)
    {
        EnsureFont();
        return RL.MeasureTextEx(_font, text, size, Spacing(size));
    }

    /// <summary>Breaks text into lines that fit a width (words longer than the width stay whole).</summary>
    public List<string> WrapLines(string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0) { lines.Add(para); continue; }
            var words = para.Split(' ');
            string cur = "";
            foreach (var w in words)
            {
                string trial = cur.Length == 0 ? w : cur + " " + w;
                if (cur.Length > 0 && MeasureText(trial, size).X > maxWidth) { lines.Add(cur); cur = w; }
                else cur = trial;
            }
            lines.Add(cur);
        }
        return lines;
    }

    /// <summary>A text broken into lines at a size and width, as the frames before it asked for it.</summary>
    private readonly record struct LinesKey(string Text, float Size, float Width, bool Wrap);

    /// <summary>
    /// The lines of the texts drawn lately, so a text that stays as it is is broken up once, not
    /// every frame; forgotten all at once when it grows past <see cref="MaxKeptTexts"/> (texts that
    /// keep changing, such as a counter).
    /// </summary>
    private readonly Dictionary<LinesKey, List<string>> _lines = new();
    private const int MaxKeptTexts = 256;

    private List<string> LinesOf(string text, float size, float width, bool wrap)
    {
        var key = new LinesKey(text, size, wrap ? width : 0f, wrap);
        if (_lines.TryGetValue(key, out var lines)) return lines;
        if (_lines.Count >= MaxKeptTexts) _lines.Clear();
        lines = wrap ? WrapLines(text, size, width) : [.. text.Replace("\r\n", "\n").Split('\n')];
        _lines[key] = lines;
        return lines;
    }

    private void DrawTextBlock(string text, ScreenRect r, float size, TextAnchor align, bool wrap, EColor color, bool shadow)
    {
        if (string.IsNullOrEmpty(text) || size < 1f || color.A <= 0.003f) return;
        var lines = LinesOf(text, size, r.Width, wrap);
        float lineH = size * 1.15f;
        float total = lineH * lines.Count - (lineH - size);
        float y = r.Y + (r.Height - total) * align.Vertical();
        var c = ToRl(color);
        var sc = new RColor(0, 0, 0, (int)(c.A * 0.75f));
        foreach (var line in lines)
        {
            float w = MeasureText(line, size).X;
            float x = r.X + (r.Width - w) * align.Horizontal();
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (shadow) RL.DrawTextEx(_font, line, at + new Vector2(MathF.Max(1, size / 16f)), size, Spacing(size), sc);
            RL.DrawTextEx(_font, line, at, size, Spacing(size), c);
            y += lineH;
        }
    }

    // ---- elements ----

    private void DrawElement(UiElement e, UiSystem ui)
    {
        var r = e.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        switch (e)
        {
            case UiImage img: DrawImage(img); break;
            case UiText t: DrawTextBlock(t.Value, r, t.FontSize * t.Scale, t.Alignment, t.Wrap, t.DrawColor, t.Shadow); break;
            case Slider s: DrawSlider(s); break;
            case Toggle t: DrawToggle(t); break;
            case Dropdown d: DrawDropdown(d); break;
            case InputField f: DrawInput(f, ui); break;
        }
    }

    private static EColor Mul(EColor a, EColor b, float alpha) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A * alpha);

    private static EColor StateTint(Selectable s) => s.Colors.For(s.State);

    private void DrawImage(UiImage img)
    {
        var r = img.ScreenRect;
        var color = img.DrawColor;
        if (color.A <= 0.003f) return;
        RTexture? tex = img.Sprite != null ? Upload(img.Sprite.Texture) : null;
        var src = img.Sprite is { } sp ? new Rectangle(sp.X, sp.Y, sp.Width, sp.Height) : new Rectangle(0, 0, 1, 1);
        var dest = r;
        if (img.PreserveAspect && img.Sprite is { } spa && spa.Height > 0)
        {
            float aspect = (float)spa.Width / spa.Height;
            float w = Math.Min(r.Width, r.Height * aspect), h = w / aspect;
            dest = new ScreenRect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        float fill = img.Type == ImageType.Filled ? img.FillAmount : 1f;
        if (fill <= 0f) return;
        if (img.Type == ImageType.Filled && img.FillMethod == FillMethod.Radial360 && fill < 1f)
        {
            DrawRadial(dest, src, tex, fill, img.FillFromStart, ToRl(color));
            return;
        }
        if (fill < 1f)
        {
            if (img.FillMethod == FillMethod.Horizontal)
            {
                float w = dest.Width * fill, sw = src.Width * fill;
                if (img.FillFromStart) { dest = dest with { Width = w }; src.Width = sw; }
                else { dest = new ScreenRect(dest.Right - w, dest.Y, w, dest.Height); src.X += src.Width - sw; src.Width = sw; }
            }
            else
            {
                float h = dest.Height * fill, sh = src.Height * fill;
                if (img.FillFromStart) { dest = new ScreenRect(dest.X, dest.Bottom - h, dest.Width, h); src.Y += src.Height - sh; src.Height = sh; }
                else { dest = dest with { Height = h }; src.Height = sh; }
            }
        }
        if (tex is { } t) RL.DrawTexturePro(t, src, Rect(dest), Vector2.Zero, 0f, ToRl(color));
        else RL.DrawRectangleRec(Rect(dest), ToRl(color));
    }

    /// <summary>A pie-shaped part of a rectangle, clockwise from the top.</summary>
    private void DrawRadial(ScreenRect r, Rectangle src, RTexture? tex, float fill, bool clockwise, RColor c)
    {
        var centre = r.Center;
        float radius = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height); // reaches the corners; clipped to the rectangle
        int segments = Math.Max(4, (int)(64 * fill));
        float tw = tex?.Width ?? 1, th = tex?.Height ?? 1;
        RL.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        // Begin first: a change of mode resets the batch's texture, so the texture is set after it.
        Rlgl.Begin(0x0004);
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vector2 Point(float a) => centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
        void Vert(Vector2 p)
        {
            float u = (p.X - r.X) / r.Width, v = (p.Y - r.Y) / r.Height;
            Rlgl.TexCoord2f((src.X + u * src.Width) / tw, (src.Y + v * src.Height) / th);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        float sweep = MathF.Tau * fill * (clockwise ? 1 : -1);
        for (int i = 0; i < segments; i++)
        {
            // Triangles must wind counter-clockwise on the screen or the batch culls them.
            var a = Point(sweep * i / segments);
            var b = Point(sweep * (i + 1) / segments);
            Vert(centre);
            if (clockwise) { Vert(b); Vert(a); } else { Vert(a); Vert(b); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        RL.EndScissorMode();
    }

    private void DrawSlider(Slider s)
    {
        var r = s.ScreenRect;
        float a = s.GroupAlpha;
        var tint = StateTint(s);
        float t = Math.Clamp(s.NormalizedValue, 0f, 1f);
        if (s.IsHorizontal)
        {
            float th = Math.Max(4f, r.Height * 0.28f);
            var track = new Rectangle(r.X, r.Y + (r.Height - th) / 2, r.Width, th);
            RL.DrawRectangleRounded(track, 1f, 8, ToRl(Mul(s.TrackColor, EColor.White, a)));
            bool ltr = s.Direction == SliderDirection.LeftToRight;
            float fw = r.Width * t;
            var fillRect = ltr ? track with { Width = fw } : track with { X = track.X + track.Width - fw, Width = fw };
            if (fw > 0.5f) RL.DrawRectangleRounded(fillRect, 1f, 8, ToRl(Mul(s.FillColor, EColor.White, a)));
            float hx = ltr ? r.X + fw : r.Right - fw;
            float hr = Math.Max(6f, r.Height * 0.45f);
            RL.DrawCircleV(new Vector2(hx, r.Center.Y), hr, ToRl(Mul(s.HandleColor, tint, a)));
            if (s.State == SelectionState.Selected) RL.DrawRingLines(new Vector2(hx, r.Center.Y), hr + 2, hr + 4, 0, 360, 32, ToRl(new EColor(1, 1, 1, a)));
        }
        else
        {
            float tw = Math.Max(4f, r.Width * 0.28f);
            var track = new Rectangle(r.X + (r.Width - tw) / 2, r.Y, tw, r.Height);
            RL.DrawRectangleRounded(track, 1f, 8, ToRl(Mul(s.TrackColor, EColor.White, a)));
            bool up = s.Direction == SliderDirection.BottomToTop;
            float fh = r.Height * t;
            var fillRect = up ? track with { Y = track.Y + track.Height - fh, Height = fh } : track with { Height = fh };
            if (fh > 0.5f) RL.DrawRectangleRounded(fillRect, 1f, 8, ToRl(Mul(s.FillColor, EColor.White, a)));
            float hy = up ? r.Bottom - fh : r.Y + fh;
            RL.DrawCircleV(new Vector2(r.Center.X, hy), Math.Max(6f, r.Width * 0.45f), ToRl(Mul(s.HandleColor, tint, a)));
        }
    }

    private void DrawToggle(Toggle t)
    {
        var r = t.ScreenRect;
        float a = t.GroupAlpha;
        float box = Math.Min(r.Height, r.Width);
        var boxRect = new ScreenRect(r.X, r.Y + (r.Height - box) / 2, box, box);
        RL.DrawRectangleRounded(Rect(boxRect), 0.2f, 6, ToRl(Mul(t.BoxColor, StateTint(t), a)));
        RL.DrawRectangleRoundedLinesEx(Rect(boxRect), 0.2f, 6, Math.Max(1f, box * 0.05f), ToRl(new EColor(1, 1, 1, 0.35f * a)));
        if (t.IsOn) RL.DrawRectangleRounded(Rect(boxRect.Inset(box * 0.24f)), 0.2f, 6, ToRl(Mul(t.CheckColor, EColor.White, a)));
        if (t.State == SelectionState.Selected) RL.DrawRectangleRoundedLinesEx(Rect(boxRect.Inset(-3)), 0.2f, 6, 2f, ToRl(new EColor(1, 1, 1, a)));
        var labelRect = new ScreenRect(r.X + box * 1.35f, r.Y, Math.Max(0, r.Width - box * 1.35f), r.Height);
        DrawTextBlock(t.Label, labelRect, t.FontSize * t.Scale, TextAnchor.MiddleLeft, false, Mul(t.LabelColor, EColor.White, a), false);
    }

    private void DrawDropdown(Dropdown d)
    {
        var r = d.ScreenRect;
        float a = d.GroupAlpha;
        RL.DrawRectangleRounded(Rect(r), 0.15f, 6, ToRl(Mul(d.BoxColor, StateTint(d), a)));
        RL.DrawRectangleRoundedLinesEx(Rect(r), 0.15f, 6, d.State == SelectionState.Selected ? 2.5f : 1f, ToRl(new EColor(1, 1, 1, (d.State == SelectionState.Selected ? 0.9f : 0.3f) * a)));
        float pad = r.Height * 0.3f;
        float size = d.FontSize * d.Scale;
        DrawTextBlock(d.CaptionText, new ScreenRect(r.X + pad, r.Y, r.Width - pad * 2 - r.Height * 0.5f, r.Height), size, TextAnchor.MiddleLeft, false, Mul(d.TextColor, EColor.White, a), false);
        // the arrow: down when closed, up when open
        float cx = r.Right - pad - r.Height * 0.2f, cy = r.Center.Y, s = r.Height * 0.14f;
        var c = ToRl(Mul(d.TextColor, EColor.White, a));
        if (d.IsExpanded) RL.DrawTriangle(new Vector2(cx - s, cy + s * 0.6f), new Vector2(cx + s, cy + s * 0.6f), new Vector2(cx, cy - s * 0.6f), c);
        else RL.DrawTriangle(new Vector2(cx - s, cy - s * 0.6f), new Vector2(cx, cy + s * 0.6f), new Vector2(cx + s, cy - s * 0.6f), c);
    }

    private void DrawDropdownList(Dropdown d)
    {
        var list = d.ListRect;
        float a = d.GroupAlpha;
        RL.DrawRectangleRec(Rect(list.Inset(-2)), ToRl(new EColor(0, 0, 0, 0.5f * a)));
        RL.DrawRectangleRec(Rect(list), ToRl(Mul(d.ListColor, EColor.White, a)));
        float size = d.FontSize * d.Scale;
        for (int i = 0; i < d.Options.Count; i++)
        {
            var ir = d.GetItemRect(i);
            if (i == d.HighlightedItem) RL.DrawRectangleRec(Rect(ir), ToRl(Mul(d.ItemHighlightColor, EColor.White, a)));
            float pad = ir.Height * 0.3f;
            if (i == d.Value) RL.DrawCircleV(new Vector2(ir.X + pad * 0.8f, ir.Center.Y), Math.Max(2f, ir.Height * 0.08f), ToRl(Mul(d.TextColor, EColor.White, a)));
            DrawTextBlock(d.Options[i], new ScreenRect(ir.X + pad * 1.6f, ir.Y, ir.Width - pad * 2.2f, ir.Height), size, TextAnchor.MiddleLeft, false, Mul(d.TextColor, EColor.White, a), false);
        }
    }

    private void DrawInput(InputField f, UiSystem ui)
    {
        var r = f.ScreenRect;
        float a = f.GroupAlpha;
        RL.DrawRectangleRec(Rect(r), ToRl(Mul(f.BoxColor, StateTint(f), a)));
        RL.DrawRectangleLinesEx(Rect(r), f.IsEditing ? 2.5f : 1f, ToRl(new EColor(1, 1, 1, (f.IsEditing ? 0.8f : 0.3f) * a)));
        float pad = Math.Min(r.Height * 0.25f, 16f * f.Scale);
        var inner = r.Inset(pad);
        float size = f.FontSize * f.Scale;
        bool empty = f.Text.Length == 0;
        RL.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        DrawTextBlock(empty ? f.Placeholder : f.Text, inner, size, f.Alignment, false, Mul(empty ? f.PlaceholderColor : f.TextColor, EColor.White, a), false);
        if (f.IsEditing && (RL.GetTime() % 1.0) < 0.55)
        {
            float w = empty ? 0 : MeasureText(f.Text, size).X;
            float x = inner.X + (inner.Width - w) * f.Alignment.Horizontal() + w + 1;
            RL.DrawRectangleRec(new Rectangle(x, r.Center.Y - size * 0.55f, Math.Max(1.5f, size * 0.06f), size * 1.1f), ToRl(Mul(f.TextColor, EColor.White, a)));
        }
        RL.EndScissorMode();
    }

    // ---- touch controls and subtitles ----

    private void DrawTouch(TouchControls t)
    {
        var baseC = new RColor(255, 255, 255, 40);
        RL.DrawCircleV(t.StickCenter, t.StickRadius, baseC);
        RL.DrawRingLines(t.StickCenter, t.StickRadius - 2, t.StickRadius, 0, 360, 48, new RColor(255, 255, 255, 90));
        RL.DrawCircleV(t.StickKnob, t.StickRadius * 0.42f, new RColor(255, 255, 255, t.StickActive ? 150 : 90));
        var buttons = t.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var r = b.Rect;
            RL.DrawRectangleRounded(Rect(r), 0.35f, 8, b.Pressed ? new RColor(255, 255, 255, 120) : new RColor(20, 20, 24, 110));
            RL.DrawRectangleRoundedLinesEx(Rect(r), 0.35f, 8, 2f, new RColor(255, 255, 255, 120));
            float size = r.Height * 0.32f;
            float w = MeasureText(b.Label, size).X;
            if (w > r.Width * 0.82f) size *= r.Width * 0.82f / w;
            DrawTextBlock(b.Label, r, size, TextAnchor.MiddleCenter, false, new EColor(1, 1, 1, 0.85f), false);
        }
    }

    /// <summary>The subtitle line as last laid out: its words with the speaker's name, broken into lines.</summary>
    private sealed class SubtitleLayout
    {
        public SubtitleLine? Line;
        public bool Names;
        public float Size, MaxWidth;
        public string Speaker = "";
        public List<string> Lines = [];
        public float Widest;
        /// <summary>The first line's words after the speaker's name (drawn in white beside it), or null.</summary>
        public string? FirstAfterName;
    }

    private readonly SubtitleLayout _subtitle = new();

    /// <summary>Lays the line out again only when it, its size or the room for it changed.</summary>
    private SubtitleLayout LayOut(SubtitleLine line, bool names, float size, float maxW)
    {
        var s = _subtitle;
        if (ReferenceEquals(s.Line, line) && s.Names == names && s.Size == size && s.MaxWidth == maxW) return s;
        s.Line = line; s.Names = names; s.Size = size; s.MaxWidth = maxW;
        s.Speaker = string.IsNullOrWhiteSpace(line.Speaker) || !names ? "" : line.Speaker + ": ";
        s.Lines = WrapLines(s.Speaker + line.Text, size, maxW);
        s.Widest = 0f;
        foreach (var l in s.Lines) s.Widest = Math.Max(s.Widest, MeasureText(l, size).X);
        s.FirstAfterName = s.Speaker.Length > 0 && s.Lines.Count > 0 && s.Lines[0].StartsWith(s.Speaker, StringComparison.Ordinal)
            ? s.Lines[0][s.Speaker.Length..] : null;
        return s;
    }

    private void DrawSubtitle(SubtitleLine line, Subtitles subs, int width, int height, float left, float right)
    {
        float fontSize = subs.FontSize;
        // Scaled as a 1920x1080 canvas that matches width and height halfway, never below a readable size.
        float scale = MathF.Sqrt(width / 1920f * (height / 1080f));
        float size = MathF.Max(16f, fontSize * scale);
        float pad = size * 0.45f;
        float maxW = right - left - pad * 2;
        float mid = (left + right) / 2;
        var layout = LayOut(line, subs.ShowSpeakerNames, size, maxW);
        var lines = layout.Lines;
        float lineH = size * 1.2f;
        float boxW = layout.Widest + pad * 2, boxH = lineH * lines.Count - (lineH - size) + pad * 1.4f;
        float boxX = mid - boxW / 2, boxY = height - height * 0.06f - boxH;
        RL.DrawRectangleRounded(new Rectangle(boxX, boxY, boxW, boxH), 0.18f, 8, new RColor(0, 0, 0, 170));
        float y = boxY + pad * 0.7f;
        for (int i = 0; i < lines.Count; i++)
        {
            string l = lines[i];
            float w = MeasureText(l, size).X;
            var at = new Vector2(MathF.Round(mid - w / 2), MathF.Round(y));
            if (i == 0 && layout.FirstAfterName is { } words)
            {
                // the speaker's name in a warm colour, the words in white
                RL.DrawTextEx(_font, layout.Speaker, at, size, Spacing(size), new RColor(240, 200, 120, 255));
                float sw = MeasureText(layout.Speaker, size).X;
                RL.DrawTextEx(_font, words, at + new Vector2(sw, 0), size, Spacing(size), RColor.White);
            }
            else RL.DrawTextEx(_font, l, at, size, Spacing(size), RColor.White);
            y += lineH;
        }
    }

    // ---- helpers ----

    private RTexture? Upload(ETexture t)
    {
        var gpu = _renderer.Gpu;
        if (gpu == null) return null;
        var tex = gpu.Texture(t);
        return tex.Id == 0 ? null : tex;
    }

    private static Rectangle Rect(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RColor ToRl(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
