/*
 * Checks how the car looks: number plate text and colours, body paint, the tyre highlight and the
 * contact shadow. Input arrives either as a text message through s.Send or as a direct call on the
 * handler, and the result is read back from materials, texts and property blocks. Paint and plate
 * background are shared materials recoloured in place, so a reference taken before the call shows
 * the new colour after it. The tyre highlight is a tween that writes per-slot overrides, so it
 * needs world steps before it can be read.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Scene.Tests.Car;

public class AppearanceTests
{
    /// <summary>
    /// Channels are compared with a tolerance because the expected values are rounded: 0x80 is
    /// 128/255 = 0.50196, written as 0.502.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, float eps = 0.002f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < eps && MathF.Abs(expected.G - actual.G) < eps
            && MathF.Abs(expected.B - actual.B) < eps && MathF.Abs(expected.A - actual.A) < eps,
            "expected " + expected + ", got " + actual);
    }

    /// <summary>
    /// The rows fix the sector edges: 73.9 shows the front text, 105.1 the rear one, and 74 and 105
    /// themselves neither. On the far side 250 and 285 are still blank and 285.1 is front again. A
    /// yaw of -30 must count as 330.
    /// </summary>
    [Theory]
    [InlineData(74f, false, false)]
    [InlineData(105f, false, false)]
    [InlineData(73.9f, true, false)]
    [InlineData(105.1f, false, true)]
    [InlineData(250f, false, false)]
    [InlineData(285.1f, true, false)]
    [InlineData(285f, false, false)]
    [InlineData(0f, true, false)]
    [InlineData(180f, false, true)]
    [InlineData(-30f, true, false)]
    public void PlateTextFacingTheCameraIsShown(float yaw, bool front, bool rear)
    {
        using var s = new CarScene();
        // pitch must not change the sector
        s.Handler.SetLicenseState(Rotation.Euler(25f, yaw, 0f));
        Assert.Equal(front, s.Car.LicenseTexts[0].SceneObject.ActiveSelf);
        Assert.Equal(rear, s.Car.LicenseTexts[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void PlateTextGoesToEveryPlateAsReceived()
    {
        using var s = new CarScene();
        s.Send("name=OnCarLicense\nlicense=沪A·88888");
        Assert.All(s.Car.LicenseTexts, t => Assert.Equal("沪A·88888", t.Text));
        // An empty value is a valid message and clears the plates instead of being ignored.
        s.Send("name=OnCarLicense\nlicense=");
        Assert.All(s.Car.LicenseTexts, t => Assert.Equal("", t.Text));
    }

    /// <summary>
    /// The rows put the limit at 32 characters: 32 passes silently, 33 is cut with a warning, and a
    /// far longer text still gives just one.
    /// </summary>
    [Theory]
    [InlineData(32, 0)]
    [InlineData(33, 1)]
    [InlineData(8000, 1)]
    public void APlateShowsAtMostItsLengthOfCharactersWithoutCuttingOneInTwo(int length, int warnings)
    {
        using var s = new CarScene();
        // a character outside the basic plane takes two UTF-16 units
        string text = string.Concat(Enumerable.Repeat("沪𠀀", length / 2 + 1))[..(length + length / 2)];
        // The text alternates one-unit and two-unit characters, so n characters take n + n/2
        // units. For 33 that is 49 units: 16 pairs of 3 and one single, which never splits a
        // character in the input itself.
        s.Send("name=OnCarLicense\nlicense=" + text);
        var shown = s.Car.LicenseTexts[0].Text;
        // Runes are counted because Length counts UTF-16 units and would give 48 for 32 of these
        // characters.
        Assert.Equal(Math.Min(length, CarHandler.MaxLicenseCharacters), shown.EnumerateRunes().Count());
        Assert.StartsWith(shown, text);
        // A lone surrogate is enumerated as U+FFFD, so finding none proves that the cut fell
        // between characters.
        Assert.DoesNotContain(shown.EnumerateRunes(), r => r.Value == 0xFFFD);
        Assert.Equal(warnings, s.Log.Of(LogLevel.Warning).Count());
    }

    /// <summary>
    /// Short forms double each digit: the 8 in #0F08 becomes 0x88 = 136/255 = 0.533. Without alpha
    /// digits the colour is opaque.
    /// </summary>
    [Theory]
    [InlineData("#0F08", 0f, 1f, 0f, 0.533f)]
    [InlineData("#00ff00", 0f, 1f, 0f, 1f)]
    [InlineData("#FF000080", 1f, 0f, 0f, 0.502f)]
    [InlineData("#abc", 0.667f, 0.733f, 0.8f, 1f)]
    public void HtmlColoursParse(string text, float r, float g, float b, float a)
    {
        Assert.True(CarHandler.TryParseHtmlColor(text, out var c));
        AssertColor(new Color(r, g, b, a), c);
    }

    /// <summary>
    /// Covers a missing hash sign, digits that are not hexadecimal, and digit counts other than 3,
    /// 4, 6 or 8.
    /// </summary>
    [Theory]
    [InlineData("xyz")]
    [InlineData("")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("00FF00")]
    [InlineData("#1234567890")]
    public void BadHtmlColoursFail(string text) => Assert.False(CarHandler.TryParseHtmlColor(text, out _));

    [Fact]
    public void CustomPlateColoursFallBackToWhite()
    {
        using var s = new CarScene();
        s.Send("name=OnCustomCarLicenseColor\nbg=#00FF00\ntex=xyz");
        // The background sits in material slot 1. The two colours are handled apart, so the
        // unreadable text colour does not stop the valid background from applying.
        AssertColor(new Color(0, 1, 0, 1), s.Car.LicenseRender.SharedMaterials[1].Color);
        Assert.All(s.Car.LicenseTexts, t => AssertColor(Color.White, t.Color));
    }

    [Fact]
    public void PlateStyleAppliesToTheSharedBackgroundAndEveryText()
    {
        using var s = new CarScene();
        var config = s.Handler.CarConfig;
        var plateMat = s.Car.LicenseRender.SharedMaterials[1];
        s.Handler.OrvoDispatcherOnOnCarLicenseType(1);
        AssertColor(config.LicenseInfos[1].BgColor, plateMat.Color);
        Assert.All(s.Car.LicenseTexts, t => AssertColor(config.LicenseInfos[1].TexColor, t.Color));
        // the front plate shares the background material
        var front = s.Car.LicenseTexts[0].SceneObject.Transform.Parent!.SceneObject.GetComponent<Renderer>()!;
        Assert.Same(plateMat, front.SharedMaterials[1]);

        // Length is the first index past the end. Both bad indexes must leave style 1 in place
        // rather than throw or reset it.
        s.Handler.OrvoDispatcherOnOnCarLicenseType(config.LicenseInfos.Length);
        s.Handler.OrvoDispatcherOnOnCarLicenseType(-1);
        AssertColor(config.LicenseInfos[1].BgColor, plateMat.Color);
        Assert.True(config.LicenseInfos.Length >= 4);
    }

    [Fact]
    public void BodyPaintRepaintsEveryPanelAndIgnoresBadIndexes()
    {
        using var s = new CarScene();
        var config = s.Handler.CarConfig;
        Assert.True(config.BodyInfos.Length >= 6);
        var paint = s.Car.BodyRender.SharedMaterials[0];
        var panels = s.Car.Doors.Select(d => d.Transform.Find("Panel")!.SceneObject.GetComponent<Renderer>()!)
            .Append(s.Car.TrunkAnimator!.Transform.Find("Lid")!.SceneObject.GetComponent<Renderer>()!);
        // Doors and trunk lid hold the same material object as the body, which is why recolouring
        // that one object repaints them all.
        Assert.All(panels, r => Assert.Same(paint, r.SharedMaterials[0]));

        s.Handler.OrvoDispatcherOnOnCarBodyColorType(4);
        AssertColor(config.BodyInfos[4].BodyColor, paint.Color);
        Assert.Equal(new[] { "set car body color type 4" }, s.DebugLines);

        // Cleared so that the empty log below speaks only for the two bad indexes, which must be
        // dropped without a line.
        s.Log.Clear();
        s.Handler.OrvoDispatcherOnOnCarBodyColorType(config.BodyInfos.Length);
        s.Handler.OrvoDispatcherOnOnCarBodyColorType(-1);
        AssertColor(config.BodyInfos[4].BodyColor, paint.Color);
        Assert.Empty(s.Log.Lines);
    }

    /// <summary>
    /// Reads the override of a single slot; GetPropertyBlock fills the block handed to it. The
    /// shared material would not show the highlight.
    /// </summary>
    private static Color SlotColor(Renderer r, int slot)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block, slot);
        return block.GetColor(CarHandler.ColorHashId);
    }

    /// <summary>
    /// With quadratic ease-out, a third of the time gives 1 - (2/3)² = 5/9. Enabling runs from (0,
    /// 0, 0, 1) to (0.5, 0, 0, 0), so red is 0.5 × 5/9 = 0.2778 and alpha 4/9 = 0.4444. Disabling
    /// runs the other way from the full highlight, even though nothing was highlighted before: red
    /// is 0.5 × 4/9 = 0.2222.
    /// </summary>
    [Theory]
    [InlineData(true, 0.2778f, 0f, 0f, 0.4444f, 0.5f, 0f, 0f, 0f)]
    [InlineData(false, 0.2222f, 0f, 0f, 0.5556f, 0f, 0f, 0f, 1f)]
    public void TyreHighlightFadesOverEverySlot(bool enable, float r1, float g1, float b1, float a1, float r3, float g3, float b3, float a3)
    {
        using var s = new CarScene();
        var tyre = s.Car.CarTires[1].SceneObject.GetComponent<Renderer>()!;
        var rubber = tyre.SharedMaterials[0];
        // A second slot is added before the call, so that a fade reaching only slot 0 would fail.
        tyre.SharedMaterials = new[] { rubber, new Material(rubber) };

        s.Handler.OrvoDispatcherOnOnCarTireState(enable, 1);
        // quadratic ease-out: a third of the way in time is five ninths of the way in colour
        s.World.Step(0.1f);
        for (int slot = 0; slot < 2; slot++) AssertColor(new Color(r1, g1, b1, a1), SlotColor(tyre, slot));
        s.World.StepFrames(2, 0.1f);
        for (int slot = 0; slot < 2; slot++) AssertColor(new Color(r3, g3, b3, a3), SlotColor(tyre, slot));
        // The neighbouring tyre must not even have received a block.
        Assert.False(s.Car.CarTires[0].SceneObject.GetComponent<Renderer>()!.HasPropertyBlock(0));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void TyreIndexOutOfRangeStartsNothing(int index)
    {
        using var s = new CarScene();
        // Compared with the count beforehand, so tweens the scene may already run do not matter.
        int before = s.World.Tweens.Count;
        s.Handler.OrvoDispatcherOnOnCarTireState(true, index);
        Assert.Equal(before, s.World.Tweens.Count);
    }

    [Fact]
    public void ContactShadowIsOneSoftQuadClearAtItsBorder()
    {
        using var s = new CarScene();
        var shadow = s.World.Find("ContactShadow")!;
        var r = shadow.GetComponent<MeshRenderer>()!;
        Assert.Equal(4, r.Mesh!.Vertices.Length);
        Assert.True(r.SharedMaterial!.Properties.TryGetTexture(ShaderProperty.MainTex, out var t));
        var tex = Assert.IsType<Texture2D>(t);

        // no visible quad edge: the border is fully clear
        for (int x = 0; x < tex.Width; x++)
        {
            Assert.Equal(0f, tex.GetPixel(x, 0).A);
            Assert.Equal(0f, tex.GetPixel(x, tex.Height - 1).A);
        }
        for (int y = 0; y < tex.Height; y++) Assert.Equal(0f, tex.GetPixel(0, y).A);
        // darkest under the car (nine 9 % layers), fading without steps back up outwards
        var centre = tex.GetPixel(tex.Width / 2, tex.Height / 2);
        // Nine layers that each let 91 % through leave 0.91⁹ ≈ 0.428, so the centre alpha is about
        // 0.572.
        Assert.Equal(1f - MathF.Pow(0.91f, 9f), centre.A, 3);
        Assert.Equal(0f, centre.R);
        float last = centre.A;
        for (int x = tex.Width / 2 + 1; x < tex.Width; x++)
        {
            float a = tex.GetPixel(x, tex.Height / 2).A;
            // Walking right along the middle row, alpha may never rise, and a drop of 0.1 or more
            // between neighbours would show as a hard edge.
            Assert.True(a <= last && last - a < 0.1f, "alpha " + last + " then " + a + " at x " + x);
            last = a;
        }
    }
}
