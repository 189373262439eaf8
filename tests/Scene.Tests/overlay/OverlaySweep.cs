/*
 * Measures the overlay's layout over many views and icon sets and collects what looks wrong. Run
 * clears the icons, shows one set, then places the view at each pitch and yaw and hands it to
 * Measure. Measure projects the car to a convex outline and tests icon boxes and connector lines
 * against it and against each other. Counters and messages add up over the whole life of the
 * object, so a fresh sweep needs a new instance. Moved, LineEnd, CarHull, Inside and Overlaps are
 * pure readings of the current frame.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;
using CarModel;
using HMI.UI.IVI.Car;

namespace Scene.Tests.Overlay;

/// <summary>
/// Sweeps views × icon sets and counts the layout faults a user sees: an icon the de-overlap step
/// moved onto the car's silhouette, and a line whose end lies on the wrong side of its own dot.
/// </summary>
internal sealed class OverlaySweep
{
    public int IconViews, MovedOntoCar, Lines, WrongSide, ThroughDiscs;
    public readonly List<string> Faults = new();
    /// <summary>
    /// Lines running through another icon's disc are kept here, apart from Faults, so a caller can
    /// report them without failing on them.
    /// </summary>
    public readonly List<string> Tangles = new();

    /// <summary>
    /// The actions only add icons, so each set relies on Run having removed the one before it.
    /// </summary>
    public static readonly (string Name, Action<OverlayScene> Show)[] Sets =
    {
        ("doors", o => { for (int i = 0; i < 4; i++) o.Door(true, i, 1); }),
        ("windows", o => { for (int i = 0; i < 4; i++) o.Window(true, i, 1); }),
        ("tyres", o => { for (int i = 0; i < 4; i++) o.Tyre(true, i); }),
        ("doors+tyres+trunk", o => { for (int i = 0; i < 4; i++) { o.Door(true, i, 1); o.Tyre(true, i); } o.Trunk(true, false); }),
        ("all", o => { for (int i = 0; i < 4; i++) { o.Door(true, i, 1); o.Window(true, i, 1); o.Tyre(true, i); } o.Trunk(true, false); }),
    };

    /// <summary>
    /// Yields doors, windows, tyres and then the trunk if there is one; warning icons are left out.
    /// The sequence is lazy, so callers that change the registries copy it with ToList first.
    /// </summary>
    public static IEnumerable<BtnIcon> CarIcons(IconController c) =>
        c.DoorIcons.Values.Concat<BtnIcon>(c.WindowIcons.Values).Concat(c.TyreIcons.Values)
            .Concat(c.TrunkIcon is { } t ? new BtnIcon[] { t } : Array.Empty<BtnIcon>());

    public void Run(OverlayScene o, IEnumerable<float> pitches, IEnumerable<float> yaws)
    {
        foreach (var (name, show) in Sets)
        {
            foreach (var icon in CarIcons(o.Icons).ToList()) o.Icons.DestroyIcon(icon);
            // Hide messages go out for whatever keys the registries still hold after the
            // destruction, so that no icon of the previous set lingers.
            HideAll(o);
            o.Step();
            show(o);
            o.Step();
            foreach (float pitch in pitches)
                foreach (float yaw in yaws)
                {
                    // ViewAt lays the icons out at once, so Measure can follow without a frame in
                    // between.
                    o.ViewAt(yaw, pitch);
                    Measure(o, $"{name} yaw {yaw} pitch {pitch}");
                }
        }
    }

    /// <summary>
    /// The keys are copied before the loops because a hide message can remove an entry, which would
    /// break a live enumeration.
    /// </summary>
    private static void HideAll(OverlayScene o)
    {
        foreach (var k in o.Icons.DoorIcons.Keys.ToList()) o.Door(false, (int)k, 0);
        foreach (var k in o.Icons.WindowIcons.Keys.ToList()) o.Window(false, (int)k, 0);
        foreach (var k in o.Icons.TyreIcons.Keys.ToList()) o.Tyre(false, (int)k);
        if (o.Icons.TrunkIcon != null) o.Trunk(false, false);
    }

    private void Measure(OverlayScene o, string at)
    {
        var hull = CarHull(o);
        var all = CarIcons(o.Icons).ToList();
        foreach (var icon in all)
        {
            var c0 = icon.WorldPosition!.DotConnector!;
            // Pairs are ordered: A's line through B and B's line through A count as two. A line
            // that crosses with both segments counts once.
            foreach (var other in all)
                if (other != icon && LineThrough(c0, OverlayScene.RectOf(other).ScreenRect))
                {
                    ThroughDiscs++;
                    Tangles.Add($"{at}: the line of {icon.GetType().Name} {Key(icon)}{(Moved(c0) ? " (moved)" : "")} runs through {other.GetType().Name} {Key(other)}{(Moved(other.WorldPosition!.DotConnector!) ? " (moved)" : "")}");
                }
        }
        foreach (var icon in all)
        {
            var c = icon.WorldPosition!.DotConnector!;
            var box = OverlayScene.RectOf(icon).ScreenRect;
            IconViews++;
            // An icon that hangs over the car where its rules put it is no fault; it must also
            // have been moved.
            if (Moved(c) && Overlaps(hull, box))
            {
                MovedOntoCar++;
                Faults.Add($"{at}: {icon.GetType().Name} {Key(icon)} moved onto the car at {box}");
            }
            Lines++;
            float dotX = icon.WorldPosition.Transform.Position.X;
            var end = LineEnd(c);
            // Positive means the line ends on the side its alignment names. With a right-aligned
            // dot at x 500, an end at 520 gives 20, and an end at 490 gives -10, reported as 10.0
            // px; an end level with the dot passes.
            float outward = c.Alignment == DotAlignment.Right ? end.X - dotX : dotX - end.X;
            if (outward < 0f)
            {
                WrongSide++;
                Faults.Add($"{at}: {icon.GetType().Name} {Key(icon)} line ends {-outward:F1} px on the wrong side of its dot");
            }
        }
    }

    private static string Key(BtnIcon icon) => icon switch
    {
        BtnIconDoor d => d.Idx.ToString(),
        BtnIconWindow w => w.Idx.ToString(),
        BtnIconWheel t => t.Idx.ToString(),
        _ => "",
    };

    /// <summary>Whether the de-overlap step re-drew this line from what its rules computed.</summary>
    public static bool Moved(CarDotConnector c)
    {
        // The undisturbed slant is 45 degrees for right alignment and 135 otherwise.
        float slant = c.Alignment == DotAlignment.Right ? 45f : 135f;
        // Either a length more than half a pixel off or a slant more than half a degree off counts
        // as moved. Adding 360 before the remainder brings a negative rotation into range: -225
        // becomes 135.
        return MathF.Abs(c.LineDark!.RectSize.X - (c.Width + c.OffsetWidth)) > 0.5f ||
               MathF.Abs(MathEx.DeltaAngle((c.LineDark2!.RotationZ + 360f) % 360f, slant)) > 0.5f;
    }

    // whether either segment's middle line passes through the middle half of the box, the disc's heart
    private static bool LineThrough(CarDotConnector c, Rect box)
    {
        Span<Vector3> k = stackalloc Vector3[4];
        // A box at x 100 and 40 wide shrinks to 110 to 130, so a line that merely grazes the
        // disc's rim is not counted.
        var inner = new Rect(box.X + box.Width / 4f, box.Y + box.Height / 4f, box.Width / 2f, box.Height / 2f);
        foreach (var seg in new[] { c.LineDark!, c.LineDark2! })
        {
            seg.GetWorldCorners(k);
            // Corners 0 and 1 bound one end of the segment and 2 and 3 the other; their midpoints
            // give its middle line.
            var a = (k[0] + k[1]) / 2f;
            var b = (k[2] + k[3]) / 2f;
            // 65 samples include both ends; a 128 px segment is probed every 2 px.
            for (int s = 0; s <= 64; s++)
            {
                var p = Vector3.Lerp(a, b, s / 64f);
                if (p.X > inner.X && p.X < inner.X + inner.Width && p.Y > inner.Y && p.Y < inner.Y + inner.Height) return true;
            }
        }
        return false;
    }

    /// <summary>The end of the slanted segment, where the icon hangs, in screen pixels.</summary>
    public static Vector2 LineEnd(CarDotConnector c)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        c.LineDark2!.GetWorldCorners(corners);
        var m = (corners[2] + corners[3]) / 2f;
        return new Vector2(m.X, m.Y);
    }

    /// <summary>The convex screen outline of every mesh vertex of the car.</summary>
    public static List<Vector2> CarHull(OverlayScene o)
    {
        var pts = new List<Vector2>();
        foreach (var r in o.S.Car.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            // Invisible renderers and those without a mesh add nothing to the outline the user
            // sees.
            if (!r.IsVisible || r.Mesh is null) continue;
            var m = r.Transform.LocalToWorld;
            var verts = r.Mesh.Vertices;
            // every fourth vertex outlines a part closely enough and keeps the sweep quick
            for (int i = 0; i < verts.Length; i += 4) pts.Add(o.ScreenOf(Vector3.Transform(verts[i], m)));
        }
        return Hull(pts);
    }

    /// <summary>
    /// Builds the outline by monotone chain, counter-clockwise with y up, and sorts the caller's
    /// list in place. It needs at least one point, since each pass ends by removing one.
    /// </summary>
    private static List<Vector2> Hull(List<Vector2> p)
    {
        p.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var h = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            // The second pass walks back along the other side; counting from start keeps it from
            // popping points the first pass settled.
            int start = h.Count;
            for (int k = 0; k < p.Count; k++)
            {
                var q = pass == 0 ? p[k] : p[p.Count - 1 - k];
                while (h.Count >= start + 2 && Cross(h[^2], h[^1], q) <= 0f) h.RemoveAt(h.Count - 1);
                h.Add(q);
            }
            // The last point of a pass is the first of the other, so it is dropped to avoid a
            // duplicate.
            h.RemoveAt(h.Count - 1);
        }
        return h;
    }

    /// <summary>
    /// Positive when b lies left of the direction from o to a: (0,0), (1,0), (0,1) gives 1. Zero
    /// means the three are in line.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// Relies on Hull's counter-clockwise order: a point right of any edge is outside, one on an
    /// edge is inside. Fewer than three corners enclose nothing.
    /// </summary>
    public static bool Inside(List<Vector2> hull, Vector2 q)
    {
        for (int i = 0; i < hull.Count; i++)
            if (Cross(hull[i], hull[(i + 1) % hull.Count], q) < 0f) return false;
        return hull.Count >= 3;
    }

    /// <summary>An icon on the car: any of a 3×3 grid of points inside its disc lies on the car's outline.</summary>
    public static bool Overlaps(List<Vector2> hull, Rect box)
    {
        // The points sit at quarter, half and three quarters of each side: a 40 px box at 100 is
        // probed at 110, 120 and 130.
        for (int i = 1; i <= 3; i++)
            for (int j = 1; j <= 3; j++)
                if (Inside(hull, new Vector2(box.X + box.Width * i / 4f, box.Y + box.Height * j / 4f))) return true;
        return false;
    }
}
