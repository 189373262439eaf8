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

        var focus = new SceneObject("CameraFocus", car.Transform);
        focus.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);

        var rig = new SceneObject("CameraRig");
        rig.AddComponent<MouseOrbitImproved>();
        var view = rig.AddComponent<FixedCameraView>();
        view.Target = focus.Transform;
        var camObj = new SceneObject("Main Camera", rig.Transform) { Tag = "MainCamera" };
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.NearClip = 0.1f;
        camera.FarClip = 200f;
        camera.BackgroundColor = rs.SkyHorizon;
        var post = camObj.AddComponent<PostProcessLayer>();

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
