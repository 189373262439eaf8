using Engine.Rendering;
using Engine.Text;
using System.Numerics;

namespace Engine.Tests;

public class TextLayoutTests
{
    /// <summary>Every glyph a 10x10 cell at base size 10 that advances 10, so sizes are easy to read.</summary>
    private sealed class SquareFont : IGlyphSource
    {
        public float BaseSize => 10;
        public Vector2 AtlasSize => new(100, 100);

        public bool TryGetGlyph(int codepoint, out GlyphMetrics glyph)
        {
            glyph = new GlyphMetrics(codepoint % 10 * 10, 0, codepoint == ' ' ? 0 : 10, codepoint == ' ' ? 0 : 10, 0, 0, 10);
            return codepoint != '#';    // '#' stands for a glyph the font lacks
        }
    }

    private static TextLayout.Result Lay(string text, TextAnchor anchor, float size = 1f)
    {
        var r = new TextLayout.Result();
        TextLayout.Build(text, new SquareFont(), size, anchor, r);
        return r;
    }

    private static (Vector2 Min, Vector2 Max) Extent(TextLayout.Result r)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in r.Positions)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, -1f)]
    [InlineData(TextAnchor.MiddleCenter, -1.5f, -0.5f)]
    [InlineData(TextAnchor.LowerRight, -3f, 0f)]
    [InlineData(TextAnchor.UpperCenter, -1.5f, -1f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, -0.5f)]
    public void AnchorPlacesTheBlockAroundTheOrigin(TextAnchor anchor, float minX, float minY)
    {
        var r = Lay("京A1", anchor);
        var (min, max) = Extent(r);
        Assert.Equal(minX, min.X, 4);
        Assert.Equal(minY, min.Y, 4);
        Assert.Equal(3f, max.X - min.X, 4);   // three glyphs of one unit each
        Assert.Equal(1f, max.Y - min.Y, 4);   // line height = character size
    }

    [Fact]
    public void QuadsFaceMinusZAndReadLeftToRight()
    {
        var r = Lay("AB", TextAnchor.MiddleLeft);
        Assert.Equal(12, r.Triangles.Count);
        for (int i = 0; i < r.Triangles.Count; i += 3)
        {
            var a = r.Positions[r.Triangles[i]];
            var b = r.Positions[r.Triangles[i + 1]];
            var c = r.Positions[r.Triangles[i + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Z < 0, "glyph quad faces away from the reader");
        }
        // the first glyph's cell sits left of the second, with its texture upright (top row = smaller v)
        Assert.True(r.Positions[0].X < r.Positions[4].X);
        Assert.True(r.UVs[2].Y < r.UVs[0].Y);
    }

    [Fact]
    public void LinesStackDownwardsAndSpacesOnlyAdvance()
    {
        var r = Lay("A B\nC", TextAnchor.UpperLeft, 0.5f);
        Assert.Equal(3 * 4, r.Positions.Count);             // no quad for the space
        Assert.Equal(1.5f, r.Width, 4);
        Assert.Equal(1f, r.Height, 4);
        Assert.Equal(1.0f, r.Positions[4].X, 4);            // B after A and the space
        Assert.Equal(-1f, r.Positions[8].Y, 4);             // C's bottom on the second line
    }

    [Theory]
    [InlineData("")]
    [InlineData("##")]
    public void NothingDrawableGivesNoGeometry(string text)
    {
        var r = Lay(text, TextAnchor.MiddleCenter);
        Assert.Empty(r.Positions);
        Assert.Empty(r.Triangles);
    }

    [Fact]
    public void AWidthLimitNarrowsEveryLineAlikeAndKeepsTheHeight()
    {
        var r = new TextLayout.Result();
        TextLayout.Build("ABCD\nAB", new SquareFont(), 1f, TextAnchor.MiddleCenter, r, maxWidth: 2f);
        var (min, max) = Extent(r);
        Assert.Equal(2f, r.Width, 4);
        Assert.Equal(-1f, min.X, 4);                        // still centred
        Assert.Equal(1f, max.X, 4);
        Assert.Equal(2f, max.Y - min.Y, 4);                  // two lines of full height
        Assert.Equal(0.5f, r.Positions[1].X - r.Positions[0].X, 4);   // each glyph half as wide
        Assert.Equal(-0.5f, r.Positions[16].X, 4);           // the short line narrowed too, centred

        TextLayout.Build("AB", new SquareFont(), 1f, TextAnchor.MiddleLeft, r, maxWidth: 5f);
        Assert.Equal(2f, r.Width, 4);                        // text inside the limit is left alone
    }
}
