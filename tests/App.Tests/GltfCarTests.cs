/*
 * Checks the path of a glTF car from file to moving scene: GltfCarLoader reads the model,
 * GltfCar.Open joins it with a mapping file, and HostedScene plays host messages against the
 * result. HandGltf supplies a well-formed model, which the fault tests take apart with ReadJson,
 * damage through the JSON tree or Poke, and reassemble with Pack. Refusals must arrive as the
 * loader's or the rig's own exception types, with messages that name the file and the fault. The
 * last test confirms the same through the built app's exit status. Files go into a temp folder
 * made for each test case.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Content.Vehicle;
using Content.Import;
using static App.Tests.HostLines;

namespace App.Tests;

/// <summary>A car model written by hand as glTF, loaded, bound onto the rig and driven by host messages; bad files refused.</summary>
public sealed partial class GltfCarTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gltf-car-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// An existing file of the same name is replaced, which the mutation loop and the broken
    /// texture case rely on.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var p = Path.Combine(dir, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>
    /// Open receives the model's path alone and finds the mapping beside it by name: hand.glb goes
    /// with hand.car.json. Null stands for the mapping that HandGltf makes for this model.
    /// </summary>
    private string HandCar(string? mapping = null)
    {
        var (glb, map) = HandGltf.Car();
        var p = Write("hand.glb", glb);
        File.WriteAllText(Path.Combine(dir, "hand.car.json"), mapping ?? map);
        return p;
    }

    /// <summary>
    /// Brings angles from 0 to 360 into the range above -180 up to 180: 290 becomes -70, while 70
    /// and 180 stay as they are.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void A_hand_written_model_stands_on_the_floor_facing_forward_and_answers_every_message()
    {
        var model = GltfCar.Open(HandCar());
        using var s = new HostedScene(model.Build);
        s.Step();
        var car = s.Car;
        var root = car.Transform;

        // the Z-up content stands up: every wheel's lowest point on the car's floor, the front plate ahead (+Z in the world)
        var tyre = car.CarTires[0].SceneObject.GetComponent<MeshRenderer>()!;
        Assert.True(tyre.Bounds.Min.Y < 0.05f && tyre.Bounds.Min.Y > -0.05f, "tyre bottom at " + tyre.Bounds.Min.Y);
        // Keyed by node name; ToDictionary throws if two of these renderers share one.
        var plates = root.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Name.StartsWith("Tag", StringComparison.Ordinal)).ToDictionary(r => r.SceneObject.Name);
        // The two plate checks together rule out a model that was loaded back to front.
        Assert.True(plates["TagFront"].Bounds.Center.Z > 1.5f, "front plate at " + plates["TagFront"].Bounds.Center);
        Assert.True(plates["TagRear"].Bounds.Center.Z < -1.5f, "rear plate at " + plates["TagRear"].Bounds.Center);
        // the driver's left door (+X in glTF) is on the car's left, -X in the world as the built-in car has it
        Assert.True(car.Doors[0].Transform.Position.X < -0.5f, "left front door at " + car.Doors[0].Transform.Position);
        // the glTF winding stays front-facing: the body's outward face normals agree with its triangles
        var body = (MeshRenderer)car.BodyRender;
        var m = body.Mesh!;
        var tris = m.GetTriangles(0);
        // Takes three indices per triangle. With corners (0,0,0), (0,1,0) and (1,0,0) the cross
        // product is (0,0,-1), so the stored normal must point towards -Z. Reversed winding would
        // negate the product and fail, and so would a triangle without area, whose product is
        // zero.
        for (int i = 0; i < tris.Length; i += 3)
        {
            // the scene's winding: clockwise seen from outside, so this cross product points out
            var face = Vector3.Cross(m.Vertices[tris[i + 1]] - m.Vertices[tris[i]], m.Vertices[tris[i + 2]] - m.Vertices[tris[i]]);
            Assert.True(Vector3.Dot(face, m.Normals[tris[i]]) > 0, "triangle " + i / 3 + " faces inwards");
        }
        // one paint material, first on the body, and every painted part shares it
        Assert.Equal("CarPaint", car.BodyRender.SharedMaterials[0].Name);
        // Same compares references: a colour set on the body's material shows on the door because
        // both hold one object, and an equal copy would not follow it.
        Assert.Same(car.BodyRender.SharedMaterials[0], car.Doors[1].SceneObject.GetComponentsInChildren<MeshRenderer>().First(r => r.SceneObject.Name == "FR_Door_skin").SharedMaterials[0]);
        Assert.Equal(1f, car.BodyRender.SharedMaterials[0].GetFloat("_ClearCoat"));
        Assert.Equal("Glass", root.SceneObject.GetComponentsInChildren<MeshRenderer>().First(r => r.SceneObject.Name == "Windshield").SharedMaterials[0].Shader);

        var lid = car.TrunkAnimator!.Transform;
        // The pane's height has to be read before the window message plays, as the reference for
        // the drop checked below.
        float paneY = car.Doors[2].SceneObject.GetComponentsInChildren<MeshRenderer>().First(r => r.SceneObject.Name == "RL_Door_glass").Bounds.Center.Y;
        // The messages go in as one batch, and the final wait gives doors, lid and pane two
        // seconds to finish moving before they are measured. Door 3 gets no message and serves as
        // the control.
        s.Play(
            Message("OnControllerScreenBounds", "up=0", "bottom=0", "left=0", "right=200"),
            Message("OnControllerDoorState", "index=0", "state=True"),
            Message("OnControllerDoorState", "index=1", "state=True"),
            Message("OnControllerCarWindowState", "index=2", "state=True"),
            Message("OnControllerTrunkState", "state=True"),
            Message("OnBeamLightState", "state=2"),
            Message("OnTurnLightState", "state=3"),
            Message("OnControllerLightState", "type=1", "state=True"),
            Message("OnControllerLightState", "type=2", "state=True"),
            Message("OnCarLicense", "license=GL·TF123"),
            Message("OnCarLicenseType", "type=1"),
            Message("OnCustomCarLicenseColor", "bg=#FFEE00", "tex=#000000"),
            Message("OnCarBodyColorType", "type=2"),
            Message("OnCarTireIconState", "enable=True", "index=1"),
            Message("OnCarDoorIconState", "enable=True", "state=1", "index=0"),
            Message("OnCarWindowIconState", "enable=True", "index=2", "state=1"),
            Message("OnCarTrunkIconState", "enable=True", "isOpen=True"),
            Message("OnCarWarningState", "enable=True", "warning=1"),
            Message("OnCarTargetAngle", "x=20", "y=120"),
            Message("OnMoveSpeed", "speed=2"),
            Message("OnSceneConfig", "anti=1", "post=True", "fog=True"),
            Message("OnPostprocessVolume", "ssr=True"),
            Message("OnControllerDayAndNightState", "state=False"),
            Message("OnTargetFrameRate", "frameRate=30"),
            Wait(2));

        // the mapping's angles, about the car's own vertical and lateral axes, whatever the file's root does
        Assert.Equal(70f, Signed(car.Doors[0].Transform.LocalEulerAngles.Y), 1);
        // A right-hand door swings the other way, so an angle reported as 290 is compared as -70.
        Assert.Equal(-70f, Signed(car.Doors[1].Transform.LocalEulerAngles.Y), 1);
        Assert.Equal(0f, Signed(car.Doors[3].Transform.LocalEulerAngles.Y), 1);
        Assert.Equal(-50f, Signed(lid.LocalEulerAngles.X), 1);
        // the left rear pane sinks by its mapped distance along its own axis: the car's down
        float paneNow = car.Doors[2].SceneObject.GetComponentsInChildren<MeshRenderer>().First(r => r.SceneObject.Name == "RL_Door_glass").Bounds.Center.Y;
        // Compared to two decimals: a pane centred at 1.00 before has to end at 0.75.
        Assert.Equal(paneY - 0.25f, paneNow, 2);
        // Glow gives a clear colour when the lamp has no property block, so a lamp the message did
        // not reach fails here as well.
        Assert.True(Glow(car, "HiL").R > 1f, "high beam dark");
        Assert.True(car.CarBeamAnimator.Transform.GetComponentsInChildren<Light>().All(l => l.Intensity > 1f));
        Assert.Equal("GL·TF123", car.LicenseTexts[0].Text);
        // Hexadecimal EE is 238, so #FFEE00 becomes red 1, green 238/255 (about 0.933) and blue 0.
        // The plate's background is its second material.
        Assert.Equal(new Color(1f, 238f / 255f, 0f, 1f).ToVector4(), car.LicenseRender.SharedMaterials[1].Color.ToVector4(), new Vector4Comparer());
        Assert.NotEqual(0.5f, car.BodyRender.SharedMaterials[0].Color.R, 2);

        // The texts are gathered rather than counted, so a failure shows which messages of the
        // batch the model could not answer.
        var errors = s.Log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        s.Play(Message("OnControllerCarDefault"), Message("OnControllerDoorState", "index=0", "state=False"), Message("OnControllerTrunkState", "state=False"), Wait(2));
        Assert.Equal(0f, Signed(car.Doors[0].Transform.LocalEulerAngles.Y), 1);
        Assert.Equal(0f, Signed(lid.LocalEulerAngles.X), 1);
        // The log still holds the lines from the start, so this covers the first batch and the
        // closing messages together.
        Assert.DoesNotContain(s.Log.Lines, l => l.Level >= LogLevel.Error);
        // the unknown extension was skipped with one warning
        Assert.Single(model.Model.Warnings, w => w.Contains("EXT_made_up_extension", StringComparison.Ordinal));
    }

    private sealed class Vector4Comparer : IEqualityComparer<Vector4>
    {
        /// <summary>
        /// One step of 1/255 in a single channel is a distance of about 0.004 and passes; three
        /// steps, about 0.012, do not.
        /// </summary>
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 0.01f;
        /// <summary>
        /// Vectors that count as equal must have equal hash codes. With a tolerance, a hash of the
        /// components could differ between two such vectors, so the constant keeps the contract.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }

    /// <summary>
    /// Reads the emission from the renderer's own property block for slot 0, not from the material,
    /// which other nodes may share. First throws when the node does not exist.
    /// </summary>
    private static Color Glow(CarModel.Car car, string node)
    {
        var r = car.Transform.SceneObject.GetComponentsInChildren<Renderer>().First(x => x.SceneObject.Name == node);
        return r.PropertyBlockAt(0)?.GetColor(ShaderProperty.EmissionColor) ?? Color.Clear;
    }

    [Fact]
    public void A_mapping_naming_lamps_by_material_splits_them_out_and_a_bad_mapping_lists_every_fault()
    {
        var (_, map) = HandGltf.Car();
        var json = JsonNode.Parse(map)!;
        json["roles"]!["lamp.turn.rearLeft"] = "material:AmberLens";
        // AmberLens is used by both rear lamps: one node is wanted
        var e = Assert.Throws<CarModelException>(() => GltfCar.Open(HandCar(json.ToJsonString())));
        Assert.Contains("AmberLens", e.Message);
        Assert.Contains("2 nodes", e.Message);

        // Parsed afresh, because the tree above still carries the ambiguous lamp role, whose error
        // could come before the ones wanted here.
        json = JsonNode.Parse(map)!;
        json["roles"]!["door.leftFront"] = "NoSuchDoor";
        json["roles"]!["tyre.rightRear"] = "Nope";
        // Two roles are broken at once and both must be named, so binding has to gather its faults
        // instead of stopping at the first. Throws accepts the exact type alone, which keeps this
        // case apart from the CarModelException above.
        var r = Assert.Throws<CarRigException>(() => GltfCar.Open(HandCar(json.ToJsonString())));
        Assert.StartsWith("car model hand.glb with mapping hand.car.json: missing roles: ", r.Message);
        Assert.Contains("door.leftFront (\"NoSuchDoor\")", r.Message);
        Assert.Contains("tyre.rightRear (\"Nope\")", r.Message);
    }

    /// <summary>Mutations of the hand-made model's JSON, each a fault a file can have, and the place its error names.</summary>
    public static TheoryData<string, string> BadJson => new()
    {
        { "cycle", "node 1 (\"B\") is its own ancestor" },
        { "index", "accessor 2 (indices of mesh \"Box\", primitive 0): index 999 at element 2 is beyond its 24 vertices" },
        { "nan", "accessor 0 (POSITION of mesh \"Box\", primitive 0): element 5 is NaN" },
        { "infinity", "accessor 1 (NORMAL of mesh \"Box\", primitive 0): element 0 is infinite" },
        { "view", "accessor 0 (POSITION of mesh \"Box\", primitive 0): its 30 elements need 360 bytes of buffer view 0, which has 288" },
        { "mesh", "node 0: mesh 7 does not exist (the file has 1)" },
        { "required", "its use of the extension KHR_draco_mesh_compression cannot be read" },
        { "image", "file \"gone.png\" it refers to is missing or unreadable" },
    };

    [Theory]
    [MemberData(nameof(BadJson))]
    public void A_faulty_file_gives_one_error_naming_the_file_and_the_place(string fault, string expected)
    {
        var g = new HandGltf();
        int mat = g.Material("M", new[] { 1.0, 1, 1, 1 });
        int box = g.Box("Box", 1, 1, 1, 16, mat);
        // A becomes node 0 and B node 1, with A as its child. The faults below and the expected
        // messages use these numbers.
        int a = g.Node("A", box), b = g.Node("B", null, children: a);
        var glb = g.Glb(b);
        var root = ReadJson(glb, out var bin);
        switch (fault)
        {
            // The argument is the array's one element, node index 1, and not a length. A now has B
            // as its child while B has A.
            case "cycle": root["nodes"]![0]!["children"] = new JsonArray(1); break;
            // Indices are two bytes each, so byte 4 is element 2, the place the expected message
            // names.
            case "index": Poke(bin, root, 2, 4, BitConverter.GetBytes((ushort)999)); break;
            // A position takes 12 bytes, so byte 12 * 5 + 4 is the Y of element 5.
            case "nan": Poke(bin, root, 0, 12 * 5 + 4, BitConverter.GetBytes(float.NaN)); break;
            case "infinity": Poke(bin, root, 1, 0, BitConverter.GetBytes(float.PositiveInfinity)); break;
            // The box has 24 positions of 12 bytes, 288 in all; claiming 30 calls for 360.
            case "view": root["accessors"]![0]!["count"] = 30; break;
            case "mesh": root["nodes"]![0]!["mesh"] = 7; break;
            case "required": root["extensionsRequired"] = new JsonArray("KHR_draco_mesh_compression"); root["extensionsUsed"] = new JsonArray("KHR_draco_mesh_compression"); break;
            case "image":
                // The fault needs the whole chain: the material names the texture, the texture the
                // image, and the image a file that is not in the folder.
                root["images"] = new JsonArray(new JsonObject { ["uri"] = "gone.png" });
                root["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
                root["materials"]![0]!["pbrMetallicRoughness"]!["baseColorTexture"] = new JsonObject { ["index"] = 0 };
                break;
        }
        var p = Write("bad.glb", Pack(root, bin));
        var e = Assert.Throws<CarModelException>(() => GltfCarLoader.Load(p));
        Assert.StartsWith("car model bad.glb: ", e.Message);
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), e.Message);
        // The app reports a refused car on standard error, where a message without line breaks
        // stays one line.
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void Textures_are_decoded_the_right_way_up_shared_within_a_colour_space_and_a_broken_one_is_named()
    {
        // 2x2, top row first as PNG has it: red, green over blue, white
        byte[] rgba = { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 };
        var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        // Builds a model whose image lies inside the binary chunk. One texture serves three uses:
        // base colour and emission, which glTF defines as sRGB, and metallic-roughness, which is
        // linear.
        byte[] Model(byte[] image)
        {
            var g = new HandGltf();
            int mat = g.Material("M", new[] { 1.0, 1, 1, 1 });
            var glb = g.Glb(g.Node("A", g.Box("Box", 1, 1, 1, 16, mat)));
            var root = ReadJson(glb, out var bin);
            // Rounds the image's start up to a multiple of 4: a chunk of 289 bytes puts it at 292.
            int at = (bin.Length + 3) / 4 * 4;
            // Zeros fill the gap before the image and pad its end. An image of 70 bytes gets 2
            // more; the outer remainder turns a padding of 4 into 0 when the length already fits.
            var all = bin.Concat(new byte[at - bin.Length]).Concat(image).Concat(new byte[(4 - image.Length % 4) % 4]).ToArray();
            // The declared length has to grow with the data, or the new view would reach beyond
            // its buffer.
            root["buffers"]![0]!["byteLength"] = all.Length;
            root["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = at, ["byteLength"] = image.Length });
            // The view was appended just before, so the last index is the image's.
            root["images"] = new JsonArray(new JsonObject { ["bufferView"] = root["bufferViews"]!.AsArray().Count - 1, ["mimeType"] = "image/png" });
            root["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
            var m = root["materials"]![0]!;
            m["pbrMetallicRoughness"]!["baseColorTexture"] = new JsonObject { ["index"] = 0 };
            m["pbrMetallicRoughness"]!["metallicRoughnessTexture"] = new JsonObject { ["index"] = 0 };
            m["emissiveTexture"] = new JsonObject { ["index"] = 0 };
            return Pack(root, all);
        }

        var car = GltfCarLoader.Load(Write("tex.glb", Model(png.ToArray())));
        var mat = car.Materials.Single(x => x.Name == "M");
        var colour = (Texture2D)mat.GetTexture(ShaderProperty.MainTex)!;
        var data = (Texture2D)mat.GetTexture(ShaderProperty.ToId("_MetallicGlossMap"))!;
        // both sRGB uses share one texture; the linear use has its own with the same pixels
        Assert.Same(colour, mat.GetTexture(ShaderProperty.ToId("_EmissionMap")));
        Assert.NotSame(colour, data);
        Assert.Equal(colour.Pixels.ToArray(), data.Pixels.ToArray());
        // colours make their mip levels as light, data as numbers
        Assert.True(colour.Srgb);
        Assert.False(data.Srgb);
        // the bottom row first: blue at the texture's origin, green at its top right
        Assert.Equal(new Color(0, 0, 1, 1), colour.GetPixel(0, 0));
        Assert.Equal(new Color(0, 1, 0, 1), colour.GetPixel(1, 1));

        var broken = png.ToArray();
        // The first 16 bytes, PNG's signature and the length and type of its first chunk, stay
        // whole. The image can still be recognised as PNG and fails in the decoding.
        Array.Fill(broken, (byte)0x5A, 16, broken.Length - 16);
        var e = Assert.Throws<CarModelException>(() => GltfCarLoader.Load(Write("tex.glb", Model(broken))));
        Assert.StartsWith("car model tex.glb: material \"M\" base colour texture: image 0 cannot be decoded", e.Message);
    }

    [Fact]
    public void Truncated_oversized_and_foreign_files_are_refused_with_their_reason()
    {
        var (glb, _) = HandGltf.Car();
        // The header still declares the full length while half of the bytes are gone.
        Assert.Contains("truncated", Assert.Throws<CarModelException>(() => GltfCarLoader.Load(Write("cut.glb", glb[..(glb.Length / 2)]))).Message);
        Assert.Contains("not a glTF file", Assert.Throws<CarModelException>(() => GltfCarLoader.Load(Write("x.glb", Encoding.UTF8.GetBytes("PK\u0003\u0004 a zip")))).Message);
        Assert.Contains("no such file", Assert.Throws<CarModelException>(() => GltfCarLoader.Load(Path.Combine(dir, "none.glb"))).Message);
        var big = Path.Combine(dir, "big.glb");
        // SetLength reaches one byte over the limit without the test writing that much data. The
        // block closes the file before the loader opens it.
        using (var f = File.Create(big)) f.SetLength(GltfCarLoader.MaxFileBytes + 1);
        Assert.Contains("MiB a car model may have", Assert.Throws<CarModelException>(() => GltfCarLoader.Load(big)).Message);
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MkFifo(string path, uint mode);

    // a pipe nobody writes would hold the start-up for ever, a device might never end
    [PipeTheory]
    [InlineData("fifo", "car model car.glb: it is a named pipe; a car model is read only from a regular file")]
    [InlineData("folder", "car model car.glb: it is a folder; a car model is read only from a regular file")]
    [InlineData("device", "car model zero: it is a character device; a car model is read only from a regular file")]
    [InlineData("mapping", "car mapping hand.car.json: it is a named pipe; a mapping is read only from a regular file")]
    public void A_model_or_mapping_that_is_no_regular_file_is_refused_at_once(string kind, string expected)
    {
        var path = Path.Combine(dir, "car.glb");
        switch (kind)
        {
            case "fifo": Assert.Equal(0, MkFifo(path, 0x1b6)); break;
            case "folder": Directory.CreateDirectory(path); break;
            // The message calls this one "zero" because it uses the last part of the path.
            case "device": path = "/dev/zero"; break;
            case "mapping":
                // The model itself is good here, so opening gets as far as the mapping. HandCar
                // would not do, since it writes a regular file where the pipe has to be.
                path = Write("hand.glb", HandGltf.Car().glb);
                Assert.Equal(0, MkFifo(Path.Combine(dir, "hand.car.json"), 0x1b6));
                break;
        }
        var e = Assert.Throws<CarModelException>(() => GltfCar.Open(path));
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void Mutated_files_load_or_give_the_loaders_own_error_and_never_anything_else()
    {
        var (glb, _) = HandGltf.Car();
        // The fixed seed gives the same 300 mutations in each run, so a failure can be repeated.
        var rnd = new Random(1234);
        int loaded = 0, refused = 0;
        for (int i = 0; i < 300; i++)
        {
            var bytes = (byte[])glb.Clone();
            // Kind 0 cuts the file to a random length, which may be zero. The others overwrite one
            // to eight bytes at random places, as the upper bound of Next is exclusive.
            int kind = rnd.Next(3);
            if (kind == 0) bytes = bytes[..rnd.Next(bytes.Length)];
            else
                for (int k = rnd.Next(1, 9); k > 0; k--) bytes[rnd.Next(bytes.Length)] = (byte)rnd.Next(256);
            // Byte 8 of the header holds the total length. Restoring it keeps damage to that field
            // from being the reason for a refusal, so the faults elsewhere get tested.
            if (kind == 2) Array.Copy(BitConverter.GetBytes(bytes.Length), 0, bytes, 8, 4);
            var p = Write("fuzz.glb", bytes);
            try
            {
                // The catch below takes the loader's own exception alone; another type escapes and
                // fails the test.
                GltfCarLoader.Load(p);
                loaded++;
            }
            catch (CarModelException e)
            {
                Assert.StartsWith("car model fuzz.glb: ", e.Message);
                refused++;
            }
        }
        // Both outcomes must occur, or the mutations would be too mild or too harsh to test
        // anything.
        Assert.True(loaded > 0 && refused > 0, loaded + " loaded, " + refused + " refused");
    }

    [Fact]
    public void The_app_exits_2_with_the_error_for_a_car_it_cannot_use()
    {
        var p = Write("broken.glb", Encoding.UTF8.GetBytes("{ \"asset\": "));
        using var app = new AppProcess("--no-window", "--frames", "5", "--host", "none", "--car", p);
        Assert.Equal(2, app.WaitForExit());
        Assert.Contains(app.Stderr, l => l.StartsWith("VehicleScene: car model broken.glb: ", StringComparison.Ordinal));

        // The same arguments with a usable car end with 0, so the status 2 above is owed to the
        // model file.
        var good = HandCar();
        using var ok = new AppProcess("--no-window", "--frames", "5", "--host", "none", "--car", good);
        Assert.Equal(0, ok.WaitForExit());
    }

    /// <summary>
    /// Splits a GLB that has a JSON chunk followed by a binary one. The header takes 12 bytes and
    /// each chunk head 8, so the JSON starts at 20. With 100 bytes of JSON the binary length stands
    /// at 120 and its data starts at 128. The range makes a copy, so changes to bin leave glb
    /// alone.
    /// </summary>
    private static JsonObject ReadJson(byte[] glb, out byte[] bin)
    {
        int jsonLen = BitConverter.ToInt32(glb, 12);
        var root = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLen))!.AsObject();
        int binLen = BitConverter.ToInt32(glb, 20 + jsonLen);
        bin = glb[(28 + jsonLen)..(28 + jsonLen + binLen)];
        return root;
    }

    /// <summary>
    /// Overwrites bytes in place, counting from the start of the given buffer view, which must
    /// state its byteOffset. The values come from BitConverter in the machine's byte order, and
    /// glTF stores little-endian.
    /// </summary>
    private static void Poke(byte[] bin, JsonObject root, int view, int at, byte[] value)
    {
        int offset = (int)root["bufferViews"]![view]!["byteOffset"]!;
        Array.Copy(value, 0, bin, offset + at, value.Length);
    }

    /// <summary>
    /// Joins the tree and the binary data into a GLB again. The JSON is padded here with spaces,
    /// 101 bytes becoming 104; the binary data is written as it stands, so the caller has to bring
    /// it at a multiple of 4.
    /// </summary>
    private static byte[] Pack(JsonObject root, byte[] bin)
    {
        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        int jsonLen = (json.Length + 3) / 4 * 4;
        var o = new MemoryStream();
        void U32(int v) => o.Write(BitConverter.GetBytes(v));
        // The total counts the header, both chunk heads and the padding: 104 bytes of JSON and 288
        // of data make 12 + 8 + 104 + 8 + 288 = 420.
        U32(0x46546C67); U32(2); U32(12 + 8 + jsonLen + 8 + bin.Length);
        U32(jsonLen); U32(0x4E4F534A); o.Write(json); for (int i = json.Length; i < jsonLen; i++) o.WriteByte(0x20);
        U32(bin.Length); U32(0x004E4942); o.Write(bin);
        return o.ToArray();
    }
}
