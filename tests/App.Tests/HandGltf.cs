/*
 * Builds a binary glTF file in memory from hand-made meshes, materials, nodes and animations, and
 * with it a small test car and its mapping. Each adding method appends JSON to a list and bytes to
 * one shared buffer, then returns the new entry's index, which later calls use as a reference; so
 * parts are made before whatever refers to them. Glb comes last: it copies the lists into the root
 * object and packs JSON and buffer into one byte array. The static Car method runs that whole
 * sequence and lets a callback add clips just before the packing.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>
/// A glTF car written by hand, JSON and binary, outside the project's own builder: Z-up content
/// under a root turned to Y-up, a stretched group, names of its own and a mapping file for them.
/// </summary>
public sealed class HandGltf
{
    /// <summary>
    /// The single binary buffer. Views record offsets into it, so bytes may only be appended, never
    /// inserted or removed.
    /// </summary>
    private readonly List<byte> bin = new();
    /// <summary>
    /// An entry's position in its list is its glTF index, and other entries store that number, so
    /// nothing here may be removed or reordered.
    /// </summary>
    private readonly JsonArray views = new(), accessors = new(), meshes = new(), nodes = new(), materials = new(), animations = new(),
        images = new(), textures = new();
    /// <summary>
    /// Open to callers for top-level keys of their own, such as extensionsUsed; keys that Glb
    /// writes itself are overwritten there.
    /// </summary>
    public readonly JsonObject Root = new();

    private static JsonArray Arr(params double[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(x)).ToArray());

    private int View(byte[] data, int? target = null)
    {
        while (bin.Count % 4 != 0) bin.Add(0);
        // The padding above makes the offset a multiple of 4, which glTF's alignment rule needs
        // for 4-byte components: with 26 bytes in the buffer, two zeros are added and the view
        // starts at 28. The byteLength leaves the padding out.
        var v = new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Count, ["byteLength"] = data.Length };
        // Only vertex and index data name a target; images and animation data leave the key out.
        if (target is { } t) v["target"] = t;
        bin.AddRange(data);
        views.Add(v);
        return views.Count - 1;
    }

    private int Accessor(int view, int componentType, int count, string type, JsonArray? min = null, JsonArray? max = null)
    {
        var a = new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
        // The two bounds go together: max is read only when min is given. A JsonArray can have
        // just one parent, so callers pass a fresh one for each accessor.
        if (min is not null) { a["min"] = min; a["max"] = max; }
        accessors.Add(a);
        return accessors.Count - 1;
    }

    public int Material(string name, double[] baseColor, double metallic = 0, double roughness = 0.5, double[]? emissive = null, string? alpha = null, bool doubleSided = false, JsonObject? extensions = null)
    {
        var pbr = new JsonObject { ["baseColorFactor"] = Arr(baseColor), ["metallicFactor"] = metallic, ["roughnessFactor"] = roughness };
        var m = new JsonObject { ["name"] = name, ["pbrMetallicRoughness"] = pbr };
        // Optional keys are written only when asked for, so an explicit black emissive still
        // appears in the file while a missing one does not.
        if (emissive is not null) m["emissiveFactor"] = Arr(emissive);
        if (alpha is not null) m["alphaMode"] = alpha;
        if (doubleSided) m["doubleSided"] = true;
        // The object passed in becomes part of this material, and a JsonNode has one parent, so it
        // cannot be given to a second material.
        if (extensions is not null) m["extensions"] = extensions;
        materials.Add(m);
        return materials.Count - 1;
    }

    /// <summary>The JSON of a material made by <see cref="Material"/>, to give it texture maps.</summary>
    public JsonObject MaterialJson(int material) => materials[material]!.AsObject();

    /// <summary>An embedded PNG image and a texture of it; returns the texture's index.</summary>
    public int Texture(byte[] png)
    {
        // Image and texture are added in pairs, so an image and its texture share the same index.
        images.Add(new JsonObject { ["bufferView"] = View(png), ["mimeType"] = "image/png" });
        textures.Add(new JsonObject { ["source"] = images.Count - 1 });
        return textures.Count - 1;
    }

    /// <summary>
    /// A flat square of half size h facing +z, u along +x and glTF's v down the square (-y), in one
    /// material; with tangents (+x, right-handed) or without.
    /// </summary>
    public int Square(string name, double h, int material, bool tangents)
    {
        float f = (float)h;
        // Corners run top left, top right, bottom right, bottom left; the uv list and the indices
        // below count on this order.
        float[] pos = { -f, f, 0, f, f, 0, f, -f, 0, -f, -f, 0 };
        float[] nrm = { 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1 };
        float[] uv = { 0, 0, 1, 0, 1, 1, 0, 1 };
        // Four floats per vertex: the +x direction, then the handedness sign 1.
        float[] tan = { 1, 0, 0, 1, 1, 0, 0, 1, 1, 0, 0, 1, 1, 0, 0, 1 };
        byte[] Bytes(float[] a) => a.SelectMany(BitConverter.GetBytes).ToArray();
        var attributes = new JsonObject
        {
            ["POSITION"] = Accessor(View(Bytes(pos), 34962), 5126, 4, "VEC3", Arr(-h, -h, 0), Arr(h, h, 0)),
            ["NORMAL"] = Accessor(View(Bytes(nrm), 34962), 5126, 4, "VEC3"),
            ["TEXCOORD_0"] = Accessor(View(Bytes(uv), 34962), 5126, 4, "VEC2"),
        };
        // Without tangents the attribute is missing altogether, not filled with zeros.
        if (tangents) attributes["TANGENT"] = Accessor(View(Bytes(tan), 34962), 5126, 4, "VEC4");
        // counter-clockwise seen from +z
        int ia = Accessor(View(new ushort[] { 0, 3, 2, 0, 2, 1 }.SelectMany(x => BitConverter.GetBytes(x)).ToArray(), 34963), 5123, 6, "SCALAR");
        meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = attributes, ["indices"] = ia, ["material"] = material }) });
        return meshes.Count - 1;
    }

    /// <summary>A box mesh of the given half sizes, one primitive per material, indices of the given width (8, 16 or 32 bits).</summary>
    public int Box(string name, double hx, double hy, double hz, int indexBits, params int[] materialsPerPrimitive)
    {
        // Each of the six faces gets four vertices of its own, 24 in all, because corners shared
        // between faces could not carry a flat normal for each one.
        var pos = new List<float>();
        var nrm = new List<float>();
        var idx = new List<int>();
        // right-handed, counter-clockwise seen from outside, as glTF has it
        (int axis, int sign)[] faces = { (0, 1), (0, -1), (1, 1), (1, -1), (2, 1), (2, -1) };
        foreach (var (axis, sign) in faces)
        {
            // The other two axes are taken in cyclic order, so u cross v points along +axis: for
            // axis 1, u is z and v is x, and z cross x is y. The winding below depends on it.
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            // The face's first vertex number; three floats make one vertex, so the fourth face
            // starts at 36 / 3 = 12.
            int b = pos.Count / 3;
            double[] h = { hx, hy, hz };
            foreach (var (su, sv) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                var p = new double[3];
                p[axis] = sign * h[axis]; p[u] = su * h[u]; p[v] = sv * h[v];
                pos.AddRange(p.Select(x => (float)x));
                var n = new float[3]; n[axis] = sign;
                nrm.AddRange(n);
            }
            // The corners run counter-clockwise seen from the +axis side. On a negative face the
            // outside is the other side, so the last two indices of each triangle are swapped.
            if (sign > 0) idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            else idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        int pv = View(pos.SelectMany(BitConverter.GetBytes).ToArray(), 34962);
        int pa = Accessor(pv, 5126, 24, "VEC3", Arr(-hx, -hy, -hz), Arr(hx, hy, hz));
        int nv = View(nrm.SelectMany(BitConverter.GetBytes).ToArray(), 34962);
        int na = Accessor(nv, 5126, 24, "VEC3");
        var prims = new JsonArray();
        // Rounded down to whole triangles so that no primitive cuts one in half. Two materials get
        // 18 of the 36 indices each; with five, 36 / 5 gives 7, cut to 6, and the last one takes
        // the remaining 12. At least one material is needed, as the count is a divisor.
        int per = idx.Count / materialsPerPrimitive.Length / 3 * 3;
        for (int i = 0; i < materialsPerPrimitive.Length; i++)
        {
            // Indices stay in face order, so with two materials the first covers +x, -x and +y and
            // the second -y, +z and -z.
            var part = idx.Skip(i * per).Take(i == materialsPerPrimitive.Length - 1 ? idx.Count - i * per : per).ToArray();
            // Vertex numbers reach only 23, so they fit in a byte too. Any width other than 8 or
            // 16 is written as 32 bits, and the component type below must follow the same choice.
            byte[] data = indexBits switch
            {
                8 => part.Select(x => (byte)x).ToArray(),
                16 => part.SelectMany(x => BitConverter.GetBytes((ushort)x)).ToArray(),
                _ => part.SelectMany(x => BitConverter.GetBytes((uint)x)).ToArray(),
            };
            int iv = View(data, 34963);
            int ia = Accessor(iv, indexBits == 8 ? 5121 : indexBits == 16 ? 5123 : 5125, part.Length, "SCALAR");
            prims.Add(new JsonObject
            {
                ["attributes"] = new JsonObject { ["POSITION"] = pa, ["NORMAL"] = na },
                ["indices"] = ia,
                ["material"] = materialsPerPrimitive[i],
            });
        }
        meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = prims });
        return meshes.Count - 1;
    }

    public int Node(string name, int? mesh = null, double[]? t = null, double[]? r = null, double[]? s = null, params int[] children)
    {
        // Children are given by index, so they are made before their parent; SetChildren can link
        // them afterwards. The rotation is a quaternion in x, y, z, w order, and a node without a
        // mesh serves as a group or hinge.
        var n = new JsonObject { ["name"] = name };
        if (mesh is { } m) n["mesh"] = m;
        if (t is not null) n["translation"] = Arr(t);
        if (r is not null) n["rotation"] = Arr(r);
        if (s is not null) n["scale"] = Arr(s);
        if (children.Length > 0) n["children"] = new JsonArray(children.Select(c => (JsonNode)JsonValue.Create(c)).ToArray());
        nodes.Add(n);
        return nodes.Count - 1;
    }

    /// <summary>An animation clip: per channel its node, path (translation, rotation, scale), interpolation, key times and flat values.</summary>
    public void Animation(string name, params (int node, string path, string interpolation, float[] times, float[] values)[] channels)
    {
        var samplers = new JsonArray();
        var chans = new JsonArray();
        foreach (var (node, path, interpolation, times, values) in channels)
        {
            // glTF wants min and max on key times. They are computed over all the keys, so they
            // hold even when a test passes times out of order; an empty list makes Min throw.
            int ti = Accessor(View(times.SelectMany(BitConverter.GetBytes).ToArray()), 5126, times.Length, "SCALAR", Arr(times.Min()), Arr(times.Max()));
            int per = path == "rotation" ? 4 : 3;
            // The count is in vectors, not keys: a cubic spline with two translation keys has 18 /
            // 3 = 6. No bounds are written here, so a NaN value stays in the binary data and out
            // of the JSON, which cannot hold it.
            int vi = Accessor(View(values.SelectMany(BitConverter.GetBytes).ToArray()), 5126, values.Length / per, per == 4 ? "VEC4" : "VEC3");
            samplers.Add(new JsonObject { ["input"] = ti, ["output"] = vi, ["interpolation"] = interpolation });
            // Every channel has its own sampler, the one added just above, so channel and sampler
            // numbers match.
            chans.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = node, ["path"] = path } });
        }
        animations.Add(new JsonObject { ["name"] = name, ["samplers"] = samplers, ["channels"] = chans });
    }

    /// <summary>
    /// Replaces any children the node already had instead of adding to them.
    /// </summary>
    public void SetChildren(int node, params int[] children) =>
        nodes[node]!["children"] = new JsonArray(children.Select(c => (JsonNode)JsonValue.Create(c)).ToArray());

    public byte[] Glb(params int[] sceneNodes)
    {
        while (bin.Count % 4 != 0) bin.Add(0);
        // The buffer is padded before its length is recorded, because a GLB chunk must end on a
        // 4-byte boundary and the same count goes into the JSON and the chunk head.
        Root["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "hand" };
        Root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Count });
        // A JsonNode can have only one parent, so the root gets copies and the lists stay free for
        // further use.
        Root["bufferViews"] = views.DeepClone();
        Root["accessors"] = accessors.DeepClone();
        Root["meshes"] = meshes.DeepClone();
        Root["materials"] = materials.DeepClone();
        Root["nodes"] = nodes.DeepClone();
        // glTF does not allow empty arrays, so animations and images are left out when there are
        // none.
        if (animations.Count > 0) Root["animations"] = animations.DeepClone();
        if (images.Count > 0)
        {
            Root["images"] = images.DeepClone();
            Root["textures"] = textures.DeepClone();
        }
        // Only the given nodes are scene roots. A node reached from none of them is still in the
        // file but not in the scene.
        Root["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(sceneNodes.Select(c => (JsonNode)JsonValue.Create(c)).ToArray()) });
        Root["scene"] = 0;
        var json = Encoding.UTF8.GetBytes(Root.ToJsonString());
        // Rounds up to a multiple of 4, for example 101 to 104. The gap is filled with spaces,
        // which JSON ignores.
        int jsonLen = (json.Length + 3) / 4 * 4;
        var o = new MemoryStream();
        void U32(int v) => o.Write(BitConverter.GetBytes(v));
        // The total covers the 12-byte header, an 8-byte head for each of the two chunks and their
        // contents: 104 bytes of JSON and 40 of binary give 12 + 8 + 104 + 8 + 40 = 172.
        U32(0x46546C67); U32(2); U32(12 + 8 + jsonLen + 8 + bin.Count);
        U32(jsonLen); U32(0x4E4F534A); o.Write(json); for (int i = json.Length; i < jsonLen; i++) o.WriteByte(0x20);
        U32(bin.Count); U32(0x004E4942); o.Write(bin.ToArray());
        return o.ToArray();
    }

    /// <summary>
    /// A small car: a Z-up chassis turned to Y-up, its front along glTF's +Z, a stretched shell
    /// holding the body, screens and doors, wheels, lamps named by node and by material, two plates.
    /// </summary>
    public static (byte[] glb, string mapping) Car() => Car(null);

    /// <summary>The small car; <paramref name="extra"/> may add to it (clips) with the names of its nodes at hand.</summary>
    public static (byte[] glb, string mapping) Car(Action<HandGltf, Func<string, int>>? extra)
    {
        var g = new HandGltf();
        int paint = g.Material("CarPaint", new[] { 0.5, 0.05, 0.05, 1 }, 0.6, 0.3, extensions: new JsonObject { ["KHR_materials_clearcoat"] = new JsonObject { ["clearcoatFactor"] = 1.0 } });
        int trim = g.Material("Trim", new[] { 0.02, 0.02, 0.02, 1 });
        int glass = g.Material("Glass", new[] { 0.1, 0.1, 0.12, 0.4 }, alpha: "BLEND", doubleSided: true);
        int rubber = g.Material("Rubber", new[] { 0.03, 0.03, 0.03, 1 }, roughness: 0.9);
        int lens = g.Material("Lens", new[] { 0.6, 0.6, 0.6, 1 });
        int red = g.Material("RedLens", new[] { 0.5, 0.02, 0.02, 1 });
        int amber = g.Material("AmberLens", new[] { 0.8, 0.4, 0.05, 1 }, emissive: new[] { 0.0, 0.0, 0.0 });
        int plate = g.Material("PlateFace", new[] { 0.9, 0.9, 0.9, 1 });
        // The second name is used by no material. Both are listed as used and not as required, so
        // a reader may load the file without knowing them.
        g.Root["extensionsUsed"] = new JsonArray("KHR_materials_clearcoat", "EXT_made_up_extension");

        // in the Z-up content frame: x is the car's left, -y its front, z up
        int bodyMesh = g.Box("BodyShell", 0.8, 1.6, 0.35, 16, paint, trim);
        int cabin = g.Box("Cabin", 0.7, 0.9, 0.25, 8, paint);
        int pane = g.Box("Pane", 0.01, 0.35, 0.15, 16, glass);
        // The one mesh with 32-bit indices; with the 8-bit and 16-bit boxes around it the car
        // covers all three index widths.
        int screen = g.Box("Screen", 0.6, 0.02, 0.2, 32, glass);
        int doorMesh = g.Box("DoorSkin", 0.03, 0.4, 0.3, 16, paint);
        int tyre = g.Box("TyreBox", 0.1, 0.3, 0.3, 8, rubber);
        int lamp = g.Box("LampBox", 0.1, 0.02, 0.05, 8, lens);
        // The red half of the indices includes the +y face, so the side that looks backwards is
        // red, while amber covers -y, top and bottom.
        int rear = g.Box("RearLamp", 0.12, 0.02, 0.05, 8, red, amber);
        int plateMesh = g.Box("Plate", 0.22, 0.01, 0.07, 16, plate);
        int lid = g.Box("LidSkin", 0.6, 0.35, 0.02, 16, paint);

        // The 0.04 moves the hinge outwards: at x = 0.84 a skin of half thickness 0.03 begins at
        // 0.81, clear of the body's side at 0.8. The side argument mirrors this on the right.
        int Door(string name, double x, double y, double side)
        {
            // The pane spans 0.3 to 0.6 above the hinge and so stands on the skin's top edge at
            // 0.3; sinking by its height of 0.3 puts it level with the skin.
            int glassNode = g.Node(name + "_glass", pane, t: new[] { 0.0, 0.4, 0.45 });
            int skin = g.Node(name + "_skin", doorMesh, t: new[] { 0.0, 0.4, 0.0 });
            // the hinge at the door's front edge: the skin and glass reach back (+y) from it
            return g.Node(name, t: new[] { x + side * 0.04, y, 0.6 }, children: new[] { skin, glassNode });
        }
        // A skin reaches 0.8 back from its hinge, so a front door spans y -0.9 to -0.1 and the
        // rear one starts at -0.05, leaving a gap.
        var doors = new[] { Door("FL_Door", 0.8, -0.9, 1), Door("FR_Door", -0.8, -0.9, -1), Door("RL_Door", 0.8, -0.05, 1), Door("RR_Door", -0.8, -0.05, -1) };
        int body = g.Node("Shell", bodyMesh, t: new[] { 0.0, 0.0, 0.55 });
        int cabinNode = g.Node("Greenhouse", cabin, t: new[] { 0.0, 0.1, 1.15 });
        int front = g.Node("Windshield", screen, t: new[] { 0.0, -0.82, 1.15 });
        int back = g.Node("Backlight", screen, t: new[] { 0.0, 1.02, 1.15 });
        // The hinge lies at the lid's front edge: the skin's centre is 0.35 behind it and its half
        // length is 0.35.
        int trunk = g.Node("Hatch", null, t: new[] { 0.0, 1.15, 0.92 }, children: new[] { g.Node("HatchSkin", lid, t: new[] { 0.0, 0.35, 0.0 }) });
        // stretched along the car's length: the doors and everything else inside stay axis-aligned
        int shell = g.Node("Stretch", null, s: new[] { 1.0, 1.1, 1.0 }, children: new[] { body, cabinNode, front, back, trunk }.Concat(doors).ToArray());

        int Wheel(string name, double x, double y) => g.Node(name, tyre, t: new[] { x, y, 0.3 });
        // Wheels, lamps and plates are outside the stretched group, so their coordinates are final
        // content positions. A wheel's centre at 0.3 with a half height of 0.3 puts its bottom at
        // z = 0.
        int wheels = g.Node("Rollers", null, children: new[] { Wheel("W_FL", 0.75, -1.1), Wheel("W_FR", -0.75, -1.1), Wheel("W_RL", 0.75, 1.1), Wheel("W_RR", -0.75, 1.1) });
        int L(string name, int mesh, double x, double y, double z) => g.Node(name, mesh, t: new[] { x, y, z });
        // At y = 1.78 with a half depth of 0.02 the lamps span 1.76 to 1.80, right against the
        // stretched body's ends.
        int lamps = g.Node("Lamps", null, children: new[]
        {
            L("HeadL", lamp, 0.55, -1.78, 0.75), L("HeadR", lamp, -0.55, -1.78, 0.75),
            L("HiL", lamp, 0.35, -1.78, 0.75), L("HiR", lamp, -0.35, -1.78, 0.75),
            L("IndFL", lamp, 0.7, -1.78, 0.62), L("IndFR", lamp, -0.7, -1.78, 0.62),
            L("TailL", rear, 0.6, 1.78, 0.75), L("TailR", rear, -0.6, 1.78, 0.75),
            L("IndRL", lamp, 0.75, 1.78, 0.62), L("IndRR", lamp, -0.75, 1.78, 0.62),
            L("FogL", lamp, 0.5, -1.78, 0.35), L("FogR", lamp, -0.5, -1.78, 0.35),
        });
        int plates = g.Node("Tags", null, children: new[] { L("TagFront", plateMesh, 0, -1.78, 0.45), L("TagRear", plateMesh, 0, 1.78, 0.6) });
        // Z-up to Y-up: a quarter turn about X
        double h = Math.Sqrt(0.5);
        // The quaternion (-h, 0, 0, h) is -90° about X: content z becomes Y, and -y, the car's
        // front, becomes +Z.
        int root = g.Node("Chassis", null, r: new[] { -h, 0, 0, h }, children: new[] { shell, wheels, lamps, plates });
        // Runs when all the car's nodes exist but before Glb packs them, so whatever the callback
        // adds is still written. The lookup returns the first node of that name and throws if
        // there is none.
        extra?.Invoke(g, name => g.nodes.Select((n, i) => (n, i)).First(x => (string?)x.n!["name"] == name).i);
        var glb = g.Glb(root);
        // The role values repeat the node names given above, and paintMaterials a material name,
        // so a rename must be made in both places. The clip tests parse this text and add their
        // own clips section.
        const string map = """
        {
          "roles": {
            "body": "Shell",
            "screen.front": "Windshield", "screen.rear": "Backlight",
            "door.leftFront": "FL_Door", "door.rightFront": "FR_Door", "door.leftRear": "RL_Door", "door.rightRear": "RR_Door",
            "window.leftFront": "FL_Door_glass", "window.rightFront": "FR_Door_glass", "window.leftRear": "RL_Door_glass", "window.rightRear": "RR_Door_glass",
            "trunk": "Hatch",
            "tyre.leftFront": "W_FL", "tyre.rightFront": "W_FR", "tyre.leftRear": "W_RL", "tyre.rightRear": "W_RR",
            "lamp.lowBeam.left": "HeadL", "lamp.lowBeam.right": "HeadR", "lamp.highBeam.left": "HiL", "lamp.highBeam.right": "HiR",
            "lamp.turn.frontLeft": "IndFL", "lamp.turn.frontRight": "IndFR", "lamp.turn.rearLeft": "IndRL", "lamp.turn.rearRight": "IndRR",
            "lamp.brake.left": "TailL", "lamp.brake.right": "TailR",
            "lamp.fog.left": "FogL", "lamp.fog.right": "FogR",
            "plate.rear": "TagRear", "plate.front": "TagFront"
          },
          "paintMaterials": ["CarPaint"],
          "doorAngle": 70,
          "trunkAngle": 50,
          "windows": { "leftRear": { "axis": "-z", "distance": 0.25 } }
        }
        """;
        return (glb, map);
    }
}
