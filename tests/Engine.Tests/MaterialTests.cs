/*
 * Checks who owns rendering values and how they are read back. Materials are shared between
 * renderers until one asks for its own, while copied materials and property blocks must stay
 * independent of their source. The texture tests sample tiny textures of one or two texels, so
 * that the expected blends can be worked out by hand.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests;

public class MaterialTests
{
    /// <summary>
    /// Created before each test, so that the scene objects carrying the renderers have a world to
    /// join.
    /// </summary>
    private readonly World world = new();

    [Fact]
    public void MaterialsCopiesTheSharedOnesOnFirstAccessOnly()
    {
        var shared = new Material("Lit") { Color = Color.Red };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material swaps a copy into this renderer's slot; later reads return that same
        // copy.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Materials[0]);
        Assert.Same(own, a.SharedMaterial); // the copy is now what a draws
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // A change to the shared material still reaches b, but no longer a, which draws its own
        // copy.
        shared.Color = Color.Green;
        Assert.Equal(Color.Green, b.SharedMaterial!.Color);
        Assert.Equal(Color.Blue, a.Material!.Color);
    }

    [Fact]
    public void PropertiesAnswerByNameOrId()
    {
        var m = new Material("Lit");
        m.SetFloat("_Metallic", 0.5f);
        // Names and ids address the same entry: written by name, read by id.
        Assert.Equal(0.5f, m.GetFloat(ShaderProperty.Metallic));
        Assert.Equal(ShaderProperty.ToId("_Custom"), ShaderProperty.ToId("_Custom"));
        Assert.NotEqual(ShaderProperty.ToId("_Custom"), ShaderProperty.Color);
        Assert.Equal("_Custom", ShaderProperty.NameOf(ShaderProperty.ToId("_Custom")));
        m.SetColor(ShaderProperty.ToId("_Tint"), Color.Yellow);
        Assert.Equal(Color.Yellow, m.GetColor("_Tint"));
        Assert.True(m.HasProperty("_Tint"));
        Assert.False(m.HasProperty("_Nope"));
        // An unset float reads as 0, so only HasProperty tells it from one set to 0.
        Assert.Equal(0f, m.GetFloat("_Nope"));

        var copy = new Material(m);
        copy.SetFloat("_Metallic", 1f);
        Assert.Equal(0.5f, m.GetFloat("_Metallic"));
    }

    [Fact]
    public void ManyPropertiesSurviveGrowthCopyAndClear()
    {
        var m = new Material("Lit");
        var ids = Enumerable.Range(0, 20).Select(i => ShaderProperty.ToId("_Many" + i)).ToArray();
        // Floats are stored among Vectors, whose keys are compared below.
        for (int i = 0; i < ids.Length; i++) m.SetFloat(ids[i], i);
        // Setting an id again must overwrite its entry in place, neither adding a 21st nor moving
        // it to the end.
        m.SetFloat(ids[3], 33f);
        var tex = new Texture2D(1, 1);
        // Index 2 stores a null texture, which still counts as an entry.
        for (int i = 0; i < 5; i++) m.SetTexture(ids[i], i == 2 ? null : tex);
        // one entry per id, in the order first set
        Assert.Equal(ids, m.Properties.Vectors.Select(kv => kv.Key));
        Assert.Equal(ids[..5], m.Properties.Textures.Select(kv => kv.Key));
        Assert.Equal(33f, m.GetFloat(ids[3]));

        var copy = new Material(m);
        // Clearing the source after copying shows that the copy has storage of its own.
        m.Properties.Clear();
        Assert.True(m.Properties.IsEmpty);
        Assert.False(m.HasProperty(ids[0]));
        Assert.Null(m.GetTexture(ids[4]));
        Assert.Equal(19f, copy.GetFloat(ids[19]));
        Assert.Equal(33f, copy.GetFloat(ids[3]));
        Assert.Same(tex, copy.GetTexture(ids[4]));
        // A stored null is found and returned as null, whereas an id never set is not found.
        Assert.True(copy.Properties.TryGetTexture(ids[2], out var none) && none is null);
        Assert.False(copy.Properties.TryGetTexture(ids[5], out _));
    }

    [Fact]
    public void PropertyBlocksAreKeptPerSlotAsCopies()
    {
        var r = new SceneObject("r").AddComponent<MeshRenderer>();
        r.SharedMaterials = new[] { new Material("Lit"), new Material("Lit") };
        var block = new MaterialPropertyBlock();
        block.SetColor(ShaderProperty.Color, Color.Red);
        r.SetPropertyBlock(block, 1);
        block.SetColor(ShaderProperty.Color, Color.Blue); // later changes to the caller's block do not leak in

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read, 1);
        Assert.Equal(Color.Red, read.GetColor(ShaderProperty.Color));
        // The block still holds red from slot 1; reading a slot without a block must empty it
        // rather than leave old values.
        r.GetPropertyBlock(read, 0);
        Assert.True(read.IsEmpty);
        Assert.False(r.HasPropertyBlock(0));

        // Without a slot index the block counts for slot 0 too, which had none until now.
        r.SetPropertyBlock(block);
        Assert.True(r.HasPropertyBlock(0) && r.HasPropertyBlock(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetPropertyBlock(block, -1));
    }

    private static Texture2D Checker(WrapMode wrap)
    {
        // 2x1: black on the left, white on the right
        var t = new Texture2D(2, 1) { Wrap = wrap };
        t.SetPixel(0, 0, Color.Black);
        t.SetPixel(1, 0, Color.White);
        return t;
    }

    /// <summary>
    /// Texel centres lie at u = 0.25 and 0.75. At u = 0 the sample falls halfway between the left
    /// texel and its outer neighbour: Repeat takes white there and gives 0.5, Clamp and Mirror take
    /// black and give 0. At 1.25, Repeat reads u = 0.25 (black) and Mirror reads 0.75 (white).
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Repeat, 0.25f, 0f)]   // texel centre
    [InlineData(WrapMode.Repeat, 0.5f, 0.5f)]  // halfway between the texels
    [InlineData(WrapMode.Repeat, 0f, 0.5f)]    // left edge blends with the wrapped right texel
    [InlineData(WrapMode.Repeat, 1.25f, 0f)]
    [InlineData(WrapMode.Clamp, 0f, 0f)]
    [InlineData(WrapMode.Clamp, 1f, 1f)]
    [InlineData(WrapMode.Clamp, -3f, 0f)]
    [InlineData(WrapMode.Mirror, 0f, 0f)]      // the mirror of the left texel is itself
    [InlineData(WrapMode.Mirror, 1.25f, 1f)]   // first mirrored copy runs right to left
    [InlineData(WrapMode.Mirror, -0.25f, 0f)]
    public void BilinearSamplingHonoursTheWrapMode(WrapMode wrap, float u, float expected) =>
        Approx.Equal(expected, Checker(wrap).GetPixelBilinear(u, 0.5f).R, 1e-4f);

    [Fact]
    public void PixelsAreAddressedFromTheBottomRow()
    {
        var t = new Texture2D(1, 2) { Wrap = WrapMode.Clamp };
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(0, 1, Color.Blue);
        // v = 0.1 lies below the bottom row's centre at 0.25, so Clamp blends red with itself and
        // the colour is exact; Repeat would mix in blue.
        Assert.Equal(Color.Red, t.GetPixelBilinear(0.5f, 0.1f));
        Assert.Equal(Color.Blue, t.GetPixelBilinear(0.5f, 0.9f));
        // The wrap mode applies to sampling only; writing outside the texture throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(1, 0, Color.Red));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }
}
