using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The immediate-mode GUI pass: labels drawn straight onto the screen over the finished frame, with
/// the CJK-capable font the 3D text uses (or raylib's built-in one without it). The font is
/// rasterised at the size asked for, for the characters the labels have used so far.
/// </summary>
internal sealed unsafe class GuiText : IGui, IDisposable
{
    private readonly SortedSet<int> codepoints = new();
    private FontFile? file;
    private byte[]? data;
    private bool searched, loaded, owns;
    private Font font;
    private int size;

    public GuiText()
    {
        for (int c = 32; c < 127; c++) codepoints.Add(c);
    }

    public void Label(Rect rect, string text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        int px = Math.Clamp(style.FontSize, 1, 512);
        bool missing = false;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && codepoints.Add(r.Value)) missing = true;
        if (!loaded || missing || px != size) Load(px);
        var c = style.TextColor;
        var color = new Raylib_cs.Color(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        Raylib.DrawTextEx(font, text, new Vector2(rect.X, rect.Y), px, 0f, color);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void Load(int px)
    {
        Unload();
        size = px;
        loaded = true;
        if (!searched)
        {
            searched = true;
            file = FontFinder.Find();
            if (file is null) Log.Warning("no font with Chinese characters was found for GUI labels; they fall back to raylib's built-in font");
            else
            {
                try { data = TrueTypeCollection.ExtractFace(File.ReadAllBytes(file.Path), file.Index); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    Log.Warning("could not read font " + file.Path + ": " + e.Message);
                }
            }
        }
        if (data is not null)
        {
            string type = data.Length > 4 && data[0] == 'O' && data[1] == 'T' && data[2] == 'T' && data[3] == 'O' ? ".otf" : ".ttf";
            var cps = codepoints.ToArray();
            font = Raylib.LoadFontFromMemory(type, data, px, cps, cps.Length);
            owns = font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
            if (owns) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        if (!owns) font = Raylib.GetFontDefault();
    }

    private void Unload()
    {
        if (owns) Raylib.UnloadFont(font);
        owns = false;
        font = default;
    }

    public void Dispose()
    {
        Unload();
        loaded = false;
    }
}
