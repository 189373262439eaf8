/*
 * Checks that a glTF car's door, window pane and lid can follow animation clips from its own file
 * while keeping the timing of the built-in motion. Open writes a model from HandGltf.Car and its
 * mapping into a temporary folder, with or without a clips section, and loads it; Run plays one
 * fixed series of messages on it and measures the poses frame by frame. The main test runs both
 * variants and uses the plain one as the clock for the other. The other two tests break a clip or
 * the mapping and expect GltfCar.Open to fail with a message that names the fault.
 */
using Engine.Core;
using Engine.Rendering;
using System.Numerics;
using System.Text.Json.Nodes;
using Content.Import;
using static App.Tests.HostLines;

namespace App.Tests;

/// <summary>Doors, windows and the trunk of a glTF car moved by the file's own animation clips, on the rig's timings.</summary>
public sealed class GltfClipTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder and fixed
    /// names such as bad.glb cannot collide.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("gltf-clip-").FullName;

    public void Dispose()
    {
        // An IOException, as from a file still in use, is swallowed so that leftovers do not fail
        // a test that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static readonly float H = MathF.Sqrt(0.5f);

    // in the hand car's Z-up content frame: the left front door turns 90° about its hinge (z), its pane
    // sinks 0.3 along -z on a cubic spline with flat tangents, the hatch tips 40° about x in one STEP
    private static void Clips(HandGltf g, Func<string, int> node)
    {
        // A quaternion holds half the angle, so the 90° turn uses 45°; the negative sine makes it
        // -90° about z, stored as x, y, z, w.
        float s45 = MathF.Sin(-MathF.PI / 4), c45 = MathF.Cos(MathF.PI / 4);
        g.Animation("OpenFL", (node("FL_Door"), "rotation", "LINEAR", new[] { 0f, 2f }, new[] { 0f, 0f, 0f, 1f, 0f, 0f, s45, c45 }));
        // A cubic spline stores three vectors per key (in-tangent, value, out-tangent), so two
        // keys take 18 floats. The values go from (0, 0.4, 0.45), the pane's rest position in
        // HandGltf.Car, to (0, 0.4, 0.15). The keys start at 1 s, so the test also pins that
        // progress runs from the first key and not from time 0.
        g.Animation("DropFL", (node("FL_Door_glass"), "translation", "CUBICSPLINE", new[] { 1f, 2f },
            new[] { 0f, 0, 0, 0, 0.4f, 0.45f, 0, 0, 0, 0, 0, 0, 0, 0.4f, 0.15f, 0, 0, 0 }));
        float s20 = MathF.Sin(40f * MathF.PI / 360f), c20 = MathF.Cos(40f * MathF.PI / 360f);
        // The second and third keys are equal: the tilt jumps at 1 s, half of the clip's 2 s, and
        // holds to the end.
        g.Animation("Lift", (node("Hatch"), "rotation", "STEP", new[] { 0f, 1f, 2f }, new[] { 0f, 0, 0, 1, s20, 0, 0, c20, s20, 0, 0, c20 }));
    }

    private GltfCar Open(bool clips)
    {
        var (glb, map) = HandGltf.Car(Clips);
        var json = JsonNode.Parse(map)!.AsObject();
        // The animations are in the binary in both cases; only this mapping entry puts them to
        // use, so the two runs differ in nothing else.
        if (clips) json["clips"] = new JsonObject { ["door.leftFront"] = "OpenFL", ["window.leftFront"] = "DropFL", ["trunk"] = "Lift" };
        var p = Path.Combine(dir, clips ? "clip.glb" : "plain.glb");
        File.WriteAllBytes(p, glb);
        File.WriteAllText(Path.ChangeExtension(p, null) + ".car.json", json.ToJsonString());
        return GltfCar.Open(p);
    }

    /// <summary>Per frame: the door's swing (degrees about the hinge), the pane's drop (metres) and the lid's tilt (degrees).</summary>
    private static (List<(float door, float pane, float lid)> poses, List<string> callbacks) Run(GltfCar model)
    {
        using var s = new HostedScene(model.Build);
        s.Step();
        var car = s.Car;
        var root = car.Transform.SceneObject;
        Renderer R(string name) => root.GetComponentsInChildren<Renderer>().First(r => r.SceneObject.Name == name);
        var hinge = car.Doors[0].Transform;
        var lidHinge = car.TrunkAnimator!.Transform;
        Vector3 Flat(Vector3 v) => Vector3.Normalize(v with { Y = 0 });
        // Poses are measured against the closed car, so these baselines must be taken before any
        // message is played.
        var skin0 = Flat(R("FL_Door_skin").Bounds.Center - hinge.Position);
        float pane0 = R("FL_Door_glass").Bounds.Center.Y;
        var lid0 = Vector3.Normalize(R("HatchSkin").Bounds.Center - lidHinge.Position);
        var poses = new List<(float, float, float)>();
        void Record(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                s.Step();
                // The angle comes from the dot product of two unit vectors, so it has no sign.
                // Rounding can lift the product just above 1, where Acos returns NaN, hence the
                // clamp.
                float door = MathF.Acos(Math.Clamp(Vector3.Dot(skin0, Flat(R("FL_Door_skin").Bounds.Center - hinge.Position)), -1f, 1f)) * 180f / MathF.PI;
                float lid = MathF.Acos(Math.Clamp(Vector3.Dot(lid0, Vector3.Normalize(R("HatchSkin").Bounds.Center - lidHinge.Position)), -1f, 1f)) * 180f / MathF.PI;
                poses.Add((door, pane0 - R("FL_Door_glass").Bounds.Center.Y, lid));
            }
        }
        // Index 0 is the pose before any message. The 40 opening frames are indices 1 to 40, the
        // 60 after the window message 41 to 100, the closing ones 101 to 140; the fixed indices in
        // the test rest on these counts.
        Record(1);
        s.Play(Message("OnControllerDoorState", "index=0", "state=True"), Message("OnControllerTrunkState", "state=True"));
        Record(40);
        s.Play(Message("OnControllerCarWindowState", "index=0", "state=True"));
        Record(60);
        s.Play(Message("OnControllerDoorState", "index=0", "state=False"), Message("OnControllerTrunkState", "state=False"));
        Record(40);
        Assert.DoesNotContain(s.Log.Lines, l => l.Level >= LogLevel.Error);
        // The frame number is part of each text, so comparing two lists also compares when the
        // callbacks came.
        return (poses, s.Callbacks().Select(c => c.Name + " " + c.Args.GetRawText() + " at frame " + c.Frame).ToList());
    }

    [Fact]
    public void Clips_move_the_door_pane_and_lid_on_the_built_in_timings_and_back_when_closing()
    {
        var (plain, plainCalls) = Run(Open(clips: false));
        var (clipped, clipCalls) = Run(Open(clips: true));
        Assert.Equal(plainCalls, clipCalls);

        // the built-in motion's progress each frame: the door's swing of the mapping's 70°, the pane's fall by its height, the lid's 50°
        float paneTravel = plain.Max(p => p.pane);
        bool sawMiddle = false;
        for (int f = 0; f < plain.Count; f++)
        {
            // Turns each pose into progress from 0 to 1. The 70 and 50 are doorAngle and
            // trunkAngle in HandGltf's mapping and must change with them.
            float door = plain[f].door / 70f, pane = plain[f].pane / paneTravel, lid = plain[f].lid / 50f;
            // LINEAR: the clip's time follows the door's progress, to 90°
            Assert.True(MathF.Abs(clipped[f].door - 90f * door) < 1f, "frame " + f + ": door at " + clipped[f].door + "°, built-in progress " + door);
            // CUBICSPLINE with flat tangents: the pane eases along the window's progress, by 0.3
            float eased = pane * pane * (3 - 2 * pane);
            // Example: at a built-in progress of 0.25 the eased value is 0.0625 * 2.5 = 0.156, so
            // the pane should be 0.047 down.
            Assert.True(MathF.Abs(clipped[f].pane - 0.3f * eased) < 0.005f, "frame " + f + ": pane down " + clipped[f].pane + ", built-in progress " + pane);
            // STEP: the lid stays shut until its clip reaches the key at the middle, then stands at 40°
            if (lid < 0.49f || lid > 0.51f) Assert.True(MathF.Abs(clipped[f].lid - (lid < 0.5f ? 0f : 40f)) < 0.5f, "frame " + f + ": lid at " + clipped[f].lid + "°, built-in progress " + lid);
            sawMiddle |= door > 0.4f && door < 0.6f;
        }
        // Without a frame between 0.4 and 0.6 the loop might have compared only end poses, and a
        // door that jumps would pass.
        Assert.True(sawMiddle, "no frame caught the door half-way");
        // start, end of opening, and closed again: the poses at both ends of the clips
        Assert.InRange(clipped[0].door, 0f, 1f);
        Assert.InRange(clipped[40].door, 89f, 90.5f);
        Assert.InRange(clipped[100].pane, 0.299f, 0.301f);
        Assert.InRange(clipped[100].lid, 39.5f, 40.5f);
        Assert.InRange(clipped[^1].door, 0f, 1f);
        Assert.InRange(clipped[^1].lid, 0f, 0.5f);
    }

    /// <summary>
    /// The first string picks the fault in the test below; the second is a part the error message
    /// must contain.
    /// </summary>
    public static TheoryData<string, string> BadClips => new()
    {
        { "nan", "animation \"Bad\", channel 0: NaN or infinity in the value of key 1" },
        { "order", "animation \"Bad\", channel 0: key 1 at 0 s does not come after key 0 at 1 s" },
        { "negative", "animation \"Bad\", channel 0: key 0 has the time -1, not a time from 0 on" },
        { "loose", "animation \"Bad\" (door.leftFront) moves node " },
        { "instant", "animation \"Bad\" (door.leftFront) lasts no time: all its keys are at 0.5 s" },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_clip_with_faulty_keys_or_targets_is_one_error_naming_it(string fault, string expected)
    {
        var (glb, map) = HandGltf.Car((g, node) =>
        {
            // The Loose node gets no parent and is not a scene root, so the clip aims at something
            // outside the car.
            int target = fault == "loose" ? g.Node("Loose") : node("FL_Door");
            // A translation takes three floats per key. The last arm serves the loose case, whose
            // keys are sound so that the target is the sole fault.
            var (times, values) = fault switch
            {
                "nan" => (new[] { 0f, 1f }, new[] { 0f, 0, 0, float.NaN, 0, 0 }),
                "order" => (new[] { 1f, 0f }, new[] { 0f, 0, 0, 1, 0, 0 }),
                "negative" => (new[] { -1f, 1f }, new[] { 0f, 0, 0, 1, 0, 0 }),
                "instant" => (new[] { 0.5f }, new[] { 0f, 0, 0 }),
                _ => (new[] { 0f, 1f }, new[] { 0f, 0, 0, 1, 0, 0 }),
            };
            g.Animation("Bad", (target, "translation", "LINEAR", times, values));
        });
        var json = JsonNode.Parse(map)!.AsObject();
        json["clips"] = new JsonObject { ["door.leftFront"] = "Bad" };
        var p = Path.Combine(dir, "bad.glb");
        File.WriteAllBytes(p, glb);
        File.WriteAllText(Path.Combine(dir, "bad.car.json"), json.ToJsonString());
        var e = Assert.Throws<CarModelException>(() => GltfCar.Open(p));
        Assert.StartsWith("car model bad.glb: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The clips section is passed as raw JSON so that a case can hold a value of the wrong type,
    /// such as the number 3. The last case also binds the trunk role to a name no node has.
    /// </summary>
    [Theory]
    [InlineData("{\"door.leftFront\": \"Nope\"}", "mapping moves door.leftFront by the animation \"Nope\", which the file does not have (it has \"OpenFL\", \"DropFL\", \"Lift\")")]
    [InlineData("{\"tyre.leftFront\": \"OpenFL\"}", "clips.tyre.leftFront: not a role a clip may move")]
    [InlineData("{\"trunk\": 3}", "clips.trunk: an animation's name is wanted")]
    [InlineData("{\"trunk\": \"Lift\"}", "mapping moves trunk by the animation \"Lift\", but the model has no trunk", "NoSuchHatch")]
    public void A_clip_the_mapping_cannot_use_is_one_error(string clips, string expected, string? trunk = null)
    {
        var (glb, map) = HandGltf.Car(Clips);
        var json = JsonNode.Parse(map)!.AsObject();
        json["clips"] = JsonNode.Parse(clips);
        // an optional role the mapping leaves unbound
        if (trunk is not null) json["roles"]!["trunk"] = trunk;
        var p = Path.Combine(dir, "bad.glb");
        File.WriteAllBytes(p, glb);
        File.WriteAllText(Path.Combine(dir, "bad.car.json"), json.ToJsonString());
        var e = Assert.Throws<CarModelException>(() => GltfCar.Open(p));
        Assert.Contains(expected, e.Message);
    }
}
