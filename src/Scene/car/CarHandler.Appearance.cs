/*
 * Changes how the car looks when the host asks: plate text and colours, body colour, tyre
 * highlight, antialiasing, post effects and fog. The handlers are subscribed to OrvoDispatcher in
 * OnSingletonInit, which also caches the shared body and plate materials that the colour handlers
 * write to, so it has to run first. SetLicenseState is driven by the camera instead of the host
 * and uses Heading to turn a rotation into a yaw. Colour strings from the host go through
 * TryParseHtmlColor, with white standing in for text that does not parse.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Globalization;
using System.Numerics;
using CarModel.Utility;
using MainGame.Scripts.Utility;

public sealed partial class CarHandler
{
    /// <summary>
    /// The two ends of the tyre fade. They differ in alpha as well as in red, and each serves as
    /// start or finish depending on the direction.
    /// </summary>
    private static readonly Color TireNormal = new(0f, 0f, 0f, 1f);
    private static readonly Color TireHighlight = new(0.5f, 0f, 0f, 0f);
    private const float TireFadeSeconds = 0.3f;

    /// <summary>Most characters a plate shows; a plate holds about ten, and a host text of thousands would only cost glyphs.</summary>
    public const int MaxLicenseCharacters = 32;

    public void OrvoDispatcherOnOnCarLicense(string text)
    {
        text = ClipLicense(text);
        foreach (var t in _car.LicenseTexts) t.Text = text;
    }

    // Counted in characters (code points), so a pair of surrogates is never cut in two.
    internal static string ClipLicense(string text)
    {
        int chars = 0;
        for (int i = 0; i < text.Length; i++)
        {
            // Stepping onto the low surrogate makes the pair count once and leaves i on its last
            // unit, so the cut below includes it whole. With 31 letters, one surrogate pair and
            // more text, i is 32 at the 32nd character and 33 units are kept. A text of exactly 32
            // characters comes back uncut.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            if (++chars == MaxLicenseCharacters && i + 1 < text.Length)
            {
                Engine.Core.Log.Warning("plate text of " + text.Length + " UTF-16 units cut to its first " + MaxLicenseCharacters + " characters");
                return text[..(i + 1)];
            }
        }
        return text;
    }

    public void OrvoDispatcherOnOnCarLicenseType(int type)
    {
        var infos = _carConfig.LicenseInfos;
        // A number outside the table leaves the present plate colours as they are. The background
        // belongs to the material and the text colour to each TextMesh, so a style has to be set
        // in both places.
        if (type < 0 || type >= infos.Length) return;
        var style = infos[type];
        sharedLicenseMat.SetColor(ColorHashId, style.BgColor);
        foreach (var t in _car.LicenseTexts) t.Color = style.TexColor;
    }

    public void OrvoDispatcherOnOnCustomCarLicenseColor(string bg, string tex)
    {
        sharedLicenseMat.SetColor(ColorHashId, ParseHtmlColorOrWhite(bg));
        var texColor = ParseHtmlColorOrWhite(tex);
        foreach (var t in _car.LicenseTexts) t.Color = texColor;
    }

    public void OrvoDispatcherOnOnCarBodyColorType(int type)
    {
        var infos = _carConfig.BodyInfos;
        if (type < 0 || type >= infos.Length) return;
        Logger.Debug("set car body color type " + type.ToString(CultureInfo.InvariantCulture));
        sharedBodyMat.SetColor(ColorHashId, infos[type].BodyColor);
    }

    /// <summary>Shows the plate text that faces the camera; called after every camera update.</summary>
    public void SetLicenseState(Quaternion rotation)
    {
        float yaw = Heading(rotation);
        var texts = _car.LicenseTexts;
        var rear = texts[1].SceneObject;
        // The two sectors leave gaps in which neither text shows: from 74 to 105 and from 250 to
        // 285, bounds included. At yaw 90 both are hidden, at 180 only element 1 is active.
        // LicenseTexts needs at least two elements here.
        bool rearWanted = yaw > 105f && yaw < 250f;
        if (rear.ActiveSelf != rearWanted) rear.SetActive(rearWanted);
        var front = texts[0].SceneObject;
        bool frontWanted = yaw < 74f || yaw > 285f;
        if (front.ActiveSelf != frontWanted) front.SetActive(frontWanted);
    }

    // Yaw in [0, 360), rounded to a thousandth of a degree so that a rotation made from a whole
    // angle reads back as that angle at the sector bounds.
    internal static float Heading(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double yaw = Math.Atan2(2.0 * (x * z + w * y), 1.0 - 2.0 * (x * x + y * y)) * (180.0 / Math.PI);
        // Rounding comes before the wrap: Atan2 gives -180 to 180, so -90 becomes 270, while a
        // tiny -0.0001 rounds to zero instead of landing just under 360.
        yaw = Math.Round(yaw, 3);
        if (yaw < 0) yaw += 360.0;
        return yaw >= 360.0 ? 0f : (float)yaw;
    }

    public void OrvoDispatcherOnOnCarTireState(bool enable, int carIdx)
    {
        var tires = _car.CarTires;
        if (carIdx < 0 || carIdx >= tires.Length) return;
        var renderer = tires[carIdx].SceneObject.GetComponent<Renderer>()
            ?? throw new InvalidOperationException("tyre " + carIdx + " has no renderer");
        int length = renderer.SharedMaterials.Length;
        var block = new MaterialPropertyBlock();
        var from = enable ? TireNormal : TireHighlight;
        var to = enable ? TireHighlight : TireNormal;
        // Each step of the tween writes the colour to a property block for every material slot,
        // leaving the shared materials unwritten. No tyre state is remembered, so a repeated
        // request plays the fade again from its start colour.
        Tweens.Color(renderer, from, to, TireFadeSeconds, c =>
        {
            block.SetColor(ColorHashId, c);
            for (int i = 0; i < length; i++) renderer.SetPropertyBlock(block, i);
        });
    }

    public void OrvoDispatcherOnSceneConfig(int anti, bool post, bool isFog)
    {
        _processLayer.Antialiasing = (AntialiasingMode)anti;
        if (anti == 2) _processLayer.SubpixelMorphologicalAntialiasing.Quality = SubpixelMorphologicalQuality.Low;
        else if (anti == 1) _processLayer.FastApproximateAntialiasing.FastMode = true;
        // The mask has a single bit set, at the index of the "Post" layer; 0 selects no layer,
        // which leaves the volumes out.
        _processLayer.VolumeLayerMask = post ? 1 << Layers.NameToLayer("Post") : 0;
        if (isFog) FogObj.Show();
        else FogObj.Hide();
    }

    /// <summary>"#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA", any letter case.</summary>
    public static bool TryParseHtmlColor(string? text, out Color color)
    {
        // Set first so that each early return of false still hands back white.
        color = Color.White;
        if (text is null || text.Length < 4 || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        // Alpha stays 1 unless the text has a fourth component.
        Span<float> c = stackalloc float[4] { 1f, 1f, 1f, 1f };
        switch (hex.Length)
        {
            case 3:
            case 4:
                for (int i = 0; i < hex.Length; i++)
                {
                    int d = HexDigit(hex[i]);
                    if (d < 0) return false;
                    // Multiplying by 17 repeats the digit, as in CSS short colours: 8 gives 136,
                    // the same as "88", and F gives 255.
                    c[i] = d * 17 / 255f;
                }
                break;
            case 6:
            case 8:
                for (int i = 0; i < hex.Length / 2; i++)
                {
                    int hi = HexDigit(hex[2 * i]), lo = HexDigit(hex[2 * i + 1]);
                    if (hi < 0 || lo < 0) return false;
                    c[i] = (hi * 16 + lo) / 255f;
                }
                break;
            default:
                return false;
        }
        color = new Color(c[0], c[1], c[2], c[3]);
        return true;
    }

    private static Color ParseHtmlColorOrWhite(string text) => TryParseHtmlColor(text, out var c) ? c : Color.White;

    private static int HexDigit(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };
}
