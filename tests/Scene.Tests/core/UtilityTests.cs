/*
 * Checks small helpers: showing and hiding scene objects, resizing UI rectangles, converting
 * enumerations to integers and caching component references. The tests are independent of each
 * other. xUnit creates the class anew for each test case, so each gets its own scene fixture,
 * which `Dispose` takes down.
 */
using Engine.Core;
using System.Numerics;
using CarModel;
using MainGame.Scripts.Utility;

namespace Scene.Tests.Core;

public sealed class CachedProbe : CachedBehaviour
{
}

public class UtilityTests : IDisposable
{
    private readonly SceneFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void ShowAndHideChangeOnlyWhatDiffersAndReturnTheObject()
    {
        var o = new SceneObject("o");
        Assert.Same(o, o.Show());
        Assert.True(o.ActiveSelf);
        Assert.Same(o, o.Hide());
        Assert.False(o.ActiveSelf);
        // Hiding twice checks that a call with nothing to change still returns the object for
        // chaining.
        Assert.Same(o, o.Hide());
        Assert.False(o.ActiveSelf);
    }

    /// <summary>
    /// The size grows from 100 by 50 to 120 by 70, and the pivot splits the extra 20 on each axis.
    /// At 0.5 each side moves by 10; at 0 the minimum stays at (-50, -25) and the maximum takes it
    /// all, reaching (70, 45).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, -60, -35, 60, 35)]
    [InlineData(0f, 0f, -50, -25, 70, 45)]
    [InlineData(1f, 1f, -70, -45, 50, 25)]
    public void SetSizeKeepsThePivotPointInPlace(float px, float py, float minX, float minY, float maxX, float maxY)
    {
        var rect = (UIRect)new SceneObject("r", uiRect: true).Transform;
        rect.Pivot = new Vector2(px, py);
        rect.OffsetMin = new Vector2(-50, -25);
        rect.OffsetMax = new Vector2(50, 25);
        rect.SetSize(new Vector2(120, 70));
        Assert.Equal(new Vector2(minX, minY), rect.OffsetMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.OffsetMax);
        Assert.Equal(new Vector2(120, 70), rect.RectSize);
        // Setting the width alone must leave the height of 70 from the previous call.
        rect.SetWidth(10);
        Assert.Equal(new Vector2(10, 70), rect.RectSize);
    }

    [Fact]
    public void ToIntGivesTheEnumerationValue()
    {
        Assert.Equal(2, ECarIdx.LeftRear.ToInt());
        Assert.Equal(6, ECarWarning.CleaningFluid.ToInt());
    }

    [Fact]
    public void CachedBehaviourFetchesAgainOnlyWhenMissing()
    {
        var withRect = new SceneObject("ui", uiRect: true).AddComponent<CachedProbe>();
        var plain = new SceneObject("plain").AddComponent<CachedProbe>();
        Assert.Same(withRect.SceneObject, withRect.CacheSceneObject);
        Assert.Same(withRect.Transform, withRect.CacheTransform);
        Assert.Same(withRect.Transform, withRect.CacheUIRect);
        // A plain transform is no `UIRect`, so the cached value is null instead of a failed cast.
        Assert.Null(plain.CacheUIRect);
    }
}
