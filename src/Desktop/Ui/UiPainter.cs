using System.Diagnostics;
using System.Numerics;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;
using Raylib_cs;
using ParkDrive.Desktop.Render;

namespace ParkDrive.Desktop.Ui;

/// <summary>
/// Draws every live UI canvas over the 3D picture, in tree order, with Raylib. Everything comes
/// from one atlas texture (font glyphs, a white block for plain rectangles, the sprites), drawn as
/// textured quads with premultiplied alpha, so a whole UI frame is usually a single draw call.
/// Call <see cref="Draw"/> once a frame inside the drawing pass, after the 3D scene.
/// </summary>
public sealed class UiPainter : IDisposable
{
    /// <summary>
    /// One textured rectangle or triangle, ready to emit: corners already transformed to screen
    /// pixels, matching texture coordinates, and a colour whose RGB is already multiplied by its
    /// alpha.
    /// </summary>
    private struct Quad
    {
        public Vector2 P0, P1, P2, P3;   // top-left, top-right, bottom-right, bottom-left (screen pixels)
        public Vector2 T0, T1, T2, T3;
        /// <summary>
        /// Zero stands for the atlas; Emit swaps in the atlas texture's id only when it draws.
        /// </summary>
        public uint Texture;
        public byte R, G, B, A;
    }

    private readonly string fontPath;
    private readonly Action<string> log;
    /// <summary>
    /// Cleared and refilled on each drawn frame, so its storage is reused instead of allocated
    /// again.
    /// </summary>
    private readonly List<Quad> quads = new(4096);
    /// <summary>
    /// Lines of the text being drawn now. BreakLines overwrites them, so Fits, DrawLines and the
    /// caret code are valid only until the next BreakLines call.
    /// </summary>
    private readonly List<string> lineScratch = new();
    private readonly Stopwatch watch = new();
    /// <summary>
    /// Null until the first frame that has a canvas, and again after Dispose; EnsureReady uses that
    /// as its "not built yet" test.
    /// </summary>
    private UiAtlas? atlas;
    private UiFont? font;
    private CanvasFit fit;

    /// <param name="fontPath">The TTF to use; the bundled font next to the executable when null.</param>
    /// <param name="log">Where to report a missing font; the engine's log when null.</param>
    public UiPainter(string? fontPath = null, Action<string>? log = null)
    {
        this.fontPath = fontPath ?? Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "Lato-Bold.ttf");
        this.log = log ?? (s => Platform.Log.Line(s));
    }

    /// <summary>Quads drawn in the last frame.</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>Draw calls the UI took in the last frame (texture changes and full batches).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>CPU milliseconds the last <see cref="Draw"/> took (layout of the quads and handing them to Raylib).</summary>
    public double LastMilliseconds { get; private set; }

    /// <summary>How full the UI atlas is, 0 to 1 (fonts first, then sprites).</summary>
    public float AtlasUsed => atlas?.Used ?? 0f;

    /// <summary>The font in use ("Lato-Bold.ttf", or "built-in" when the file was missing).</summary>
    public string FontName => font?.Source ?? "";

    /// <summary>
    /// Loads the font and the atlas and draws one quad of it into the window, so the first frame
    /// with a UI neither builds the atlas nor waits for the software renderer to prepare its code
    /// for the blend the UI uses. The next frame clears what it drew.
    /// </summary>
    public void WarmUp()
    {
        EnsureReady();
        quads.Clear();
        quads.Add(new Quad { P1 = new Vector2(4, 0), P2 = new Vector2(4, 4), P3 = new Vector2(0, 4), T1 = Vector2.UnitX, T2 = Vector2.One, T3 = Vector2.UnitY, A = 255, R = 255, G = 255, B = 255 });
        Emit();
        quads.Clear();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Builds the atlas once, on demand. The white block goes in before the font because
    /// UiFont.Load derives the regions of empty glyphs from atlas.White, and the upload comes last
    /// so that it carries both.
    /// </summary>
    private void EnsureReady()
    {
        if (atlas is not null) return;
        atlas = new UiAtlas();
        atlas.PutWhite();
        font = UiFont.Load(atlas, fontPath, log);
        atlas.SealFixedContent();
        atlas.Upload();
        UiModule.Measurer = font;
    }

    public void Draw(Engine engine)
    {
        Build(engine);
        Emit(tintTaken: false);
    }

    /// <summary>
    /// Lays out this frame's quads without drawing them, so the 3D view can take the window's tint
    /// (<see cref="Tint"/>) before <see cref="Emit"/> draws them.
    /// </summary>
    public void Build(Engine engine)
    {
        watch.Restart();
        LastQuadCount = 0;
        LastDrawCalls = 0;
        tintAt = -1;
        quads.Clear();
        covers.Clear();
        var ui = engine.FindModule<UiModule>();
        if (ui is null || ui.Canvases.Count == 0) { LastMilliseconds = watch.Elapsed.TotalMilliseconds; return; }
        EnsureReady();
        if (ui.LayoutFrame != engine.Clock.FrameCount) ui.Layout(engine);
        var nodes = ui.Nodes;
        int frame = engine.Clock.FrameCount;

        // Sprites must sit in a texture before any quad refers to them.
        if (!EnsureSprites(nodes, frame))
        {
            atlas!.Rebuild(frame);
            EnsureSprites(nodes, frame);
        }
        atlas!.Upload();

        fit = ui.Fit; // the fit the layout (and the pointer's hit test) used
        var toScreen = fit.CanvasToScreenMatrix;
        quads.Clear();
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Alpha <= 0.002f) continue;
            var full = n.ToCanvas * toScreen;
            var comps = n.Entity.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                switch (comps[c])
                {
                    case UiImage img when img.IsRunning: AddImage(n, img, full); break;
                    case UiText txt when txt.IsRunning: AddText(n, txt, full); break;
                }
            }
        }
        FindTint();
        FindCovers();
        LastMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    private readonly List<UiCover> covers = new();
    private readonly Dictionary<(int, int, int, int), bool> opaqueTexels = new();
    private int opaqueTexelsVersion = -1;
    // A cover narrower or lower than this hides too little of the view to be worth marking.
    private const int MinCoverPixels = 24;

    /// <summary>
    /// The rectangles of the window this frame's UI paints over with opaque pixels, each a pixel
    /// inside the quad that paints it (see <see cref="UiCover"/>). Empty when nothing is opaque.
    /// </summary>
    internal IReadOnlyList<UiCover> Covers => covers;

    private void FindCovers()
    {
        covers.Clear();
        if (opaqueTexelsVersion != atlas!.Version)
        {
            opaqueTexels.Clear();
            opaqueTexelsVersion = atlas.Version;
        }
        foreach (ref readonly var q in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads))
        {
            // Opaque colour (premultiplied: alpha 255 means nothing faded it), from the atlas, upright.
            if (q.A != 255 || q.Texture != 0) continue;
            if (q.P0.Y != q.P1.Y || q.P3.Y != q.P2.Y || q.P0.X != q.P3.X || q.P1.X != q.P2.X) continue;
            // Whole pixels inside the quad, one in from each side.
            int x0 = (int)MathF.Ceiling(MathF.Min(q.P0.X, q.P1.X)) + 1, x1 = (int)MathF.Floor(MathF.Max(q.P0.X, q.P1.X)) - 1;
            int y0 = (int)MathF.Ceiling(MathF.Min(q.P0.Y, q.P3.Y)) + 1, y1 = (int)MathF.Floor(MathF.Max(q.P0.Y, q.P3.Y)) - 1;
            if (x1 - x0 < MinCoverPixels || y1 - y0 < MinCoverPixels) continue;
            // The texels it reads, and one more each way for the filtering at its edges: all opaque.
            float umin = MathF.Min(MathF.Min(q.T0.X, q.T1.X), MathF.Min(q.T2.X, q.T3.X)), umax = MathF.Max(MathF.Max(q.T0.X, q.T1.X), MathF.Max(q.T2.X, q.T3.X));
            float vmin = MathF.Min(MathF.Min(q.T0.Y, q.T1.Y), MathF.Min(q.T2.Y, q.T3.Y)), vmax = MathF.Max(MathF.Max(q.T0.Y, q.T1.Y), MathF.Max(q.T2.Y, q.T3.Y));
            var texels = ((int)MathF.Floor(umin * UiAtlas.Width) - 1, (int)MathF.Floor(vmin * UiAtlas.Height) - 1,
                (int)MathF.Ceiling(umax * UiAtlas.Width) + 1, (int)MathF.Ceiling(vmax * UiAtlas.Height) + 1);
            if (!opaqueTexels.TryGetValue(texels, out bool opaque))
                opaqueTexels[texels] = opaque = atlas.IsOpaque(texels.Item1, texels.Item2, texels.Item3, texels.Item4);
            if (opaque) covers.Add(new UiCover(x0, y0, x1 - x0, y1 - y0));
        }
    }

    private int tintAt = -1;

    /// <summary>The first plain black quad of this frame that covers the whole window (a dim), if any (see <see cref="WindowTint"/>).</summary>
    internal WindowTint? Tint => tintAt < 0 ? null : new WindowTint(quads[tintAt].R, quads[tintAt].G, quads[tintAt].B, quads[tintAt].A);

    private void FindTint()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var white = atlas!.White;
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            // Black only: the quads beneath take a tint on through their vertex colour, which is
            // exact for a picture (an icon, a glyph) only when the tint adds no colour of its own.
            if (q.Texture != 0 || q.A == 0 || q.R != 0 || q.G != 0 || q.B != 0) continue;
            // Upright, over every pixel of the window, and all of it from the white block.
            bool upright = q.P0.Y == q.P1.Y && q.P3.Y == q.P2.Y && q.P0.X == q.P3.X && q.P1.X == q.P2.X;
            if (!upright || MathF.Min(q.P0.X, q.P1.X) > 0 || MathF.Max(q.P0.X, q.P1.X) < w || MathF.Min(q.P0.Y, q.P3.Y) > 0 || MathF.Max(q.P0.Y, q.P3.Y) < h) continue;
            if (!InWhite(q.T0, white) || !InWhite(q.T1, white) || !InWhite(q.T2, white) || !InWhite(q.T3, white)) continue;
            tintAt = i;
            return;
        }
    }

    private static bool InWhite(Vector2 uv, AtlasRegion white) =>
        uv.X >= white.Uv0.X && uv.X <= white.Uv1.X && uv.Y >= white.Uv0.Y && uv.Y <= white.Uv1.Y;

    /// <summary>
    /// Asks the atlas for the sprite of each running image and returns false if any request failed.
    /// Node alpha is not checked, so sprites on nodes too faint to draw are requested too.
    /// </summary>
    private bool EnsureSprites(IReadOnlyList<UiNode> nodes, int frame)
    {
        bool ok = true;
        for (int i = 0; i < nodes.Count; i++)
        {
            var comps = nodes[i].Entity.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is UiImage { Sprite: { } s } img && img.IsRunning)
                    ok &= atlas!.Ensure(s.Image, frame);
        }
        return ok;
    }

    // ---------------------------------------------------------------- images

    private static (byte r, byte g, byte b, byte a) Premultiply(UiColor c, float alpha)
    {
        // Colour and node alpha combine first, then scale RGB, as the AlphaPremultiply blend in
        // Emit expects. With R = 1, G = 0.5, colour alpha 0.5 and node alpha 0.5, a is 0.25 and
        // the bytes are R 64, G 32, A 64; the added 0.5 rounds to nearest.
        var k = c.Clamped;
        float a = k.A * Math.Clamp(alpha, 0f, 1f);
        return ((byte)(k.R * a * 255f + 0.5f), (byte)(k.G * a * 255f + 0.5f), (byte)(k.B * a * 255f + 0.5f), (byte)(a * 255f + 0.5f));
    }

    /// <summary>
    /// Chooses the geometry for one image. Fill cases are tested top to bottom, with the sliced
    /// variants first; a fill that matches no case falls through to the full image at the end.
    /// </summary>
    private void AddImage(in UiNode n, UiImage img, Matrix3x2 full)
    {
        var col = Premultiply(img.TintedColor, n.Alpha);
        if (col.a == 0) return;
        var sprite = img.Sprite;
        // An image without a sprite is a plain rectangle, tinted from the white block.
        var region = sprite is null ? atlas!.White : atlas!.RegionOf(sprite);
        var box = img.DrawBox(n.Box);
        if (box.Width <= 0 || box.Height <= 0) return;
        // Slicing needs a sprite with a border; without one the image is stretched like any other.
        bool sliced = img.Mode == UiImageMode.Sliced && sprite is not null && !sprite.Border.IsEmpty;
        float amount = img.FillAmount;

        switch (img.Fill)
        {
            case UiFill.Horizontal when sliced:
            {
                // A sliced bar is laid out again in a narrower box rather than cropped, so both
                // end caps stay visible. A 200 wide box at 0.25 becomes 50 wide, kept at the left,
                // or at the right edge with FillFromEnd.
                float w = box.Width * amount;
                if (w <= 0.01f) return;
                box = img.FillFromEnd ? box with { X = box.Right - w, Width = w } : box with { Width = w };
                AddSliced(box, region, sprite!, img.SliceScale, full, col);
                return;
            }
            case UiFill.Vertical when sliced:
            {
                float h = box.Height * amount;
                if (h <= 0.01f) return;
                // Vertical fills grow from the bottom by default, so the top edge moves;
                // FillFromEnd keeps the top edge and grows downwards.
                box = img.FillFromEnd ? box with { Height = h } : box with { Y = box.Bottom - h, Height = h };
                AddSliced(box, region, sprite!, img.SliceScale, full, col);
                return;
            }
            case UiFill.Horizontal:
            {
                if (amount <= 0f) return;
                // An unsliced fill crops box and texture by the same fractions, so the picture is
                // revealed rather than squeezed. An amount of 0.25 shows 0 to 0.25, or 0.75 to 1
                // from the end.
                float f0 = img.FillFromEnd ? 1f - amount : 0f, f1 = img.FillFromEnd ? 1f : amount;
                AddPart(box, region, f0, 0f, f1, 1f, full, col);
                return;
            }
            case UiFill.Vertical:
            {
                if (amount <= 0f) return;
                float f0 = img.FillFromEnd ? 0f : 1f - amount, f1 = img.FillFromEnd ? amount : 1f;
                AddPart(box, region, 0f, f0, 1f, f1, full, col);
                return;
            }
            // Radial fills ignore slicing and cut the stretched picture.
            case UiFill.Radial:
                AddRadial(box, region, img.RadialStart, amount, img.FillFromEnd, full, col);
                return;
        }
        if (sliced) AddSliced(box, region, sprite!, img.SliceScale, full, col);
        else AddPart(box, region, 0f, 0f, 1f, 1f, full, col);
    }

    /// <summary>The part of the box (and of the region) between fractions (fx0, fy0) and (fx1, fy1).</summary>
    private void AddPart(UiBox box, AtlasRegion r, float fx0, float fy0, float fx1, float fy1, Matrix3x2 full, (byte r, byte g, byte b, byte a) col)
    {
        float x0 = box.X + box.Width * fx0, x1 = box.X + box.Width * fx1;
        float y0 = box.Y + box.Height * fy0, y1 = box.Y + box.Height * fy1;
        Push(new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1),
            r.UvAt(fx0, fy0), r.UvAt(fx1, fy0), r.UvAt(fx1, fy1), r.UvAt(fx0, fy1), r.Texture, full, col);
    }

    /// <summary>
    /// Draws up to nine quads: corners keep their border size, edges stretch along one axis and the
    /// centre along both.
    /// </summary>
    private void AddSliced(UiBox box, AtlasRegion r, Sprite s, float sliceScale, Matrix3x2 full, (byte r, byte g, byte b, byte a) col)
    {
        // Converts border sizes from sprite pixels to the box's units.
        float k = sliceScale / s.PixelsPerUnit;
        var bd = s.Border;
        float l = bd.Left * k, rt = bd.Right * k, t = bd.Top * k, b = bd.Bottom * k;
        // Borders wider than the box shrink in proportion so they never overlap: 30 and 10 in a
        // box 20 wide give q = 0.5, hence 15 and 5, and no middle column.
        if (l + rt > box.Width && l + rt > 0) { float q = box.Width / (l + rt); l *= q; rt *= q; }
        if (t + b > box.Height && t + b > 0) { float q = box.Height / (t + b); t *= q; b *= q; }
        Span<float> xs = [box.X, box.X + l, box.Right - rt, box.Right];
        Span<float> ys = [box.Y, box.Y + t, box.Bottom - b, box.Bottom];
        // Texture cuts use the unshrunk borders, so a squeezed border still shows its whole strip
        // of the sprite.
        Span<float> us = [0f, bd.Left / s.Width, 1f - bd.Right / s.Width, 1f];
        Span<float> vs = [0f, bd.Top / s.Height, 1f - bd.Bottom / s.Height, 1f];
        for (int j = 0; j < 3; j++)
        {
            // Skips rows with no height, such as those of a zero border or a squeezed-out middle.
            if (ys[j + 1] - ys[j] <= 0.001f) continue;
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0.001f) continue;
                Push(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), new Vector2(xs[i], ys[j + 1]),
                    r.UvAt(us[i], vs[j]), r.UvAt(us[i + 1], vs[j]), r.UvAt(us[i + 1], vs[j + 1]), r.UvAt(us[i], vs[j + 1]), r.Texture, full, col);
            }
        }
    }

    /// <summary>A pie slice of the box, from startDegrees (clockwise from the top) over amount x 360 degrees.</summary>
    private void AddRadial(UiBox box, AtlasRegion r, float startDegrees, float amount, bool anticlockwise, Matrix3x2 full, (byte r, byte g, byte b, byte a) col)
    {
        // The slice is a fan of triangles around the centre. It needs a vertex wherever the sweep
        // passes a box corner, or the straight edge between two points would cut that corner off.
        if (amount <= 0f) return;
        if (amount >= 1f) { AddPart(box, r, 0f, 0f, 1f, 1f, full, col); return; }
        var c = box.Center;
        float hw = box.Width * 0.5f, hh = box.Height * 0.5f;
        float sweep = amount * 360f;
        // Angle from straight up to the top right corner; 45 degrees for a square, larger for a
        // wide box. The other three follow by symmetry.
        float corner = MathF.Atan2(hw, hh) * 180f / MathF.PI;
        Span<float> corners = [corner, 180f - corner, 180f + corner, 360f - corner];
        // Room for the start, at most four corners and the end.
        Span<float> angles = stackalloc float[6];
        int count = 0;
        angles[count++] = 0f;
        Span<float> rel = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            // Corner angles are measured from the start in the direction of the sweep, so the rest
            // of the method can count upwards in both directions.
            float a = anticlockwise ? startDegrees - corners[i] : corners[i] - startDegrees;
            // The remainder of a negative number is negative in C#, so 360 is added: start 90 and
            // corner 45 give -45, which becomes 315.
            rel[i] = ((a % 360f) + 360f) % 360f;
        }
        rel.Sort();
        // Keeps the corners strictly inside the sweep. A square from 0 at amount 0.5 has a sweep
        // of 180 and keeps 45 and 135, giving angles 0, 45, 135, 180 and three triangles.
        foreach (var a in rel) if (a > 0f && a < sweep) angles[count++] = a;
        angles[count++] = sweep;

        // Point where a ray from the centre leaves the box: the nearer of the vertical and
        // horizontal sides. A ray parallel to a side never meets it, so that distance becomes
        // float.MaxValue instead of a division by almost zero.
        Vector2 Edge(float relDeg)
        {
            float deg = anticlockwise ? startDegrees - relDeg : startDegrees + relDeg;
            float rad = deg * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
            float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X);
            float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y);
            return c + d * MathF.Min(tx, ty);
        }
        Vector2 Uv(Vector2 p) => r.UvAt((p.X - box.X) / box.Width, (p.Y - box.Y) / box.Height);

        var cuv = Uv(c);
        var prev = Edge(angles[0]);
        for (int i = 1; i < count; i++)
        {
            var next = Edge(angles[i]);
            // A triangle as a quad whose last two corners meet.
            Push(c, prev, next, next, cuv, Uv(prev), Uv(next), Uv(next), r.Texture, full, col);
            prev = next;
        }
    }

    /// <summary>
    /// Takes corners in the node's own space and stores them in screen pixels. The order is top
    /// left, top right, bottom right, bottom left, with texture coordinates to match.
    /// </summary>
    private void Push(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, uint texture, Matrix3x2 full, (byte r, byte g, byte b, byte a) col)
    {
        quads.Add(new Quad
        {
            P0 = Vector2.Transform(p0, full), P1 = Vector2.Transform(p1, full), P2 = Vector2.Transform(p2, full), P3 = Vector2.Transform(p3, full),
            T0 = t0, T1 = t1, T2 = t2, T3 = t3, Texture = texture, R = col.r, G = col.g, B = col.b, A = col.a,
        });
    }

    // ---------------------------------------------------------------- text

    private void AddText(in UiNode n, UiText text, Matrix3x2 full)
    {
        string s = text.Text;
        int caret = text.CaretIndex;
        // Empty text is still processed when it has a caret, so an empty field shows one; a
        // negative index means no caret.
        if (s.Length == 0 && caret < 0) return;
        var mainCol = Premultiply(text.TintedColor, n.Alpha);
        // An invisible main colour also drops the shadow, outline and caret.
        if (mainCol.a == 0) return;
        var box = n.Box;
        // Length of the transformed x axis, so rotation does not affect it. It turns the font size
        // into screen pixels for picking a raster size, and the caret code divides by it, hence
        // the check for near zero.
        float screenScale = new Vector2(full.M11, full.M12).Length();
        if (screenScale <= 1e-4f) return;

        float size = text.FontSize;
        var f = font!.Pick(size * screenScale, s);
        BreakLines(s, f, size, text, box.Width);
        if (text.ShrinkToFit)
        {
            // Shrinks by 8 % a step, for example 40, 36.8, 33.9, down to the minimum size. Each
            // step picks the raster and breaks the lines again because both depend on the size.
            // The 24 steps reach about 13.5 % of the starting size at most.
            for (int guard = 0; guard < 24 && size > text.MinFontSize && !Fits(f, size, text, box); guard++)
            {
                size = MathF.Max(text.MinFontSize, size * 0.92f);
                f = font.Pick(size * screenScale, s);
                BreakLines(s, f, size, text, box.Width);
            }
        }

        // Box units per raster pixel: size 21 drawn with the 42 pixel raster gives 0.5.
        float k = size / f.Size;
        float lineH = size * text.LineSpacing;
        float baseU = f.Baseline * k, capH = (f.Baseline - f.CapTop) * k;
        int lines = lineScratch.Count;
        // From the top of the first line's capitals to the last baseline. Centring on this looks
        // even because the empty space above and below the letters is left out.
        float blockH = (lines - 1) * lineH + capH;
        // Baseline of the first line. Centred example: two lines, line height 30, capitals 14,
        // centre 100 give a block of 44 and a first baseline of 92, so the ink spans 78 to 122.
        float first = text.VerticalAlign switch
        {
            UiTextVertical.Top => box.Y + baseU,
            UiTextVertical.Bottom => box.Bottom - (f.Size - f.Baseline) * k * 0.5f - (lines - 1) * lineH,
            _ => box.Center.Y - blockH * 0.5f + capH,
        };
        // Whole-pixel snapping only suits upright text; rotated or skewed text has off-diagonal
        // terms and is left unsnapped.
        bool snap = MathF.Abs(full.M12) < 1e-5f && MathF.Abs(full.M21) < 1e-5f;

        var pass = new TextPass(f, text, box, size, k, first, lineH, baseU, snap, full);
        // Shadow, then outline, then the text itself, because later quads cover earlier ones.
        if (text.Shadow is { } sh)
        {
            var sc = Premultiply(sh, n.Alpha);
            if (sc.a > 0) DrawLines(pass, text.ShadowOffset, sc);
        }
        if (text.Outline is { } ol && text.OutlineWidth > 0f)
        {
            var oc = Premultiply(ol, n.Alpha);
            float r = text.OutlineWidth;
            // The outline is the text drawn eight more times, shifted by the outline width at 45
            // degree steps.
            if (oc.a > 0)
                for (int d = 0; d < 8; d++)
                {
                    float a = d * MathF.PI / 4f;
                    DrawLines(pass, new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r), oc);
                }
        }
        DrawLines(pass, Vector2.Zero, mainCol);

        if (caret >= 0)
        {
            // The caret sits on the single line of a text field.
            var line = lines > 0 ? lineScratch[0] : "";
            int at = Math.Clamp(caret, 0, line.Length);
            float w = UiFont.LineWidth(f, line, size, text.LetterSpacing);
            // Must align the line exactly as DrawLines does, or the caret drifts from the letters.
            float x = text.Align switch
            {
                UiTextAlign.Left => box.X,
                UiTextAlign.Right => box.Right - w,
                _ => box.Center.X - w * 0.5f,
            };
            // LineWidth counts spacing only between characters, so the gap after the last
            // character before the caret is added here, except at the start of the line.
            float cx = x + UiFont.LineWidth(f, line.AsSpan(0, at), size, text.LetterSpacing) + (at > 0 ? text.LetterSpacing : 0f) + size * 0.03f;
            float top = first - capH * 1.2f, bottom = first + size * 0.18f;
            var wr = atlas!.White;
            // At least two screen pixels wide, however small the text is shown.
            float cw = MathF.Max(2f / screenScale, size * 0.06f);
            Push(new Vector2(cx, top), new Vector2(cx + cw, top), new Vector2(cx + cw, bottom), new Vector2(cx, bottom),
                wr.Uv0, wr.Uv0, wr.Uv0, wr.Uv0, wr.Texture, full, mainCol);
        }
    }

    /// <summary>
    /// Values fixed for one text, so that its shadow, outline and main passes share the same layout
    /// and differ only in offset and colour.
    /// </summary>
    private readonly record struct TextPass(UiFont.SizedFont Font, UiText Text, UiBox Box, float Size, float K, float FirstBaseline, float LineHeight, float BaselineFromTop, bool Snap, Matrix3x2 Full);

    private void DrawLines(in TextPass p, Vector2 offset, (byte r, byte g, byte b, byte a) col)
    {
        var text = p.Text;
        for (int li = 0; li < lineScratch.Count; li++)
        {
            var line = lineScratch[li];
            float w = UiFont.LineWidth(p.Font, line, p.Size, text.LetterSpacing);
            float x = text.Align switch
            {
                UiTextAlign.Left => p.Box.X,
                UiTextAlign.Right => p.Box.Right - w,
                _ => p.Box.Center.X - w * 0.5f,
            };
            // Glyph offsets count from the top of the line, so each glyph below is placed from
            // this baseline minus BaselineFromTop.
            float baseline = p.FirstBaseline + li * p.LineHeight;
            float pen = x;
            foreach (var rune in line.AsSpan().EnumerateRunes())
            {
                var g = p.Font.Get(rune.Value);
                // Glyphs without pixels, such as a space, add no quad but still move the pen.
                if (g.Width > 0)
                    AddGlyph(new Vector2(pen + g.OffsetX * p.K, baseline - p.BaselineFromTop + g.OffsetY * p.K) + offset, new Vector2(g.Width * p.K, g.Height * p.K), g.Region, p.Full, col, p.Snap);
                pen += g.Advance * p.K + text.LetterSpacing;
            }
        }
    }

    private void AddGlyph(Vector2 topLeft, Vector2 size, AtlasRegion r, Matrix3x2 full, (byte r, byte g, byte b, byte a) col, bool snap)
    {
        var p0 = Vector2.Transform(topLeft, full);
        var p2 = Vector2.Transform(topLeft + size, full);
        if (snap)
        {
            // Moves the whole glyph by one shift, so its size is unchanged: corners at x 10.4 and
            // 20.9 become 10 and 20.5. Being upright, the other two corners follow from these two.
            var shift = new Vector2(MathF.Round(p0.X), MathF.Round(p0.Y)) - p0;
            p0 += shift;
            p2 += shift;
            quads.Add(new Quad
            {
                P0 = p0, P1 = new Vector2(p2.X, p0.Y), P2 = p2, P3 = new Vector2(p0.X, p2.Y),
                T0 = r.Uv0, T1 = new Vector2(r.Uv1.X, r.Uv0.Y), T2 = r.Uv1, T3 = new Vector2(r.Uv0.X, r.Uv1.Y),
                Texture = r.Texture, R = col.r, G = col.g, B = col.b, A = col.a,
            });
            return;
        }
        Push(topLeft, topLeft + new Vector2(size.X, 0), topLeft + size, topLeft + new Vector2(0, size.Y),
            r.Uv0, new Vector2(r.Uv1.X, r.Uv0.Y), r.Uv1, new Vector2(r.Uv0.X, r.Uv1.Y), r.Texture, full, col);
    }

    /// <summary>
    /// Checks the lines left by BreakLines, which must have run for the same font and size. The
    /// last line counts as one font size: three lines at size 20 with spacing 1.2 need 2 x 24 + 20
    /// = 68. Half a unit of overflow is tolerated.
    /// </summary>
    private bool Fits(UiFont.SizedFont f, float size, UiText text, UiBox box)
    {
        float lineH = size * text.LineSpacing;
        float height = (lineScratch.Count - 1) * lineH + size;
        if (height > box.Height + 0.5f) return false;
        foreach (var line in lineScratch)
            if (UiFont.LineWidth(f, line, size, text.LetterSpacing) > box.Width + 0.5f) return false;
        return true;
    }

    /// <summary>Splits the text into lines at '\n' and, when the text wraps, at spaces to fit the width.</summary>
    private void BreakLines(string s, UiFont.SizedFont f, float size, UiText text, float width)
    {
        lineScratch.Clear();
        // A single line that needs no wrapping is used as it is, without splitting.
        if (s.IndexOf('\n') < 0 && (!text.Wrap || UiFont.LineWidth(f, s, size, text.LetterSpacing) <= width))
        {
            lineScratch.Add(s);
            return;
        }
        foreach (var raw in s.Split('\n'))
        {
            if (!text.Wrap || UiFont.LineWidth(f, raw, size, text.LetterSpacing) <= width)
            {
                lineScratch.Add(raw);
                continue;
            }
            // Greedy wrapping: if the width holds "one two", then "one two three" becomes "one
            // two" and "three". Spaces at the start of a wrapped paragraph are lost, because an
            // empty line takes the next word without a space.
            var words = raw.Split(' ');
            string current = "";
            foreach (var word in words)
            {
                string attempt = current.Length == 0 ? word : current + " " + word;
                // A word too wide on its own is not split; it gets its own line and sticks out.
                if (current.Length > 0 && UiFont.LineWidth(f, attempt, size, text.LetterSpacing) > width)
                {
                    lineScratch.Add(current);
                    current = word;
                }
                else current = attempt;
            }
            lineScratch.Add(current);
        }
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>
    /// Draws the quads of <see cref="Build"/>. With <paramref name="tintTaken"/> the 3D view has
    /// mixed in the window's tint already: the tint is left out and the quads beneath it take it on.
    /// </summary>
    public void Emit(bool tintTaken)
    {
        if (tintTaken && tintAt >= 0)
        {
            var tint = Tint!.Value;
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
            for (int i = 0; i < tintAt; i++)
            {
                ref var q = ref span[i];
                (q.R, q.G, q.B) = tint.Under(q.R, q.G, q.B, q.A);
            }
            quads.RemoveAt(tintAt);
            tintAt = -1;
        }
        Emit();
    }

    private void Emit()
    {
        LastQuadCount = quads.Count;
        if (quads.Count == 0) return;
        // Draws what Raylib has pending before the state changes, so earlier geometry keeps its
        // own settings.
        Rlgl.DrawRenderBatchActive();
        // A node mirrored by a negative scale reverses its winding and would vanish with culling
        // on.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        uint atlasId = atlas!.TextureId;
        uint current = uint.MaxValue;
        int calls = 0, sinceFlush = 0;
        int batchQuads = Rlgl.DEFAULT_BATCH_BUFFER_ELEMENTS;
        // Walks the list's storage by reference to avoid copying each large struct; the list must
        // not change meanwhile.
        foreach (ref var q in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads))
        {
            uint tex = q.Texture == 0 ? atlasId : q.Texture;
            // A new draw call starts only when the texture changes. The starting value of current
            // matches no texture, so the first quad opens the first batch.
            if (tex != current)
            {
                if (current != uint.MaxValue) Rlgl.End();
                Rlgl.SetTexture(tex);
                Rlgl.Begin(DrawMode.Quads);
                current = tex;
                calls++;
                sinceFlush = 0;
            }
            else if (++sinceFlush >= batchQuads - 1)
            {
                calls++;
                sinceFlush = 0;
            }
            Rlgl.Color4ub(q.R, q.G, q.B, q.A);
            Rlgl.TexCoord2f(q.T0.X, q.T0.Y); Rlgl.Vertex2f(q.P0.X, q.P0.Y);
            Rlgl.TexCoord2f(q.T3.X, q.T3.Y); Rlgl.Vertex2f(q.P3.X, q.P3.Y);
            Rlgl.TexCoord2f(q.T2.X, q.T2.Y); Rlgl.Vertex2f(q.P2.X, q.P2.Y);
            Rlgl.TexCoord2f(q.T1.X, q.T1.Y); Rlgl.Vertex2f(q.P1.X, q.P1.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Leaving the blend mode draws the pending quads, so culling is switched back on only
        // afterwards.
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        LastDrawCalls = calls;
    }

    /// <summary>
    /// Can be called twice, or before anything was drawn. Clearing the fields means a later Draw
    /// would build the atlas and font again.
    /// </summary>
    public void Dispose()
    {
        atlas?.Dispose();
        atlas = null;
        font = null;
    }
}
