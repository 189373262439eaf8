/*
 * Builds a complete orbit camera scene in one constructor call, so a test can inject touches,
 * advance frames and read what the host was told and when. The constructor clears static state and
 * hooks the host first, then builds the car, the overlay and last the orbit component, which needs
 * the car as its target. Tests drive it through `Touch` or `Drag` and `Step` or `Run`, then check
 * `Reports` or `AngleReports`. `Dispose` clears the static state again so that the next rig starts
 * from nothing.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using System.Numerics;
using CarModel.Bridge;

namespace Scene.Tests.Orbit;

/// <summary>An orbit rig around a box-shaped car, with the overlay and host calls recorded by game time.</summary>
public sealed class OrbitRig : IDisposable
{
    public SceneFixture Fx { get; }
    public MouseOrbitImproved Orbit { get; }
    public IconController Icons { get; }
    public Engine.Rendering.Camera Camera { get; }
    public List<(string Method, HostValue[] Args, float Time)> Reports { get; } = new();

    public OrbitRig(Vector3 startEuler, Action<MouseOrbitImproved>? configure = null, int width = 1280, int height = 720)
    {
        Fx = new SceneFixture(width: width, height: height);
        // The controllers keep static state, so it is reset before any component of this rig can
        // register itself.
        IconController.ResetForTests();
        CarHandler.ResetForTests();
        // The hook is set before `SdkAndroid.Init`, so host calls made during initialisation are
        // recorded too. `ToArray` gives each record its own argument array.
        Fx.Host.OnCall = (m, a) => Reports.Add((m, a.ToArray(), Fx.World.Time.GameTime));
        SdkAndroid.Init();

        var car = new SceneObject("Car") { Tag = "Car" };
        var body = car.AddComponent<MeshRenderer>();
        body.Mesh = Box(new Vector3(1.85f, 1.45f, 4.6f));
        body.SharedMaterial = new Material("Lit");
        // the smallest rig the car controller starts with: body, a two-material plate and two plate texts
        var plate = new SceneObject("Plate", car.Transform).AddComponent<MeshRenderer>();
        plate.SharedMaterials = new[] { new Material("Lit"), new Material("Lit") };
        var front = new SceneObject("Front", car.Transform).AddComponent<TextMesh>();
        var rear = new SceneObject("Rear", car.Transform).AddComponent<TextMesh>();
        var rig = car.AddComponent<CarModel.Car>(c =>
        {
            c.BodyRender = body;
            c.LicenseRender = plate;
            c.LicenseTexts = new[] { front, rear };
        });
        new SceneObject("CarHandler").AddComponent<CarHandler>(h => h._car = rig);

        var overlay = new SceneObject("Overlay", uiRect: true);
        var raycaster = overlay.AddComponent<UIRaycaster>();
        Icons = overlay.AddComponent<IconController>(c => c.Raycaster = raycaster);

        var orbitObj = new SceneObject("Rig");
        // The start angles are set before the orbit component is added below, so it finds them on
        // the transform from its first moment.
        orbitObj.Transform.LocalEulerAngles = startEuler;
        var camObj = new SceneObject("Camera", orbitObj.Transform);
        Camera = camObj.AddComponent<Engine.Rendering.Camera>();
        // The target is assigned before `configure` runs, so a test can override it along with the
        // other settings.
        Orbit = orbitObj.AddComponent<MouseOrbitImproved>(o =>
        {
            o.target = car.Transform;
            configure?.Invoke(o);
        });
    }

    public static Mesh Box(Vector3 size)
    {
        // Half extents centre the box on the origin: the car's width of 1.85 gives corners at x =
        // -0.925 and 0.925.
        var h = size / 2;
        var m = new Mesh
        {
            Vertices = new[]
            {
                new Vector3(-h.X, -h.Y, -h.Z), new Vector3(h.X, -h.Y, -h.Z), new Vector3(h.X, h.Y, -h.Z), new Vector3(-h.X, h.Y, -h.Z),
                new Vector3(-h.X, -h.Y, h.Z), new Vector3(h.X, -h.Y, h.Z), new Vector3(h.X, h.Y, h.Z), new Vector3(-h.X, h.Y, h.Z),
            },
        };
        m.Triangles = new[] { 0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7 };
        return m;
    }

    public void Step(int frames = 1) => Fx.Step(frames);
    public void Run(float seconds) => Fx.Run(seconds);

    public void Touch(TouchPhase phase, float x, float y = 300f) => Fx.World.Input.Inject(phase, new Vector2(x, y));

    /// <summary>Begin, move in steps and end a horizontal drag; each line takes one frame.</summary>
    public void Drag(float fromX, float toX, int moves = 4)
    {
        Touch(TouchPhase.Began, fromX);
        // The last move lands exactly on `toX`: from 100 to 200 in four moves gives 125, 150, 175
        // and 200. With `moves` at 0 the loop is skipped, and only the begin and end are injected.
        for (int i = 1; i <= moves; i++) Touch(TouchPhase.Moved, fromX + (toX - fromX) * i / moves);
        Touch(TouchPhase.Ended, toX);
    }

    /// <summary>
    /// The query is lazy and reads `Reports` anew on each enumeration; take a list first if frames
    /// are stepped while going through it.
    /// </summary>
    public IEnumerable<(string Method, HostValue[] Args, float Time)> AngleReports => Reports.Where(r => r.Method == "CameraCurAngleCallback");

    public void Dispose()
    {
        IconController.ResetForTests();
        CarHandler.ResetForTests();
        MouseOrbitImproved.Instance = null;
        Fx.Dispose();
    }
}
