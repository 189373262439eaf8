using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using System.Numerics;
using static Content.Overlay.GlyphPainter;

namespace Content.Overlay;

/// <summary>
/// The overlay's sprites, painted at start-up: tell-tale symbols in the colours of a dashboard (red
/// for danger, amber for a warning, white for a plain state) on a 48-unit grid, painted at twice
/// their drawn size; plus the icon backing, the dot and the leader line.
/// </summary>
public static class IconSprites
{
    public const int GlyphUnits = 48;
    public const float GlyphScale = 2f;

    public static readonly Color Red = new(0.96f, 0.26f, 0.21f);
    public static readonly Color Amber = new(1f, 0.71f, 0.1f);
    public static readonly Color Plain = new(0.93f, 0.95f, 0.97f);

    /// <summary>Every symbol by its resource path, with its colour and how it is drawn.</summary>
    public static readonly (string Path, Color Color, Action<GlyphPainter> Paint)[] Symbols =
    {
        ("Sprites/水温高", Red, CoolantHot),
        ("Sprites/手刹未拉", Red, Handbrake),
        ("Sprites/电压低", Red, Battery),
        ("Sprites/安全带", Red, SeatBelt),
        ("Sprites/发动机故障", Amber, Engine),
        ("Sprites/油量低", Amber, Fuel),
        ("Sprites/清洗液2", Amber, Washer),
        ("Sprites/车门", Plain, DoorClosed),
        ("Sprites/车门未关", Red, DoorOpen),
        ("Sprites/车锁未关", Amber, Unlocked),
        ("Sprites/up", Plain, WindowUp),
        ("Sprites/down", Amber, WindowDown),
        ("Sprites/胎压警告", Amber, TyrePressure),
        ("Sprites/后备箱", Plain, TrunkClosed),
        ("Sprites/后备箱打开", Red, TrunkOpen),
    };

    public static Sprite Symbol(string path, Color color, Action<GlyphPainter> paint)
    {
        var p = new GlyphPainter(GlyphUnits, GlyphScale);
        paint(p);
        return new Sprite(p.ToTexture(color, path), path);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    // ------------------------------------------------------------------ warnings

    private static void CoolantHot(GlyphPainter p)
    {
        p.Fill(Line(V(21, 22), V(21, 40), 5.5f)).Fill(Circle(V(21, 19), 6f));
        p.Fill(Line(V(27, 38), V(33, 38), 2.6f)).Fill(Line(V(27, 32.5f), V(33, 32.5f), 2.6f)).Fill(Line(V(27, 27), V(33, 27), 2.6f));
        foreach (float y0 in new[] { 9.5f, 4.5f })
        {
            var pts = new Vector2[17];
            for (int i = 0; i < pts.Length; i++)
            {
                float x = 6 + i * 2.25f;
                pts[i] = V(x, y0 + 1.6f * MathF.Sin((x - 6) * 0.62f));
            }
            p.Fill(Path(2.6f, pts));
        }
        // keep the bulb clear of the waves
        p.Cut(Line(V(12, 12.3f), V(30, 12.3f), 1.2f));
    }

    private static void Handbrake(GlyphPainter p)
    {
        p.Fill(Ring(V(24, 24), 12.5f, 3.2f));
        p.Fill(Arc(V(24, 24), 19f, 3.2f, 140f, 220f)).Fill(Arc(V(24, 24), 19f, 3.2f, -40f, 40f));
        // the letter P
        p.Fill(Line(V(20.5f, 17), V(20.5f, 31), 3.4f));
        p.Fill(Arc(V(24.5f, 27.3f), 3.7f, 3.2f, -90f, 90f));
        p.Fill(Line(V(20.5f, 31), V(24.5f, 31), 3.2f)).Fill(Line(V(20.5f, 23.6f), V(24.5f, 23.6f), 3.2f));
    }

    private static void Battery(GlyphPainter p)
    {
        p.Fill(Outline(Box(V(24, 21), V(17, 11), 2.5f), 3.2f));
        p.Fill(Box(V(14, 34.5f), V(3.5f, 2.5f), 0.8f)).Fill(Box(V(34, 34.5f), V(3.5f, 2.5f), 0.8f));
        p.Fill(Line(V(11.5f, 21), V(18.5f, 21), 3f));
        p.Fill(Line(V(29.5f, 21), V(36.5f, 21), 3f)).Fill(Line(V(33, 17.5f), V(33, 24.5f), 3f));
    }

    private static void SeatBelt(GlyphPainter p)
    {
        p.Fill(Circle(V(25, 39.5f), 4.6f));
        p.Fill(Line(V(24, 30), V(21, 19), 8f));
        p.Fill(Line(V(21, 15.5f), V(33, 15.5f), 6.5f));
        p.Fill(Line(V(34, 14), V(36.5f, 5), 5.5f));
        // the belt across the chest, set off by a gap
        p.Cut(Line(V(15, 33), V(30, 16), 5.6f));
        p.Fill(Line(V(16, 32), V(29.5f, 16.5f), 2.6f));
        p.Fill(Line(V(11, 10), V(11, 36), 2.6f));
    }

    private static void Engine(GlyphPainter p)
    {
        var block = Union(
            Box(V(25, 21), V(11, 8.5f), 1f),
            Box(V(24, 32), V(6.5f, 2.5f), 0.5f),
            Box(V(24, 35.5f), V(9.5f, 1.5f), 0.5f),
            Box(V(11.5f, 21), V(3f, 4.5f), 0.5f),
            Box(V(7.5f, 21), V(1.5f, 8f), 0.5f),
            Box(V(39, 23), V(3.5f, 5f), 0.5f),
            Box(V(43, 23), V(1.5f, 8.5f), 0.5f));
        p.Fill(Outline(block, 2.8f));
        p.Fill(Line(V(24, 33), V(24, 35.5f), 2.8f));
    }

    private static void Fuel(GlyphPainter p)
    {
        p.Fill(Outline(Box(V(19, 22), V(8.5f, 14f), 2f), 3.2f));
        p.Fill(Box(V(19, 29.5f), V(4.5f, 3.5f), 0.8f));
        p.Fill(Line(V(7, 6.5f), V(31, 6.5f), 3.2f));
        p.Fill(Path(2.8f, V(27.5f, 30), V(34, 33.5f), V(37.5f, 29), V(37.5f, 15), V(33.5f, 12), V(30, 14)));
    }

    private static void Washer(GlyphPainter p)
    {
        // the windscreen: a wide curved top, a narrower curved base, slanted sides
        var screen = Union(
            Arc(V(24, -12), 40f, 3f, 60f, 120f),
            Arc(V(24, -12), 22f, 3f, 52f, 128f),
            Line(V(24 + 40 * 0.5f, -12 + 40 * 0.866f), V(24 + 22 * 0.616f, -12 + 22 * 0.788f), 3f),
            Line(V(24 - 40 * 0.5f, -12 + 40 * 0.866f), V(24 - 22 * 0.616f, -12 + 22 * 0.788f), 3f));
        p.Fill(screen);
        // the spray from a nozzle below the screen, in dashes
        p.Fill(Circle(V(24, 6.5f), 2.6f));
        foreach (var dir in new[] { V(-0.6f, 1f), V(0f, 1f), V(0.6f, 1f) })
        {
            var d = Vector2.Normalize(dir);
            for (int k = 0; k < 3; k++)
            {
                var a = V(24, 6.5f) + d * (5f + k * 5.2f);
                p.Fill(Line(a, a + d * 2.6f, 2.4f));
            }
        }
    }

    // ------------------------------------------------------------------ doors, windows, tyres, trunk

    // The car seen from above, front up: the body, its windscreen and rear window.
    private static void CarFromAbove(GlyphPainter p)
    {
        p.Fill(Outline(Box(V(24, 24), V(9.5f, 19f), 6f), 3f));
        p.Fill(Arc(V(24, 16), 13.5f, 2.6f, 62f, 118f));
        p.Fill(Arc(V(24, 36), 12f, 2.6f, 240f, 300f));
    }

    private static void DoorClosed(GlyphPainter p)
    {
        CarFromAbove(p);
        // the doors along both sides, shut
        foreach (float y in new[] { 28.5f, 19.5f })
            p.Fill(Line(V(14.5f, y), V(19f, y), 2.4f)).Fill(Line(V(29f, y), V(33.5f, y), 2.4f));
    }

    private static void DoorOpen(GlyphPainter p)
    {
        CarFromAbove(p);
        // the left front door swung out on its hinge, leaving a gap in the side
        p.Cut(Line(V(14.5f, 29), V(14.5f, 19), 4.2f));
        p.Fill(Line(V(14.5f, 29.5f), V(5.5f, 21.5f), 3f));
    }

    private static void Unlocked(GlyphPainter p)
    {
        p.Fill(Box(V(20, 15), V(12, 9.5f), 2f));
        p.Cut(Circle(V(20, 17), 2.6f)).Cut(Line(V(20, 17), V(20, 10.5f), 2.2f));
        // the shackle lifted out of the body on one side: open
        p.Fill(Arc(V(29, 31), 7f, 3.6f, 0f, 180f));
        p.Fill(Line(V(22, 31), V(22, 24), 3.6f));
        p.Fill(Line(V(36, 31), V(36, 28), 3.6f));
    }

    private static readonly Vector2[] Glass = { V(8, 6), V(40, 6), V(40, 27), V(28, 41), V(8, 41) };

    private static void WindowUp(GlyphPainter p)
    {
        p.Fill(Outline(Polygon(Glass), 3f));
        p.Fill(Line(V(24, 12), V(24, 31), 3.2f));
        p.Fill(Line(V(24, 33), V(17.5f, 26.5f), 3.2f)).Fill(Line(V(24, 33), V(30.5f, 26.5f), 3.2f));
    }

    private static void WindowDown(GlyphPainter p)
    {
        // the glass lowered into the door: its top edge stands below the frame
        p.Fill(Outline(Polygon(Glass), 3f));
        p.Fill(Line(V(12, 23), V(36, 23), 2.6f));
        p.Fill(Line(V(24, 35), V(24, 12), 3.2f));
        p.Fill(Line(V(24, 10.5f), V(17.5f, 17), 3.2f)).Fill(Line(V(24, 10.5f), V(30.5f, 17), 3.2f));
    }

    private static void TyrePressure(GlyphPainter p)
    {
        // the tyre's cross-section, open at the top, treads below, a "!" inside
        p.Fill(Arc(V(24, 25), 15.5f, 3.4f, 145f, 395f));
        foreach (float x in new[] { 15f, 21f, 27f, 33f }) p.Fill(Line(V(x, 9.5f), V(x, 6.2f), 2.8f));
        p.Fill(Line(V(24, 34), V(24, 22.5f), 3.6f));
        p.Fill(Circle(V(24, 17), 2.2f));
    }

    private static readonly Vector2[] Profile =
        { V(4, 13), V(44, 13), V(44, 22), V(36, 24.5f), V(28, 33), V(14, 33), V(8, 24.5f), V(4, 22.5f) };

    private static void CarProfile(GlyphPainter p, bool lidOpen)
    {
        var body = Outline(Polygon(Profile), 3f);
        p.Fill(body);
        p.Cut(Circle(V(13, 13), 6.2f)).Cut(Circle(V(36, 13), 6.2f));
        p.Fill(Circle(V(13, 13), 4f)).Fill(Circle(V(36, 13), 4f));
        if (!lidOpen) return;
        // the lid raised from the rear of the roof
        p.Cut(Line(V(37, 24.2f), V(45, 22), 4.5f));
        p.Fill(Line(V(36, 24.5f), V(45, 36), 3f));
    }

    private static void TrunkClosed(GlyphPainter p) => CarProfile(p, lidOpen: false);

    private static void TrunkOpen(GlyphPainter p) => CarProfile(p, lidOpen: true);

    // ------------------------------------------------------------------ parts of the connector

    /// <summary>The icon's backing: a dark disc with a light rim, so symbols read on sky and ground alike.</summary>
    public static Sprite Backing()
    {
        var p = new GlyphPainter(64, 2f);
        p.Fill(Circle(V(32, 32), 30.5f));
        var tex = new Texture2D(p.Size, p.Size, "UI/IconBacking") { Wrap = WrapMode.Clamp };
        var px = new Color[p.Size * p.Size];
        var rim = new GlyphPainter(64, 2f).Fill(Ring(V(32, 32), 29.6f, 1.3f));
        // nearly opaque, so a line passing behind an icon does not show through it
        var fill = new Color(0.07f, 0.09f, 0.12f, 0.97f);
        var edge = new Color(0.8f, 0.84f, 0.9f, 0.9f);
        for (int y = 0; y < p.Size; y++)
            for (int x = 0; x < p.Size; x++)
            {
                float a = p[x, y], r = rim[x, y];
                var c = Color.Lerp(fill, edge, r);
                px[y * p.Size + x] = c.WithAlpha(a * Lerp(fill.A, edge.A, r));
            }
        tex.SetPixels(px);
        return new Sprite(tex, "UI/IconBacking");
    }

    /// <summary>The dot on the car: a light disc with a dark rim.</summary>
    public static Sprite Dot()
    {
        var disc = new GlyphPainter(16, 4f).Fill(Circle(V(8, 8), 7.4f));
        var core = new GlyphPainter(16, 4f).Fill(Circle(V(8, 8), 5.2f));
        var tex = new Texture2D(disc.Size, disc.Size, "UI/Dot") { Wrap = WrapMode.Clamp };
        var px = new Color[disc.Size * disc.Size];
        var dark = new Color(0.08f, 0.1f, 0.13f);
        for (int y = 0; y < disc.Size; y++)
            for (int x = 0; x < disc.Size; x++)
            {
                var c = Color.Lerp(dark, Plain, core[x, y]);
                px[y * disc.Size + x] = c.WithAlpha(disc[x, y] * Lerp(0.75f, 1f, core[x, y]));
            }
        tex.SetPixels(px);
        return new Sprite(tex, "UI/Dot");
    }

    /// <summary>
    /// The leader line's cross-section: a light core between dark edges that fade to nothing over
    /// more than a pixel, so a thin quad drawn with it is smooth at any angle. It comes in two
    /// parts, the dark rim (opaque under the core) and the light core, drawn one over the other.
    /// </summary>
    public static Sprite LeaderLine(bool core)
    {
        var rows = core ? CoreRows : RimRows;
        var tex = new Texture2D(1, rows.Length, core ? "UI/LineCore" : "UI/Line") { Wrap = WrapMode.Clamp };
        tex.SetPixels(rows);
        return new Sprite(tex, tex.Name);
    }

    private static readonly Color LineDark = new(0.08f, 0.1f, 0.13f);

    // two rows a pixel of the line's drawn thickness, outside in
    private static readonly Color[] RimRows =
    {
        LineDark.WithAlpha(0f), LineDark.WithAlpha(0.12f), LineDark.WithAlpha(0.35f), LineDark.WithAlpha(0.6f),
        LineDark.WithAlpha(0.75f), LineDark.WithAlpha(0.75f), LineDark.WithAlpha(0.75f), LineDark.WithAlpha(0.75f), LineDark.WithAlpha(0.75f), LineDark.WithAlpha(0.75f),
        LineDark.WithAlpha(0.6f), LineDark.WithAlpha(0.35f), LineDark.WithAlpha(0.12f), LineDark.WithAlpha(0f),
    };

    private static readonly Color[] CoreRows =
    {
        Plain.WithAlpha(0f), Plain.WithAlpha(0f), Plain.WithAlpha(0f), Plain.WithAlpha(0.1f),
        Plain.WithAlpha(0.6f), Plain, Plain, Plain, Plain, Plain.WithAlpha(0.6f),
        Plain.WithAlpha(0.1f), Plain.WithAlpha(0f), Plain.WithAlpha(0f), Plain.WithAlpha(0f),
    };

    /// <summary>
    /// The elbow of a leader line: the line's cross-section (its rim or its core) turned round its
    /// middle, so the two segments meet in a round joint instead of a notch.
    /// </summary>
    public static Sprite LineJoint(bool core)
    {
        var rows = core ? CoreRows : RimRows;
        const int size = 14;
        string name = core ? "UI/LineJointCore" : "UI/LineJoint";
        var tex = new Texture2D(size, size, name) { Wrap = WrapMode.Clamp };
        var px = new Color[size * size];
        float half = rows.Length / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // texel distance from the middle, in rows of the cross-section
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f, size / 2f)) * rows.Length / size;
                float row = half - 0.5f - d;
                int r0 = Math.Clamp((int)MathF.Floor(row), 0, rows.Length - 1);
                int r1 = Math.Clamp(r0 + 1, 0, rows.Length - 1);
                float f = Math.Clamp(row - r0, 0f, 1f);
                px[y * size + x] = row < 0f ? rows[0] : Color.Lerp(rows[r0], rows[r1], f);
            }
        tex.SetPixels(px);
        return new Sprite(tex, name);
    }

    /// <summary>The dot of a part hidden behind the car: a hollow ring, dimmer than a seen dot.</summary>
    public static Sprite HiddenDot()
    {
        var ring = new GlyphPainter(16, 4f).Fill(Ring(V(8, 8), 5.6f, 2.2f));
        var rim = new GlyphPainter(16, 4f).Fill(Ring(V(8, 8), 5.6f, 3.6f));
        var tex = new Texture2D(ring.Size, ring.Size, "UI/DotHidden") { Wrap = WrapMode.Clamp };
        var px = new Color[ring.Size * ring.Size];
        for (int y = 0; y < ring.Size; y++)
            for (int x = 0; x < ring.Size; x++)
            {
                var c = Color.Lerp(LineDark, Plain, ring[x, y]);
                px[y * ring.Size + x] = c.WithAlpha(MathF.Max(rim[x, y] * 0.45f, ring[x, y] * 0.8f));
            }
        tex.SetPixels(px);
        return new Sprite(tex, "UI/DotHidden");
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
