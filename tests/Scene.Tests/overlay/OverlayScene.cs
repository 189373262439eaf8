/*
 * Wraps a running CarScene so that tests can steer the icon overlay and read it back in screen
 * pixels. The constructor lets the scene start and then empties the recorded calls and log, so a
 * test sees just what it caused. Icon changes travel as text messages through Send, and take
 * effect as Step or Run advances frames. ViewAt skips that path and places the camera at once. The
 * controllers come from static instances, while the CarScene itself is owned here and released by
 * Dispose.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;
using HMI.UI.IVI.Car;
using Scene.Tests.Car;

namespace Scene.Tests.Overlay;

/// <summary>The assembled scene, started and settled, with helpers to drive and read the icon overlay.</summary>
public sealed class OverlayScene : IDisposable
{
    internal readonly CarScene S;

    public OverlayScene()
    {
        S = new CarScene();
        // the start-up report shows and lays out the overlay
        S.Run(0.7f);
        // Clearing must follow the run, or start-up calls and log lines would mix with those a
        // test checks.
        S.Host.Clear();
        S.Log.Clear();
    }

    public World World => S.World;
    public IconController Icons => IconController.Instance!;
    public MouseOrbitImproved Orbit => MouseOrbitImproved.Instance!;
    public Engine.Rendering.Camera Camera => Icons.MainCamera!;
    public IEnumerable<string> Calls => S.Calls;
    public IEnumerable<string> Errors => S.Log.Of(LogLevel.Error);
    public IEnumerable<string> DebugLines => S.Log.Of(LogLevel.Debug);

    public void Send(string message) => S.Send(message);
    public void Step(int frames = 1) => World.StepFrames(frames, CarScene.Dt);
    public void Run(float seconds) => S.Run(seconds);

    /// <summary>
    /// Booleans are written into the message as True or False, the text C# gives them.
    /// </summary>
    public void Door(bool enable, int index, int state) => Send($"name=OnCarDoorIconState\nenable={enable}\nstate={state}\nindex={index}");
    public void Window(bool enable, int index, int state) => Send($"name=OnCarWindowIconState\nenable={enable}\nindex={index}\nstate={state}");
    public void Tyre(bool enable, int index) => Send($"name=OnCarTireIconState\nenable={enable}\nindex={index}");
    public void Trunk(bool enable, bool open) => Send($"name=OnCarTrunkIconState\nenable={enable}\nisOpen={open}");
    public void Warning(bool enable, int warning) => Send($"name=OnCarWarningState\nwarning={warning}\nenable={enable}");

    /// <summary>Puts the view at rest at these angles and runs one layout pass, as an angle report does.</summary>
    public void ViewAt(float yaw, float pitch = 5f)
    {
        // Euler takes pitch before yaw, the reverse of this method's parameters.
        var r = Rotation.Euler(pitch, yaw, 0f);
        Orbit.x = yaw;
        Orbit.y = pitch;
        // The target rotation matches the angles just set, so the orbit has no turn left to make.
        Orbit.targetQuaternion = r;
        var target = Orbit.target!.Position;
        // The camera sits the orbit distance behind the target along the rotated view axis: at yaw
        // 0 and pitch 0 that is target + (0, 0, -distance).
        Orbit.Transform.SetLocalPositionAndRotation(target + Vector3.Transform(new Vector3(0, 0, -Orbit.distance), r), r);
        Icons.SetActive(Orbit.cacheTransform.LocalEulerAngles);
    }

    public static UIRect RectOf(BtnIcon icon) => (UIRect)icon.Transform;

    public static Vector2 Centre(BtnIcon icon) => RectOf(icon).ScreenRect.Center;

    public void Tap(Vector2 at)
    {
        // Both phases are queued before a frame runs, so press and release land on the same point
        // with no drag between.
        World.Input.Inject(TouchPhase.Began, at);
        World.Input.Inject(TouchPhase.Ended, at);
        Step(2);
    }

    /// <summary>The screen point of a car point, pixels from the bottom left.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Gives the leftmost and rightmost screen x of the markers as X and Y. An empty array leaves
    /// the start values, with X above Y.
    /// </summary>
    public Vector2 Range(Transform[] markers)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var m in markers)
        {
            float x = ScreenOf(m.Position).X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        return new Vector2(min, max);
    }

    public static UIConnectToWorldPosition Element(BtnIcon icon) => icon.WorldPosition!;

    public void Dispose() => S.Dispose();
}

/// <summary>
/// Compares by straight-line distance, not per component; a NaN fails because its comparison is
/// false.
/// </summary>
internal static class Approx
{
    public static void Equal(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
}
