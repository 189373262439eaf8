/*
 * Checks the camera's conversions between world, screen and viewport points, its picking rays and
 * the choice of the main camera. All tests share an 800 by 600 world and a camera that the
 * constructor places off the origin and tilts. Screen points start at the bottom left, in pixels,
 * and their Z is the distance along the camera's forward axis.
 */
using Engine.Core;
using Engine.Rendering;
using System.Numerics;

namespace Engine.Tests;

public class CameraTests
{
    private readonly World world = new(null, 800, 600);
    private readonly Camera cam;

    public CameraTests()
    {
        var o = new SceneObject("cam");
        // Position and both angles differ from zero, so a swapped sign or a forgotten translation
        // shows up in the results.
        o.Transform.Position = new Vector3(1, 2, -10);
        o.Transform.EulerAngles = new Vector3(10, 20, 0);
        cam = o.AddComponent<Camera>();
    }

    [Fact]
    public void APointStraightAheadLandsAtTheScreenCentre()
    {
        var p = cam.Transform.Position + cam.Transform.Forward * 7;
        var s = cam.WorldToScreenPoint(p);
        Approx.Equal(new Vector3(400, 300, 7), s, 1e-2f);
    }

    [Fact]
    public void RightLandsRightAndUpLandsUpFromTheBottomLeft()
    {
        var ahead = cam.Transform.Position + cam.Transform.Forward * 5;
        var right = cam.WorldToScreenPoint(ahead + cam.Transform.Right);
        var up = cam.WorldToScreenPoint(ahead + cam.Transform.Up);
        Assert.True(right.X > 400 && MathF.Abs(right.Y - 300) < 0.01f, right.ToString());
        Assert.True(up.Y > 300 && MathF.Abs(up.X - 400) < 0.01f, up.ToString());
    }

    [Fact]
    public void VerticalFieldOfViewSpansTheScreenHeight()
    {
        var o = new SceneObject("level");
        var c = o.AddComponent<Camera>();
        c.FieldOfView = 90;
        // at distance 1, a 90 degree vertical view reaches one unit up to the top edge
        Approx.Equal(600, c.WorldToScreenPoint(new Vector3(0, 1, 1)).Y, 1e-2f);
        // The angle is vertical, so the width follows from the aspect: 1 / (800 / 600) * 400 = 300
        // pixels from the centre, the same per unit as upwards.
        Approx.Equal(400 + 300, c.WorldToScreenPoint(new Vector3(1, 0, 1)).X, 1e-2f);
    }

    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(800, 600, 50)]
    [InlineData(123, 456, 0.5f)]
    public void ScreenAndWorldPointsRoundTrip(float x, float y, float z)
    {
        // This local is a point and hides the field of the same name.
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, z));
        Approx.Equal(new Vector3(x, y, z), cam.WorldToScreenPoint(world), 2e-2f);
        var vp = cam.ScreenToViewportPoint(new Vector3(x, y, z));
        // Only X and Y are scaled, so 123, 456 becomes 0.15375, 0.76 while the depth passes
        // through.
        Approx.Equal(new Vector3(x / 800, y / 600, z), vp);
        Approx.Equal(vp, cam.WorldToViewportPoint(cam.ViewportToWorldPoint(vp)), 1e-4f);
        Approx.Equal(new Vector3(x, y, z), cam.ViewportToScreenPoint(vp), 1e-3f);
    }

    [Theory]
    [InlineData(400, 300)]
    [InlineData(10, 590)]
    public void ScreenRayPassesThroughThePixel(float x, float y)
    {
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        Approx.Equal(cam.Transform.Position, ray.Origin);
        var s = cam.WorldToScreenPoint(ray.GetPoint(20));
        Approx.Equal(new Vector2(x, y), new Vector2(s.X, s.Y), 2e-2f);
    }

    [Fact]
    public void MainPrefersTheTaggedEnabledCamera()
    {
        // The constructor's camera has no tag, so it is chosen only once the tagged one is
        // disabled.
        var tagged = new SceneObject("main") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(cam, Camera.Main);
    }
}
