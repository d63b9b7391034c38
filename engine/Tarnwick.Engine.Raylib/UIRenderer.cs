/*
 * Draws the UI in screen pixels on top of the finished scene, once per frame when WindowHost calls
 * Draw on its UIPass. Draw has UILayout fill a shared item list, then walks it in order, switching
 * the scissor as clips change and sending enabled graphics to DrawImage or DrawText; the focus
 * ring comes last. Items carry a local rectangle with y up and a matrix to the screen, where y
 * runs down, so much of the code converts between the two. Text uses font atlases cached by path
 * and pixel size. They need a live GL context, so they load on first use and are freed when the
 * window announces it is closing.
 */
using System.Numerics;
using Raylib_cs;
using Tarnwick.Engine.UI;
using Image = Tarnwick.Engine.UI.Image;
using R = Raylib_cs.Raylib;
using ETexture = Tarnwick.Engine.Texture2D;
using EColor = Tarnwick.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// Draws every root canvas over the 3D frame: images (flat, rounded, pictures, fills) and text views.
/// Text goes glyph by glyph with the font file's own advances, so zero-advance marks sit where the
/// layout put them and the window matches the headless measurements.
/// </summary>
public sealed class UIRenderer : IUIPass
{
    readonly List<UIItem> _items = new();
    /// <summary>
    /// The pixel size is part of the key because an atlas is rasterised for one size; the same file
    /// at 16 and 24 px gives two entries.
    /// </summary>
    readonly Dictionary<(string path, int px), LoadedFont> _fonts = new();

    sealed class LoadedFont
    {
        public Font Font;
        /// <summary>
        /// The code points requested for the atlas. DrawText checks this set before drawing, so an
        /// absent character only moves the pen.
        /// </summary>
        public HashSet<int> Codepoints;
        /// <summary>
        /// Stays false when loading throws or yields no texture or glyphs. Such an entry is neither
        /// drawn with nor unloaded.
        /// </summary>
        public bool Ok;
    }

    /// <summary>
    /// Keeps a pass that is already set. The right side of ??= runs only on null, so repeated calls
    /// do not build a second renderer or subscribe twice to Closing.
    /// </summary>
    public static void Install() => WindowHost.UIPass ??= new UIRenderer();

    public UIRenderer() { WindowHost.Closing += UnloadFonts; }

    // Font atlases belong to the window's GL context: a later window loads its own.
    void UnloadFonts()
    {
        foreach (var lf in _fonts.Values)
            if (lf.Ok) R.UnloadFont(lf.Font);
        _fonts.Clear();
    }

    public void Draw(int screenW, int screenH)
    {
        UILayout.CollectAll(_items);
        bool scissor = false; UIRect clip = default;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            // The scissor is touched only when clipping starts, stops or changes rectangle, so
            // neighbours under one clip share a batch.
            if (it.HasClip != scissor || (scissor && !SameRect(clip, it.Clip)))
            {
                // raylib queues geometry, so what was queued under the old clip must be flushed
                // before the scissor is lifted, or it would be drawn unclipped.
                if (scissor) { Rlgl.DrawRenderBatchActive(); R.EndScissorMode(); scissor = false; }
                if (it.HasClip)
                {
                    clip = it.Clip;
                    // The scissor stays off here, so the next item runs the clip check afresh.
                    if (clip.IsEmpty) continue;
                    R.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                    scissor = true;
                }
            }
            if (it.HasClip && it.Clip.IsEmpty) continue;
            var e = it.Entity;
            var comps = e.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not Graphic g || !g.Enabled) continue;
                // Caught per graphic: one that throws is logged with its entity's path and the
                // rest of the UI still draws.
                try
                {
                    if (g is Image img) DrawImage(img, it);
                    else if (g is TextView tv) DrawText(tv, it);
                }
                catch (Exception ex) { Log.Exception(ex, $"drawing {e.Path}"); }
            }
        }
        // A clip left by the last item must not cut the focus ring or whatever is drawn after the
        // UI.
        if (scissor) { Rlgl.DrawRenderBatchActive(); R.EndScissorMode(); }
        DrawFocusRing();
    }

    /// <summary>A two-tone ring round the focused button, visible on light and dark cards alike.</summary>
    static void DrawFocusRing()
    {
        var f = UIFocus.Focused;
        if (!UIFocus.RingVisible || f == null || f.IsDestroyed || !f.IsActiveAndEnabled) return;
        var frt = f.Entity?.GetComponent<RectTransform>();
        if (frt == null) return;
        var r = frt.GetScreenRect();
        if (r.Width < 2 || r.Height < 2) return;
        float radius = f.TargetGraphic is Image img ? img.CornerRadius : 0;
        void Ring(float grow, float thick, RColor col)
        {
            var rect = new Rectangle(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
            // Growing the radius with the rectangle keeps the ring parallel to the button's
            // corners. For a 100×40 button of radius 10 and grow 4, the rectangle is 108×48, the
            // radius 14 and the roundness 28/48, about 0.58.
            float rr = MathF.Min(radius + grow, MathF.Min(rect.Width, rect.Height) * 0.5f);
            float roundness = Math.Clamp(rr * 2f / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0f, 1f);
            R.DrawRectangleRoundedLinesEx(rect, roundness, 8, thick, col);
        }
        // raylib lays the line's thickness outside the rectangle, so the dark ring covers 7 to 10
        // px from the button and the amber one 4 to 8. Amber is drawn second to win the shared
        // pixel.
        Ring(7, 3, new RColor(20, 24, 32, 255));
        Ring(4, 4, new RColor(255, 196, 0, 255));
    }

    static bool SameRect(UIRect a, UIRect b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    static RColor ToRl(EColor c, float alpha)
    {
        // Rounds, then clamps, so a channel above 1 saturates instead of wrapping in the byte
        // cast: 1.2 gives 306, stored as 255.
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
    }

    /// <summary>
    /// The length of the transformed x axis, taken as the scale for both directions. A scale of 2
    /// turned by 30° has M11 = 1.732 and M12 = 1, giving 2 here and 30 in RotationDeg.
    /// </summary>
    static float ScaleOf(Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
    static float RotationDeg(Matrix3x2 m) => MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;

    void DrawImage(Image img, UIItem it)
    {
        var col = ToRl(img.DrawColor, it.Alpha);
        if (col.A == 0) return;
        var rect = img.DrawRect(it.Rect);
        float scale = ScaleOf(it.ToScreen);
        float rot = RotationDeg(it.ToScreen);
        bool hasTex = GpuResources.TryGetTexture(img.Sprite, out var tex, out bool flipY);

        // A radial fill is a triangle fan rather than a rectangle, so it leaves before the
        // rectangle code below.
        if (img.IsFilled && img.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, rect, it.ToScreen, col, hasTex ? tex : (Raylib_cs.Texture2D?)null, flipY);
            return;
        }
        var uv = new Vector4(0, 0, 1, 1);
        // A linear fill trims the rectangle and the texture window together, so the picture is cut
        // off rather than squeezed.
        if (img.IsFilled) (rect, uv) = img.LinearFill(rect);
        if (rect.IsEmpty) return;

        // Top-left corner of the rectangle on screen (local y is up).
        var topLeft = Vector2.Transform(new Vector2(rect.X, rect.YMax), it.ToScreen);
        var size = rect.Size * scale;
        if (MathF.Abs(rot) < 0.01f)
        {
            var dest = new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y);
            if (hasTex)
            {
                // uv holds left, top, right, bottom as fractions, while raylib wants texels: 0 to
                // 0.25 of a 256-texel width is 64 texels.
                var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, (uv.Z - uv.X) * tex.Width, (uv.W - uv.Y) * tex.Height);
                if (flipY) { src.Y = tex.Height - src.Y; src.Height = -src.Height; }
                R.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, col);
            }
            else if (img.CornerRadius > 0.5f)
            {
                // raylib's roundness is the corner diameter over the shorter side. At 100×40,
                // radius 10 gives 20/40 = 0.5; radius 30 is first capped at 20 and gives 1.
                float r = MathF.Min(img.CornerRadius * scale, MathF.Min(size.X, size.Y) * 0.5f);
                float roundness = r * 2f / MathF.Max(1f, MathF.Min(size.X, size.Y));
                R.DrawRectangleRounded(dest, Math.Clamp(roundness, 0f, 1f), 8, col);
            }
            else R.DrawRectangleRec(dest, col);
            return;
        }
        // Rotated: around the top-left corner, which raylib rotates about when origin is zero.
        var d = new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y);
        if (hasTex)
        {
            var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, (uv.Z - uv.X) * tex.Width, (uv.W - uv.Y) * tex.Height);
            if (flipY) { src.Y = tex.Height - src.Y; src.Height = -src.Height; }
            R.DrawTexturePro(tex, src, d, Vector2.Zero, rot, col);
        }
        else R.DrawRectanglePro(d, Vector2.Zero, rot, col);
    }

    static void DrawRadial(Image img, UIRect rect, Matrix3x2 toScreen, RColor col, Raylib_cs.Texture2D? tex, bool flipY)
    {
        var fan = img.RadialFan(rect);
        if (fan.Count < 3) return;
        var c = Vector2.Transform(fan[0], toScreen);
        if (tex is Raylib_cs.Texture2D t)
        {
            Rlgl.SetTexture(t.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            // fan[0] is the shared centre, and each neighbouring pair of later points closes a
            // triangle: four points give (0,1,2) and (0,2,3).
            for (int i = 1; i + 1 < fan.Count; i++)
            {
                var a = Vector2.Transform(fan[i], toScreen);
                var b = Vector2.Transform(fan[i + 1], toScreen);
                // Quad mode needs four vertices, so the last corner is repeated and the quad
                // collapses to a triangle.
                Vertex(c, fan[0], rect, flipY); Vertex(a, fan[i], rect, flipY); Vertex(b, fan[i + 1], rect, flipY); Vertex(b, fan[i + 1], rect, flipY);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            var a = Vector2.Transform(fan[i], toScreen);
            var b = Vector2.Transform(fan[i + 1], toScreen);
            // Screen space has y down, so the winding flips; raylib wants counter-clockwise.
            if (Cross(a - c, b - c) < 0) R.DrawTriangle(c, a, b, col); else R.DrawTriangle(c, b, a, col);
        }
    }

    /// <summary>
    /// With y down, a negative result means the turn from a to b is counter-clockwise on screen:
    /// (1,0) to (0,-1) gives -1.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static void Vertex(Vector2 screen, Vector2 local, UIRect rect, bool flipY)
    {
        float u = (local.X - rect.X) / MathF.Max(1e-6f, rect.Width);
        // Local y points up and v down, so a point 75 % up the rectangle gets v = 0.25. Dividing
        // by the whole rectangle makes a partial fill reveal the picture, not stretch it.
        float v = 1f - (local.Y - rect.Y) / MathF.Max(1e-6f, rect.Height);
        if (flipY) v = 1f - v;
        // rlgl attaches the current texture coordinate to the next vertex, so it has to be set
        // first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(screen.X, screen.Y);
    }

    void DrawText(TextView tv, UIItem it)
    {
        if (string.IsNullOrEmpty(tv.Text)) return;
        var col = ToRl(tv.DrawColor, it.Alpha);
        if (col.A == 0) return;
        var layout = tv.GetLayout(it.Rect.Size);
        float scale = ScaleOf(it.ToScreen);
        var fontRef = tv.Font;
        var metrics = fontRef.MeasuringMetrics;
        if (metrics == null) return;
        float em = layout.FontSize * scale;
        // raylib sizes a font by its line box (ascent - descent), not its em.
        int px = Math.Max(1, (int)MathF.Round(em * metrics.LineBoxPerEm));
        var lf = GetFont(fontRef.Exists ? fontRef : FontRef.Default, px);
        if (lf == null || !lf.Ok) return;
        var measurer = TextMeasure.Current;
        // DrawTextCodepoint places glyphs from the top of the line, so the baseline is raised by
        // the ascent: 800 of 1000 units at 20 px is 16 px.
        float ascentPx = metrics.Ascender * em / metrics.UnitsPerEm;
        for (int l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            var start = Vector2.Transform(new Vector2(it.Rect.X + line.X, it.Rect.YMax - line.Baseline), it.ToScreen);
            float baseline = MathF.Round(start.Y);
            float pen = start.X;
            string s = line.Text;
            for (int i = 0; i < s.Length; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s, i) && i + 1 < s.Length) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
                // The advance is measured at the layout's font size and then scaled, not read from
                // the atlas, whose size is rounded to whole pixels.
                float adv = measurer.Advance(cp, fontRef, layout.FontSize) * scale;
                if (cp > 32 && lf.Codepoints.Contains(cp))
                    R.DrawTextCodepoint(lf.Font, cp, new Vector2(MathF.Round(pen), baseline - MathF.Round(ascentPx)), px, col);
                // The pen keeps its fraction and only the drawn position is rounded, so errors do
                // not add up: advances of 7.4 put the next glyphs at 7 and 15, not 7 and 14.
                pen += adv;
            }
        }
    }

    LoadedFont GetFont(FontRef f, int px)
    {
        if (f?.Path == null) return null;
        var key = (f.Path, px);
        if (_fonts.TryGetValue(key, out var lf)) return lf;
        lf = new LoadedFont { Codepoints = new HashSet<int>() };
        try
        {
            var cps = CodepointsOf(f);
            foreach (var c in cps) lf.Codepoints.Add(c);
            lf.Font = R.LoadFontEx(f.Path, px, cps, cps.Length);
            lf.Ok = lf.Font.Texture.Id != 0 && lf.Font.GlyphCount > 0;
            if (!lf.Ok) Log.Error($"font {f.Name} could not be loaded at {px} px");
        }
        catch (Exception e) { Log.Error($"font {f.Name} at {px} px: {e.Message}"); }
        // Failures are cached too, so a bad font is logged once per size instead of being reloaded
        // every frame.
        _fonts[key] = lf;
        return lf;
    }

    /// <summary>
    /// Plain numbers that need no GL context, so they outlive UnloadFonts and serve every size of a
    /// font.
    /// </summary>
    static readonly Dictionary<string, int[]> _cpCache = new();

    /// <summary>The code points to rasterise: all of a small (Preeti-layout) font, the Latin and punctuation ranges of a large one.</summary>
    static int[] CodepointsOf(FontRef f)
    {
        if (_cpCache.TryGetValue(f.Path, out var cached)) return cached;
        // Without metrics this falls back to printable ASCII, 32 to 126.
        var all = f.Metrics?.Codepoints?.Where(c => c >= 32).ToList() ?? Enumerable.Range(32, 95).ToList();
        // Above 600 code points, only those up to U+024F, U+2000 to U+20CF, the trademark sign and
        // the Devanagari block are kept, which limits the atlas size.
        List<int> pick = all.Count <= 600 ? all
            : all.Where(c => c <= 0x24F || (c >= 0x2000 && c <= 0x20CF) || c == 0x2122 || (c >= 0x0900 && c <= 0x097F)).ToList();
        if (!pick.Contains(32)) pick.Insert(0, 32);
        var arr = pick.Distinct().OrderBy(c => c).ToArray();
        _cpCache[f.Path] = arr;
        return arr;
    }
}
