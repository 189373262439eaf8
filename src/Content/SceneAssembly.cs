using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using System.Numerics;
using Content.Vehicle;

namespace Content;

/// <summary>Puts the scene together: everything the app shows is assembled here.</summary>
/// <summary>The main scene's meshes and textures, made on worker threads from the moment it is made.</summary>
public sealed class PreparedScene
{
    internal sealed class Pieces
    {
        public readonly Prebuild.Job<Mesh> GroundDisc, GroundFade;
        public readonly Prebuild.Job<Texture2D> ContactShadow, CloudNoise;
        public readonly CarMeshes Car;

        public Pieces()
        {
            var p = new Prebuild();
            // in the order the build asks for them
            GroundDisc = p.Add(() => CarGeometry.GroundDisc(SceneAssembly.GroundSolidRadius));
            GroundFade = p.Add(() => CarGeometry.GroundFade(SceneAssembly.GroundSolidRadius, SceneAssembly.GroundFadeRadius));
            ContactShadow = p.Add(() => SceneAssembly.ContactShadowTexture());
            Car = new CarMeshes(p);
            CloudNoise = p.Add(() => Environment.CloudNoise.Create());
            p.Start();
        }
    }

    private Pieces? pieces = new();

    internal PreparedScene() { }

    // a scene's meshes and textures belong to that scene: a second build makes its own
    internal Pieces? Take() => Interlocked.Exchange(ref pieces, null);
}

public static class SceneAssembly
{
    /// <summary>
    /// Starts making the main scene's meshes and textures on worker threads for a later
    /// <see cref="Build"/>, so the app can begin before it has even read its options.
    /// </summary>
    public static PreparedScene Prepare() => new();

    /// <summary>
    /// Builds the main scene into the world: from the prepared pieces if given (each set serves one
    /// build), with the given car in place of the built-in one.
    /// </summary>
    public static void Build(World world, SceneInputs? inputs = null)
    {
        var pieces = inputs?.Prepared?.Take() ?? new PreparedScene.Pieces();
        var rs = world.Registry.RenderSettings;
        rs.SkyTop = new Color(0.36f, 0.56f, 0.82f);
        rs.SkyHorizon = new Color(0.82f, 0.87f, 0.92f);
        rs.GroundColor = new Color(0.55f, 0.56f, 0.58f);
        rs.AmbientLight = new Color(0.42f, 0.44f, 0.48f);

        BuildGround(pieces);
        var car = inputs?.Car is { } model ? model(null) : CarFactory.Build(null, pieces.Car);
        car.SceneObject.AddComponent<CarModel.CarNightLighting>(c => c.car = car);

        var sun = new SceneObject("Sun");
        sun.Transform.LocalRotation = Rotation.Euler(52f, 215f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Color = new Color(1f, 0.96f, 0.9f);
        sunLight.Intensity = 1.1f;
        sunLight.Shadows = true;
        rs.Sun = sunLight;
        Environment.EnvironmentAssembly.Build(sunLight, pieces.CloudNoise.Get);

        RaisePivot(car, OrbitCentreHeight);
        var camObj = BuildCameraRig(car, rs);
        var post = BuildPostProcessing(camObj);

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

    /// <summary>
    /// The camera's post-processing layer and the volume on the "Post" layer with the reflections.
    /// The starting look is the best that still holds 60 frames per second at 1280x720 on a software GL.
    /// </summary>
    private static PostProcessLayer BuildPostProcessing(SceneObject camObj)
    {
        var layer = camObj.AddComponent<PostProcessLayer>();
        layer.Antialiasing = DefaultAntialiasing;
        layer.VolumeLayerMask = 1 << Layers.Post;

        var profile = new PostProcessProfile { Name = "Scene post-processing" };
        profile.Add(new ScreenSpaceReflections { Enabled = DefaultReflections });
        profile.Add(new Bloom());
        var volumeObj = new SceneObject("PostProcessVolume") { Layer = Layers.Post };
        var volume = volumeObj.AddComponent<PostProcessVolume>();
        volume.IsGlobal = true;
        volume.SharedProfile = profile;
        volumeObj.AddComponent<PostProcessController>(c => c.postProcessVolume = volume);
        return layer;
    }

    public const AntialiasingMode DefaultAntialiasing = AntialiasingMode.FastApproximate;
    public const bool DefaultReflections = false;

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
        rig.Transform.LocalRotation = Rotation.Euler(11f, 142f, 0f);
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

    /// <summary>
    /// The status-icon overlay: a screen-space canvas on the UI layer. The car-bound icons live under
    /// the controller's object, which hides while the view turns; the warnings stand in a row at the
    /// bottom edge beside it and stay, and the canvas's one ray caster sees both.
    /// </summary>
    private static void BuildOverlay()
    {
        Overlay.OverlayAssets.Register();
        var overlay = new SceneObject("IconOverlay", uiRect: true) { Layer = Layers.UI };
        Stretch((UIRect)overlay.Transform);
        var canvas = overlay.AddComponent<Canvas>();
        var raycaster = overlay.AddComponent<UIRaycaster>();

        var icons = new SceneObject("CarIcons", overlay.Transform, uiRect: true);
        Stretch((UIRect)icons.Transform);

        var grid = new SceneObject("WarningGrid", overlay.Transform, uiRect: true);
        var gridRect = (UIRect)grid.Transform;
        float cell = Overlay.OverlayAssets.IconSize, gap = 8f;
        gridRect.AnchorMin = gridRect.AnchorMax = new Vector2(0.5f, 0f);
        gridRect.Pivot = new Vector2(0.5f, 0f);
        gridRect.SizeDelta = new Vector2(WarningColumns * cell + (WarningColumns - 1) * gap, cell);
        gridRect.AnchoredPosition = new Vector2(0f, 12f);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(cell, cell);
        layout.Spacing = new Vector2(gap, gap);
        layout.ConstraintCount = WarningColumns;
        layout.CentreShortLines = true;
        // more warnings than a row holds stack upward, not off the bottom of the screen
        layout.StartCorner = GridCorner.LowerLeft;

        icons.AddComponent<IconController>(c =>
        {
            c.Raycaster = raycaster;
            c.UICanvas = canvas;
            c.GridViewTrans = gridRect;
        });
    }

    private const int WarningColumns = 7;

    private static void Stretch(UIRect rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }

    internal const float GroundSolidRadius = 14f, GroundFadeRadius = 70f;
    // the car's half width and length and the reach of the shadow of its roof from a sun 40 degrees up
    internal const float KeyShadowHalfWidth = 0.95f + 1.75f, KeyShadowHalfLength = 2.3f + 1.75f;

    private static void BuildGround(PreparedScene.Pieces pieces)
    {
        var mats = new CarMaterials();
        mats.Ground.Shader = Engine.Rendering.Planning.ShaderVariant.FloorShader;
        var ground = new SceneObject("Ground");
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = pieces.GroundDisc.Get();
        // a sealed showroom floor: with screen-space reflections on, it mirrors the car faintly
        mats.Ground.SetFloat("_SsrStrength", 0.3f);
        r.SharedMaterial = mats.Ground;
        r.CastShadows = false;
        r.SmoothEdges = false;
        // after the car, so the car hides ground the depth test then skips instead of shading twice
        r.SortingOrder = 1;

        // beyond the solid floor a ring fades out towards the horizon over the sky
        var fade = new SceneObject("GroundFade", ground.Transform);
        var fr = fade.AddComponent<MeshRenderer>();
        fr.Mesh = pieces.GroundFade.Get();
        var fm = new Material(mats.Ground);
        fm.Name = "Ground fade";
        fm.Blend = BlendMode.Transparent;
        fr.SharedMaterial = fm;
        fr.CastShadows = false;
        fr.SmoothEdges = false;
        // first of the see-through things: it is the floor they stand on
        fr.SortingOrder = -20;

        // the sun's shadow of the car, from its shadow map, on a quad just large enough for it
        var key = new SceneObject("KeyShadow");
        key.Transform.LocalPosition = new Vector3(0, 0.003f, 0);
        var kr = key.AddComponent<MeshRenderer>();
        kr.Mesh = Primitives.Plane(2f * KeyShadowHalfWidth, 2f * KeyShadowHalfLength);
        var km = new Material(Engine.Rendering.Planning.ShaderVariant.KeyShadowShader, "Sun shadow") { Blend = BlendMode.Transparent };
        km.SetColor(ShaderProperty.Color, Color.White);
        kr.SharedMaterial = km;
        kr.CastShadows = false;
        kr.SmoothEdges = false;
        kr.SortingOrder = -15;

        var shadow = new SceneObject("ContactShadow");
        shadow.Transform.LocalPosition = new Vector3(0, 0.004f, 0);
        var sr = shadow.AddComponent<MeshRenderer>();
        sr.Mesh = Primitives.Plane(2f * ShadowHalfWidth, 2f * ShadowHalfLength);
        var m = new Material("Unlit", "Contact shadow") { Blend = BlendMode.Transparent };
        m.SetColor(ShaderProperty.Color, Color.White);
        m.SetTexture(ShaderProperty.MainTex, pieces.ContactShadow.Get());
        sr.SharedMaterial = m;
        sr.CastShadows = false;
        sr.SmoothEdges = false;
        sr.SortingOrder = -10;
    }

    // The contact shadow: a rounded rectangle under the car whose darkness builds up towards the
    // middle, as if nine rounded plates of 9 % black, each 5 cm larger than the last, lay stacked
    // there; here the steps between the plates are smoothed into one ramp, baked into a small texture.
    private const float ShadowCoreHalfWidth = 0.45f, ShadowCoreHalfLength = 1.77f;
    private const float ShadowInner = 0.3f, ShadowOuter = 0.75f, ShadowStep = 0.05f, ShadowLayerAlpha = 0.09f;
    internal const float ShadowHalfWidth = ShadowCoreHalfWidth + ShadowOuter + 0.05f;
    internal const float ShadowHalfLength = ShadowCoreHalfLength + ShadowOuter + 0.05f;

    // Where each tyre meets the floor, a small dark patch fading out over a tyre's width around it:
    // the sky cannot reach under the tread. The car is symmetric enough to place them by |x|, |z|.
    private const float TyreContactX = BodyShape.TrackHalf, TyreContactZ = 0.5f * (BodyShape.RearAxleZ - BodyShape.FrontAxleZ);
    private const float TyreContactHalfWidth = 0.12f, TyreContactHalfLength = 0.2f, TyreContactAlpha = 0.6f;

    private static float TyreContact(float x, float z)
    {
        float dx = (MathF.Abs(x) - TyreContactX) / TyreContactHalfWidth, dz = (MathF.Abs(z) - TyreContactZ) / TyreContactHalfLength;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        float t = Math.Clamp((d - 0.5f) / 1.5f, 0f, 1f);
        return TyreContactAlpha * (1f - t * t * (3f - 2f * t));
    }

    /// <summary>The shadow's opacity over the quad (u along x, v along z), black with alpha.</summary>
    internal static Texture2D ContactShadowTexture(int width = 64, int height = 128)
    {
        var tex = new Texture2D(width, height, "Contact shadow") { Wrap = WrapMode.Clamp, Filter = FilterMode.Bilinear };
        var px = new Color[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float px0 = ((x + 0.5f) / width - 0.5f) * 2f * ShadowHalfWidth;
                float pz0 = ((y + 0.5f) / height - 0.5f) * 2f * ShadowHalfLength;
                // distance from the core rectangle (negative inside it)
                float dx = MathF.Abs(px0) - ShadowCoreHalfWidth, dz = MathF.Abs(pz0) - ShadowCoreHalfLength;
                float outside = new Vector2(MathF.Max(dx, 0f), MathF.Max(dz, 0f)).Length();
                float e = outside + MathF.Min(MathF.Max(dx, dz), 0f);
                // how many of the plates cover this point, as a smooth count
                float layers = Math.Clamp((ShadowOuter - e) / ShadowStep, 0f, (ShadowOuter - ShadowInner) / ShadowStep);
                float body = 1f - MathF.Pow(1f - ShadowLayerAlpha, layers);
                float a = 1f - (1f - body) * (1f - TyreContact(px0, pz0));
                // the outermost texels stay clear, so the quad's border never shows
                if (x == 0 || y == 0 || x == width - 1 || y == height - 1) a = 0f;
                px[y * width + x] = new Color(0f, 0f, 0f, a);
            }
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }
}
