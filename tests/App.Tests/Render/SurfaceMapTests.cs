/*
 * Builds small glTF cars with PNG textures encoded byte by byte, and checks how a material's
 * surface maps are imported and drawn. Both tests get their cars from Model, which writes them to
 * a temporary folder. One test opens them in process and reads the panel's mesh, material and
 * shader variant. The other hands them to Render, which runs the app once per model and returns
 * screenshot paths. The marker model's screenshot then supplies two lists of pixel indices, which
 * the measuring helpers apply to the other pictures, so the runs must place the panel identically
 * on screen.
 */
using System.IO.Compression;
using System.Numerics;
using Content.Import;
using Engine.Rendering;
using Engine.Rendering.Planning;
using System.Text;
using System.Text.Json.Nodes;

namespace App.Tests.Render;

/// <summary>
/// A hand-built car with a square panel over its roof, drawn in real windows once per material: each
/// map has to change the panel's left half (where its texture says so) and leave the right half,
/// where the texture is neutral, as the plain panel draws it.
/// </summary>
[Collection(DisplayAlone.Name)]
public sealed class SurfaceMapTests : IDisposable
{
    /// <summary>
    /// Holds the models and the scripts that drive the app; Dispose removes it after the test.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("surface-maps-").FullName;
    // screenshots go to a folder inside the app's working folder
    private readonly string shotDir = Path.Combine("surface-maps-run", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A test that never calls Render has no shotDir. Deleting it then throws
    /// DirectoryNotFoundException, which is an IOException and so is swallowed. The try sits inside
    /// the loop, so failing on one folder does not keep the other.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in new[] { dir, shotDir })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>An 8x8 PNG whose left four columns are one colour and right four another.</summary>
    private static byte[] Halves((byte r, byte g, byte b, byte a) left, (byte r, byte g, byte b, byte a) right)
    {
        const int N = 8;
        var raw = new MemoryStream();
        for (int y = 0; y < N; y++)
        {
            // Each PNG row starts with a filter byte, and 0 means the pixels follow unfiltered. A
            // row is thus 1 + 8 * 4 = 33 bytes, and the image 264 before compression.
            raw.WriteByte(0);
            for (int x = 0; x < N; x++)
            {
                var c = x < N / 2 ? left : right;
                raw.Write(new[] { c.r, c.g, c.b, c.a });
            }
        }
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The length counts the data alone, while the checksum covers the type and the data;
        // mixing these up makes the PNG unreadable.
        void Chunk(string type, byte[] data)
        {
            var t = Encoding.ASCII.GetBytes(type);
            png.Write(BigEndian((uint)data.Length));
            png.Write(t);
            png.Write(data);
            png.Write(BigEndian(Crc(t.Concat(data).ToArray())));
        }
        // After width and height come 8 bits per channel, colour type 6 (RGBA), then zeros for the
        // standard compression, the standard filtering and no interlacing.
        Chunk("IHDR", BigEndian(N).Concat(BigEndian(N)).Concat(new byte[] { 8, 6, 0, 0, 0 }).ToArray());
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, because only then are its last block
        // and checksum written. leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static byte[] BigEndian(uint v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit with the reflected polynomial,
    /// starting from all ones and inverted at the end. For the bytes "IEND" with no data it gives
    /// 0xAE426082.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// Makes a new object on each call, since a JSON node can have only one parent.
    /// </summary>
    private static JsonObject Ref(int texture) => new() { ["index"] = texture };

    /// <summary>
    /// Flat is the neutral normal: a channel decodes as value / 255 * 2 - 1, so 128 gives about
    /// 0.004 and 255 gives 1, which points almost straight out of the surface.
    /// </summary>
    private static readonly (byte, byte, byte, byte) White = (255, 255, 255, 255), Black = (0, 0, 0, 255), Flat = (128, 128, 255, 255);

    /// <summary>The hand car with its panel in a material <paramref name="setup"/> gives its maps.</summary>
    private string Model(string name, Action<HandGltf, JsonObject> setup, bool tangents = true, bool mirrored = false)
    {
        var (glb, map) = HandGltf.Car((g, node) =>
        {
            // Metallic 0 and roughness 1 are the baseline that the neutral half of a map must
            // reproduce. The setup then edits this material's JSON in place.
            int m = g.Material("Panel", new[] { 0.1, 0.6, 0.1, 1 }, metallic: 0, roughness: 1);
            setup(g, g.MaterialJson(m));
            int panel = g.Node("Panel", g.Square("PanelSquare", 0.6, m, tangents), t: new[] { 0.0, 0.0, 1.75 }, s: mirrored ? new[] { -1.0, 1, 1 } : null);
            g.SetChildren(node("Tags"), node("TagFront"), node("TagRear"), panel);
        });
        // The model and its map share a file stem. Render also names its script and screenshots
        // after that stem, so names must differ within a test or the pictures overwrite each
        // other.
        string path = Path.Combine(dir, name + ".glb");
        File.WriteAllBytes(path, glb);
        File.WriteAllText(Path.Combine(dir, name + ".car.json"), map);
        return path;
    }

    /// <summary>
    /// Covers the import without taking pictures: the tangents, the set of maps recognised in the
    /// material, the shader variant chosen for them, and the handling of out-of-range factors.
    /// </summary>
    [Fact]
    public void ThePanelKeepsTheFilesTangentsAndItsMaterialPicksTheProgramOfItsMaps()
    {
        (MeshRenderer, SurfaceMaps) Panel(string path)
        {
            // The renderer leaves this function after the scene is disposed, so its mesh and
            // materials must stay readable past that point. Single also fails the test unless
            // exactly one renderer is called Panel.
            using var s = new HostedScene(GltfCar.Open(path).Build);
            s.Step();
            var r = s.Car.Transform.SceneObject.GetComponentsInChildren<MeshRenderer>().Single(x => x.SceneObject.Name == "Panel");
            return (r, SurfaceMapProperties.Of(r.SharedMaterials[0]));
        }
        var (mapped, maps) = Panel(Model("tangents", (g, m) =>
        {
            m["normalTexture"] = Ref(g.Texture(Halves(Flat, Flat)));
            m["occlusionTexture"] = Ref(g.Texture(Halves(White, White)));
            m["alphaMode"] = "MASK";
        }));
        Assert.Equal(SurfaceMaps.Normal | SurfaceMaps.Occlusion | SurfaceMaps.Cutout, maps);
        // mirrored into the scene's frame with the car: z and the handedness turn
        Assert.All(mapped.Mesh!.Tangents!, t => Assert.Equal(new Vector4(1, 0, 0, -1), t));
        var (bare, none) = Panel(Model("bare", (_, _) => { }, tangents: false));
        Assert.Equal(SurfaceMaps.None, none);
        Assert.Null(bare.Mesh!.Tangents);
        Assert.Equal(ShaderVariant.Lit, SurfaceMapProperties.With(ShaderVariant.Lit, SurfaceMaps.None));
        var variant = SurfaceMapProperties.With(ShaderVariant.LitNoCoat, maps);
        // Asking twice for the same maps must return the same instance, not merely an equal one.
        Assert.Same(variant, SurfaceMapProperties.With(ShaderVariant.LitNoCoat, maps));
        // The order counts here: the base variant's own define comes first, then those of the
        // maps.
        Assert.Equal(["NO_CLEAR_COAT", "MAP_NORMAL", "MAP_OCCLUSION", "MAP_CUTOUT"], variant.Defines);

        // factors past a float's range or their own: each kept within it
        var (wild, _) = Panel(Model("wild", (g, m) =>
        {
            // 1e39 exceeds the largest float, about 3.4e38, and would become infinity if simply
            // cast. The expected values below show two outcomes: factors too large for a float
            // fall back to glTF's defaults (scale 1, cutoff 0.5, clear coat 0), while the strength
            // of -5 is limited to 0 although its default is 1.
            m["normalTexture"] = new JsonObject { ["index"] = g.Texture(Halves(Flat, Flat)), ["scale"] = 1e39 };
            m["occlusionTexture"] = new JsonObject { ["index"] = g.Texture(Halves(White, White)), ["strength"] = -5.0 };
            m["alphaMode"] = "MASK";
            m["alphaCutoff"] = 1e39;
            m["extensions"] = new JsonObject { ["KHR_materials_clearcoat"] = new JsonObject { ["clearcoatFactor"] = 1e39, ["clearcoatRoughnessFactor"] = -1e39 } };
        }));
        var p = wild.SharedMaterials[0];
        foreach (var (property, want) in new[] { ("_BumpScale", 1f), ("_OcclusionStrength", 0f), ("_Cutoff", 0.5f), ("_ClearCoat", 0f), ("_ClearCoatRoughness", 0f) })
            Assert.True(p.GetFloat(property) == want, property + " is " + p.GetFloat(property) + ", wanted " + want);
    }

    [DisplayFact]
    public void EachMapChangesThePanelWhereItsTextureSays()
    {
        var models = new Dictionary<string, string>
        {
            // the halves told apart: blue left, green right (nothing else in view is either)
            ["marker"] = Model("marker", (g, m) => m["pbrMetallicRoughness"]!["baseColorTexture"] = Ref(g.Texture(Halves((0, 0, 255, 255), (0, 255, 0, 255))))),
            ["plain"] = Model("plain", (_, _) => { }),
            ["emissive"] = Model("emissive", (g, m) =>
            {
                // glTF's emissive factor defaults to black and multiplies the texture, so without
                // this line the map would add no light.
                m["emissiveFactor"] = new JsonArray(1.0, 1.0, 1.0);
                m["emissiveTexture"] = Ref(g.Texture(Halves(White, Black)));
            }),
            ["cutout"] = Model("cutout", (g, m) =>
            {
                // The left half's alpha is 40 / 255, about 0.16, which is below the cutoff of 0.5
                // and is cut away; the right half's is 1 and stays. White leaves the panel's base
                // colour unchanged.
                m["alphaMode"] = "MASK";
                m["alphaCutoff"] = 0.5;
                m["pbrMetallicRoughness"]!["baseColorTexture"] = Ref(g.Texture(Halves((255, 255, 255, 40), White)));
            }),
            // bent half-way towards +u and the image's up
            ["normal"] = Model("normal", (g, m) => m["normalTexture"] = Ref(g.Texture(Halves((218, 218, 218, 255), Flat)))),
            ["normal, no tangents"] = Model("normal-derived", (g, m) => m["normalTexture"] = Ref(g.Texture(Halves((218, 218, 218, 255), Flat))), tangents: false),
            // the panel turned over by its node's scale: its halves change places, its tangents' handedness with them
            ["normal, mirrored"] = Model("normal-mirrored", (g, m) => m["normalTexture"] = Ref(g.Texture(Halves((218, 218, 218, 255), Flat))), mirrored: true),
            ["normal, mirrored, no tangents"] = Model("normal-mirrored-derived", (g, m) => m["normalTexture"] = Ref(g.Texture(Halves((218, 218, 218, 255), Flat))),
                tangents: false, mirrored: true),
            // left: smooth metal; right: what the plain panel is (metallic 0, roughness 1)
            ["metal-rough"] = Model("metal-rough", (g, m) =>
            {
                // The texture's blue channel scales metallic and its green channel roughness. The
                // factor is raised from the panel's 0 to 1, as 0 would cancel the blue channel. On
                // the left, green 20 gives a roughness of about 0.08.
                var pbr = m["pbrMetallicRoughness"]!;
                pbr["metallicFactor"] = 1.0;
                pbr["metallicRoughnessTexture"] = Ref(g.Texture(Halves((0, 20, 255, 255), (0, 255, 0, 255))));
            }),
            ["occlusion"] = Model("occlusion", (g, m) => m["occlusionTexture"] = Ref(g.Texture(Halves(Black, White)))),
        };
        var shots = Render(models);
        // These two masks serve for the other models' pictures too. The minimum size matters: over
        // an empty list MeanDifference returns 0, which would pass the checks for small
        // differences, and MeanLevel throws.
        var marker = Picture.Load(shots[("marker", false)]);
        var (left, right) = Halves(marker);
        Assert.True(left.Count > 400 && right.Count > 400, "the panel's halves are not in view: " + left.Count + " and " + right.Count + " pixels");

        var failures = new List<string>();
        void Expect(string what, bool ok, string detail) { if (!ok) failures.Add(what + ": " + detail); }
        Picture Shot(string name, bool night) => Picture.Load(shots[(name, night)]);
        var plainDay = Shot("plain", false);
        var plainNight = Shot("plain", true);

        // Each entry names the model, whether its night shot is used, and the least average change
        // wanted in the left half. The plain picture is taken at the same time of day.
        foreach (var (name, night, change) in new[]
        {
            ("emissive", true, 40.0), ("cutout", false, 20.0), ("normal", false, 6.0), ("normal, no tangents", false, 6.0),
            ("metal-rough", false, 10.0), ("occlusion", false, 4.0),
        })
        {
            var shot = Shot(name, night);
            var plain = night ? plainNight : plainDay;
            double l = MeanDifference(shot, plain, left), r = MeanDifference(shot, plain, right);
            Expect(name, l >= change, "the left half moves by " + l.ToString("0.0") + " of 255 on average, wanted " + change + " or more");
            // The neutral half may move by a quarter of what the left half does, but 2.5 is
            // allowed in any case. A left change of 40 permits 10, while one of 6 would give 1.5
            // and so permits 2.5.
            Expect(name, r <= Math.Max(2.5, l / 4), "the right half, where the map is neutral, moves by " + r.ToString("0.0") + " (the left by " + l.ToString("0.0") + ")");
        }
        // the lit half glows, the occluded one is darker, the cut one shows the roof below in place of the green
        Expect("emissive", MeanLevel(Shot("emissive", true), left) > MeanLevel(plainNight, left) + 40, "the lit half is not brighter");
        Expect("occlusion", MeanLevel(Shot("occlusion", false), left) < MeanLevel(plainDay, left), "the occluded half is not darker");
        Expect("cutout", GreenShare(Shot("cutout", false), left) < 0.3 && GreenShare(Shot("cutout", false), right) > 0.9,
            "holes: " + GreenShare(Shot("cutout", false), left).ToString("0.00") + " of the cut half and "
            + GreenShare(Shot("cutout", false), right).ToString("0.00") + " of the whole half still show the panel");
        // tangents from the mesh and the frame found per pixel bend the same way
        double frames = MeanDifference(Shot("normal", false), Shot("normal, no tangents", false), left);
        Expect("normal", frames <= 3.0, "the mesh's tangents and the per-pixel frame differ by " + frames.ToString("0.0") + " on average");
        // Mirroring swaps the halves on screen, so the bent half no longer lies under the left
        // mask and both masks are measured together. Only about half of these pixels bend, so a
        // shift of 6 there averages to 3, hence the lower threshold.
        var panel = left.Concat(right).ToList();
        double turned = MeanDifference(Shot("normal, mirrored", false), plainDay, panel);
        double mirroredFrames = MeanDifference(Shot("normal, mirrored", false), Shot("normal, mirrored, no tangents", false), panel);
        Expect("normal, mirrored", turned >= 3.0 && mirroredFrames <= 3.0, "the mirrored panel moves by " + turned.ToString("0.0")
            + " from the plain one; its tangents and the per-pixel frame differ by " + mirroredFrames.ToString("0.0"));
        // The copy has to happen before the assertion throws, because Dispose deletes the
        // screenshot folder afterwards.
        if (failures.Count > 0)
        {
            // the pictures stay where the golden images' failures go, for a look
            string keep = Path.Combine(RepositoryRoot(), "out", "surface-maps");
            Directory.CreateDirectory(keep);
            foreach (var f in shots.Values) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
            failures.Add("pictures in " + keep);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds the solution file, and throws if
    /// it reaches the drive's root without finding one.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VehicleScene.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no VehicleScene.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>The screen pixels of the marker panel's blue and green halves, two pixels in from their edges.</summary>
    private static (List<int> left, List<int> right) Halves(Picture p)
    {
        var left = new List<int>();
        var right = new List<int>();
        // The leading channel must beat both others by more than 60 of 255, which rejects greys
        // and pale tints. The index counts pixels, and times 4 it points at the red byte.
        bool Blue(int i) => p.Rgba[i * 4 + 2] > p.Rgba[i * 4] + 60 && p.Rgba[i * 4 + 2] > p.Rgba[i * 4 + 1] + 60;
        bool Green(int i) => p.Rgba[i * 4 + 1] > p.Rgba[i * 4] + 60 && p.Rgba[i * 4 + 1] > p.Rgba[i * 4 + 2] + 60;
        // The border of two keeps the neighbours two pixels away inside the image and on the same
        // row.
        for (int y = 2; y < p.Height - 2; y++)
            for (int x = 2; x < p.Width - 2; x++)
            {
                int i = y * p.Width + x;
                // A pixel counts only if it and the four pixels two steps left, right, up and down
                // pass the same colour test, which keeps blended edge pixels out of the masks.
                bool all(Func<int, bool> f) => f(i) && f(i - 2) && f(i + 2) && f(i - 2 * p.Width) && f(i + 2 * p.Width);
                if (all(Blue)) left.Add(i);
                else if (all(Green)) right.Add(i);
            }
        return (left, right);
    }

    /// <summary>
    /// Averages over red, green and blue and leaves out alpha. If one channel differs by 30 in each
    /// pixel, the result is 10.
    /// </summary>
    private static double MeanDifference(Picture a, Picture b, List<int> pixels)
    {
        double sum = 0;
        foreach (int i in pixels)
            for (int c = 0; c < 3; c++) sum += Math.Abs(a.Rgba[i * 4 + c] - b.Rgba[i * 4 + c]);
        return sum / (3.0 * Math.Max(pixels.Count, 1));
    }

    private static double MeanLevel(Picture a, List<int> pixels) =>
        pixels.Average(i => (a.Rgba[i * 4] + a.Rgba[i * 4 + 1] + a.Rgba[i * 4 + 2]) / 3.0);

    /// <summary>
    /// The share of the listed pixels whose green leads red and blue by more than 25; an empty list
    /// gives 0.
    /// </summary>
    private static double GreenShare(Picture a, List<int> pixels) =>
        pixels.Count(i => a.Rgba[i * 4 + 1] > a.Rgba[i * 4] + 25 && a.Rgba[i * 4 + 1] > a.Rgba[i * 4 + 2] + 25) / (double)Math.Max(pixels.Count, 1);

    /// <summary>Each model in a window of its own, side by side: a day shot, then a night shot, from above.</summary>
    private Dictionary<(string, bool), string> Render(Dictionary<string, string> models)
    {
        var shots = new Dictionary<(string, bool), string>();
        // Each process is added as soon as it starts, so the finally block also disposes the
        // earlier ones when a later start or a check fails.
        var started = new List<(string Name, AppProcess App)>();
        Directory.CreateDirectory(shotDir);
        try
        {
            foreach (var (name, path) in models)
            {
                // Besides returning the path, this records it in shots. Forward slashes let the
                // path go into the script's JSON without escaping.
                string Shot(bool night) => shots[(name, night)] = Path.Combine(shotDir, Path.GetFileNameWithoutExtension(path) + (night ? "-night" : "-day") + ".png").Replace('\\', '/');
                var script = new StringBuilder();
                // The order matters: the view is set first, the day shot is taken before the
                // switch to night, and a wait before each shot gives the change time to take
                // effect.
                script.Append("{\"wait\":0.1}\n{\"message\":\"name=OnTargetFrameRate\\nframeRate=0\"}\n{\"message\":\"name=OnCarTargetAngle\\nx=60\\ny=30\"}\n{\"wait\":2}\n");
                script.Append("{\"screenshot\":\"").Append(Shot(false)).Append("\"}\n");
                script.Append("{\"message\":\"name=OnControllerDayAndNightState\\nstate=True\"}\n{\"wait\":4}\n");
                script.Append("{\"screenshot\":\"").Append(Shot(true)).Append("\"}\n{\"quit\":true}\n");
                string file = Path.Combine(dir, Path.GetFileNameWithoutExtension(path) + ".jsonl");
                File.WriteAllText(file, script.ToString());
                // Size, seed and time step are the same for each model, so the pictures can be
                // compared pixel by pixel. The processes run at the same time, and waiting begins
                // only after the last has started.
                started.Add((name, new AppProcess("--size", "640x360", "--host", "none", "--car", path, "--script", file, "--exit-after-script",
                    "--seed", "7", "--fixed-dt", "0.05")));
            }
            foreach (var (name, app) in started)
            {
                int code = app.WaitForExit();
                Assert.True(code == 0, name + ": the app ended with " + code + ":\n" + string.Join("\n", app.Stderr.TakeLast(20)));
                // An exit code of 0 does not prove that the pictures were written, so both files
                // are checked before a path is handed back.
                Assert.True(File.Exists(shots[(name, false)]) && File.Exists(shots[(name, true)]), name + ": no screenshots:\n" + string.Join("\n", app.Stderr.TakeLast(20)));
            }
        }
        finally
        {
            foreach (var (_, app) in started) app.Dispose();
        }
        return shots;
    }
}
