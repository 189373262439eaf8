using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;
using static Content.Vehicle.BodyShape;

namespace Content.Vehicle;

/// <summary>Meshes of the car, cut from the one body surface and built around their own pivots.</summary>
internal static class CarGeometry
{
    public const int SubPaint = 0, SubTrim = 1, SubChrome = 2;
    private const float ZStep = 0.045f;

    /// <summary>Samples a patch of the skin on side +1 (+X, the car's left) or -1.</summary>
    public static void Patch(MeshBuilder b, int sub, float z0, float z1, float u0, float u1, float side,
        Vector3 origin = default, float offset = 0f, bool inward = false, float uDensity = 1.5f)
    {
        if (z1 <= z0 || u1 <= u0) return;
        var zs = ZSamples(z0, z1);
        int nu = Math.Max(2, (int)MathF.Ceiling((u1 - u0) * uDensity) + 1);
        b.Grid(sub, zs.Length, nu, (i, j) =>
        {
            float u = u0 + (u1 - u0) * j / (nu - 1);
            var (p, n) = Skin(zs[i], u, side, offset);
            return (p - origin, inward ? -n : n);
        });
    }

    /// <summary>
    /// Stations along z for a patch from z0 to z1: its ends, the landmarks inside it and a grid
    /// shared by all patches, so two patches meeting along a line of constant u put their vertices
    /// at the same places and leave no cracks between them.
    /// </summary>
    public static float[] ZSamples(float z0, float z1)
    {
        const float near = 0.012f;
        // a plain array and an insertion sort: a List<float> is not in the precompiled code
        var list = new float[Math.Max(8, Landmarks.Length + (int)((z1 - z0) / ZStep) + 4)];
        int count = 0;
        void Add(float v)
        {
            if (count == list.Length)
            {
                var grown = new float[list.Length * 2];
                Array.Copy(list, grown, count);
                list = grown;
            }
            list[count++] = v;
        }
        Add(z0);
        foreach (float l in Landmarks)
            if (l > z0 + 1e-5f && l < z1 - 1e-5f) Add(l);
        for (int k = (int)MathF.Floor((z0 - FrontZ) / ZStep) + 1; FrontZ + k * ZStep < z1 - 1e-5f; k++)
        {
            float g = FrontZ + k * ZStep;
            if (g <= z0 + 1e-5f) continue;
            bool crowded = false;
            foreach (float l in Landmarks) if (MathF.Abs(g - l) < near) crowded = true;
            // the patch's own ends are only landmarks for body patches; keep clear of them anyway
            if (g - z0 < near * 0.5f || z1 - g < near * 0.5f) crowded = true;
            if (!crowded) Add(g);
        }
        Add(z1);
        for (int i = 1; i < count; i++)
        {
            float v = list[i];
            int j = i - 1;
            for (; j >= 0 && list[j] > v; j--) list[j + 1] = list[j];
            list[j + 1] = v;
        }
        var sorted = new float[count];
        Array.Copy(list, sorted, count);
        return sorted;
    }

    public static (Vector3 p, Vector3 n) Skin(float z, float u, float side, float offset = 0f)
    {
        var p = Point(z, u);
        var n = Normal(z, u);
        p += n * offset;
        p.X *= side;
        n.X *= side;
        return (p, n);
    }

    public static Vector3 SkinPoint(float z, float u, float side) => Skin(z, u, side).p;

    /// <summary>The painted shell with its trim, everything but the doors, lid and glass.</summary>
    public static Mesh Body() => MeshBuilder.Join("Body", BodySide(1f), BodySide(-1f), BodyEnds());

    /// <summary>The body's patches on one side; <see cref="Body"/> is both sides, then the ends.</summary>
    public static MeshBuilder BodySide(float s)
    {
        var b = new MeshBuilder(3);
        float uSill = U(CSill), uSillR = U(CSillRound), uBelt = U(CBelt);
        float uRoof = U(CRoofEdge), uRail = U(CRail);
        // underside and wheel wells
        Patch(b, SubTrim, FrontZ, RearZ, 0f, uSill, s, uDensity: 1f);
        Patch(b, SubPaint, FrontZ, RearZ, uSill, uSillR, s);

        // lower side, with openings for the doors above a rocker
        Patch(b, SubPaint, FrontZ, FrontDoorZ0, uSillR, uBelt, s);
        Patch(b, SubPaint, FrontDoorZ0, FrontDoorZ1, uSillR, DoorBottomU, s);
        Patch(b, SubTrim, FrontDoorZ1, RearDoorZ0, uSillR, uBelt, s);
        Patch(b, SubPaint, RearDoorZ0, RearDoorZ1, uSillR, DoorBottomU, s);
        Patch(b, SubPaint, RearDoorZ1, RearZ, uSillR, uBelt, s);
        DoorOpening(b, FrontDoorZ0, FrontDoorZ1, s);
        DoorOpening(b, RearDoorZ0, RearDoorZ1, s);

        // glasshouse side: wings ahead, B-pillar between the doors, C-pillar and boot side behind
        Patch(b, SubPaint, FrontZ, FrontDoorZ0, uBelt, uRoof, s);
        Patch(b, SubTrim, FrontDoorZ1, RearDoorZ0, uBelt, uRoof, s);
        Patch(b, SubPaint, RearDoorZ1, RearZ, uBelt, uRoof, s);

        // roof rails and A/C-pillars; the boot lid carries its own part
        Patch(b, SubPaint, FrontZ, LidZ0, uRoof, uRail, s);
        Patch(b, SubPaint, LidZ1, RearZ, uRoof, uRail, s);

        // bonnet, roof, deck
        Patch(b, SubPaint, FrontZ, ScreenBaseZ, uRail, RingU, s);
        Patch(b, SubPaint, RoofFrontZ, RoofRearZ, uRail, RingU, s);
        Patch(b, SubPaint, RearScreenBaseZ, LidZ0, uRail, RingU, s);
        // the rear screen's black frit band, opaque, along its base
        Patch(b, SubTrim, RearScreenFritZ, RearScreenBaseZ, uRail, RingU, s);
        Patch(b, SubPaint, LidZ1, RearZ, uRail, RingU, s);
        return b;
    }

    /// <summary>The bumper faces closing the skin and the details on them.</summary>
    public static MeshBuilder BodyEnds()
    {
        var b = new MeshBuilder(3);
        EndCap(b, FrontZ, -1f);
        EndCap(b, RearZ, 1f);
        FrontDetails(b);
        RearDetails(b);
        return b;
    }

    /// <summary>Ring parameter of a door's lower edge; below it the body's rocker runs on.</summary>
    public static float DoorBottomU => U(CSillRound) + 0.4f;

    /// <summary>How deep the door openings' jambs, sill and header reach into the body.</summary>
    public const float JambDepth = 0.12f;

    /// <summary>
    /// The faces a door opening shows once its door swings away: the sill along the bottom with its
    /// scuff plate, the pillar faces at both ends and the header under the roof edge, each a strip
    /// from the skin's cut edge into the body.
    /// </summary>
    private static void DoorOpening(MeshBuilder b, float z0, float z1, float side)
    {
        float u0 = DoorBottomU, u1 = U(CRoofEdge);
        // sill: paint at its edge, a dark scuff plate inside
        AlongZ(b, SubPaint, z0, z1, u0, side, 0f, 0.035f, Vector3.UnitY);
        AlongZ(b, SubTrim, z0, z1, u0, side, 0.035f, JambDepth, Vector3.UnitY);
        // the header under the roof edge is lining, the cabin's (see Lining)
        AcrossU(b, SubPaint, z0, u0, u1, side, JambDepth, Vector3.UnitZ);
        AcrossU(b, SubPaint, z1, u0, u1, side, JambDepth, -Vector3.UnitZ);
    }

    /// <summary>A strip along z at ring parameter u, from depth d0 to d1 under the skin.</summary>
    private static void AlongZ(MeshBuilder b, int sub, float z0, float z1, float u, float side, float d0, float d1, Vector3 normal, Vector3 origin = default)
    {
        var zs = ZSamples(z0, z1);
        b.Grid(sub, zs.Length, 2, (i, j) => (Skin(zs[i], u, side, j == 0 ? -d0 : -d1).p - origin, normal));
    }

    /// <summary>A strip across the ring at z, from u0 to u1, reaching depth under the skin.</summary>
    private static void AcrossU(MeshBuilder b, int sub, float z, float u0, float u1, float side, float depth, Vector3 normal, Vector3 origin = default, float d0 = 0f)
    {
        int n = (int)MathF.Ceiling((u1 - u0) * 2) + 1;
        b.Grid(sub, n, 2, (i, j) =>
        {
            float u = u0 + (u1 - u0) * i / (n - 1);
            return (Skin(z, u, side, j == 0 ? -d0 : -depth).p - origin, normal);
        });
    }

    // Bumper faces: flat caps closing the skin at both ends.
    private static void EndCap(MeshBuilder b, float z, float facing)
    {
        var ring = new Vector3List();
        int n = (int)(RingU * 2);
        for (int j = 0; j <= n; j++) ring.Add(SkinPoint(z, RingU * j / n, 1f));
        for (int j = n - 1; j >= 1; j--) ring.Add(SkinPoint(z, RingU * j / n, -1f));
        b.Fan(SubPaint, ring, new Vector3(0, 0, facing));
    }

    /// <summary>A rounded rectangle lying in the plane z, facing along facing (±Z).</summary>
    public static void RoundRect(MeshBuilder b, int sub, Vector3 centre, float w, float h, float r, float facing)
    {
        var ring = new Vector3List();
        r = MathF.Min(r, MathF.Min(w, h) * 0.5f);
        const int seg = 5;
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
        var ring = new Vector3List();
        for (int i = 0; i < seg; i++)
        {
            float a = 2f * MathF.PI * i / seg;
            ring.Add(centre + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0));
        }
        b.Fan(sub, ring, new Vector3(0, 0, facing));
    }

    private static void FrontDetails(MeshBuilder b)
    {
        float z = FrontZ - 0.003f;
        // grille with a bright surround, lower intake behind the plate
        RoundRect(b, SubChrome, new Vector3(0, 0.61f, z), 0.96f, 0.15f, 0.05f, -1f);
        RoundRect(b, SubTrim, new Vector3(0, 0.61f, z - 0.002f), 0.93f, 0.125f, 0.04f, -1f);
        RoundRect(b, SubTrim, new Vector3(0, 0.42f, z), 1.08f, 0.12f, 0.05f, -1f);
    }

    private static void RearDetails(MeshBuilder b)
    {
        float z = RearZ + 0.003f;
        RoundRect(b, SubTrim, new Vector3(0, 0.45f, z), 1.2f, 0.09f, 0.035f, 1f);
        // exhaust tips
        foreach (float x in new[] { -0.5f, 0.5f })
        {
            RoundRect(b, SubChrome, new Vector3(x, 0.45f, z + 0.002f), 0.16f, 0.06f, 0.025f, 1f);
            RoundRect(b, SubTrim, new Vector3(x, 0.45f, z + 0.004f), 0.13f, 0.035f, 0.015f, 1f);
        }
    }

    /// <summary>
    /// Windscreen (front) or rear screen, each a mesh of its own so see-through surfaces sort back
    /// to front: one mesh would blend the far screen over the near one from some views.
    /// </summary>
    public static Mesh Screen(bool front)
    {
        var b = new MeshBuilder(1);
        foreach (float s in new[] { 1f, -1f })
        {
            if (front) Patch(b, 0, ScreenBaseZ, RoofFrontZ, U(CRail), RingU, s);
            else Patch(b, 0, RoofRearZ, RearScreenFritZ, U(CRail), RingU, s);
        }
        return b.ToMesh(front ? "Windscreen" : "Rear screen");
    }

    /// <summary>Sub-meshes of a door: its paint, black trim, chrome, the door card and the card's soft insert.</summary>
    public const int DoorPaint = 0, DoorTrim = 1, DoorChrome = 2, DoorCard = 3, DoorInsert = 4;
    // seams about one and a half pixels wide at the usual views, so they draw as unbroken lines
    public const float DoorGap = 0.0075f, DoorDepth = 0.07f;

    /// <summary>
    /// A door relative to its hinge: the outer skin with its chrome belt strip and handle, the
    /// painted shut faces, and inside a door card with a soft insert, an armrest, a map pocket and
    /// a handle.
    /// </summary>
    public static Mesh DoorPanel(float z0, float z1, float side, Vector3 hinge)
    {
        var b = new MeshBuilder(5);
        float za = z0 + DoorGap, zb = z1 - DoorGap;
        float u0 = DoorBottomU, u1 = U(CBelt);
        Patch(b, DoorPaint, za, zb, u0, u1, side, hinge);
        // belt strip: covers the slot the glass drops into
        Patch(b, DoorChrome, za, zb, u1 - 0.35f, u1 + 0.06f, side, hinge, 0.004f, uDensity: 4f);
        AcrossU(b, DoorChrome, za, u1 - 0.35f, u1 + 0.06f, side, 0f, -Vector3.UnitZ, hinge, -0.004f);
        AcrossU(b, DoorChrome, zb, u1 - 0.35f, u1 + 0.06f, side, 0f, Vector3.UnitZ, hinge, -0.004f);
        // outer handle, towards the rear edge
        var handle = Skin(zb - 0.16f, u1 - 1.1f, side, 0.008f).p - hinge;
        b.Box(DoorChrome, handle, new Vector3(0.02f, 0.025f, 0.15f));

        // shut faces between the skins
        AcrossU(b, DoorPaint, za, u0, u1, side, DoorDepth, -Vector3.UnitZ, hinge);
        AcrossU(b, DoorPaint, zb, u0, u1, side, DoorDepth, Vector3.UnitZ, hinge);
        AlongZ(b, DoorPaint, za, zb, u0, side, 0f, DoorDepth, -Vector3.UnitY, hinge);
        AlongZ(b, DoorTrim, za, zb, u1, side, 0f, DoorDepth, Vector3.UnitY, hinge);

        // the card, its insert standing a little proud, and what hangs on it
        // seen only with the door open and mostly flat: half the skin's ring density does
        Patch(b, DoorCard, za, zb, u0, u1, side, hinge, -DoorDepth, inward: true, uDensity: 0.75f);
        float ia = za + 0.1f, ib = zb - 0.07f;
        Patch(b, DoorInsert, ia, ib, u0 + 1.3f, u1 - 1.1f, side, hinge, -DoorDepth - 0.006f, inward: true, uDensity: 0.75f);
        float zc = 0.5f * (ia + ib);
        var inward = new Vector3(-side, 0f, 0f);
        var arm = Skin(zc + 0.04f, u1 - 1.5f, side, -DoorDepth).p - hinge + inward * 0.035f;
        b.Box(DoorCard, arm, new Vector3(0.07f, 0.045f, (ib - ia) * 0.62f));
        var pocket = Skin(zc - 0.05f, u0 + 0.55f, side, -DoorDepth).p - hinge + inward * 0.018f;
        b.Box(DoorTrim, pocket, new Vector3(0.036f, 0.09f, (ib - ia) * 0.7f));
        var pull = Skin(ia + 0.08f, u1 - 0.7f, side, -DoorDepth).p - hinge + inward * 0.01f;
        b.Box(DoorChrome, pull, new Vector3(0.02f, 0.03f, 0.1f));
        // the window ledge capping the card under the glass, and a speaker low at the front
        var ledge = Skin(zc, u1 - 0.12f, side, -DoorDepth).p - hinge + inward * 0.018f;
        b.Box(DoorTrim, ledge, new Vector3(0.045f, 0.028f, (zb - za) * 0.94f));
        var speaker = Skin(ia + 0.1f, u0 + 0.75f, side, -DoorDepth).p - hinge + inward * 0.012f;
        b.Box(DoorTrim, speaker, new Vector3(0.018f, 0.15f, 0.15f));
        return b.ToMesh("Door panel");
    }

    /// <summary>Where the frame's top rail starts below the roof edge, in ring units.</summary>
    private const float FrameRail = 0.5f;
    private const float FrameOut = 0.002f, FrameIn = 0.03f, FrameSide = 0.03f;

    /// <summary>
    /// The black frame round a door's glass, relative to the hinge: an outer and an inner lip on the
    /// top rail and both uprights, closed at their outer edges, with the glass running between them;
    /// sub-mesh 1 holds the rubber seals on its outer edges.
    /// </summary>
    public static Mesh DoorFrame(float z0, float z1, float side, Vector3 hinge)
    {
        var b = new MeshBuilder(2);
        float za = z0 + DoorGap, zb = z1 - DoorGap;
        float ub = U(CBelt) + 0.06f, ut = U(CRoofEdge), ur = ut - FrameRail;
        Patch(b, 0, za, zb, ur, ut, side, hinge, FrameOut);
        Patch(b, 0, za, zb, ur, ut, side, hinge, -FrameIn, inward: true);
        AlongZ(b, 0, za, zb, ut, side, -FrameOut, FrameIn, Vector3.UnitY, hinge);
        foreach (var (a, c, n) in new[] { (za, za + FrameSide, -Vector3.UnitZ), (zb - FrameSide, zb, Vector3.UnitZ) })
        {
            Patch(b, 0, a, c, ub, ur, side, hinge, FrameOut, uDensity: 1f);
            Patch(b, 0, a, c, ub, ur, side, hinge, -FrameIn, inward: true, uDensity: 1f);
            AcrossU(b, 0, n.Z < 0 ? a : c, ub, ut, side, FrameIn, n, hinge, -FrameOut);
        }
        CarSeals.DoorFrame(b, 1, za, zb, ub, ut, side, hinge, FrameOut);
        return b.ToMesh("Door frame");
    }

    /// <summary>Side glass of a door, relative to the hinge, running in its frame between the lips.</summary>
    public static Mesh DoorGlass(float z0, float z1, float side, Vector3 hinge)
    {
        var b = new MeshBuilder(1);
        Patch(b, 0, z0 + DoorGap + 0.012f, z1 - DoorGap - 0.012f, U(CBelt) - 0.1f, U(CRoofEdge) - 0.12f, side, hinge, -0.012f);
        return b.ToMesh("Door glass");
    }

    /// <summary>
    /// The x scale, about the hinge, a lowered door glass narrows to: the pane leans in with the
    /// cabin's sides, and upright at this scale it fits between the door skin and the card.
    /// </summary>
    public const float GlassSqueeze = 0.3f;

    /// <summary>Tallest glass height of a door: how far its window drops.</summary>
    public static float GlassDrop(float z0, float z1)
    {
        float h = 0f;
        for (int i = 0; i <= 20; i++)
        {
            float z = z0 + (z1 - z0) * i / 20f;
            h = MathF.Max(h, Point(z, U(CRoofEdge)).Y - Point(z, U(CBelt)).Y);
        }
        return h + 0.02f;
    }

    /// <summary>
    /// A door mirror relative to the hinge: a painted housing open to the rear, its glass in a black
    /// rim, on a short thick arm that grows out of a painted sail on the door's front corner, at the
    /// foot of the window frame.
    /// </summary>
    public static Mesh Mirror(float z, float side, Vector3 hinge)
    {
        var b = new MeshBuilder(3);
        float uBelt = U(CBelt);
        var inward = new Vector3(-side, 0f, 0f);
        // the sail: a flat painted plate on the skin, from the belt up the frame's front upright
        Patch(b, 0, z - 0.06f, z + 0.08f, uBelt - 0.08f, uBelt + 0.32f, side, hinge, 0.006f, uDensity: 4f);
        var root = Skin(z, uBelt + 0.12f, side, 0.004f).p - hinge;
        var housing = root + new Vector3(side * 0.17f, 0.05f, 0.015f);
        var radii = new Vector3(0.1f, 0.062f, 0.06f);
        // front half of the housing, a little deeper than round; its open rim lies in the plane of the centre
        b.Ellipsoid(0, housing, radii, 10, 18, MathF.PI, 2f * MathF.PI);
        // seen from behind: a painted rim round a black bezel and the glass
        EllipseDisc(b, 0, housing, radii.X, radii.Y, 1f);
        EllipseDisc(b, 1, housing + new Vector3(0, 0, 0.002f), radii.X * 0.9f, radii.Y * 0.86f, 1f);
        RoundRect(b, 2, housing + new Vector3(0, 0, 0.004f), radii.X * 1.55f, radii.Y * 1.4f, 0.022f, 1f);
        // the arm, wide where it leaves the sail and meeting the housing inside its inner end
        var armEnd = housing - new Vector3(side * radii.X * 0.55f, 0.01f, 0.005f);
        b.Beam(0, root + inward * 0.01f, armEnd, 0.07f, 0.04f);
        b.Beam(0, root + inward * 0.01f + new Vector3(0, -0.012f, 0), root + new Vector3(side * 0.045f, -0.006f, 0.002f), 0.085f, 0.036f);
        return b.ToMesh("Mirror");
    }

    private static void EllipseDisc(MeshBuilder b, int sub, Vector3 centre, float rx, float ry, float facing, int seg = 18)
    {
        var ring = new Vector3List();
        for (int i = 0; i < seg; i++)
        {
            float a = 2f * MathF.PI * i / seg;
            ring.Add(centre + new Vector3(MathF.Cos(a) * rx, MathF.Sin(a) * ry, 0));
        }
        b.Fan(sub, ring, new Vector3(0, 0, facing));
    }

    /// <summary>Ring parameter of the boot lid's side edges, a seam's width above the roof edge line.</summary>
    public static float LidEdgeU => U(CRoofEdge) + 0.2f;

    /// <summary>Boot lid, relative to its hinge.</summary>
    public static Mesh TrunkLid(Vector3 hinge)
    {
        var b = new MeshBuilder(2);
        float za = LidZ0 + DoorGap, zb = LidZ1;
        // a pressed panel: the skin, a lining a little under it, and painted edges closing the two
        const float thickness = 0.012f;
        foreach (float s in new[] { 1f, -1f })
        {
            Patch(b, SubPaint, za, zb, LidEdgeU, RingU, s, hinge);
            Patch(b, SubTrim, za, zb, LidEdgeU, RingU, s, hinge, -thickness, inward: true);
            AlongZ(b, SubPaint, za, zb, LidEdgeU, s, 0f, thickness, -Vector3.UnitY, hinge);
            AcrossU(b, SubPaint, zb, LidEdgeU, RingU, s, thickness, Vector3.UnitZ, hinge);
            AcrossU(b, SubPaint, za, LidEdgeU, RingU, s, thickness, -Vector3.UnitZ, hinge);
        }
        return b.ToMesh("Trunk lid");
    }

    /// <summary>A lamp lens laid on the skin.</summary>
    public static Mesh Lens(float z0, float z1, float u0, float u1, float side, float offset = 0.004f)
    {
        var b = new MeshBuilder(1);
        Patch(b, 0, z0, z1, u0, u1, side, default, offset, uDensity: 3f);
        return b.ToMesh("Lens");
    }

    public static Mesh FlatDisc(float radius, float facing)
    {
        var b = new MeshBuilder(1);
        Disc(b, 0, Vector3.Zero, radius, facing);
        return b.ToMesh("Disc");
    }

    /// <summary>Sub-meshes of the interior: the cabin's hard trim, the seats, the roof lining and the boot's carpet.</summary>
    public const int CabinTrim = 0, CabinSeat = 1, CabinLining = 2, CabinBoot = 3;

    /// <summary>Dark cabin and boot, seen through the glass and the open doors and lid.</summary>
    public static Mesh Interior()
    {
        var b = new MeshBuilder(4);
        // cabin tub up to the window line; above it the far side's glass shows the world beyond
        // its back wall stops short of the rear tyres' front
        InwardBox(b, CabinTrim, new Vector3(0, 0.6f, 0.04f), new Vector3(1.6f, 0.66f, 1.92f));
        // the boot well stays between the rear wheels; ledges join its rim to the lid's opening
        InwardBox(b, CabinBoot, new Vector3(0, 0.72f, 1.86f), new Vector3(2f * TrunkHalfWidth, 0.56f, 0.76f));
        foreach (float s in new[] { 1f, -1f })
        {
            var zs = ZSamples(1.48f, 2.24f);
            b.Grid(CabinBoot, zs.Length, 2, (i, j) => (j == 0 ? new Vector3(s * TrunkHalfWidth, 1.0f, zs[i]) : Skin(zs[i], LidEdgeU, s, -0.035f).p, Vector3.UnitY));
        }
        // parcel shelf from the back of the cabin to the rear screen, so no look through the glass
        // finds the inside of the body
        int s0 = b.Add(new Vector3(-0.8f, 0.93f, 1.0f), Vector3.UnitY), s1 = b.Add(new Vector3(0.8f, 0.93f, 1.0f), Vector3.UnitY);
        int s2 = b.Add(new Vector3(0.8f, 1.0f, 1.48f), Vector3.UnitY), s3 = b.Add(new Vector3(-0.8f, 1.0f, 1.48f), Vector3.UnitY);
        b.Quad(CabinSeat, s0, s1, s2, s3);
        Lining(b);
        Dashboard(b);
        foreach (float x in new[] { -0.38f, 0.38f }) FrontSeat(b, x);
        RearBench(b);
        return b.ToMesh("Interior");
    }

    /// <summary>
    /// The lining under the roof and inside the pillars: the skin's shape a little inside it,
    /// facing the cabin, so a look in through a lowered window or an open door meets a lined roof
    /// and not the roof panels' backs.
    /// </summary>
    private static void Lining(MeshBuilder b)
    {
        const float inset = -0.02f;
        float uBelt = U(CBelt), uRoof = U(CRoofEdge), uRail = U(CRail);
        foreach (float s in new[] { 1f, -1f })
        {
            Patch(b, CabinLining, RoofFrontZ, RoofRearZ, uRoof, RingU, s, default, inset, inward: true, uDensity: 1f);
            // A- and C-pillars beside the screens, and the quarter behind the rear door
            Patch(b, CabinLining, ScreenBaseZ, RoofFrontZ, uRoof, uRail, s, default, inset, inward: true, uDensity: 1f);
            Patch(b, CabinLining, RoofRearZ, RearScreenBaseZ, uRoof, uRail, s, default, inset, inward: true, uDensity: 1f);
            Patch(b, CabinLining, RearDoorZ1, RearScreenBaseZ, uBelt, uRoof, s, default, inset, inward: true, uDensity: 1f);
            // the door openings' headers, from the roof edge into the cabin, lit as the faces they are
            foreach (var (z0, z1) in new[] { (FrontDoorZ0, FrontDoorZ1), (RearDoorZ0, RearDoorZ1) })
            {
                var zs = ZSamples(z0, z1);
                b.Grid(CabinLining, zs.Length, 2, (i, j) =>
                {
                    var n = Skin(zs[i], uRoof, s).n;
                    // across the strip, which runs from the skin straight in along -n: facing out of the opening and down
                    var face = new Vector3(MathF.Abs(n.Y) * s, -MathF.Abs(n.X), 0f);
                    return (Skin(zs[i], uRoof, s, j == 0 ? 0f : -JambDepth).p, face);
                });
            }
        }
    }

    /// <summary>A dashboard with a sloping top, an instrument hood and a centre console, and the steering wheel on its column.</summary>
    private static void Dashboard(MeshBuilder b)
    {
        b.Box(CabinTrim, new Vector3(0, 0.8f, -0.82f), new Vector3(1.5f, 0.2f, 0.3f));
        // the top falls towards the windscreen and overhangs the lower dash a little at the cabin side
        b.Box(CabinTrim, new Vector3(0, 0.915f, -0.76f), new Vector3(1.5f, 0.05f, 0.4f), Rotation.Euler(10, 0, 0));
        b.Box(CabinTrim, new Vector3(0.38f, 0.965f, -0.63f), new Vector3(0.36f, 0.06f, 0.12f), Rotation.Euler(-8, 0, 0));
        b.Box(CabinTrim, new Vector3(0, 0.58f, -0.42f), new Vector3(0.24f, 0.2f, 0.72f));
        b.Box(CabinSeat, new Vector3(0, 0.7f, -0.6f), new Vector3(0.2f, 0.04f, 0.3f));
        // steering wheel: a rim of short bars round the column, leaning back towards the driver
        var hub = new Vector3(0.38f, 0.95f, -0.5f);
        var tilt = Rotation.Euler(-25, 0, 0);
        const int seg = 16;
        const float r = 0.17f;
        Vector3 RimPoint(int i)
        {
            float a = 2f * MathF.PI * i / seg;
            return hub + Vector3.Transform(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f), tilt);
        }
        for (int i = 0; i < seg; i++) b.Beam(CabinTrim, RimPoint(i), RimPoint(i + 1), 0.028f, 0.028f);
        foreach (int i in new[] { 0, seg / 2, seg * 3 / 4 }) b.Beam(CabinTrim, hub, RimPoint(i), 0.03f, 0.015f);
        b.Box(CabinTrim, hub, new Vector3(0.1f, 0.1f, 0.05f), tilt);
        b.Beam(CabinTrim, hub + Vector3.Transform(new Vector3(0, 0, -0.02f), tilt), hub + new Vector3(0, -0.06f, -0.22f), 0.05f, 0.05f);
    }

    /// <summary>A front seat: a cushion with raised side bolsters, a leaning backrest with bolsters and a headrest on two posts.</summary>
    private static void FrontSeat(MeshBuilder b, float x)
    {
        b.Box(CabinSeat, new Vector3(x, 0.5f, -0.12f), new Vector3(0.46f, 0.1f, 0.5f));
        b.Box(CabinSeat, new Vector3(x, 0.565f, -0.1f), new Vector3(0.3f, 0.04f, 0.44f), Rotation.Euler(4, 0, 0));
        foreach (float side in new[] { -1f, 1f })
            b.Box(CabinSeat, new Vector3(x + side * 0.2f, 0.575f, -0.12f), new Vector3(0.07f, 0.07f, 0.48f), Rotation.Euler(4, 0, 0));
        var lean = Rotation.Euler(-12, 0, 0);
        var back = new Vector3(x, 0.86f, 0.17f);
        Vector3 Back(float dx, float dy, float dz) => back + Vector3.Transform(new Vector3(dx, dy, dz), lean);
        b.Box(CabinSeat, back, new Vector3(0.46f, 0.6f, 0.1f), lean);
        foreach (float side in new[] { -1f, 1f })
            b.Box(CabinSeat, Back(side * 0.2f, -0.02f, -0.04f), new Vector3(0.08f, 0.52f, 0.08f), lean);
        // the headrest stands on its posts a hand's width above the backrest
        var rest = Back(0f, 0.4f, 0.01f);
        b.Box(CabinSeat, rest, new Vector3(0.26f, 0.15f, 0.09f), lean);
        foreach (float side in new[] { -1f, 1f })
            b.Beam(CabinTrim, Back(side * 0.07f, 0.28f, 0.01f), Back(side * 0.07f, 0.34f, 0.01f), 0.012f, 0.012f);
    }

    /// <summary>The rear bench: cushion, a back leaning against the parcel shelf, and two headrests.</summary>
    private static void RearBench(MeshBuilder b)
    {
        // the bench's back stays inside the cabin, clear of the rear wheel arches
        b.Box(CabinSeat, new Vector3(0, 0.52f, 0.66f), new Vector3(1.36f, 0.12f, 0.48f));
        foreach (float x in new[] { -0.36f, 0.36f })
            b.Box(CabinSeat, new Vector3(x, 0.59f, 0.64f), new Vector3(0.5f, 0.04f, 0.42f), Rotation.Euler(4, 0, 0));
        var lean = Rotation.Euler(-14, 0, 0);
        var back = new Vector3(0, 0.84f, 0.86f);
        b.Box(CabinSeat, back, new Vector3(1.36f, 0.58f, 0.12f), lean);
        foreach (float x in new[] { -0.4f, 0.4f })
        {
            var rest = back + Vector3.Transform(new Vector3(x, 0.37f, 0.01f), lean);
            b.Box(CabinSeat, rest, new Vector3(0.24f, 0.12f, 0.08f), lean);
            foreach (float side in new[] { -1f, 1f })
                b.Beam(CabinTrim, back + Vector3.Transform(new Vector3(x + side * 0.06f, 0.27f, 0.01f), lean), rest + Vector3.Transform(new Vector3(side * 0.06f, -0.05f, 0f), lean), 0.012f, 0.012f);
        }
    }

    /// <summary>Half width of the boot well: inside the rear tyres' inner walls with room to spare.</summary>
    public const float TrunkHalfWidth = 0.62f;

    private static void InwardBox(MeshBuilder b, int sub, Vector3 centre, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        void Face(Vector3 a, Vector3 c, Vector3 d, Vector3 e, Vector3 n)
        {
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
        var profile = new Vector2[]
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
        b.Lathe(1, Vector3.Zero, new Vector2[] { new(face, 0.245f), new(-0.09f, 0.245f) }, 40, flipNormals: true);
        // lip and dark dish
        b.Lathe(0, Vector3.Zero, new Vector2[] { new(face - 0.01f, 0.249f), new(face + 0.006f, 0.239f), new(face + 0.004f, 0.218f) }, 40);
        b.Lathe(1, Vector3.Zero, new Vector2[] { new(face - 0.005f, 0.218f), new(face - 0.05f, 0.18f), new(face - 0.06f, 0.07f), new(face - 0.04f, 0.0f) }, 40);
        // hub
        b.Lathe(0, Vector3.Zero, new Vector2[] { new(face - 0.03f, 0.075f), new(face + 0.002f, 0.07f), new(face + 0.012f, 0.045f), new(face + 0.014f, 0f) }, 32);
        // the spokes are rounded across: flat sides on a metal this smooth were mirrors, and the one
        // facing up showed the sky at full strength from under the arch, a white spoke by night
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f * MathEx.Deg2Rad;
            var radial = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            var across = new Vector3(0f, -MathF.Sin(a), MathF.Cos(a));
            const int cols = 9;
            const float back = face - 0.02f, depth = 0.024f;
            b.Grid(0, 2, cols, (row, col) =>
            {
                float r = row == 0 ? 0.068f : 0.232f, half = row == 0 ? 0.027f : 0.02f;
                float th = MathF.PI * (col / (cols - 1f) - 0.5f);
                var p = new Vector3(back + depth * MathF.Cos(th), 0f, 0f) + radial * r + across * (half * MathF.Sin(th));
                var n = new Vector3(MathF.Cos(th) / depth, 0f, 0f) + across * (MathF.Sin(th) / half);
                return (p, n);
            });
        }
        return b.ToMesh("Rim");
    }

    /// <summary>Licence plate facing -Z: material 0 its frame, material 1 its face.</summary>
    public static Mesh Plate(float w, float h)
    {
        var b = new MeshBuilder(2);
        // the face sits a little back in a frame: a raised lip round it, walls down to the bumper
        const float lip = 0.012f, front = -0.003f, back = 0.012f;
        RoundRect(b, 0, new Vector3(0, 0, 0.002f), w + 2f * lip, h + 2f * lip, 0.014f, -1f);
        var outer = RoundRing(w + 2f * lip, h + 2f * lip, 0.014f);
        var inner = RoundRing(w - 0.004f, h - 0.004f, 0.007f);
        for (int i = 0; i < outer.Count; i++)
        {
            int n = (i + 1) % outer.Count;
            int a = b.Add(outer[i] with { Z = front }, -Vector3.UnitZ), c = b.Add(outer[n] with { Z = front }, -Vector3.UnitZ);
            int d = b.Add(inner[n] with { Z = front }, -Vector3.UnitZ), e = b.Add(inner[i] with { Z = front }, -Vector3.UnitZ);
            b.Quad(0, a, c, d, e);
            // the lip's outer wall, facing out, and its inner wall, facing the face
            var o = Vector3.Normalize((outer[i] + outer[n]) with { Z = 0 });
            b.Quad(0, b.Add(outer[i] with { Z = front }, o), b.Add(outer[n] with { Z = front }, o), b.Add(outer[n] with { Z = back }, o), b.Add(outer[i] with { Z = back }, o));
            b.Quad(0, b.Add(inner[i] with { Z = front }, -o), b.Add(inner[n] with { Z = front }, -o), b.Add(inner[n] with { Z = 0 }, -o), b.Add(inner[i] with { Z = 0 }, -o));
        }
        RoundRect(b, 1, Vector3.Zero, w, h, 0.008f, -1f);
        return b.ToMesh("Plate");
    }

    private static Vector3List RoundRing(float w, float h, float r)
    {
        var ring = new Vector3List();
        const int seg = 5;
        var corners = new[] { (w / 2 - r, h / 2 - r, 0f), (-(w / 2 - r), h / 2 - r, 90f), (-(w / 2 - r), -(h / 2 - r), 180f), (w / 2 - r, -(h / 2 - r), 270f) };
        foreach (var (cx, cy, a0) in corners)
            for (int i = 0; i <= seg; i++)
            {
                float a = (a0 + 90f * i / seg) * MathEx.Deg2Rad;
                ring.Add(new Vector3(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, 0));
            }
        return ring;
    }

    /// <summary>Solid ground around the origin, out to where the floor starts to fade; its rim meets the fade ring's vertices.</summary>
    public static Mesh GroundDisc(float radius, int segments = GroundSegments)
    {
        var b = new MeshBuilder(1);
        var ring = new Vector3List();
        for (int i = 0; i < segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            ring.Add(new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius));
        }
        b.Fan(0, ring, Vector3.UnitY);
        return b.ToMesh("Ground");
    }

    public const int GroundSegments = 48;

    /// <summary>
    /// The floor's outer ring from r0 to r1, its vertex alpha falling smoothly from 1 to 0, so the
    /// floor dissolves into whatever sky lies behind it instead of ending in a hard line.
    /// </summary>
    public static Mesh GroundFade(float r0, float r1, int rings = 6, int segments = GroundSegments)
    {
        var b = new MeshBuilder(1);
        b.Grid(0, rings + 1, segments + 1, (i, j) =>
        {
            // rings closer together near the solid floor, where the fade changes fastest on screen
            float t = (float)i / rings;
            float r = r0 * MathF.Pow(r1 / r0, t);
            float a = 2f * MathF.PI * j / segments;
            return (new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), Vector3.UnitY);
        });
        var mesh = b.ToMesh("Ground fade");
        var colors = new Color[mesh.Vertices.Length];
        for (int v = 0; v < colors.Length; v++)
        {
            var p = mesh.Vertices[v];
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            float t = Math.Clamp((r - r0) / (r1 - r0), 0f, 1f);
            float fade = 1f - t * t * (3f - 2f * t);
            colors[v] = new Color(1f, 1f, 1f, fade);
        }
        mesh.Colors = colors;
        return mesh;
    }

}
