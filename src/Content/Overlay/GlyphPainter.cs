using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;

namespace Content.Overlay;

/// <summary>
/// Paints one-colour symbols from signed distance shapes into an alpha mask, anti-aliased by the
/// distance at each texel. Shapes are given in design units on a square grid (y up, origin bottom
/// left); the mask holds <see cref="Scale"/> texels per unit, so a 48-unit symbol painted at scale 2
/// stays sharp when drawn at 48 pixels and at twice that.
/// </summary>
public sealed class GlyphPainter
{
    public delegate float Shape(Vector2 p);

    private readonly float[] alpha;

    public GlyphPainter(int units, float scale)
    {
        Units = units;
        Scale = scale;
        Size = (int)MathF.Round(units * scale);
        alpha = new float[Size * Size];
    }

    public int Units { get; }
    public float Scale { get; }
    public int Size { get; }

    public float this[int x, int y] => alpha[y * Size + x];

    private float Coverage(Shape s, int x, int y)
    {
        var p = new Vector2((x + 0.5f) / Scale, (y + 0.5f) / Scale);
        float d = s(p);
        return Math.Clamp(0.5f - d * Scale, 0f, 1f);
    }

    /// <summary>Adds the inside of a shape.</summary>
    public GlyphPainter Fill(Shape s)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = y * Size + x;
                alpha[i] = MathF.Max(alpha[i], Coverage(s, x, y));
            }
        return this;
    }

    /// <summary>Clears the inside of a shape (a gap, a keyhole).</summary>
    public GlyphPainter Cut(Shape s)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = y * Size + x;
                alpha[i] = MathF.Min(alpha[i], 1f - Coverage(s, x, y));
            }
        return this;
    }

    /// <summary>The mask in one colour; transparent texels keep the colour so filtering shows no dark fringe.</summary>
    public Texture2D ToTexture(Color color, string name)
    {
        var tex = new Texture2D(Size, Size, name) { Wrap = WrapMode.Clamp, Filter = FilterMode.Bilinear };
        var px = new Color[Size * Size];
        for (int i = 0; i < px.Length; i++) px[i] = color.WithAlpha(color.A * alpha[i]);
        tex.SetPixels(px);
        return tex;
    }

    // ------------------------------------------------------------------ shapes

    public static Shape Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Shape Ring(Vector2 c, float r, float width) => p => MathF.Abs(Vector2.Distance(p, c) - r) - width * 0.5f;

    /// <summary>A stroke with round ends from a to b.</summary>
    public static Shape Line(Vector2 a, Vector2 b, float width) => p => SegmentDistance(p, a, b) - width * 0.5f;

    /// <summary>A stroke along a polyline, round ends and joints.</summary>
    public static Shape Path(float width, params Vector2[] points) => p =>
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++) d = MathF.Min(d, SegmentDistance(p, points[i], points[i + 1]));
        return d - width * 0.5f;
    };

    /// <summary>A rounded box around c with half extents h and corner radius r.</summary>
    public static Shape Box(Vector2 c, Vector2 h, float r = 0f) => p =>
    {
        var q = Vector2.Abs(p - c) - h + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    };

    /// <summary>An arc stroke of a circle from angle a0 to a1 (degrees, counter-clockwise, from +x), round ends.</summary>
    public static Shape Arc(Vector2 c, float r, float width, float a0, float a1) => p =>
    {
        var v = p - c;
        float ang = MathF.Atan2(v.Y, v.X) * MathEx.Rad2Deg;
        float span = a1 - a0;
        float rel = ((ang - a0) % 360f + 360f) % 360f;
        if (rel <= span) return MathF.Abs(v.Length() - r) - width * 0.5f;
        var e0 = c + r * Dir(a0);
        var e1 = c + r * Dir(a1);
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - width * 0.5f;
    };

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Shape Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>The outline of a shape, as a stroke of the given width centred on its edge.</summary>
    public static Shape Outline(Shape s, float width) => p => MathF.Abs(s(p)) - width * 0.5f;

    public static Shape Union(params Shape[] shapes) => p =>
    {
        float d = float.MaxValue;
        for (int i = 0; i < shapes.Length; i++) d = MathF.Min(d, shapes[i](p));
        return d;
    };

    private static Vector2 Dir(float degrees) => new(MathF.Cos(degrees * MathEx.Deg2Rad), MathF.Sin(degrees * MathEx.Deg2Rad));

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = Vector2.Dot(ab, ab);
        float t = len2 <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
