using System.Diagnostics;

namespace Engine.Text;

/// <summary>A font file on disk; Index picks the face inside a collection (.ttc).</summary>
public sealed record FontFile(string Path, int Index, string Family, string Origin);

/// <summary>
/// Finds a font that can draw the plate texts, Chinese characters included: first a fonts folder
/// of ours next to the app or in the repository above it, then fontconfig, then the usual system
/// font folders.
/// </summary>
public static class FontFinder
{
    /// <summary>Code points a usable font must carry (京, 沪, the middle dot).</summary>
    public const string ProbeCharset = "4eac 6caa b7";

    /// <summary>Family names of known CJK-capable fonts, best first, as they appear in file names.</summary>
    public static readonly string[] KnownFiles =
    {
        "NotoSansCJKsc", "NotoSansSC", "NotoSansCJK", "SourceHanSansSC", "SourceHanSans", "NotoSerifCJK",
        "wqy-microhei", "wqy-zenhei", "DroidSansFallback", "msyh", "simhei", "simsun", "PingFang", "Hiragino Sans GB",
    };

    private static readonly string[] Extensions = { ".ttf", ".otf", ".ttc" };

    public static FontFile? Find(string family = "")
    {
        foreach (var dir in OurFontDirectories())
        {
            var f = PickFromDirectory(dir, family, recursive: false);
            if (f is not null) return f with { Origin = "our fonts folder" };
        }
        var fc = FromFontconfig(family);
        if (fc is not null) return fc;
        foreach (var dir in SystemFontDirectories())
        {
            var f = PickFromDirectory(dir, family, recursive: true, knownOnly: true);
            if (f is not null) return f with { Origin = "system fonts" };
        }
        return null;
    }

    /// <summary>fonts/ and assets/fonts/ beside the app and in each folder above it.</summary>
    public static IEnumerable<string> OurFontDirectories()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (int depth = 0; dir is not null && depth < 8; depth++, dir = dir.Parent)
        {
            foreach (var sub in new[] { "fonts", Path.Combine("assets", "fonts") })
            {
                var p = Path.Combine(dir.FullName, sub);
                if (Directory.Exists(p)) yield return p;
            }
        }
    }

    public static IEnumerable<string> SystemFontDirectories()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dirs = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts", "/System/Library/Fonts", "/Library/Fonts" };
        if (home.Length > 0)
        {
            dirs.Add(Path.Combine(home, ".local", "share", "fonts"));
            dirs.Add(Path.Combine(home, ".fonts"));
        }
        var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (win.Length > 0) dirs.Add(win);
        return dirs.Where(Directory.Exists);
    }

    /// <summary>
    /// Best font file in a folder: one whose name contains the wanted family, else the best known
    /// CJK font, else (unless knownOnly) the first font file.
    /// </summary>
    public static FontFile? PickFromDirectory(string dir, string family, bool recursive, bool knownOnly = false)
    {
        string[] files;
        try
        {
            files = Directory.EnumerateFiles(dir, "*", recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
                .Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        string Squash(string s) => s.Replace(" ", "").Replace("-", "").Replace("_", "").ToLowerInvariant();
        if (family.Length > 0)
        {
            var want = Squash(family);
            var hit = files.FirstOrDefault(f => Squash(Path.GetFileNameWithoutExtension(f)).Contains(want));
            if (hit is not null) return new FontFile(hit, 0, family, "");
        }
        foreach (var known in KnownFiles)
        {
            var k = Squash(known);
            // prefer the regular weight when a family comes in several
            var hit = files.Where(f => Squash(Path.GetFileNameWithoutExtension(f)).Contains(k))
                .OrderBy(f => Path.GetFileName(f).Contains("Regular", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
                .FirstOrDefault();
            if (hit is not null) return new FontFile(hit, 0, known, "");
        }
        if (knownOnly || files.Length == 0) return null;
        return new FontFile(files[0], 0, Path.GetFileNameWithoutExtension(files[0]), "");
    }

    /// <summary>Asks fontconfig for fonts that carry the probe characters and picks the best.</summary>
    public static FontFile? FromFontconfig(string family)
    {
        string? output = Run("fc-list", "-f", "%{file}|%{index}|%{family[0]}|%{style[0]}\n", ":charset=" + ProbeCharset);
        if (output is null) return null;
        return PickFontconfigLine(output, family);
    }

    /// <summary>Chooses among fc-list lines "file|index|family|style".</summary>
    public static FontFile? PickFontconfigLine(string output, string family) => RankFontconfigLines(output, family).FirstOrDefault();

    /// <summary>fc-list lines "file|index|family|style" as font files, best first.</summary>
    public static IEnumerable<FontFile> RankFontconfigLines(string output, string family)
    {
        var rows = new List<(FontFile File, int Rank)>();
        foreach (var raw in output.Split('\n'))
        {
            var parts = raw.Trim().Split('|');
            if (parts.Length < 4 || parts[0].Length == 0) continue;
            if (!Extensions.Contains(Path.GetExtension(parts[0]).ToLowerInvariant())) continue;
            // a face without a readable index is the file's first face
            if (!int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int index)) index = 0;
            string fam = parts[2], style = parts[3];
            int rank = 50;
            if (family.Length > 0 && fam.Contains(family, StringComparison.OrdinalIgnoreCase)) rank = 0;
            else if (fam.Contains("Sans CJK SC", StringComparison.OrdinalIgnoreCase)) rank = 1;
            else if (fam.Contains("Sans CJK", StringComparison.OrdinalIgnoreCase)) rank = 2;
            else if (fam.Contains("CJK", StringComparison.OrdinalIgnoreCase)) rank = 3;
            if (!style.Contains("Regular", StringComparison.OrdinalIgnoreCase)) rank += 10;
            rows.Add((new FontFile(parts[0], index, fam, "fontconfig"), rank));
        }
        return rows.OrderBy(r => r.Rank).ThenBy(r => r.File.Path, StringComparer.Ordinal).ThenBy(r => r.File.Index).Select(r => r.File);
    }

    private static List<FileFace>? fallbackFaces;

    /// <summary>
    /// Every font on the system as a face that reads its character map on first use, in the
    /// order fallbacks are tried: fontconfig's list ranked like <see cref="PickFontconfigLine"/>,
    /// else the font files of the system font folders. Listed once per process.
    /// </summary>
    public static IReadOnlyList<FileFace> FallbackFaces()
    {
        // the first atlas may be made on a worker while the renderer's own atlases ask too
        lock (FallbackGate) return ListFallbackFaces();
    }

    private static readonly object FallbackGate = new();

    private static List<FileFace> ListFallbackFaces()
    {
        if (fallbackFaces is not null) return fallbackFaces;
        var files = new List<FontFile>();
        string? output = Run("fc-list", "-f", "%{file}|%{index}|%{family[0]}|%{style[0]}\n");
        if (output is not null) files.AddRange(RankFontconfigLines(output, ""));
        if (files.Count == 0)
        {
            foreach (var dir in SystemFontDirectories())
            {
                try
                {
                    foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
                    {
                        if (!Extensions.Contains(Path.GetExtension(f).ToLowerInvariant())) continue;
                        int faces = 1;
                        if (Path.GetExtension(f).Equals(".ttc", StringComparison.OrdinalIgnoreCase))
                        {
                            try
                            {
                                using var fs = File.OpenRead(f);
                                var head = new byte[12];
                                fs.ReadExactly(head);
                                faces = Math.Clamp(TrueTypeCollection.FaceCount(head), 1, 64);
                            }
                            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                        }
                        for (int i = 0; i < faces; i++) files.Add(new FontFile(f, i, Path.GetFileNameWithoutExtension(f), "system fonts"));
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        fallbackFaces = files.DistinctBy(f => (f.Path, f.Index)).Select(f => new FileFace(f)).ToList();
        return fallbackFaces;
    }

    private static string? Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return p.ExitCode == 0 ? text : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

/// <summary>A face of a font file whose character map is read on first use.</summary>
public sealed class FileFace : IGlyphFace
{
    private CharacterMap? map;

    public FileFace(FontFile file)
    {
        File = file;
        Key = file.Path + "#" + file.Index;
    }

    public FontFile File { get; }
    public string Key { get; }

    public bool Has(int codepoint) => (map ??= CharacterMap.FromFile(File.Path, File.Index) ?? CharacterMap.Empty).Contains(codepoint);
}
