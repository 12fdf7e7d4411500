using System.Numerics;

namespace ParkDrive.Platform.UI;

/// <summary>How a shape's colour is chosen at each point: one colour, or a linear or radial blend of two.</summary>
public readonly struct Paint
{
    private enum Kind { Solid, Linear, Radial }

    private readonly Kind kind;
    private readonly UiColor a, b;
    private readonly Vector2 p0, p1;

    private Paint(Kind kind, UiColor a, UiColor b, Vector2 p0, Vector2 p1)
    {
        this.kind = kind; this.a = a; this.b = b; this.p0 = p0; this.p1 = p1;
    }

    public static Paint Solid(UiColor c) => new(Kind.Solid, c, c, default, default);

    /// <summary>Colour <paramref name="from"/> at point <paramref name="start"/>, blending to <paramref name="to"/> at <paramref name="end"/>.</summary>
    public static Paint Linear(Vector2 start, UiColor from, Vector2 end, UiColor to) => new(Kind.Linear, from, to, start, end);

    /// <summary>Top-to-bottom blend across a box.</summary>
    public static Paint Vertical(UiBox box, UiColor top, UiColor bottom) => Linear(new(box.X, box.Y), top, new(box.X, box.Bottom), bottom);

    public static Paint Radial(Vector2 center, float radius, UiColor inner, UiColor outer) => new(Kind.Radial, inner, outer, center, new Vector2(radius, 0));

    public static implicit operator Paint(UiColor c) => Solid(c);

    public UiColor At(Vector2 p)
    {
        switch (kind)
        {
            case Kind.Linear:
            {
                var d = p1 - p0;
                float len2 = d.LengthSquared();
                float t = len2 <= 0f ? 0f : Vector2.Dot(p - p0, d) / len2;
                return UiColor.Lerp(a, b, t);
            }
            case Kind.Radial:
                return UiColor.Lerp(a, b, p1.X <= 0f ? 1f : Vector2.Distance(p, p0) / p1.X);
            default:
                return a;
        }
    }
}

/// <summary>How a shape combines with what is already painted.</summary>
public enum PaintMode
{
    /// <summary>Paints over (alpha blending).</summary>
    Over,
    /// <summary>Cuts the shape out, leaving transparency (keyholes, gear holes).</summary>
    Erase,
}

/// <summary>
/// Paints anti-aliased shapes into an RGBA sprite image: circles, rings and arcs, rounded
/// rectangles, polygons, stars, lines and gradients. Coordinates are in pixels with (0,0) at the
/// top-left corner of the image. Every shape is a signed distance (negative inside), so edges are
/// smooth at any size; <paramref name="feather"/> widens the soft edge (for glows and shadows).
/// Call <see cref="Finish"/> (or <see cref="ToSprite"/>) to write the pixels.
/// </summary>
public sealed class SpritePainter
{
    private readonly float[] buf; // premultiplied RGBA

    public SpritePainter(int width, int height) : this(new SpriteImage(width, height)) { }

    public SpritePainter(SpriteImage image)
    {
        Image = image;
        Width = image.Width;
        Height = image.Height;
        buf = new float[Width * Height * 4];
        var px = image.Pixels;
        for (int i = 0; i < Width * Height; i++)
        {
            float a = px[i * 4 + 3] / 255f;
            buf[i * 4] = px[i * 4] / 255f * a;
            buf[i * 4 + 1] = px[i * 4 + 1] / 255f * a;
            buf[i * 4 + 2] = px[i * 4 + 2] / 255f * a;
            buf[i * 4 + 3] = a;
        }
    }

    public SpriteImage Image { get; }
    public int Width { get; }
    public int Height { get; }
    public PaintMode Mode { get; set; } = PaintMode.Over;

    /// <summary>Paints the region where <paramref name="distance"/> (in pixels) is negative, limited to <paramref name="bounds"/>.</summary>
    public void Fill(Func<Vector2, float> distance, UiBox bounds, Paint paint, float feather = 1f)
    {
        float pad = feather + 1f;
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.X - pad)), y0 = Math.Max(0, (int)MathF.Floor(bounds.Y - pad));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(bounds.Right + pad)), y1 = Math.Min(Height, (int)MathF.Ceiling(bounds.Bottom + pad));
        float f = MathF.Max(feather, 0.01f);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = distance(p);
                float cover = Math.Clamp(0.5f - d / f, 0f, 1f);
                if (cover <= 0f) continue;
                int i = (y * Width + x) * 4;
                if (Mode == PaintMode.Erase)
                {
                    float keep = 1f - cover * paint.At(p).A;
                    buf[i] *= keep; buf[i + 1] *= keep; buf[i + 2] *= keep; buf[i + 3] *= keep;
                    continue;
                }
                var c = paint.At(p);
                float a = Math.Clamp(c.A, 0f, 1f) * cover;
                float inv = 1f - a;
                buf[i] = c.R * a + buf[i] * inv;
                buf[i + 1] = c.G * a + buf[i + 1] * inv;
                buf[i + 2] = c.B * a + buf[i + 2] * inv;
                buf[i + 3] = a + buf[i + 3] * inv;
            }
        }
    }

    /// <summary>Fills the whole image with one colour (or clears it with <see cref="UiColor.Clear"/>).</summary>
    public void Clear(UiColor c)
    {
        for (int i = 0; i < Width * Height; i++)
        {
            buf[i * 4] = c.R * c.A; buf[i * 4 + 1] = c.G * c.A; buf[i * 4 + 2] = c.B * c.A; buf[i * 4 + 3] = c.A;
        }
    }

    // ---------------------------------------------------------------- shapes

    public void Circle(Vector2 center, float radius, Paint paint, float feather = 1f) =>
        Fill(p => Shapes.Circle(p, center, radius), Around(center, radius), paint, feather);

    /// <summary>A ring of the given middle radius and thickness.</summary>
    public void Ring(Vector2 center, float radius, float thickness, Paint paint, float feather = 1f) =>
        Fill(p => MathF.Abs(Vector2.Distance(p, center) - radius) - thickness * 0.5f, Around(center, radius + thickness), paint, feather);

    /// <summary>Part of a ring from <paramref name="startDegrees"/> (clockwise from the top) over <paramref name="sweepDegrees"/>, with round ends.</summary>
    public void Arc(Vector2 center, float radius, float thickness, float startDegrees, float sweepDegrees, Paint paint, float feather = 1f) =>
        Fill(p => Shapes.Arc(p, center, radius, thickness, startDegrees, sweepDegrees), Around(center, radius + thickness), paint, feather);

    public void Rect(UiBox box, Paint paint) => RoundedRect(box, 0f, paint);

    public void RoundedRect(UiBox box, float radius, Paint paint, float feather = 1f) =>
        Fill(p => Shapes.RoundedBox(p, box.Center, box.Size * 0.5f, radius), box, paint, feather);

    /// <summary>A rounded rectangle turned about its centre by degrees (clockwise).</summary>
    public void RotatedRect(Vector2 center, Vector2 size, float degrees, float radius, Paint paint, float feather = 1f)
    {
        float rad = -degrees * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float reach = size.Length() * 0.5f;
        Fill(p =>
        {
            var d = p - center;
            var local = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            return Shapes.RoundedBox(local, Vector2.Zero, size * 0.5f, radius);
        }, Around(center, reach), paint, feather);
    }

    /// <summary>A polygon (any shape, even-odd rule); <paramref name="rounding"/> rounds its corners outward by that many pixels.</summary>
    public void Polygon(IReadOnlyList<Vector2> points, Paint paint, float rounding = 0f, float feather = 1f)
    {
        var pts = points.ToArray();
        Fill(p => Shapes.Polygon(p, pts) - rounding, Bounds(pts, rounding), paint, feather);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Paint paint, float rounding = 0f) => Polygon(new[] { a, b, c }, paint, rounding);

    /// <summary>A star with the given number of points; rotation 0 puts a point straight up.</summary>
    public void Star(Vector2 center, float outerRadius, float innerRadius, int points, Paint paint, float rotationDegrees = 0f, float rounding = 0f, float feather = 1f) =>
        Polygon(StarPoints(center, outerRadius, innerRadius, points, rotationDegrees), paint, rounding, feather);

    public static Vector2[] StarPoints(Vector2 center, float outerRadius, float innerRadius, int points, float rotationDegrees = 0f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float ang = (rotationDegrees + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outerRadius : innerRadius;
            pts[i] = center + new Vector2(MathF.Sin(ang) * r, -MathF.Cos(ang) * r);
        }
        return pts;
    }

    /// <summary>A straight stroke with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Paint paint, float feather = 1f) =>
        Fill(p => Shapes.Segment(p, a, b) - width * 0.5f, Bounds(new[] { a, b }, width), paint, feather);

    /// <summary>A stroke through several points with round joins and ends.</summary>
    public void Polyline(IReadOnlyList<Vector2> points, float width, Paint paint, float feather = 1f)
    {
        var pts = points.ToArray();
        Fill(p =>
        {
            float d = float.MaxValue;
            for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, Shapes.Segment(p, pts[i], pts[i + 1]));
            return d - width * 0.5f;
        }, Bounds(pts, width), paint, feather);
    }

    /// <summary>Fills a box with a top-to-bottom gradient.</summary>
    public void Gradient(UiBox box, UiColor top, UiColor bottom) => Rect(box, Paint.Vertical(box, top, bottom));

    // ---------------------------------------------------------------- output

    /// <summary>Writes the painted pixels into the image (straight alpha) and marks it changed.</summary>
    public SpriteImage Finish()
    {
        var px = Image.Pixels;
        for (int i = 0; i < Width * Height; i++)
        {
            float a = Math.Clamp(buf[i * 4 + 3], 0f, 1f);
            float inv = a > 1e-5f ? 1f / a : 0f;
            px[i * 4] = ToByte(buf[i * 4] * inv);
            px[i * 4 + 1] = ToByte(buf[i * 4 + 1] * inv);
            px[i * 4 + 2] = ToByte(buf[i * 4 + 2] * inv);
            px[i * 4 + 3] = ToByte(a);
        }
        Image.MarkChanged();
        return Image;
    }

    public Sprite ToSprite(string name, SpriteBorder border = default, float pixelsPerUnit = 1f) => new(name, Finish(), border, pixelsPerUnit);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static UiBox Around(Vector2 c, float r) => new(c.X - r, c.Y - r, r * 2, r * 2);

    private static UiBox Bounds(Vector2[] pts, float grow)
    {
        float minX = pts.Min(p => p.X) - grow, minY = pts.Min(p => p.Y) - grow;
        float maxX = pts.Max(p => p.X) + grow, maxY = pts.Max(p => p.Y) + grow;
        return new UiBox(minX, minY, maxX - minX, maxY - minY);
    }
}

/// <summary>Signed distances (negative inside) of basic shapes, in pixels, for <see cref="SpritePainter.Fill"/>.</summary>
public static class Shapes
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float RoundedBox(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float len2 = ba.LengthSquared();
        float h = len2 <= 0f ? 0f : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f);
        return (pa - ba * h).Length();
    }

    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, Segment(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>A ring piece from startDegrees (clockwise from the top) over sweepDegrees, round-ended.</summary>
    public static float Arc(Vector2 p, Vector2 c, float radius, float thickness, float startDegrees, float sweepDegrees)
    {
        var d = p - c;
        if (sweepDegrees >= 360f) return MathF.Abs(d.Length() - radius) - thickness * 0.5f;
        float ang = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
        float rel = ((ang - startDegrees) % 360f + 360f) % 360f;
        if (rel <= sweepDegrees) return MathF.Abs(d.Length() - radius) - thickness * 0.5f;
        Vector2 End(float deg)
        {
            float r = deg * MathF.PI / 180f;
            return c + new Vector2(MathF.Sin(r), -MathF.Cos(r)) * radius;
        }
        return MathF.Min(Vector2.Distance(p, End(startDegrees)), Vector2.Distance(p, End(startDegrees + sweepDegrees))) - thickness * 0.5f;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}
