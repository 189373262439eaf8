namespace Engine.Rendering;

/// <summary>
/// The two lookup tables of the morphological anti-aliasing passes, computed at start-up.
///
/// Edges: each pixel of the edge image holds r = an edge on its start side along x (towards -x) and
/// g = an edge on its top (+y). An edge line is a run of pixels sharing the edge on one side; it
/// ends where the edge stops or a crossing edge meets it. The crossing at each end says which way
/// the true outline bends there, and the outline is rebuilt as a line through the run's ends.
///
/// Search table: the edge walk reads two pixels per fetch, bilinearly at 3/4 of the nearer and 1/4
/// of the farther, so each channel takes one of four values that tell both pixels apart. The table
/// turns such a fetch (edge values of the pair in the run's row, crossing values in that row and the
/// row across) into how many of the two pixels belong to the run and whether the walk goes on.
///
/// Area table: for a run with crossings c1 (start end) and c2 (far end), each 0..3 (bit 0: the
/// crossing is on the pixel's own side, bit 1: on the side across), and distances d1, d2 from the
/// pixel to the run's ends, the share of the pixel the rebuilt outline covers: r = how much the
/// pixel takes from its neighbour across the edge, g = how much that neighbour takes from it.
/// </summary>
internal static class SmaaTables
{
    public const int MaxDistance = 32;
    public const int AreaBlock = MaxDistance + 1;
    public const int AreaSize = 4 * AreaBlock;
    /// <summary>Search table: 5 values of the edge channel x 2 walk directions by 5 x 5 crossing values.</summary>
    public const int SearchWidth = 10, SearchHeight = 25;

    /// <summary>Area table as RG bytes, row-major, AreaSize x AreaSize; texel (c1 * AreaBlock + d1, c2 * AreaBlock + d2).</summary>
    public static byte[] AreaTexture()
    {
        var data = new byte[AreaSize * AreaSize * 2];
        for (int c1 = 0; c1 < 4; c1++)
            for (int c2 = 0; c2 < 4; c2++)
                for (int d1 = 0; d1 <= MaxDistance; d1++)
                    for (int d2 = 0; d2 <= MaxDistance; d2++)
                    {
                        var (take, give) = Area(c1, c2, d1, d2);
                        int x = c1 * AreaBlock + d1, y = c2 * AreaBlock + d2;
                        int i = (y * AreaSize + x) * 2;
                        data[i] = ToByte(take);
                        data[i + 1] = ToByte(give);
                    }
        return data;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Height of the outline at a run's end: -0.5 bends to the pixel's own side, +0.5 across, 0 none.</summary>
    private static float EndHeight(int crossing) => crossing switch { 1 => -0.5f, 2 => 0.5f, _ => 0f };

    /// <summary>
    /// Shares of the pixel at d1 in a run of d1 + d2 + 1 pixels: (take, give). The outline runs from the
    /// start end's height to the far end's; where only one end bends, or both bend the same way, it
    /// bends over its half of the run and lies on the edge over the rest.
    /// </summary>
    public static (float Take, float Give) Area(int c1, int c2, int d1, int d2)
    {
        float h1 = EndHeight(c1), h2 = EndHeight(c2);
        float length = d1 + d2 + 1;
        const int Samples = 64;
        float take = 0f, give = 0f;
        for (int s = 0; s < Samples; s++)
        {
            float x = d1 + (s + 0.5f) / Samples;
            float h;
            if (h1 != 0f && h2 != 0f && MathF.Sign(h1) != MathF.Sign(h2)) h = h1 + (h2 - h1) * x / length;
            else if (x < length * 0.5f) h = h1 * (1f - x / (length * 0.5f));
            else h = h2 * ((x - length * 0.5f) / (length * 0.5f));
            if (h < 0f) take -= h;
            else give += h;
        }
        return (take / Samples, give / Samples);
    }

    /// <summary>Search table as RG bytes, row-major, SearchWidth x SearchHeight: r = pixels of the pair in the run / 2, g = walk on.</summary>
    public static byte[] SearchTexture()
    {
        var data = new byte[SearchWidth * SearchHeight * 2];
        for (int dir = 0; dir < 2; dir++)
            for (int e = 0; e < 5; e++)
                for (int cOwn = 0; cOwn < 5; cOwn++)
                    for (int cAcross = 0; cAcross < 5; cAcross++)
                    {
                        var (count, more) = Search(dir == 1, e, cOwn, cAcross);
                        int x = dir * 5 + e, y = cOwn * 5 + cAcross;
                        int i = (y * SearchWidth + x) * 2;
                        data[i] = (byte)(count * 255 / 2);
                        data[i + 1] = (byte)(more ? 255 : 0);
                    }
        return data;
    }

    /// <summary>Splits a quantised fetch (0..4, i.e. round(4 * (3/4 near + 1/4 far))) into the two pixels' bits; false where no pair of bits gives it.</summary>
    public static bool Decode(int q, out bool near, out bool far)
    {
        near = q >= 3;
        far = q is 1 or 4;
        return q != 2;
    }

    /// <summary>
    /// One step of the walk over the pair (near, far). Walking back (towards the run's start side),
    /// a pixel's own crossing value marks a crossing at its start, so the run ends with it. Walking
    /// forward, a crossing sits at the start of the pixel after the run's end: the near pixel's
    /// crossing ends the run before it, the far pixel's ends it after the near one.
    /// </summary>
    public static (int Count, bool More) Search(bool forward, int edge, int crossOwn, int crossAcross)
    {
        if (!Decode(edge, out bool eNear, out bool eFar)) return (0, false);
        Decode(crossOwn, out bool oNear, out bool oFar);
        Decode(crossAcross, out bool aNear, out bool aFar);
        bool cNear = oNear || aNear, cFar = oFar || aFar;
        if (forward)
        {
            if (cNear || !eNear) return (0, false);
            if (cFar || !eFar) return (1, false);
            return (2, true);
        }
        if (!eNear) return (0, false);
        if (cNear || !eFar) return (1, false);
        return cFar ? (2, false) : (2, true);
    }
}
