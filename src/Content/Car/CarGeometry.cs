/*
 * Generates the car's meshes, and a ground disc, from formulas. Shell parts go through Patch,
 * which samples a grid over z (along the car) and u (around half of its cross-section); Skin reads
 * the body surface at each sample, applies the offset and mirrors the result by side. Flat parts
 * are outlines closed with Fan, and the wheels are lathed profiles. Each mesh method fills its own
 * MeshBuilder by submesh index and returns ToMesh, so the class keeps no state between calls.
 * Parts fit together because they use the same z and u limits, so a changed limit must change in
 * every part that meets there.
 */
using System.Numerics;
using Engine;
using static Content.Car.BodyShape;

namespace Content.Car;

/// <summary>Meshes of the car, cut from the one body surface and built around their own pivots.</summary>
internal static class CarGeometry
{
    /// <summary>
    /// Submesh numbers double as positions in the material list the renderer is given: the factory
    /// passes paint, trim, chrome for the body, so reordering either side recolours the car.
    /// </summary>
    public const int SubPaint = 0, SubTrim = 1, SubChrome = 2;
    /// <summary>
    /// Longest step between samples along the car; Patch and EdgeStripAlongZ must both use it for
    /// their vertices to line up.
    /// </summary>
    private const float ZStep = 0.045f;

    /// <summary>Samples a patch of the skin on side +1 (+X, the car's left) or -1.</summary>
    public static void Patch(MeshBuilder b, int sub, float z0, float z1, float u0, float u1, float side,
        Vector3 origin = default, float offset = 0f, bool inward = false, float uDensity = 1.5f)
    {
        // An empty or reversed range adds no geometry and raises no error, so swapped limits show
        // up as a missing panel.
        if (z1 <= z0 || u1 <= u0) return;
        // Rounding up keeps the steps at or below ZStep, and the extra one counts the closing row:
        // a length of 0.1 gives ceil(2.22) + 1 = 4 rows, 0.033 apart. Two is the least that makes
        // a strip and keeps nz - 1 from being zero.
        int nz = Math.Max(2, (int)MathF.Ceiling((z1 - z0) / ZStep) + 1);
        // A u range of 2 at density 1.5 gives 3 + 1 = 4 columns.
        int nu = Math.Max(2, (int)MathF.Ceiling((u1 - u0) * uDensity) + 1);
        b.Grid(sub, nz, nu, (i, j) =>
        {
            float z = z0 + (z1 - z0) * i / (nz - 1);
            float u = u0 + (u1 - u0) * j / (nu - 1);
            var (p, n) = Skin(z, u, side, offset);
            // Subtracting the origin puts the vertices in the frame of the part's pivot. Only the
            // normal is turned by inward; moving the surface itself is the job of offset.
            return (p - origin, inward ? -n : n);
        });
    }

    /// <summary>
    /// The body surface is read for one half only. A negative offset goes into the body, against
    /// the normal.
    /// </summary>
    public static (Vector3 p, Vector3 n) Skin(float z, float u, float side, float offset = 0f)
    {
        var p = Point(z, u);
        var n = Normal(z, u);
        // The offset comes before the mirroring, so both sides move by the same amount along their
        // own normals.
        p += n * offset;
        p.X *= side;
        n.X *= side;
        return (p, n);
    }

    public static Vector3 SkinPoint(float z, float u, float side) => Skin(z, u, side).p;

    /// <summary>The painted shell with its trim, everything but the doors, lid and glass.</summary>
    public static Mesh Body()
    {
        var b = new MeshBuilder(3);
        float uWell = U(CWell), uSill = U(CSill), uSillR = U(CSillRound), uBelt = U(CBelt);
        float uRoof = U(CRoofEdge), uRail = U(CRail);
        foreach (float s in new[] { 1f, -1f })
        {
            // underside and wheel wells
            Patch(b, SubTrim, FrontZ, RearZ, 0f, uSill, s, uDensity: 1f);
            Patch(b, SubPaint, FrontZ, RearZ, uSill, uSillR, s);

            // lower side, with openings for the doors
            Patch(b, SubPaint, FrontZ, FrontDoorZ0, uSillR, uBelt, s);
            // The strip between the two door openings is trim, not paint, both here and above the
            // belt.
            Patch(b, SubTrim, FrontDoorZ1, RearDoorZ0, uSillR, uBelt, s);
            Patch(b, SubPaint, RearDoorZ1, RearZ, uSillR, uBelt, s);

            // glasshouse side: wings ahead, B-pillar between the doors, C-pillar and boot side behind
            Patch(b, SubPaint, FrontZ, FrontDoorZ0, uBelt, uRoof, s);
            // These three patches repeat the z ranges of the lower side, so both get the same row
            // count and their vertices coincide along the belt.
            Patch(b, SubTrim, FrontDoorZ1, RearDoorZ0, uBelt, uRoof, s);
            Patch(b, SubPaint, RearDoorZ1, RearZ, uBelt, uRoof, s);

            // roof rails and A/C-pillars; the boot lid carries its own part
            Patch(b, SubPaint, FrontZ, LidZ0, uRoof, uRail, s);
            // The rails stop at LidZ0 and resume at LidZ1; TrunkLid covers the stretch between.
            Patch(b, SubPaint, LidZ1, RearZ, uRoof, uRail, s);

            // bonnet, roof, deck
            Patch(b, SubPaint, FrontZ, ScreenBaseZ, uRail, RingU, s);
            // The gaps from ScreenBaseZ to RoofFrontZ and from RoofRearZ to RearScreenBaseZ stay
            // open for the glass.
            Patch(b, SubPaint, RoofFrontZ, RoofRearZ, uRail, RingU, s);
            Patch(b, SubPaint, RearScreenBaseZ, LidZ0, uRail, RingU, s);
            Patch(b, SubPaint, LidZ1, RearZ, uRail, RingU, s);
        }
        // The caps sit at the z where the side patches end, which closes the shell. The front
        // faces -Z, hence -1.
        EndCap(b, FrontZ, -1f);
        EndCap(b, RearZ, 1f);
        FrontDetails(b);
        RearDetails(b);
        SideDetails(b);
        return b.ToMesh("Body");
    }

    // Bumper faces: flat caps closing the skin at both ends.
    private static void EndCap(MeshBuilder b, float z, float facing)
    {
        var ring = new List<Vector3>();
        // Two points per unit of u, rounded down.
        int n = (int)(RingU * 2);
        for (int j = 0; j <= n; j++) ring.Add(SkinPoint(z, RingU * j / n, 1f));
        // The way back on the mirrored side skips j = n and j = 0, which the first half already
        // holds, so the loop has 2n points with no repeat.
        for (int j = n - 1; j >= 1; j--) ring.Add(SkinPoint(z, RingU * j / n, -1f));
        b.Fan(SubPaint, ring, new Vector3(0, 0, facing));
    }

    /// <summary>A rounded rectangle lying in the plane z, facing along facing (±Z).</summary>
    public static void RoundRect(MeshBuilder b, int sub, Vector3 centre, float w, float h, float r, float facing)
    {
        var ring = new List<Vector3>();
        // A radius over half the shorter side would push the corner centres past each other, so it
        // is capped there and the short ends become half circles.
        r = MathF.Min(r, MathF.Min(w, h) * 0.5f);
        const int seg = 5;
        // Each entry is a corner's arc centre and its start angle, in turning order, so joining
        // one arc to the next draws the straight edges. For 0.16 by 0.06 with r 0.025 the first
        // centre is (0.055, 0.005) and its first point (0.08, 0.005).
        var corners = new[] { (w / 2 - r, h / 2 - r, 0f), (-(w / 2 - r), h / 2 - r, 90f), (-(w / 2 - r), -(h / 2 - r), 180f), (w / 2 - r, -(h / 2 - r), 270f) };
        foreach (var (cx, cy, a0) in corners)
            for (int i = 0; i <= seg; i++)
            {
                float a = (a0 + 90f * i / seg) * MathEx.Deg2Rad;
                ring.Add(centre + new Vector3(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, 0));
            }
        b.Fan(sub, ring, new Vector3(0, 0, facing));
    }

    public static void Disc(MeshBuilder b, int sub, Vector3 centre, float radius, float facing, int seg = 20)
    {
        var ring = new List<Vector3>();
        // The start point is not repeated at the end; 20 segments put the points 18 degrees apart.
        for (int i = 0; i < seg; i++)
        {
            float a = 2f * MathF.PI * i / seg;
            ring.Add(centre + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0));
        }
        b.Fan(sub, ring, new Vector3(0, 0, facing));
    }

    private static void FrontDetails(MeshBuilder b)
    {
        // The front looks toward -Z, so a smaller z is further out; lying just ahead of the cap
        // keeps the two from sharing a plane.
        float z = FrontZ - 0.003f;
        // grille with a bright surround, lower intake behind the plate
        RoundRect(b, SubChrome, new Vector3(0, 0.61f, z), 0.96f, 0.15f, 0.05f, -1f);
        // Lies 0.002 ahead of the chrome and is smaller, leaving a bright rim 0.015 wide at the
        // sides and 0.0125 above and below.
        RoundRect(b, SubTrim, new Vector3(0, 0.61f, z - 0.002f), 0.93f, 0.125f, 0.04f, -1f);
        RoundRect(b, SubTrim, new Vector3(0, 0.42f, z), 1.08f, 0.12f, 0.05f, -1f);
    }

    private static void RearDetails(MeshBuilder b)
    {
        // At the tail outward is +Z, so the layers here add to z where the front subtracts.
        float z = RearZ + 0.003f;
        RoundRect(b, SubTrim, new Vector3(0, 0.45f, z), 1.2f, 0.09f, 0.035f, 1f);
        // exhaust tips
        foreach (float x in new[] { -0.5f, 0.5f })
        {
            RoundRect(b, SubChrome, new Vector3(x, 0.45f, z + 0.002f), 0.16f, 0.06f, 0.025f, 1f);
            // Third layer, 0.002 beyond the chrome, so it reads as the dark opening inside the
            // tip.
            RoundRect(b, SubTrim, new Vector3(x, 0.45f, z + 0.004f), 0.13f, 0.035f, 0.015f, 1f);
        }
    }

    /// <summary>
    /// The strip goes into the chrome submesh of the body, raised 0.004 off the skin so it does not
    /// coincide with the paint. Being part of the body, it stays put when a door swings.
    /// </summary>
    private static void SideDetails(MeshBuilder b)
    {
        // black window-line trim along the belt, over both doors' length
        foreach (float s in new[] { 1f, -1f })
            Patch(b, SubChrome, FrontDoorZ0 - 0.02f, RearDoorZ1 + 0.02f, U(CBelt) - 0.12f, U(CBelt) + 0.05f, s, offset: 0.004f, uDensity: 4f);
    }

    /// <summary>Windscreen and rear screen.</summary>
    public static Mesh Screens()
    {
        // Limits and density match the bonnet, roof and deck patches, so the glass edges fall on
        // the same vertices. Each screen is two halves meeting at RingU.
        var b = new MeshBuilder(1);
        foreach (float s in new[] { 1f, -1f })
        {
            Patch(b, 0, ScreenBaseZ, RoofFrontZ, U(CRail), RingU, s);
            Patch(b, 0, RoofRearZ, RearScreenBaseZ, U(CRail), RingU, s);
        }
        return b.ToMesh("Screens");
    }

    /// <summary>Outer and inner skin of a door, with its edges, relative to the hinge.</summary>
    public static Mesh DoorPanel(float z0, float z1, float side, Vector3 hinge)
    {
        var b = new MeshBuilder(2);
        const float gap = 0.004f, depth = 0.07f;
        // The gap is taken off both ends, making the door 0.008 shorter than its opening.
        float za = z0 + gap, zb = z1 - gap;
        float u0 = U(CSillRound) + 0.4f, u1 = U(CBelt);
        Patch(b, SubPaint, za, zb, u0, u1, side, hinge);
        // Same z and u limits as the outer skin, moved 0.07 inward, so the edge strips can bridge
        // the two.
        Patch(b, SubTrim, za, zb, u0, u1, side, hinge, -depth, inward: true);
        // edges between the skins
        EdgeStrip(b, za, u0, u1, side, hinge, depth, -Vector3.UnitZ);
        EdgeStrip(b, zb, u0, u1, side, hinge, depth, Vector3.UnitZ);
        EdgeStripAlongZ(b, za, zb, u0, side, hinge, depth, -Vector3.UnitY);
        EdgeStripAlongZ(b, za, zb, u1, side, hinge, depth, Vector3.UnitY);
        return b.ToMesh("Door panel");
    }

    /// <summary>
    /// Closes an end of the door at constant z: column 0 lies on the outer skin, column 1 at depth
    /// below it. It needs u1 &gt; u0, as equal limits give n = 1 and a division by zero in u.
    /// </summary>
    private static void EdgeStrip(MeshBuilder b, float z, float u0, float u1, float side, Vector3 origin, float depth, Vector3 normal)
    {
        int n = (int)MathF.Ceiling((u1 - u0) * 2) + 1;
        b.Grid(SubTrim, n, 2, (i, j) =>
        {
            float u = u0 + (u1 - u0) * i / (n - 1);
            var (p, _) = Skin(z, u, side, j == 0 ? 0f : -depth);
            return (p - origin, normal);
        });
    }

    private static void EdgeStripAlongZ(MeshBuilder b, float z0, float z1, float u, float side, Vector3 origin, float depth, Vector3 normal)
    {
        // The same row count as Patch, so these vertices fall on those of both skins.
        int n = Math.Max(2, (int)MathF.Ceiling((z1 - z0) / ZStep) + 1);
        b.Grid(SubTrim, n, 2, (i, j) =>
        {
            float z = z0 + (z1 - z0) * i / (n - 1);
            var (p, _) = Skin(z, u, side, j == 0 ? 0f : -depth);
            return (p - origin, normal);
        });
    }

    /// <summary>Side glass of a door, relative to the hinge.</summary>
    public static Mesh DoorGlass(float z0, float z1, float side, Vector3 hinge)
    {
        var b = new MeshBuilder(1);
        // Slightly shorter than the opening and 0.008 inside the skin; its lower edge is the u at
        // which the door panel ends.
        Patch(b, 0, z0 + 0.006f, z1 - 0.006f, U(CBelt), U(CRoofEdge), side, hinge, -0.008f);
        return b.ToMesh("Door glass");
    }

    /// <summary>Tallest glass height of a door: how far its window drops.</summary>
    public static float GlassDrop(float z0, float z1)
    {
        // Takes the largest height over 21 samples, both ends included, since the roof edge and
        // belt need not run parallel. Side does not matter because mirroring leaves Y alone.
        float h = 0f;
        for (int i = 0; i <= 20; i++)
        {
            float z = z0 + (z1 - z0) * i / 20f;
            h = MathF.Max(h, Point(z, U(CRoofEdge)).Y - Point(z, U(CBelt)).Y);
        }
        // The margin takes the pane's top below the belt: a tallest height of 0.38 gives a drop of
        // 0.40.
        return h + 0.02f;
    }

    public static Mesh Mirror(float side, Vector3 at)
    {
        var b = new MeshBuilder(2);
        // Only the housing's centre depends on side, shifted 0.06 outward from the mount point.
        b.Ellipsoid(SubPaint, at + new Vector3(side * 0.06f, 0.02f, 0.02f), new Vector3(0.10f, 0.06f, 0.055f));
        b.Box(SubTrim, at + new Vector3(side * 0.0f, -0.01f, 0.03f), new Vector3(0.07f, 0.03f, 0.06f));
        return b.ToMesh("Mirror");
    }

    /// <summary>Boot lid, relative to its hinge.</summary>
    public static Mesh TrunkLid(Vector3 hinge)
    {
        var b = new MeshBuilder(2);
        // Clearance is left at the hinge end only; the rear edge ends exactly where the body
        // resumes.
        float za = LidZ0 + 0.005f, zb = LidZ1;
        foreach (float s in new[] { 1f, -1f })
        {
            Patch(b, SubPaint, za, zb, U(CRoofEdge) + 0.1f, RingU, s, hinge);
            Patch(b, SubTrim, za, zb, U(CRoofEdge) + 0.1f, RingU, s, hinge, -0.03f, inward: true);
        }
        return b.ToMesh("Trunk lid");
    }

    /// <summary>A lamp lens laid on the skin.</summary>
    public static Mesh Lens(float z0, float z1, float u0, float u1, float side, float offset = 0.004f)
    {
        var b = new MeshBuilder(1);
        // Left in the car's frame, with no pivot taken off. The offset lifts the lens clear of the
        // paint, and double density follows the curve more closely over a small area.
        Patch(b, 0, z0, z1, u0, u1, side, default, offset, uDensity: 3f);
        return b.ToMesh("Lens");
    }

    public static Mesh FlatDisc(float radius, float facing)
    {
        var b = new MeshBuilder(1);
        Disc(b, 0, Vector3.Zero, radius, facing);
        return b.ToMesh("Disc");
    }

    /// <summary>Dark cabin and boot, seen through the glass and the open doors and lid.</summary>
    public static Mesh Interior()
    {
        var b = new MeshBuilder(2);
        // cabin tub up to the window line; above it the far side's glass shows the world beyond
        InwardBox(b, 0, new Vector3(0, 0.6f, 0.06f), new Vector3(1.6f, 0.66f, 1.96f));
        // The boot is a separate tub from z 1.48 to 2.24, while the cabin's ends at 1.04.
        InwardBox(b, 0, new Vector3(0, 0.72f, 1.86f), new Vector3(1.44f, 0.56f, 0.76f));
        // headliner under the roof
        int h0 = b.Add(new Vector3(-0.64f, 1.36f, RoofFrontZ), -Vector3.UnitY), h1 = b.Add(new Vector3(0.64f, 1.36f, RoofFrontZ), -Vector3.UnitY);
        // The normals point down because the headliner is seen from inside the cabin.
        int h2 = b.Add(new Vector3(0.64f, 1.36f, RoofRearZ), -Vector3.UnitY), h3 = b.Add(new Vector3(-0.64f, 1.36f, RoofRearZ), -Vector3.UnitY);
        b.Quad(0, h0, h1, h2, h3);
        // dashboard
        b.Box(0, new Vector3(0, 0.86f, -0.78f), new Vector3(1.5f, 0.22f, 0.32f));
        // seats: cushion and backrest, two in front, a bench behind
        foreach (float x in new[] { -0.38f, 0.38f })
        {
            b.Box(1, new Vector3(x, 0.52f, -0.12f), new Vector3(0.5f, 0.12f, 0.5f));
            b.Box(1, new Vector3(x, 0.86f, 0.16f), new Vector3(0.5f, 0.62f, 0.12f), Rotation.Euler(-12, 0, 0));
            b.Box(1, new Vector3(x, 1.22f, 0.22f), new Vector3(0.26f, 0.14f, 0.1f));
        }
        b.Box(1, new Vector3(0, 0.52f, 0.72f), new Vector3(1.4f, 0.12f, 0.48f));
        b.Box(1, new Vector3(0, 0.84f, 0.98f), new Vector3(1.4f, 0.58f, 0.12f), Rotation.Euler(-14, 0, 0));
        // steering wheel, on the left-hand seat
        b.Box(0, new Vector3(0.38f, 0.98f, -0.55f), new Vector3(0.36f, 0.36f, 0.04f), Rotation.Euler(-25, 0, 0));
        return b.ToMesh("Interior");
    }

    private static void InwardBox(MeshBuilder b, int sub, Vector3 centre, Vector3 size)
    {
        // Half sizes let P name a corner by signs: P(1, -1, 1) is the +X, bottom, +Z corner.
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        void Face(Vector3 a, Vector3 c, Vector3 d, Vector3 e, Vector3 n)
        {
            // Every face adds its own four vertices, because a shared corner could hold only one
            // of the three inward normals that meet there.
            int i0 = b.Add(a, n), i1 = b.Add(c, n), i2 = b.Add(d, n), i3 = b.Add(e, n);
            b.Quad(sub, i0, i1, i2, i3);
        }
        Face(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), -Vector3.UnitX);
        Face(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), Vector3.UnitX);
        Face(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), -Vector3.UnitY);
        Face(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), Vector3.UnitY);
        Face(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), -Vector3.UnitZ);
        Face(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), Vector3.UnitZ);
    }

    /// <summary>Tyre around the X axis, its outer sidewall toward +X.</summary>
    public static Mesh Tyre()
    {
        var b = new MeshBuilder(1);
        const float hw = 0.112f, r = WheelRadius, bead = 0.245f;
        // Each point is a position along the axle and a radius, running from the inner bead over
        // the tread to the outer one. The crown is 0.002 above WheelRadius, and the sidewalls
        // bulge 0.004 past hw.
        var profile = new List<Vector2>
        {
            new(-hw + 0.01f, bead), new(-hw, bead + 0.03f), new(-hw - 0.004f, r - 0.045f), new(-hw + 0.008f, r - 0.012f),
            new(-hw + 0.03f, r), new(0f, r + 0.002f), new(hw - 0.03f, r), new(hw - 0.008f, r - 0.012f),
            new(hw + 0.004f, r - 0.045f), new(hw, bead + 0.03f), new(hw - 0.01f, bead),
        };
        b.Lathe(0, Vector3.Zero, profile, 48);
        return b.ToMesh("Tyre");
    }

    /// <summary>Five-spoke rim, its face toward +X.</summary>
    public static Mesh Rim()
    {
        var b = new MeshBuilder(2);
        const float face = 0.085f;
        // barrel, seen through the spokes
        b.Lathe(1, Vector3.Zero, new List<Vector2> { new(face, 0.245f), new(-0.09f, 0.245f) }, 40, flipNormals: true);
        // lip and dark dish
        b.Lathe(0, Vector3.Zero, new List<Vector2> { new(face - 0.01f, 0.249f), new(face + 0.006f, 0.239f), new(face + 0.004f, 0.218f) }, 40);
        // The dish falls back from the lip toward the axle, leaving the spokes standing in front
        // of it.
        b.Lathe(1, Vector3.Zero, new List<Vector2> { new(face - 0.005f, 0.218f), new(face - 0.05f, 0.18f), new(face - 0.06f, 0.07f), new(face - 0.04f, 0.0f) }, 40);
        // hub
        b.Lathe(0, Vector3.Zero, new List<Vector2> { new(face - 0.03f, 0.075f), new(face + 0.002f, 0.07f), new(face + 0.012f, 0.045f), new(face + 0.014f, 0f) }, 32);
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f;
            // One rotation serves both the spoke's centre and its box, so each spoke stays radial;
            // five steps of 72 degrees make the full turn.
            var rot = Rotation.Euler(a, 0, 0);
            // Centred at radius 0.15 with length 0.15, a spoke runs from the hub's edge at 0.075
            // to 0.225, just under the lip that begins at 0.218.
            var mid = Vector3.Transform(new Vector3(face - 0.008f, 0.15f, 0f), rot);
            b.Box(0, mid, new Vector3(0.024f, 0.15f, 0.05f), rot);
        }
        return b.ToMesh("Rim");
    }

    /// <summary>Licence plate facing -Z: material 0 its frame, material 1 its face.</summary>
    public static Mesh Plate(float w, float h)
    {
        var b = new MeshBuilder(2);
        // The plate looks toward -Z, so the frame at +0.002 is behind the face and shows only as a
        // border 0.01 wide.
        RoundRect(b, 0, new Vector3(0, 0, 0.002f), w + 0.02f, h + 0.02f, 0.012f, -1f);
        RoundRect(b, 1, Vector3.Zero, w, h, 0.008f, -1f);
        return b.ToMesh("Plate");
    }

    /// <summary>Ground plane around the origin.</summary>
    public static Mesh GroundDisc(float radius)
    {
        var b = new MeshBuilder(1);
        var ring = new List<Vector3>();
        for (int i = 0; i < 64; i++)
        {
            float a = 2f * MathF.PI * i / 64;
            ring.Add(new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius));
        }
        // The outline lies in the plane y = 0 and faces up, unlike Disc, which stands upright
        // facing along Z.
        b.Fan(0, ring, Vector3.UnitY);
        return b.ToMesh("Ground");
    }
}
