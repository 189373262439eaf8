using System.Text;

namespace Engine.Text;

/// <summary>A face that can be asked whether it draws a code point.</summary>
public interface IGlyphFace
{
    /// <summary>Identifies the face (file and face index), so a fallback found twice is kept once.</summary>
    string Key { get; }
    bool Has(int codepoint);
}

/// <summary>
/// Chooses, per code point, the face that draws it: the faces given first, in order, then
/// fallback faces found on demand. A code point no face draws gets -1 (drawn as a placeholder box)
/// and one warning naming it. The choices of the last <see cref="RememberedCodepoints"/> code points
/// are kept (a host may send ever-new characters): one asked for again after that many others is
/// looked up again, and warned about again if no face has it.
/// </summary>
public sealed class GlyphFaces
{
    /// <summary>Code points whose choice is kept, at least (at most twice as many): four full atlases' worth.</summary>
    public const int RememberedCodepoints = 4 * 1024;

    private readonly List<IGlyphFace> faces;
    private readonly Func<int, IEnumerable<IGlyphFace>> fallbacks;
    private readonly Action<string> warn;
    private readonly RecentMap<int, int> chosen = new(RememberedCodepoints);

    public GlyphFaces(IEnumerable<IGlyphFace> first, Func<int, IEnumerable<IGlyphFace>> fallbacks, Action<string> warn)
    {
        faces = first.ToList();
        this.fallbacks = fallbacks;
        this.warn = warn;
    }

    public IReadOnlyList<IGlyphFace> Faces => faces;

    /// <summary>Code points whose choice is kept now.</summary>
    public int Remembered => chosen.Count;

    /// <summary>Index into <see cref="Faces"/> of the face for codepoint, or -1 when none has it.</summary>
    public int FaceOf(int codepoint)
    {
        if (chosen.TryGetValue(codepoint, out int known)) return known;
        int pick = faces.FindIndex(f => f.Has(codepoint));
        if (pick < 0)
        {
            foreach (var f in fallbacks(codepoint))
            {
                if (!f.Has(codepoint)) continue;
                pick = faces.FindIndex(k => k.Key == f.Key);
                if (pick < 0)
                {
                    faces.Add(f);
                    pick = faces.Count - 1;
                }
                break;
            }
        }
        if (pick < 0) warn("no font has " + Describe(codepoint) + "; it is drawn as a box");
        chosen.Set(codepoint, pick);
        return pick;
    }

    /// <summary>"U+6CAA '沪'" (the character left out where it does not print).</summary>
    public static string Describe(int codepoint)
    {
        string hex = "U+" + codepoint.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
        if (!Rune.IsValid(codepoint)) return hex;
        var r = new Rune(codepoint);
        return Rune.IsControl(r) || Rune.GetUnicodeCategory(r) is System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.Surrogate or System.Globalization.UnicodeCategory.PrivateUse
            or System.Globalization.UnicodeCategory.OtherNotAssigned
            ? hex : hex + " '" + r + "'";
    }
}
