using System.Numerics;
using Content.Car;
using Engine;

namespace Content;

/// <summary>Puts the scene together: everything the app shows is assembled here.</summary>
public static class SceneAssembly
{
    public static void Build(World world)
    {
        var rs = world.Registry.RenderSettings;
        rs.SkyTop = new Color(0.36f, 0.56f, 0.82f);
        rs.SkyHorizon = new Color(0.82f, 0.87f, 0.92f);
        rs.GroundColor = new Color(0.55f, 0.56f, 0.58f);
        rs.AmbientLight = new Color(0.42f, 0.44f, 0.48f);

        BuildGround();
        var car = CarFactory.Build();

        var sun = new SceneObject("Sun");
        sun.Transform.LocalRotation = Rotation.Euler(52f, 35f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Color = new Color(1f, 0.96f, 0.9f);
        sunLight.Intensity = 1.1f;
        sunLight.Shadows = true;
        rs.Sun = sunLight;

        RaisePivot(car, OrbitCentreHeight);
        var camObj = BuildCameraRig(car, rs);
        var post = camObj.AddComponent<PostProcessLayer>();

        BuildOverlay();

        var fog = new SceneObject("Fog");
        fog.AddComponent<SceneFog>();
        fog.SetActive(false);

        var controller = new SceneObject("CarController");
        var handler = controller.AddComponent<CarHandler>();
        handler.CameraAngleTarget = CarTables.CameraTargets();
        handler._car = car;
        handler._carConfig = CarTables.Config();
        handler._processLayer = post;
        handler.FogObj = fog;
    }

    // The orbit camera circles its target's origin, so the car's origin sits at its middle.
    private const float OrbitCentreHeight = 0.62f;

    private static void RaisePivot(CarModel.Car car, float height)
    {
        var root = car.Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            child.LocalPosition -= new Vector3(0f, height, 0f);
        }
        root.LocalPosition += new Vector3(0f, height, 0f);
    }

    /// <summary>
    /// The orbit rig, front-left of the car at a three-quarter view. The limits keep the view between
    /// a low look along the flank and a high look onto the roof; the distance grows with the pitch so
    /// the whole car stays in frame at every yaw, on 16:9 and on wider screens.
    /// </summary>
    private static SceneObject BuildCameraRig(CarModel.Car car, RenderSettings rs)
    {
        var rig = new SceneObject("CameraRig");
        rig.Transform.LocalRotation = Rotation.Euler(11f, 322f, 0f);
        var camObj = new SceneObject("Main Camera", rig.Transform) { Tag = "MainCamera" };
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.NearClip = 0.1f;
        camera.FarClip = 200f;
        camera.BackgroundColor = rs.SkyHorizon;
        rig.AddComponent<MouseOrbitImproved>(o =>
        {
            o.target = car.Transform;
            o.distance = 7.2f;
            o.xSpeed = 120f;
            o.yMinLimit = 5f;
            o.yMaxLimit = 50f;
            o.distanceMin = 7.4f;
            o.distanceStep = 3f;
            o.moveSpeed = 0.2f;
        });
        return camObj;
    }

    /// <summary>The status-icon overlay: a screen-space canvas on the UI layer.</summary>
    private static void BuildOverlay()
    {
        var overlay = new SceneObject("IconOverlay", uiRect: true) { Layer = Layers.UI };
        var rect = (UIRect)overlay.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        var canvas = overlay.AddComponent<Canvas>();
        var raycaster = overlay.AddComponent<UIRaycaster>();
        overlay.AddComponent<IconController>(c =>
        {
            c.Raycaster = raycaster;
            c.UICanvas = canvas;
        });
    }

    private static void BuildGround()
    {
        var mats = new CarMaterials();
        var ground = new SceneObject("Ground");
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = CarGeometry.GroundDisc(150f);
        r.SharedMaterial = mats.Ground;
        r.CastShadows = false;

        // darker toward the middle: each layer adds a little, the smallest sits under the car's belly
        var shadow = new SceneObject("ContactShadow");
        shadow.Transform.LocalPosition = new Vector3(0, 0.004f, 0);
        for (int i = 0; i < 9; i++)
        {
            float grow = i * 0.05f;
            var layer = new SceneObject("Layer" + i, shadow.Transform);
            layer.Transform.LocalPosition = new Vector3(0, i * 0.0005f, 0);
            var lr = layer.AddComponent<MeshRenderer>();
            lr.Mesh = CarGeometry.ShadowLayer(0.8f + grow, 2.12f + grow, 0.35f + grow);
            var m = new Material("Unlit", "Contact shadow") { Blend = BlendMode.Transparent };
            m.SetColor(ShaderProperty.Color, new Color(0f, 0f, 0f, 0.09f));
            lr.SharedMaterial = m;
            lr.CastShadows = false;
            lr.SortingOrder = -10 + i;
        }
    }
}
