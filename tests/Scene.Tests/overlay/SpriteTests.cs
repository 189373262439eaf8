/*
 * Checks the overlay's icon sprites, both one by one and as a set sharing a texture. One static
 * path list feeds the theory a case per path and the second test as a whole. Both tests call
 * Register before loading anything, and xUnit builds a fresh instance, hence a fresh World, for
 * each case.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using CarModel;
using CarModel.Utility;

namespace Scene.Tests.Overlay;

public class SpriteTests
{
    // the resources the sprites load from are a world's
    private readonly World world = new();

    /// <summary>
    /// Enum values are read at run time, so a new warning or door state is covered without an edit
    /// here.
    /// </summary>
    private static readonly string[] AllPaths =
        new[] { "Sprites/up", "Sprites/down", "Sprites/胎压警告", "Sprites/后备箱", "Sprites/后备箱打开" }
            .Concat(Enum.GetValues<ECarWarning>().Select(IconUtility.GetWarningIconPath))
            .Concat(Enum.GetValues<ECarDoorState>().Select(IconUtility.GetDoorState)).ToArray();

    public static TheoryData<string> Paths()
    {
        var data = new TheoryData<string>();
        foreach (var p in AllPaths) data.Add(p);
        return data;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void EveryIconPathLoadsASymbolThatKeepsClearOfItsCellBorder(string path)
    {
        Content.Overlay.OverlayAssets.Register();
        var sprite = Resources.Load<Sprite>(path);
        Assert.NotNull(sprite);
        Assert.Equal(path, sprite!.Name);
        var r = sprite.TextureRect;
        var tex = sprite.Texture;
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= tex.Width && r.Y + r.Height <= tex.Height);
        float inked = 0;
        for (int y = (int)r.Y; y < r.Y + r.Height; y++)
            for (int x = (int)r.X; x < r.X + r.Width; x++)
            {
                float a = tex.GetPixel(x, y).A;
                inked += a;
                // The margin is two pixels: a cell at X 64, 64 wide, must be clear in columns 64,
                // 65, 126 and 127.
                bool edge = x < r.X + 2 || y < r.Y + 2 || x >= r.X + r.Width - 2 || y >= r.Y + r.Height - 2;
                if (edge) Assert.True(a == 0f, path + " touches its border at " + x + "," + y);
            }
        // a symbol, not an empty or a filled square
        Assert.InRange(inked / (r.Width * r.Height), 0.05f, 0.6f);
    }

    [Fact]
    public void SpritesShareOneTextureWithoutOverlapping()
    {
        Content.Overlay.OverlayAssets.Register();
        // Distinct matters because paths yielding the same sprite would otherwise count as an
        // overlap of that sprite with itself.
        var sprites = AllPaths.Select(p => Resources.Load<Sprite>(p)!).Distinct().ToList();
        Assert.Single(sprites.Select(s => s.Texture).Distinct());
        for (int i = 0; i < sprites.Count; i++)
            for (int j = i + 1; j < sprites.Count; j++)
            {
                Rect a = sprites[i].TextureRect, b = sprites[j].TextureRect;
                // Shared edges pass: X 0 with width 32 is apart from X 32.
                bool apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, sprites[i].Name + " overlaps " + sprites[j].Name);
            }
    }
}
