/*
 * Exports cars and small models to glTF, reads the files back and compares them with the scene
 * they came from. ExportedBuiltIn does the round trip for the built-in car; Find, All and PathOf
 * pair each scene transform with the glTF node at the same path. Positions and directions are
 * compared after GltfCarExporter.Mirror, because the two frames differ in handedness. Other tests
 * cover the import of a window pane's narrowing, the material values, an HDR glow with a texture,
 * and how the file itself is written.
 */
using Engine.Core;
using Engine.Rendering;
using System.Numerics;
using Content.Vehicle;
using Content.Export;
using SharpGLTF.Schema2;
using Material = Engine.Rendering.Material;

namespace Scene.Tests.Export;

/// <summary>The built-in car written as glTF and read back: its names, shapes, poses and materials survive.</summary>
public class GltfCarExporterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's files or
    /// world.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("car-export-").FullName;
    private readonly World world = new();

    public void Dispose()
    {
        world.Quit();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Gives null when a step of the path is missing, but throws when two siblings share the name,
    /// since a path must lead to one node. An empty path does not give the node itself.
    /// </summary>
    private static Node? Find(Node node, string path)
    {
        foreach (var name in path.Split('/'))
        {
            node = node.VisualChildren.SingleOrDefault(c => c.Name == name)!;
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>
    /// Returns the scene's car beside the model loaded from disk, so a comparison covers the
    /// written bytes and not just the model in memory.
    /// </summary>
    private (SceneObject car, ModelRoot gltf) ExportedBuiltIn()
    {
        var car = CarFactory.Model(null, CarMeshes.Start());
        var path = Path.Combine(dir, "car.glb");
        GltfCarExporter.Write(GltfCarExporter.ToGltf(car), path);
        // strict validation on reading: a malformed file throws here
        return (car, ModelRoot.Load(path, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict }));
    }

    /// <summary>
    /// Depth first, with the transform itself before its descendants.
    /// </summary>
    private static IEnumerable<Transform> All(Transform t) => t.Children.SelectMany(All).Prepend(t);

    /// <summary>
    /// Climbs from t to the root, whose own name is left out, so the root gives an empty string. t
    /// must lie at or below root, or the climb runs past the top and fails on null.
    /// </summary>
    private static string PathOf(Transform root, Transform t)
    {
        var names = new List<string>();
        for (var x = t; x != root; x = x.Parent!) names.Add(x.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    [Fact]
    public void EveryRoleAndPartKeepsItsNameShapeAndPlaceMirroredIntoGltf()
    {
        var (car, gltf) = ExportedBuiltIn();
        var root = gltf.DefaultScene.VisualChildren.Single();
        Assert.Equal("Car", root.Name);
        foreach (var role in CarRigRoles.All)
            Assert.All(role.BuiltIn, path => Assert.True(Find(root, path) is not null, role.Id + " at " + path));

        int renderers = 0;
        foreach (var t in All(car.Transform))
        {
            // Text nodes are not looked for in the file.
            if (t.SceneObject.GetComponent<TextMesh>() is not null) continue;
            var node = t == car.Transform ? root : Find(root, PathOf(car.Transform, t));
            Assert.True(node is not null, PathOf(car.Transform, t));
            // the node's origin is where the part's is, so a door still turns about its hinge
            Assert.True(Vector3.Distance(GltfCarExporter.Mirror(t.Position), node!.WorldMatrix.Translation) < 1e-5f, t.SceneObject.Name);
            // A node that draws nothing in the scene must have no mesh in the file either.
            if (t.SceneObject.GetComponent<MeshRenderer>() is not { Mesh: { } mesh } r) { Assert.Null(node.Mesh); continue; }
            renderers++;
            var prims = node.Mesh.Primitives;
            Assert.Equal(mesh.SubMeshCount, prims.Count);
            // A renderer may hold more materials than its mesh has submeshes; only those that draw
            // something are compared.
            Assert.Equal(r.SharedMaterials.Take(prims.Count).Select(m => m.Name), prims.Select(p => p.Material.Name));
            // The first primitive's vertices serve for the indices of all primitives below, so the
            // count check matters: this one list must hold the whole mesh's vertices.
            var pos = prims[0].GetVertexAccessor("POSITION").AsVector3Array();
            var nrm = prims[0].GetVertexAccessor("NORMAL").AsVector3Array();
            Assert.Equal(mesh.Vertices.Length, pos.Count);
            int agree = 0, tris = 0;
            for (int s = 0; s < prims.Count; s++)
            {
                Assert.Equal(mesh.GetTriangles(s).Length / 3, prims[s].GetTriangleIndices().Count());
                foreach (var (a, b, c) in prims[s].GetTriangleIndices())
                {
                    // counter-clockwise in glTF's right-handed frame faces where the normals do
                    var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
                    // The cross product's length is twice the triangle's area. Slivers below about
                    // 5e-8 in area have no dependable direction and are not counted.
                    if (face.LengthSquared() < 1e-14f) continue;
                    tris++;
                    if (Vector3.Dot(face, nrm[a] + nrm[b] + nrm[c]) > 0) agree++;
                }
            }
            // Leaves room for a few faces whose smoothed normals disagree: of 100, at least 96
            // must agree. A mesh with no countable face fails, as 0 is not above 0.
            Assert.True(agree > 0.95 * tris, $"{t.SceneObject.Name}: {agree} of {tris} faces agree with their normals");
            // every vertex lands where the scene draws it, mirrored
            var toWorld = node.WorldMatrix;
            // A sample is enough, since one transform places all the vertices: a mesh of 1000 is
            // checked at 0, 97 and so on up to 970, and the smallest at vertex 0.
            for (int v = 0; v < mesh.Vertices.Length; v += 97)
                Assert.True(Vector3.Distance(GltfCarExporter.Mirror(t.TransformPoint(mesh.Vertices[v])), Vector3.Transform(pos[v], toWorld)) < 1e-4f, t.SceneObject.Name + " vertex " + v);
        }
        // Fails if the loop passed over a renderer, such as one without a mesh or one on a text
        // node.
        Assert.Equal(car.GetComponentsInChildren<MeshRenderer>().Length, renderers);

        // glTF's front is +Z: the car's nose (the modelled -Z) is there, its left (+X modelled) at +X
        var body = Find(root, "Body")!;
        var front = body.Mesh.Primitives[0].GetVertexAccessor("POSITION").AsVector3Array().Select(p => Vector3.Transform(p, body.WorldMatrix)).MaxBy(p => p.Z);
        Assert.True(front.Z > 2f, "front at " + front);
        var mirrorL = Find(root, "Door_LF/Mirror")!;
        Assert.True(mirrorL.WorldMatrix.Translation.X > 0.5f || Find(root, "Door_LF")!.WorldMatrix.Translation.X > 0.5f);

        // the beam shines down its node's -Z in glTF, where the scene's spot shines
        foreach (var side in new[] { "L", "R" })
        {
            var spot = car.Transform.Find("Lights/Beam/Spot_" + side)!;
            var node = Find(root, "Lights/Beam/Spot_" + side)!;
            Assert.Equal(PunctualLightType.Spot, node.PunctualLight.LightType);
            // TransformNormal leaves out the node's position, and normalizing takes out its scale,
            // so only the direction is compared.
            var dir = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, node.WorldMatrix));
            Assert.True(Vector3.Distance(GltfCarExporter.Mirror(spot.Forward), dir) < 1e-4f, side + " beam along " + dir);
            // glTF measures the outer cone angle in radians from the axis to the edge: 60 degrees
            // is about 1.0472, and the full cone is twice as wide.
            Assert.Equal(60f * MathF.PI / 180f, node.PunctualLight.OuterConeAngle, 4);
        }
    }

    // how a pane narrows into its door is the rig's and not the mesh's: it must come back from the file
    [Fact]
    public void AWindowPaneKeepsHowItNarrowsIntoItsDoor()
    {
        var path = Path.Combine(dir, "car.glb");
        GltfCarExporter.WriteBuiltIn(path);
        var car = Content.Import.GltfCar.Open(path).Build();
        // Single also demands exactly one pane with a squeeze in each door.
        var panes = car.Doors.Select(d => d.SceneObject.GetComponentsInChildren<WindowSqueeze>().Single()).ToArray();
        Assert.All(panes, p => Assert.Equal(CarGeometry.GlassSqueeze, p.Across, 5));
        foreach (var door in car.Doors) door.Animator!.SetTrigger("openWindow");
        // 60 steps of 0.05 make 3 seconds, by which time the windows must be fully open for the
        // scale to match.
        world.StepFrames(60, 0.05f);
        Assert.All(panes, p => Assert.Equal(CarGeometry.GlassSqueeze, p.Transform.LocalScale.X, 3));
    }

    [Fact]
    public void MaterialsCarryPaintGlassAndLensesAsMetallicRoughness()
    {
        var (_, gltf) = ExportedBuiltIn();
        // Throws on a repeated name, so a material written twice fails here.
        var mats = gltf.LogicalMaterials.ToDictionary(m => m.Name);
        Assert.Same(mats["Paint"], Find(gltf.DefaultScene.VisualChildren.Single(), "Body")!.Mesh.Primitives[0].Material);
        Assert.Equal(mats.Count, gltf.LogicalMaterials.Count);

        var paint = mats["Paint"];
        var rgba = (Vector4)paint.FindChannel("BaseColor")!.Value.Parameters[0].Value;
        // glTF keeps the base colour factor linear, so the paint's blue of 0.42 is expected as
        // 0.42 to the power 2.2, about 0.148.
        Assert.Equal(MathF.Pow(0.42f, 2.2f), rgba.Z, 5);
        Assert.Equal(0.45f, paint.FindChannel("MetallicRoughness")!.Value.GetFactor("MetallicFactor"), 5);
        Assert.Equal(0.1f, paint.FindChannel("MetallicRoughness")!.Value.GetFactor("RoughnessFactor"), 5);
        Assert.Equal(AlphaMode.OPAQUE, paint.Alpha);

        var glass = mats["Glass"];
        Assert.Equal(AlphaMode.BLEND, glass.Alpha);
        Assert.True(glass.DoubleSided);
        Assert.Equal(0.62f, ((Vector4)glass.FindChannel("BaseColor")!.Value.Parameters[0].Value).W, 5);
        // glTF's own material has no field for the scene's shader name, so it travels in the
        // extras.
        Assert.Equal("Glass", glass.Extras["shader"]!.GetValue<string>());
        Assert.Equal("Emissive", mats["Head lamp"].Extras["shader"]!.GetValue<string>());
        // the seals keep their least width on screen; nothing else asks for one
        Assert.Equal(1.5f, mats["Seal"].Extras["minScreenWidth"]!.GetValue<float>(), 5);
        Assert.True(mats["Seal"].Extras["strandRadius"]!.GetValue<float>() > 0f);
        Assert.Null(paint.Extras["minScreenWidth"]);
    }

    [Fact]
    public void AnHdrGlowAndATextureAreWrittenAsStrengthAndAnEmbeddedPng()
    {
        var root = new SceneObject("Lamp");
        var tex = new Texture2D(2, 3, "Stripe") { Wrap = WrapMode.Clamp };
        tex.SetPixel(0, 0, new Engine.Mathematics.Color(1, 0, 0));   // bottom left
        tex.SetPixel(1, 2, new Engine.Mathematics.Color(0, 0, 1));   // top right
        var m = new Material("Emissive", "Lens");
        m.SetColor(ShaderProperty.Color, Engine.Mathematics.Color.White);
        // glTF limits the emissive factor to 1, so a brighter glow needs a separate strength. The
        // largest channel sets it: 4 to the power 2.2 is about 21.1. Blue, 0.5, is about 0.218
        // when linear, so its factor is about 0.0103, and factor times strength gives 0.218 back.
        m.SetColor(ShaderProperty.EmissionColor, new Engine.Mathematics.Color(4f, 2f, 0.5f));
        m.SetTexture(ShaderProperty.MainTex, tex);
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Quad();
        r.SharedMaterials = new[] { m };

        var path = Path.Combine(dir, "lamp.glb");
        GltfCarExporter.Write(GltfCarExporter.ToGltf(root), path);
        var gltf = ModelRoot.Load(path);
        Assert.Contains("KHR_materials_emissive_strength", gltf.ExtensionsUsed);
        var em = gltf.LogicalMaterials.Single().FindChannel("Emissive")!.Value;
        var factor = (Vector3)em.Parameters.Single(p => p.Name == "RGB").Value;
        float strength = em.GetFactor("EmissiveStrength");
        Assert.Equal(MathF.Pow(4f, 2.2f), strength, 3);
        Assert.Equal(MathF.Pow(0.5f, 2.2f), factor.Z * strength, 4);

        var image = gltf.LogicalImages.Single().Content;
        Assert.True(image.IsPng);
        var res = StbImageSharp.ImageResult.FromMemory(image.Content.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // a PNG's first row is the top one: the scene's row 2
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, res.Data[4..8]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, res.Data[(2 * 2 * 4)..(2 * 2 * 4 + 4)]);
        Assert.Equal(TextureWrapMode.CLAMP_TO_EDGE, gltf.LogicalTextures.Single().Sampler.WrapS);
    }

    [Fact]
    public void OnlyARegularFileIsWrittenAndItIsReplacedWhole()
    {
        var model = ModelRoot.CreateModel();
        model.UseScene("Empty").CreateNode("Car");
        var target = Path.Combine(dir, "out.glb");
        File.WriteAllText(target, "old");
        // A GLB header alone takes 12 bytes, so the result must be larger.
        Assert.True(GltfCarExporter.Write(model, target) > 12);
        Assert.Equal("glTF", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(target), 0, 4));
        // The target is the only file left, so no temporary one stays behind.
        Assert.Equal(new[] { target }, Directory.GetFiles(dir));

        Assert.Contains("a folder", Assert.Throws<IOException>(() => GltfCarExporter.Write(model, dir)).Message);
        Assert.Throws<IOException>(() => GltfCarExporter.Write(model, Path.Combine(dir, "no", "such.glb")));
        // Folders are listed as well here: the failed writes must leave nothing, not even the
        // missing parent folder.
        Assert.Equal(new[] { target }, Directory.GetFileSystemEntries(dir));
    }
}
