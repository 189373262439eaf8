using System.Numerics;

namespace Content.Vehicle;

/// <summary>
/// The outer skin of the car as a surface S(z, u): z runs along the car (front at -Z), u runs around
/// one half of a cross-section from the bottom centre line (u = 0) up the +X side to the top centre
/// line (u = <see cref="RingU"/>). The -X half is its mirror image. Doors, glass and lids are patches
/// of this one surface, so their edges meet the body exactly.
/// </summary>
internal static class BodyShape
{
    public const float FrontZ = -2.30f;
    public const float RearZ = 2.30f;
    public const float FrontAxleZ = -1.38f;
    public const float RearAxleZ = 1.36f;
    public const float AxleY = 0.35f;
    public const float WheelRadius = 0.35f;
    public const float ArchRadius = 0.41f;
    public const float TrackHalf = 0.795f;

    // Landmarks along the length.
    public const float ScreenBaseZ = -0.86f;   // windscreen meets the bonnet
    public const float RoofFrontZ = -0.16f;
    public const float RoofRearZ = 0.78f;
    public const float RearScreenBaseZ = 1.48f;
    public const float FrontDoorZ0 = -0.90f, FrontDoorZ1 = 0.09f;
    public const float RearDoorZ0 = 0.11f, RearDoorZ1 = 0.93f;
    // the lid starts right behind the rear screen, whose black frit band along its base hides the seam
    public const float LidZ0 = RearScreenBaseZ, LidZ1 = 2.27f;
    public const float RearScreenFritZ = RearScreenBaseZ - 0.045f;

    // Control points of a cross-section, bottom centre to top centre.
    public const int CFloor = 0, CFloorEdge = 1, CWell = 2, CSill = 3, CSillRound = 4, CWaist = 5, CBelt = 6, CRoofEdge = 7, CRail = 8, CTop = 9;
    private static readonly int[] Subdivisions = { 4, 2, 3, 2, 4, 5, 6, 2, 7 };
    private static readonly float[] ControlU;
    public static readonly float RingU;

    static BodyShape()
    {
        ControlU = new float[Subdivisions.Length + 1];
        for (int i = 0; i < Subdivisions.Length; i++) ControlU[i + 1] = ControlU[i] + Subdivisions[i];
        RingU = ControlU[^1];
    }

    /// <summary>Ring parameter of a control point.</summary>
    public static float U(int control) => ControlU[control];

    public static int Samples(float u0, float u1) => Math.Max(1, (int)MathF.Round(u1 - u0)) + 1;

    // Plan view: widest half-width.
    private static readonly Profile HalfWidth = new(
        (FrontZ, 0.66f), (-2.24f, 0.80f), (-2.10f, 0.885f), (-1.80f, 0.918f), (-1.2f, 0.925f),
        (1.2f, 0.925f), (1.85f, 0.915f), (2.12f, 0.88f), (2.24f, 0.81f), (RearZ, 0.70f));

    // Side view.
    private static readonly Profile FloorY = new(
        (FrontZ, 0.34f), (-2.18f, 0.26f), (-1.9f, 0.22f), (1.9f, 0.22f), (2.16f, 0.30f), (RearZ, 0.40f));

    private static readonly Profile WaistY = new(
        (FrontZ, 0.56f), (-1.9f, 0.62f), (0f, 0.66f), (1.9f, 0.72f), (RearZ, 0.72f));

    private static readonly Profile BeltY = new(
        (FrontZ, 0.70f), (-2.16f, 0.78f), (-1.6f, 0.85f), (ScreenBaseZ, 0.93f), (0.2f, 0.97f),
        (1.3f, 1.00f), (2.1f, 1.01f), (RearZ, 0.92f));

    private static readonly Profile RoofEdgeY = new(
        (FrontZ, 0.745f), (-2.16f, 0.82f), (-1.6f, 0.895f), (-1.0f, 0.955f), (ScreenBaseZ, 0.985f),
        (-0.52f, 1.20f), (RoofFrontZ, 1.375f), (0.25f, 1.415f), (RoofRearZ, 1.37f),
        (1.15f, 1.20f), (RearScreenBaseZ, 1.055f), (1.75f, 1.04f), (2.12f, 1.035f), (RearZ, 0.95f));

    private static readonly Profile RoofHalfWidth = new(
        (FrontZ, 0.58f), (-2.16f, 0.74f), (-1.6f, 0.80f), (ScreenBaseZ, 0.82f), (-0.4f, 0.73f),
        (RoofFrontZ, 0.695f), (RoofRearZ, 0.695f), (1.2f, 0.75f), (RearScreenBaseZ, 0.80f),
        (2.1f, 0.80f), (2.22f, 0.75f), (RearZ, 0.64f));

    private static readonly Profile Crown = new(
        (FrontZ, 0.02f), (-1.8f, 0.045f), (ScreenBaseZ, 0.05f), (RoofFrontZ, 0.05f), (RoofRearZ, 0.05f),
        (RearScreenBaseZ, 0.035f), (RearZ, 0.02f));

    /// <summary>Height by which the wheel arch lifts the lower edge of the side at z.</summary>
    private static float ArchTop(float z)
    {
        float best = 0f;
        foreach (float axle in new[] { FrontAxleZ, RearAxleZ })
        {
            float d = MathF.Abs(z - axle);
            float r = ArchRadius + 0.03f;
            if (d < r)
            {
                float y = AxleY + MathF.Sqrt(r * r - d * d) * (ArchRadius / r) + 0.02f;
                best = MathF.Max(best, y);
            }
        }
        return best;
    }

    public static float TopY(float z) => RoofEdgeY[z] + Crown[z] + 0.035f;
    public static float BeltHeight(float z) => BeltY[z];
    public static float RoofEdgeHeight(float z) => RoofEdgeY[z];
    public static float Width(float z) => HalfWidth[z];

    /// <summary>Every z at which one skin patch ends and another begins, so neighbours sample their shared edge alike.</summary>
    public static readonly float[] Landmarks = FirstOfEach(
        FrontZ, FrontDoorZ0, ScreenBaseZ, RoofFrontZ, FrontDoorZ1, RearDoorZ0, RoofRearZ, RearDoorZ1,
        RearScreenFritZ, RearScreenBaseZ, LidZ0, LidZ1, RearZ);

    // what Distinct gives, in the same order, without its generic code compiled at start-up
    private static float[] FirstOfEach(params float[] values)
    {
        var kept = new float[values.Length];
        int n = 0;
        foreach (float v in values)
        {
            bool seen = false;
            for (int i = 0; i < n; i++) seen |= kept[i].Equals(v);
            if (!seen) kept[n++] = v;
        }
        var result = new float[n];
        Array.Copy(kept, result, n);
        return result;
    }

    /// <summary>The ten control points of the +X half section at z, as (x, y).</summary>
    public static void Section(float z, Span<Vector2> c)
    {
        float w = HalfWidth[z];
        float floor = FloorY[z];
        float arch = ArchTop(z);
        float side = MathF.Max(floor + 0.035f, arch);
        float archAmount = MathEx01((arch - floor) / 0.25f);
        float xIn = w - 0.10f - 0.24f * archAmount;
        float belt = BeltY[z];
        float waist = MathF.Max(WaistY[z], side + 0.10f);
        float roofEdge = RoofEdgeY[z];
        float roofW = RoofHalfWidth[z];
        float beltW = w - 0.035f;
        float top = TopY(z);

        c[CFloor] = new Vector2(0f, floor);
        c[CFloorEdge] = new Vector2(xIn, floor);
        c[CWell] = new Vector2(xIn + 0.005f, side - 0.01f);
        c[CSill] = new Vector2(w - 0.04f, side);
        c[CSillRound] = new Vector2(w - 0.008f, side + 0.06f);
        c[CWaist] = new Vector2(w, waist);
        c[CBelt] = new Vector2(beltW, belt);
        c[CRoofEdge] = new Vector2(roofW, MathF.Max(roofEdge, belt + 0.02f));
        c[CRail] = new Vector2(roofW - 0.07f, MathF.Max(roofEdge, belt + 0.02f) + 0.03f);
        c[CTop] = new Vector2(0f, top);
    }

    private static float MathEx01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    /// <summary>A point of the +X half of the skin.</summary>
    public static Vector3 Point(float z, float u)
    {
        ReadOnlySpan<Vector2> c = (sections ??= new SectionCache()).At(z);
        u = Math.Clamp(u, 0f, RingU);
        int k = 0;
        while (k < Subdivisions.Length - 1 && u > ControlU[k + 1]) k++;
        float t = (u - ControlU[k]) / Subdivisions[k];
        var p0 = k > 0 ? c[k - 1] : 2f * c[0] - c[1];
        var p3 = k + 2 < c.Length ? c[k + 2] : 2f * c[^1] - c[^2];
        var q = CatmullRom(p0, c[k], c[k + 1], p3, t);
        return new Vector3(q.X, q.Y, z);
    }

    // A skin sample and its normal read the section at three stations, and a patch row shares them, so
    // the last few sections are kept (per thread): the same numbers for a fraction of the work.
    [ThreadStatic] private static SectionCache? sections;

    private sealed class SectionCache
    {
        private const int Slots = 4;
        private readonly int[] keys = new int[Slots];
        private readonly bool[] filled = new bool[Slots];
        private readonly Vector2[] points = new Vector2[Slots * 10];
        private int next;

        public ReadOnlySpan<Vector2> At(float z)
        {
            int key = BitConverter.SingleToInt32Bits(z);
            for (int i = 0; i < Slots; i++)
                if (filled[i] && keys[i] == key) return points.AsSpan(i * 10, 10);
            int slot = next;
            next = (next + 1) % Slots;
            var c = points.AsSpan(slot * 10, 10);
            Section(z, c);
            keys[slot] = key;
            filled[slot] = true;
            return c;
        }
    }

    /// <summary>Outward normal of the +X half of the skin.</summary>
    public static Vector3 Normal(float z, float u)
    {
        const float ez = 0.004f, eu = 0.05f;
        var du = Point(z, u + eu) - Point(z, u - eu);
        var dz = Point(z + ez, u) - Point(z - ez, u);
        var n = Vector3.Cross(du, dz);
        if (n.LengthSquared() < 1e-14f)
        {
            // a pinched spot: fall back to the direction away from the section's middle
            var p = Point(z, u);
            n = p - new Vector3(0f, 0.7f, z);
        }
        // u runs up the side and z towards the rear, so du x dz points out of the skin everywhere, also
        // under the arches where the section turns back over itself
        n = Vector3.Normalize(n);
        return n;
    }

    // Centripetal Catmull-Rom: no loops where neighbouring control points crowd together.
    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        static float Knot(Vector2 a, Vector2 b) => MathF.Max(MathF.Sqrt(Vector2.Distance(a, b)), 1e-3f);
        float t0 = 0f, t1 = Knot(p0, p1), t2 = t1 + Knot(p1, p2), t3 = t2 + Knot(p2, p3);
        float tt = t1 + (t2 - t1) * t;
        var a1 = (t1 - tt) / (t1 - t0) * p0 + (tt - t0) / (t1 - t0) * p1;
        var a2 = (t2 - tt) / (t2 - t1) * p1 + (tt - t1) / (t2 - t1) * p2;
        var a3 = (t3 - tt) / (t3 - t2) * p2 + (tt - t2) / (t3 - t2) * p3;
        var b1 = (t2 - tt) / (t2 - t0) * a1 + (tt - t0) / (t2 - t0) * a2;
        var b2 = (t3 - tt) / (t3 - t1) * a2 + (tt - t1) / (t3 - t1) * a3;
        return (t2 - tt) / (t2 - t1) * b1 + (tt - t1) / (t2 - t1) * b2;
    }
}
