/*
 * Turns a glTF car into an ImportedCar in two stages. Load calls Read, which vets the file and
 * parses it with SharpGLTF, then hands the model to a Reader that walks one scene and builds
 * nodes, meshes, materials and clips. When the unchecked pass fails, the file is read again with
 * validation on, so that Describe and Wording can name the fault. Failures leave as
 * CarModelException, except running out of memory. A Reader serves one load: its caches, keyed by
 * logical index, let nodes share meshes and materials, and image decoding starts before the nodes
 * are read so that it runs alongside.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using StbImageSharp;
using GMaterial = SharpGLTF.Schema2.Material;
using Material = Engine.Rendering.Material;

namespace Content.Import;

/// <summary>
/// Reads a glTF 2.0 car (.glb or .gltf with its buffers and images) into an <see cref="ImportedCar"/>.
/// glTF is right-handed with +Y up and the front along +Z; the car model is built left-handed with its
/// front toward -Z and its left at +X (docs/car-models.md). Mirroring Z does both at once: the left
/// stays at +X, the front turns to -Z, and every triangle's winding is reversed to stay front-facing.
/// </summary>
public static class GltfCarLoader
{
    /// <summary>
    /// 268,435,456 bytes. Read applies it to the car file alone and then to the car file and the
    /// files it refers to taken together; a total of exactly this size still passes.
    /// </summary>
    public const long MaxFileBytes = 256L << 20;
    /// <summary>Most elements one accessor may hold (vertices of a primitive, indices of a primitive).</summary>
    public const int MaxAccessorElements = 1 << 24;
    /// <summary>
    /// Tested twice: Run compares it with the nodes the file lists, ReadNode with the nodes it
    /// visits. The second can be larger, since a node reached through two parents is visited once
    /// for each.
    /// </summary>
    public const int MaxNodes = 65536;
    /// <summary>
    /// Roots are at depth 0, so depth 256 is still read and 257 is refused. ReadNode calls itself
    /// once per level, so this also bounds the stack it uses.
    /// </summary>
    public const int MaxDepth = 256;
    /// <summary>Longest side of a texture as kept; larger images are halved until they fit.</summary>
    public const int MaxTextureSide = 2048;

    // the extensions whose data the import reads; any other used one is skipped with a warning
    private static readonly HashSet<string> Understood = new(StringComparer.Ordinal)
    {
        "KHR_materials_clearcoat", "KHR_materials_emissive_strength", "KHR_lights_punctual", "KHR_mesh_quantization",
    };

    // the shaders a car's material may name in its extras
    private static readonly HashSet<string> KnownShaders = new(StringComparer.Ordinal) { "Lit", "Glass", "Unlit", "Emissive" };

    /// <summary>
    /// Throws CarModelException for a file that cannot be used; lesser faults become entries in the
    /// result's Warnings. The path may be relative, while messages carry the bare file name.
    /// </summary>
    public static ImportedCar Load(string path)
    {
        string file = Path.GetFileName(path);
        // One list for the whole load: the Reader adds to it and the finished ImportedCar holds
        // the same list.
        var warnings = new List<string>();
        // read unchecked: SharpGLTF's validation is the dearest part of a load, and the reader checks
        // what it uses itself; a fault it meets is named by reading again with the validation on
        ModelRoot model = Read(path, file, validate: false);
        try
        {
            return new Reader(model, file, warnings).Run();
        }
        catch (CarModelException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The result is dropped: this call is made for the exception it may throw, which names
            // the fault better than e does. If it returns, the validation found nothing and the
            // throw below reports e itself.
            Read(path, file, validate: true);
            // a malformed file the validation accepts but whose data does not hold together
            throw new CarModelException("car model " + file + ": " + Describe(e));
        }
    }

    /// <summary>
    /// Returns the parsed model or throws CarModelException. An unvalidated read that fails to
    /// parse calls this method once more with validate set, and that second call cannot recurse
    /// again, so there are two parses at most.
    /// </summary>
    private static ModelRoot Read(string path, string file, bool validate)
    {
        string Fail(string what) => "car model " + file + ": " + what;
        FileInfo info;
        try
        {
            // a pipe would hold the start-up until someone writes to it, a device may never end
            var kind = Engine.Platform.FileKinds.Of(Path.GetFullPath(path));
            // The kind is settled before the file is opened, because opening or reading something
            // other than a regular file could block.
            if (kind == Engine.Platform.FileKind.Missing) throw new CarModelException(Fail("no such file"));
            if (kind != Engine.Platform.FileKind.Regular) throw new CarModelException(Fail("it is " + Engine.Platform.FileKinds.Describe(kind) + "; a car model is read only from a regular file"));
            info = new FileInfo(path);
            if (!info.Exists) throw new CarModelException(Fail("no such file"));
            // Tested on the length the file system reports, before ReadAllBytes takes the memory.
            if (info.Length > MaxFileBytes) throw new CarModelException(Fail(info.Length + " bytes, over the " + (MaxFileBytes >> 20) + " MiB a car model may have"));
        }
        catch (CarModelException) { throw; }
        catch (Exception e) { throw new CarModelException(Fail(e.Message)); }

        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) { throw new CarModelException(Fail("cannot be read: " + e.Message)); }
        // A binary glTF starts with the four ASCII bytes "glTF". Shorter files fall through to the
        // JSON test, so an empty file is refused there.
        bool glb = bytes.Length >= 4 && bytes[0] == (byte)'g' && bytes[1] == (byte)'l' && bytes[2] == (byte)'T' && bytes[3] == (byte)'F';
        if (!glb && !LooksLikeJson(bytes)) throw new CarModelException(Fail("not a glTF file (neither a binary .glb nor glTF JSON)"));
        // Bytes 8 to 11 of the .glb header hold the length of the whole file. The two must be
        // equal, so a header of 1000 is refused for a file of 900 bytes and for one of 1100 as
        // well.
        if (glb && bytes.Length >= 12 && BitConverter.ToUInt32(bytes, 8) != bytes.Length)
            throw new CarModelException(Fail("the .glb header gives " + BitConverter.ToUInt32(bytes, 8) + " bytes but the file has " + bytes.Length + " (truncated?)"));

        string dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        string? missing = null;
        long satellite = 0;
        // SharpGLTF calls this for each buffer or image kept outside the main file. The name is a
        // URI, so "my%20car.bin" becomes "my car.bin", taken relative to the car's own folder.
        // Before throwing it records the name in missing, so the catch below can report the file
        // whatever exception reaches it.
        ArraySegment<byte> Resolve(string asset)
        {
            var full = Path.GetFullPath(Path.Combine(dir, Uri.UnescapeDataString(asset)));
            var fi = new FileInfo(full);
            if (!fi.Exists || Engine.Platform.FileKinds.Of(full) != Engine.Platform.FileKind.Regular) { missing = asset; throw new FileNotFoundException(asset); }
            // Running total over this read. It is raised before the file is loaded, so a 200 MiB
            // car whose buffer has 57 MiB is refused without that buffer being read.
            satellite += fi.Length;
            if (satellite + bytes.Length > MaxFileBytes) { missing = asset + " (over the " + (MaxFileBytes >> 20) + " MiB a car model may have with its files)"; throw new IOException(missing); }
            return new ArraySegment<byte>(File.ReadAllBytes(full));
        }
        try
        {
            var ctx = ReadContext.Create(Resolve);
            // Skip is for the first, quick pass. TryFix is for the pass made to get a message, and
            // Load never builds a car from the model that one returns to it.
            ctx.Validation = validate ? SharpGLTF.Validation.ValidationMode.TryFix : SharpGLTF.Validation.ValidationMode.Skip;
            // images are decoded here, not by SharpGLTF: keep their bytes
            ctx.ImageDecoder = _ => true;
            using var stream = new MemoryStream(bytes, writable: false);
            return ctx.ReadSchema2(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Comes before the second attempt, since validation would only meet the same absent
            // file again.
            if (missing is not null) throw new CarModelException(Fail("file \"" + missing + "\" it refers to is missing or unreadable"));
            // the validation names the place of a fault the unchecked read only stumbled on
            if (!validate) return Read(path, file, validate: true);
            throw new CarModelException(Fail(Describe(e)));
        }
    }

    /// <summary>
    /// A quick look, not a parse: it passes over a UTF-8 byte order mark and JSON's four whitespace
    /// characters and wants an opening brace. Empty or all-blank content gives false.
    /// </summary>
    private static bool LooksLikeJson(byte[] b)
    {
        // The mark is three bytes long, so the scan starts at 3 when it is there and at 0
        // otherwise.
        int i = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        while (i < b.Length && (b[i] == ' ' || b[i] == '\t' || b[i] == '\r' || b[i] == '\n')) i++;
        return i < b.Length && b[i] == '{';
    }

    /// <summary>
    /// Makes one line of text for the end user from an exception. The order counts: line breaks go
    /// first, then the library's tail, then the length is cut, and only then are Wording's patterns
    /// tried, many of which are anchored to the start or end of the text.
    /// </summary>
    private static string Describe(Exception e)
    {
        var m = e.Message.ReplaceLineEndings(" ").Trim();
        // SharpGLTF ends its own messages with a pointer to a validator: the place before it is what counts
        int tail = m.IndexOf("Model generated by", StringComparison.Ordinal);
        // The test is above 0, not from 0, so a message that begins with the phrase is kept whole
        // instead of becoming empty.
        if (tail > 0) m = m[..tail].TrimEnd();
        if (m.Length > 300) m = m[..300] + "…";
        // Plain gives null when no pattern fits; the message then goes out in its own words.
        if (Wording.Plain(m) is { } plain) return plain;
        // Messages of the glTF and JSON readers stand alone. Others, such as an index out of
        // range, say little by themselves, so the exception's type name is added.
        return e is SharpGLTF.Validation.ModelException or System.Text.Json.JsonException ? m : m + " (" + e.GetType().Name + ")";
    }

    // SharpGLTF's and the JSON reader's words for the common faults, as a car's maker would put them;
    // a class of its own, so a file that loads never builds its patterns
    private static class Wording
    {
        private static readonly (System.Text.RegularExpressions.Regex pattern, Func<System.Text.RegularExpressions.Match, string> say)[] Wordings =
        {
            (Rx(@"^ModelRoot (?<what>.*?)\.? LineNumber: (?<line>\d+) \| BytePositionInLine: (?<col>\d+)\.?$"),
                m => "its JSON is broken at line " + (int.Parse(m.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture) + 1) + ", byte " + (int.Parse(m.Groups["col"].Value, System.Globalization.CultureInfo.InvariantCulture) + 1) + ": " + Lower(m.Groups["what"].Value)),
            (Rx(@"^Cannot transcode invalid UTF-8"), _ => "its JSON is not valid UTF-8 text"),
            (Rx(@"^Cannot get the value of a token type '(?<t>\w+)' as a number"), m => "its JSON has " + Token(m.Groups["t"].Value) + " where a number belongs"),
            (Rx(@"^ModelRoot (?<what>.*)$"), m => "its JSON does not make a glTF model: " + Lower(m.Groups["what"].Value)),
            (Rx(@"^Extensions: (?<x>\S+)$"), m => "its use of the extension " + m.Groups["x"].Value + " cannot be read (unsupported or malformed)"),
            (Rx(@"^(?<kind>\w+)\[(?<i>\d+)\] (?<prop>\w+): \.?(?<n>-?\d+) exceeds the number of available items \((?<have>\d+)\)\.?$"),
                m => Kind(m.Groups["kind"].Value) + " " + m.Groups["i"].Value + ": " + Kind(m.Groups["prop"].Value) + " " + m.Groups["n"].Value + " does not exist (the file has " + m.Groups["have"].Value + ")"),
            (Rx(@"^Accessor\[(?<i>\d+)\] memory: Value\[(?<j>\d+)\] is out of bounds\. (?<range>.*?) \(Parameter"),
                m => "accessor " + m.Groups["i"].Value + ": element " + m.Groups["j"].Value + " lies outside the accessor's own min and max (" + m.Groups["range"].Value + ")"),
            (Rx(@"^Accessor\[(?<i>\d+)\] _count: (?<n>-?\d+) must be greater or equal to (?<min>\d+)"),
                m => "accessor " + m.Groups["i"].Value + ": a count of " + m.Groups["n"].Value + ", below " + m.Groups["min"].Value),
            (Rx(@"^The chunk must be padded to 4 bytes: (?<n>\d+)"), m => "a .glb chunk of " + m.Groups["n"].Value + " bytes, not padded to 4 bytes"),
            (Rx(@"^(unexpected End of GLB block|Unable to read beyond the end of the stream|JSON Chunk chunk not found)"), _ => "its .glb chunks are cut short or missing (truncated?)"),
            (Rx(@"^Unknown version number: (?<v>\d+)"), m => "a .glb of version " + m.Groups["v"].Value + ", not 2"),
        };

        private static System.Text.RegularExpressions.Regex Rx(string p) => new(p, System.Text.RegularExpressions.RegexOptions.CultureInvariant);

        /// <summary>
        /// Walks the table in order and returns the sentence of the first pattern that matches, or
        /// null so that the caller keeps the message as it is.
        /// </summary>
        public static string? Plain(string message)
        {
            foreach (var (pattern, say) in Wordings)
                if (pattern.Match(message) is { Success: true } m) return say(m);
            return null;
        }

        /// <summary>
        /// Lowers a leading capital so the words can follow a colon, but leaves it when the second
        /// letter is a capital too: "Expected" becomes "expected", "UTF" stays. An empty string
        /// comes back unchanged.
        /// </summary>
        private static string Lower(string s) => s.Length > 0 && char.IsUpper(s[0]) && (s.Length == 1 || !char.IsUpper(s[1])) ? char.ToLowerInvariant(s[0]) + s[1..] : s;

        /// <summary>
        /// Takes the JSON reader's token names; one not listed here, such as "Number", is only put
        /// in lower case.
        /// </summary>
        private static string Token(string t) => t switch
        {
            "StartObject" => "an object",
            "StartArray" => "a list",
            "String" => "a string",
            "True" or "False" => "true or false",
            "Null" => "null",
            _ => Lower(t),
        };

        /// <summary>
        /// Used for the object at fault and for the property that points elsewhere, so a property
        /// is named by what it refers to. "MeshPrimitive[0] Indices: 7 exceeds the number of
        /// available items (5)" becomes "primitive 0: accessor 7 does not exist (the file has 5)".
        /// </summary>
        private static string Kind(string schema) => schema switch
        {
            "MeshPrimitive" => "primitive",
            "BufferView" => "buffer view",
            "Indices" or "Input" or "Output" => "accessor",
            "Source" => "image",
            "Children" => "node",
            _ => Lower(schema),
        };
    }

    /// <summary>
    /// Holds the state of a single load; Run is called once, since the node count and the caches
    /// carry over from whatever was read before.
    /// </summary>
    private sealed class Reader(ModelRoot model, string file, List<string> warnings)
    {
        /// <summary>
        /// By glTF material index. Primitives with the same material get the same object, so a
        /// change to one is seen on all of them, and in the ImportedCar's Materials.
        /// </summary>
        private readonly Dictionary<int, Material> materials = new();
        /// <summary>
        /// The colour space is part of the key because a Texture2D carries one Srgb flag: an image
        /// used as base colour and as roughness needs two textures. A null value marks an image
        /// that was skipped, so its warning is not given again for the same key.
        /// </summary>
        private readonly Dictionary<(int image, bool srgb), Texture2D?> textures = new();
        /// <summary>
        /// Finished primitives by mesh index, already mirrored. Nodes that use the same mesh share
        /// these objects and their arrays.
        /// </summary>
        private readonly Dictionary<int, List<ImportedPrimitive>> meshes = new();
        /// <summary>
        /// For primitives that name no material. It is kept apart from the materials cache, so it
        /// does not appear in the ImportedCar's Materials.
        /// </summary>
        private Material? fallback;
        /// <summary>
        /// Visits made by ReadNode so far, over all branches of the scene.
        /// </summary>
        private int nodes;

        private CarModelException Error(string where) => new("car model " + file + ": " + where);

        /// <summary>
        /// Cheap refusals come first, then decoding is started, and then the nodes are read, which
        /// pulls in the meshes and the materials they use.
        /// </summary>
        public ImportedCar Run()
        {
            // A required extension means the file cannot be shown rightly without it, so an
            // unknown one ends the load. One that is merely used costs a warning in the loop
            // below.
            foreach (var ext in model.ExtensionsRequired)
                if (!Understood.Contains(ext))
                    throw Error("requires the extension " + ext + ", which the scene cannot honour");
            foreach (var ext in model.ExtensionsUsed.Distinct())
                if (!Understood.Contains(ext))
                {
                    warnings.Add("car model " + file + ": extension " + ext + " is not supported and is skipped");
                    Log.Warning(warnings[^1]);
                }
            if (model.LogicalNodes.Count > MaxNodes) throw Error(model.LogicalNodes.Count + " nodes, over the " + MaxNodes + " a car model may have");
            // The file's default scene, or its first one when no default is named. Nodes outside
            // that scene are not read.
            var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
            if (scene is null) throw Error("has no scene");
            // Placed after the refusals above, so a file turned away there starts no workers, and
            // before the nodes, so the workers run while meshes are read.
            StartDecoding();
            // The nodes between the root and the one being read. It is a path and not a list of
            // all visited nodes, so it is empty again after each root.
            var onPath = new HashSet<int>();
            // ToArray runs the whole walk here; a lazy Select would read the nodes later, outside
            // the try in Load.
            var roots = scene.VisualChildren.Select(n => ReadNode(n, onPath, 0)).ToArray();
            if (roots.Length == 0) throw Error("its scene has no nodes");
            // Picks up materials no primitive uses as well, in the file's order. Those met during
            // the walk come back from the cache as the same objects.
            var mats = model.LogicalMaterials.Select(MaterialOf).ToList();
            // Tracks name their node by glTF index, the number ReadNode stores in GltfIndex, so
            // the two can be matched afterwards.
            var clips = model.LogicalAnimations.Select(Clip).ToList();
            return new ImportedCar { File = file, Roots = roots, Materials = mats, Clips = clips, Warnings = warnings };
        }

        /// <summary>
        /// Reads a node and then its children, depth first. A node under two parents gives two
        /// ImportedNodes with the same GltfIndex. The guards come before any work, so a loop or an
        /// overgrown tree stops the load early.
        /// </summary>
        private ImportedNode ReadNode(Node n, HashSet<int> onPath, int depth)
        {
            if (depth > MaxDepth) throw Error("node " + n.LogicalIndex + " lies deeper than " + MaxDepth + " levels");
            // Add returns false when the index is already on the path, which means the walk has
            // come round to an ancestor and would not end.
            if (!onPath.Add(n.LogicalIndex)) throw Error("node " + n.LogicalIndex + " (\"" + n.Name + "\") is its own ancestor");
            if (++nodes > MaxNodes) throw Error("its scene reaches more than " + MaxNodes + " nodes");
            var local = n.LocalMatrix;
            // Comes before Decompose, so position, rotation and scale are worked out from finite
            // numbers.
            if (!Finite16(local)) throw Error("node " + n.LogicalIndex + " (\"" + n.Name + "\"): its transform is not finite");
            // mirrored through Z on both sides, a transform keeps its meaning in the scene's frame
            var flip = Matrix4x4.CreateScale(1, 1, -1);
            // With the flip on both sides a translation of (1, 2, 3) becomes (1, 2, -3), a
            // rotation (x, y, z, w) becomes (-x, -y, z, w), and a scale stays as it was. Clip
            // applies the same signs to its keys, and the two must agree or an animated part would
            // jump away from its rest pose.
            if (!Matrix4x4.Decompose(flip * local * flip, out var s, out var r, out var t))
                throw Error("node " + n.LogicalIndex + " (\"" + n.Name + "\"): its matrix is not a translation, rotation and scale");
            var node = new ImportedNode
            {
                Name = string.IsNullOrEmpty(n.Name) ? "node" + n.LogicalIndex : n.Name,
                GltfIndex = n.LogicalIndex,
                Position = t, Rotation = Quaternion.Normalize(r), Scale = s,
            };
            if (n.Mesh is { } mesh)
            {
                node.MeshName = string.IsNullOrEmpty(mesh.Name) ? "mesh " + mesh.LogicalIndex : mesh.Name;
                // AddRange copies the references into this node's own list, so the cached list is
                // not changed, though the primitives in it are shared.
                node.Primitives.AddRange(Primitives(mesh));
            }
            // Spot lights are the one kind kept; others are passed over without a warning. glTF
            // gives the outer cone as a half angle in radians, so 0.5 becomes a full angle of
            // about 57.3 degrees. A range that is not above zero is stored as 0.
            if (n.PunctualLight is { } light && light.LightType == PunctualLightType.Spot)
                node.Spot = (Display(new Vector4(light.Color, 1)), light.Range > 0 ? light.Range : 0f, light.OuterConeAngle * 2f * 180f / MathF.PI);
            // Needs node.Name to be set already, since its warnings quote it.
            NodeExtras(n, node);
            foreach (var c in n.VisualChildren) node.Children.Add(ReadNode(c, onPath, depth + 1));
            // Leaving the path lets a sibling branch reach the same node without it being taken
            // for a loop.
            onPath.Remove(n.LogicalIndex);
            return node;
        }

        /// <summary>An animation's node tracks in the scene's frame; morph weights and pointers are skipped with a warning.</summary>
        private ImportedClip Clip(Animation a)
        {
            string name = string.IsNullOrEmpty(a.Name) ? "animation " + a.LogicalIndex : a.Name;
            var tracks = new List<ClipTrack>();
            foreach (var ch in a.Channels)
            {
                string place = "animation \"" + name + "\", channel " + ch.LogicalIndex;
                var path = ch.TargetNodePath;
                // A channel that cannot be used is dropped alone; the clip keeps its other tracks,
                // and may end up with none.
                if (path is not (PropertyPath.translation or PropertyPath.rotation or PropertyPath.scale) || ch.TargetNode is null)
                {
                    warnings.Add("car model " + file + ": " + place + " animates " + path + ", which the scene does not, and is skipped");
                    Log.Warning(warnings[^1]);
                    continue;
                }
                TrackInterpolation mode;
                float[] times;
                Vector4[] values;
                if (path == PropertyPath.rotation)
                {
                    // mirrored through Z, a rotation's axis turns as a pseudo-vector does
                    (mode, times, values) = Keys(ch.GetRotationSampler(), q => new Vector4(-q.X, -q.Y, q.Z, q.W), place);
                }
                else
                {
                    // Only a translation has its Z turned; a scale of (1, 2, 3) means the same in
                    // both frames. Keys runs the tangents through the same conversion, which is
                    // right because the mirror is linear.
                    bool mirror = path == PropertyPath.translation;
                    (mode, times, values) = Keys(path == PropertyPath.scale ? ch.GetScaleSampler() : ch.GetTranslationSampler(),
                        v => new Vector4(v.X, v.Y, mirror ? -v.Z : v.Z, 0f), place);
                }
                tracks.Add(new ClipTrack
                {
                    Node = ch.TargetNode.LogicalIndex,
                    Path = path == PropertyPath.rotation ? TrackPath.Rotation : path == PropertyPath.scale ? TrackPath.Scale : TrackPath.Translation,
                    Interpolation = mode, Times = times, Values = values,
                });
            }
            // The clip runs from the earliest first key to the latest last key: tracks over 0 to 2
            // s and 1 to 3 s give 0 to 3. Keys guarantees that a track has at least one key and
            // rising times, so its first and last entries are its bounds. With no tracks both ends
            // are 0.
            return new ImportedClip
            {
                Name = name, Tracks = tracks,
                Start = tracks.Count == 0 ? 0f : tracks.Min(t => t.Times[0]),
                End = tracks.Count == 0 ? 0f : tracks.Max(t => t.Times[^1]),
            };
        }

        /// <summary>
        /// Reads a sampler into flat arrays, with convert doing the change of frame, and then
        /// checks them. Step and linear tracks have one value per key, cubic ones three.
        /// </summary>
        private (TrackInterpolation, float[], Vector4[]) Keys<T>(IAnimationSampler<T>? sampler, Func<T, Vector4> convert, string place)
        {
            if (sampler is null) throw Error(place + ": has no sampler");
            // A mode other than step and cubic is treated as linear, which is also glTF's default.
            var mode = sampler.InterpolationMode switch
            {
                AnimationInterpolationMode.STEP => TrackInterpolation.Step,
                AnimationInterpolationMode.CUBICSPLINE => TrackInterpolation.CubicSpline,
                _ => TrackInterpolation.Linear,
            };
            var times = new List<float>();
            var values = new List<Vector4>();
            if (mode == TrackInterpolation.CubicSpline)
                foreach (var (t, (tin, v, tout)) in sampler.GetCubicKeys())
                {
                    times.Add(t);
                    // In tangent, value, out tangent: two keys give six entries, and the value of
                    // key k is at 3k + 1. A reader of Values must go by the track's Interpolation
                    // to index it.
                    values.Add(convert(tin)); values.Add(convert(v)); values.Add(convert(tout));
                }
            else
                foreach (var (t, v) in sampler.GetLinearKeys())
                {
                    times.Add(t);
                    values.Add(convert(v));
                }
            // Clip takes the first and last time of each track, so an empty one must not get
            // through.
            if (times.Count == 0) throw Error(place + ": has no keys");
            if (times.Count > MaxAccessorElements) throw Error(place + ": " + times.Count + " keys, over the " + MaxAccessorElements + " a car model may have");
            for (int i = 0; i < times.Count; i++)
            {
                if (!float.IsFinite(times[i]) || times[i] < 0) throw Error(place + ": key " + i + " has the time " + times[i] + ", not a time from 0 on");
                // Written as a negated "greater than", so equal times are refused too: 0, 0.5, 0.5
                // fails at key 2. Neighbouring keys thus have a span above zero.
                if (i > 0 && !(times[i] > times[i - 1])) throw Error(place + ": key " + i + " at " + times[i] + " s does not come after key " + (i - 1) + " at " + times[i - 1] + " s");
            }
            // For a cubic track the message must turn a value's index back into its key's: entry 7
            // belongs to key 2.
            for (int i = 0; i < values.Count; i++)
                if (!MathEx.IsFinite(values[i])) throw Error(place + ": NaN or infinity in the value of key " + (mode == TrackInterpolation.CubicSpline ? i / 3 : i));
            return (mode, times.ToArray(), values.ToArray());
        }

        // the scene's export notes what glTF has no word for; a value of the wrong kind is skipped with a warning
        private void NodeExtras(Node n, ImportedNode node)
        {
            // A key that is absent or holds a JSON null reads as null from the indexer and is
            // passed over silently, leaving the node's default.
            if (n.Extras is not JsonObject x) return;
            string place = "node " + n.LogicalIndex + " (\"" + node.Name + "\") extras";
            if (x["castShadows"] is { } cs)
            {
                if (cs.GetValueKind() is JsonValueKind.True or JsonValueKind.False) node.CastShadows = cs.GetValue<bool>();
                else Skip(place, "castShadows");
            }
            if (x["sortingOrder"] is { } so)
            {
                // Accepts whole numbers from -32767 to 32767; 1.5 or 40000 is skipped.
                if (Number(so) is { } v && v == MathF.Round(v) && Math.Abs(v) <= short.MaxValue) node.SortingOrder = (int)v;
                else Skip(place, "sortingOrder");
            }
            if (x["collider"] is { } col)
            {
                // The centre is a point and is mirrored as positions are. The size is an extent,
                // so its sign does not turn, and a negative side rejects the whole collider.
                if (Vec3(col["center"]) is { } c && Vec3(col["size"]) is { } size && size.X >= 0 && size.Y >= 0 && size.Z >= 0)
                    node.Collider = (c with { Z = -c.Z }, size);
                else Skip(place, "collider");
            }
            if (x["windowDrop"] is { } drop)
            {
                if (Number(drop) is { } d && d >= 0) node.WindowDrop = d;
                else Skip(place, "windowDrop");
            }
            if (x["windowSqueeze"] is { } squeeze)
            {
                // Above 0 and up to 1 inclusive; unlike windowDrop, zero is refused.
                if (Number(squeeze) is { } q && q > 0 && q <= 1) node.WindowSqueeze = q;
                else Skip(place, "windowSqueeze");
            }
            if (x["text"] is { } text)
            {
                // The three parts stand or fall together: a value of at most 256 characters, a
                // size above zero and a maxWidth that may be zero. One bad part drops the text as
                // a whole.
                if (text["value"] is JsonValue tv && tv.GetValueKind() == JsonValueKind.String && tv.GetValue<string>().Length <= 256
                    && Number(text["size"]) is { } sz && sz > 0 && Number(text["maxWidth"]) is { } mw && mw >= 0)
                    node.Text = (tv.GetValue<string>(), sz, mw);
                else Skip(place, "text");
            }
        }

        /// <summary>
        /// Notes the fault and lets the load go on, leaving the property as it was. MaterialOf uses
        /// it for a material's extras too.
        /// </summary>
        private void Skip(string place, string key)
        {
            warnings.Add("car model " + file + ": " + place + ": " + key + " is not of the expected kind and is skipped");
            Log.Warning(warnings[^1]);
        }

        /// <summary>
        /// Null for a missing node, a string, or a magnitude of one million or more. Below that
        /// limit a float holds whole numbers exactly, which the callers' comparison with
        /// MathF.Round leans on.
        /// </summary>
        private static float? Number(JsonNode? v) =>
            v is JsonValue j && j.GetValueKind() == JsonValueKind.Number && j.GetValue<double>() is var d && double.IsFinite(d) && Math.Abs(d) < 1e6 ? (float)d : null;

        /// <summary>
        /// Wants an array of exactly three entries, and a single bad one makes the whole vector
        /// null.
        /// </summary>
        private static Vector3? Vec3(JsonNode? v) =>
            v is JsonArray { Count: 3 } a && Number(a[0]) is { } x && Number(a[1]) is { } y && Number(a[2]) is { } z ? new Vector3(x, y, z) : null;

        /// <summary>
        /// Reads a mesh into fresh arrays in the scene's frame. For each primitive the vertex data
        /// is read and checked, then mirrored, then the indices are checked against the vertex
        /// count, and last the material is looked up.
        /// </summary>
        private List<ImportedPrimitive> Primitives(SharpGLTF.Schema2.Mesh mesh)
        {
            // A mesh used by four wheels is read once; the other three nodes get this list.
            if (meshes.TryGetValue(mesh.LogicalIndex, out var done)) return done;
            var list = new List<ImportedPrimitive>();
            string meshName = string.IsNullOrEmpty(mesh.Name) ? mesh.LogicalIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) : "\"" + mesh.Name + "\"";
            foreach (var p in mesh.Primitives)
            {
                string place = "of mesh " + meshName + ", primitive " + p.LogicalIndex;
                if (p.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                {
                    warnings.Add("car model " + file + ": primitive " + p.LogicalIndex + " of mesh " + meshName + " draws " + p.DrawPrimitiveType + ", not triangles, and is skipped");
                    Log.Warning(warnings[^1]);
                    continue;
                }
                // Positions are the one attribute a primitive must have. The others stay null when
                // the file lacks them.
                var posAcc = p.GetVertexAccessor("POSITION") ?? throw Error("primitive " + p.LogicalIndex + " of mesh " + meshName + " has no POSITION");
                // This count is the measure for the rest of the primitive: the other attributes
                // must match it and the indices must stay below it.
                int count = CheckCount(posAcc, "POSITION " + place);
                var pos = Vec3(posAcc, "POSITION " + place);
                var nrm = p.GetVertexAccessor("NORMAL") is { } na ? Vec3(Same(na, count, "NORMAL " + place), "NORMAL " + place) : null;
                var tan = p.GetVertexAccessor("TANGENT") is { } ta ? Vec4(Same(ta, count, "TANGENT " + place), "TANGENT " + place) : null;
                var uv0 = p.GetVertexAccessor("TEXCOORD_0") is { } u0 ? Vec2(Same(u0, count, "TEXCOORD_0 " + place), "TEXCOORD_0 " + place) : null;
                var uv1 = p.GetVertexAccessor("TEXCOORD_1") is { } u1 ? Vec2(Same(u1, count, "TEXCOORD_1 " + place), "TEXCOORD_1 " + place) : null;
                Color[]? col = null;
                if (p.GetVertexAccessor("COLOR_0") is { } ca)
                {
                    // Colours may have three or four components and various encodings, so
                    // SharpGLTF reads them; 1 is the alpha for those that have none.
                    var raw = Finite(Same(ca, count, "COLOR_0 " + place).AsColorArray(1f), "COLOR_0 " + place, ca);
                    col = raw.Select(Display).ToArray();
                }
                for (int i = 0; i < count; i++)
                {
                    // The arrays are copies, so changing them in place leaves the file's buffers
                    // alone, and the mesh cache keeps the mirror from being applied twice.
                    pos[i].Z = -pos[i].Z;
                    if (nrm is not null) nrm[i].Z = -nrm[i].Z;
                    // a mirror turns the bitangent's handedness too
                    if (tan is not null) tan[i] = new Vector4(tan[i].X, tan[i].Y, -tan[i].Z, -tan[i].W);
                    // glTF measures V from the top of the image, and ToTexture stores the bottom
                    // row first, so 0.25 becomes 0.75. This and the row flip there belong
                    // together; changing one alone would turn textures upside down.
                    if (uv0 is not null) uv0[i].Y = 1f - uv0[i].Y;
                    if (uv1 is not null) uv1[i].Y = 1f - uv1[i].Y;
                }
                int[] tris;
                uint[]? idx = null;
                if (p.IndexAccessor is { } ia)
                {
                    CheckCount(ia, "indices " + place);
                    // Null here means a sparse accessor, one that is not scalar, or one without a
                    // buffer view; SharpGLTF's slower reader then takes over.
                    idx = DirectIndices(ia, "indices " + place) ?? ia.AsIndicesArray().ToArray();
                    // Checked before the casts to int below. The vertex count is at most 2^24, so
                    // an index that passes fits.
                    for (int i = 0; i < idx.Length; i++)
                        if (idx[i] >= (uint)count)
                            throw Error("accessor " + ia.LogicalIndex + " (indices " + place + "): index " + idx[i] + " at element " + i + " is beyond its " + count + " vertices");
                }
                if (p.DrawPrimitiveType == PrimitiveType.TRIANGLES)
                {
                    // a list of triangles, each turned to the scene's winding
                    int n = (idx?.Length ?? count) / 3 * 3;
                    // The length was rounded down to whole triangles: 11 indices give 9, and the
                    // last two are dropped.
                    tris = new int[n];
                    for (int i = 0; i < n; i += 3)
                    {
                        // The second and third corners trade places, so 4, 5, 6 becomes 4, 6, 5.
                        // Without an index accessor the vertices are used in order, giving 0, 2, 1
                        // and then 3, 5, 4.
                        tris[i] = (int)(idx?[i] ?? (uint)i);
                        tris[i + 1] = (int)(idx?[i + 2] ?? (uint)(i + 2));
                        tris[i + 2] = (int)(idx?[i + 1] ?? (uint)(i + 1));
                    }
                }
                else
                {
                    var list3 = new List<int>();
                    // Strips and fans are unrolled into separate triangles by SharpGLTF, so both
                    // end up as a plain list like the branch above, with the same swap of corners.
                    foreach (var (a, b, c) in p.GetTriangleIndices())
                    {
                        // As uint a negative index becomes a very large number, so one comparison
                        // catches both ends of the range.
                        if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                            throw Error("primitive " + p.LogicalIndex + " of mesh " + meshName + ": a triangle reaches beyond its " + count + " vertices");
                        list3.Add(a); list3.Add(c); list3.Add(b);
                    }
                    tris = list3.ToArray();
                }
                var mat = p.Material is null ? Fallback() : MaterialOf(p.Material);
                list.Add(new ImportedPrimitive { Positions = pos, Normals = nrm, Tangents = tan, UV0 = uv0, UV1 = uv1, Colors = col, Indices = tris, Material = mat });
            }
            // Stored only once the whole mesh has been read.
            meshes[mesh.LogicalIndex] = list;
            return list;
        }

        /// <summary>
        /// Called before the data is copied, so an overlong accessor is refused before arrays are
        /// made for it. It covers positions and indices; Same holds the other attributes to the
        /// positions' count.
        /// </summary>
        private int CheckCount(Accessor a, string what)
        {
            if (a.Count > MaxAccessorElements) throw Error("accessor " + a.LogicalIndex + " (" + what + "): " + a.Count + " elements, over the " + MaxAccessorElements + " a car model may have");
            return a.Count;
        }

        /// <summary>
        /// Returns the accessor so the check can stand inside the call that reads it. Without equal
        /// counts the mirror loop in Primitives would run past the end of the shorter array.
        /// </summary>
        private Accessor Same(Accessor a, int count, string what)
        {
            if (a.Count != count) throw Error("accessor " + a.LogicalIndex + " (" + what + "): " + a.Count + " elements for " + count + " vertices");
            return a;
        }

        /// <summary>
        /// Copies the values and scans them as one run of floats, so T must be made of floats
        /// alone. NaN or infinity ends the load with the element named.
        /// </summary>
        private T[] Finite<T>(IList<T> values, string what, Accessor a) where T : unmanaged
        {
            var arr = values.ToArray();
            // every component of every element, read as floats (the accessors hold nothing else)
            var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<T, float>(arr.AsSpan());
            // Floats per element, used to get from a float's position to its element: for a
            // Vector3 this is 3, and float 7 lies in element 2.
            int per = System.Runtime.CompilerServices.Unsafe.SizeOf<T>() / sizeof(float);
            for (int i = 0; i < floats.Length; i++)
                if (!float.IsFinite(floats[i])) throw Error("accessor " + a.LogicalIndex + " (" + what + "): element " + i / per + " is " + (float.IsNaN(floats[i]) ? "NaN" : "infinite"));
            return arr;
        }

        /// <summary>
        /// Tries the direct read, falls back to SharpGLTF's array when that returns null, and
        /// passes either result through Finite.
        /// </summary>
        private Vector3[] Vec3(Accessor a, string what) => Finite(Direct<Vector3>(a, DimensionType.VEC3, what) ?? a.AsVector3Array().ToArray(), what, a);
        private Vector2[] Vec2(Accessor a, string what) => Finite(Direct<Vector2>(a, DimensionType.VEC2, what) ?? a.AsVector2Array().ToArray(), what, a);
        private Vector4[] Vec4(Accessor a, string what) => Finite(Direct<Vector4>(a, DimensionType.VEC4, what) ?? a.AsVector4Array().ToArray(), what, a);

        /// <summary>The bytes an accessor reads from its buffer view, and the view's stride; null when it has no view.</summary>
        private (ArraySegment<byte> bytes, int stride)? Span(Accessor a, int elementBytes, string what)
        {
            // An accessor without a view has no bytes to point at. The null passes on through
            // Direct or DirectIndices, and their callers turn to SharpGLTF.
            if (!a.TryGetBufferView(out var view)) return null;
            var content = view.Content;
            // No stride given means the elements lie end to end.
            int stride = view.ByteStride > 0 ? view.ByteStride : elementBytes;
            // The last element needs its own bytes, not a full stride: 10 elements of 12 bytes at
            // offset 12 with a stride of 32 need 12 + 32 * 9 + 12 = 312. It is reckoned in long so
            // that a large count cannot overflow, and an empty accessor needs nothing.
            long need = a.Count == 0 ? 0 : a.ByteOffset + (long)stride * (a.Count - 1) + elementBytes;
            if (a.ByteOffset < 0 || need > content.Count)
                throw Error("accessor " + a.LogicalIndex + " (" + what + "): its " + a.Count + " elements need " + need + " bytes of buffer view " + view.LogicalIndex + ", which has " + content.Count);
            return (content, stride);
        }

        // the usual case read straight from the buffer: floats of the wanted shape, no sparse part;
        // anything else goes through SharpGLTF's accessors
        private T[]? Direct<T>(Accessor a, DimensionType dims, string what) where T : unmanaged
        {
            // Each of these cases needs work beyond copying bytes: sparse values to patch in,
            // integers to scale, or another shape.
            if (a.IsSparse || a.Encoding != EncodingType.FLOAT || a.Normalized || a.Dimensions != dims) return null;
            int size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
            if (Span(a, size, what) is not var (bytes, stride)) return null;
            var src = bytes.AsSpan();
            // Made after Span has shown that the view holds the elements, so a false count in the
            // file is refused first.
            var arr = new T[a.Count];
            // Packed data is copied in one go. Interleaved data, where the stride exceeds the
            // element, is picked out one element at a time.
            if (stride == size) System.Runtime.InteropServices.MemoryMarshal.Cast<byte, T>(src.Slice(a.ByteOffset, a.Count * size)).CopyTo(arr);
            else
                for (int i = 0; i < arr.Length; i++) arr[i] = System.Runtime.InteropServices.MemoryMarshal.Read<T>(src.Slice(a.ByteOffset + i * stride, size));
            return arr;
        }

        /// <summary>
        /// Widens 8, 16 or 32-bit indices to uint. Null sends the caller to SharpGLTF, while an
        /// encoding that is not one of these three throws, as no other reader could make indices of
        /// it.
        /// </summary>
        private uint[]? DirectIndices(Accessor a, string what)
        {
            if (a.IsSparse || a.Dimensions != DimensionType.SCALAR) return null;
            int size = a.Encoding switch { EncodingType.UNSIGNED_BYTE => 1, EncodingType.UNSIGNED_SHORT => 2, EncodingType.UNSIGNED_INT => 4, _ => 0 };
            if (size == 0) throw Error("accessor " + a.LogicalIndex + " (" + what + "): indices of " + a.Encoding + ", not unsigned 8, 16 or 32-bit integers");
            if (Span(a, size, what) is not var (bytes, stride)) return null;
            var src = bytes.AsSpan(a.ByteOffset);
            var arr = new uint[a.Count];
            for (int i = 0; i < arr.Length; i++)
            {
                // Relative to src, which already starts at the accessor's offset.
                int at = i * stride;
                arr[i] = size == 1 ? src[at] : size == 2 ? System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(src[at..]) : System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(src[at..]);
            }
            return arr;
        }

        /// <summary>
        /// Made on first need and then shared by all primitives without a material.
        /// </summary>
        private Material Fallback() => fallback ??= MakeLit("glTF default");

        /// <summary>
        /// Start values for a material, matching glTF's own defaults: white, fully metallic, fully
        /// rough (smoothness 0) and no glow. MaterialOf overwrites what the file states.
        /// </summary>
        private static Material MakeLit(string name)
        {
            var m = new Material("Lit", name);
            m.SetColor(ShaderProperty.Color, Color.White);
            m.SetFloat(ShaderProperty.Metallic, 1f);
            m.SetFloat(ShaderProperty.Smoothness, 0f);
            m.SetColor(ShaderProperty.EmissionColor, Color.Black);
            return m;
        }

        /// <summary>
        /// Builds a material once per glTF index. The channels are applied first and the extras
        /// last, so a value there has the final say.
        /// </summary>
        private Material MaterialOf(GMaterial g)
        {
            if (materials.TryGetValue(g.LogicalIndex, out var done)) return done;
            string name = string.IsNullOrEmpty(g.Name) ? "material " + g.LogicalIndex : g.Name;
            var m = MakeLit(name);
            string place = "material \"" + name + "\"";
            if (g.Alpha == AlphaMode.BLEND)
            {
                // see-through surfaces of a car are its glass: the glass shader's reflections suit them
                m.Shader = "Glass";
                m.Blend = BlendMode.Transparent;
            }
            m.DoubleSided = g.DoubleSided;
            // A cutoff is set only for masked materials; one that is not finite becomes 0.5,
            // glTF's default.
            if (g.Alpha == AlphaMode.MASK) m.SetFloat("_Cutoff", float.IsFinite(g.AlphaCutoff) ? Math.Clamp(g.AlphaCutoff, 0f, 1f) : 0.5f);

            if (g.FindChannel("BaseColor") is { } bc)
            {
                var f = bc.Color;
                m.SetColor(ShaderProperty.Color, Display(f));
                if (Tex(bc, place + " base colour", srgb: true) is { } t) m.SetTexture(ShaderProperty.MainTex, t);
            }
            if (g.FindChannel("MetallicRoughness") is { } mr)
            {
                m.SetFloat(ShaderProperty.Metallic, Clamp01(mr.GetFactor("MetallicFactor")));
                // glTF states roughness and the scene wants its opposite: 0.3 becomes 0.7. Only
                // the factor is turned; the map's pixels are passed on as the file has them.
                m.SetFloat(ShaderProperty.Smoothness, 1f - Clamp01(mr.GetFactor("RoughnessFactor")));
                // Not sRGB, since the pixels are measurements and not colours. The same goes for
                // the normal, occlusion and clearcoat maps.
                if (Tex(mr, place + " metallic-roughness", srgb: false) is { } t) m.SetTexture("_MetallicGlossMap", t);
            }
            if (g.FindChannel("Normal") is { } nm && Tex(nm, place + " normal", srgb: false) is { } nt)
            {
                m.SetTexture("_BumpMap", nt);
                float scale = nm.GetFactor("NormalScale");
                // Either sign is allowed, up to 16; a scale that is not finite counts as 1.
                m.SetFloat("_BumpScale", float.IsFinite(scale) ? Math.Clamp(scale, -16f, 16f) : 1f);
            }
            if (g.FindChannel("Occlusion") is { } oc && Tex(oc, place + " occlusion", srgb: false) is { } ot)
            {
                m.SetTexture("_OcclusionMap", ot);
                float strength = oc.GetFactor("OcclusionStrength");
                m.SetFloat("_OcclusionStrength", float.IsFinite(strength) ? Math.Clamp(strength, 0f, 1f) : 1f);
            }
            if (g.FindChannel("Emissive") is { } em)
            {
                float strength = em.GetFactor("EmissiveStrength");
                var e = em.Color;
                // The strength must be multiplied in while the colour is still linear: 0.5 at
                // strength 4 is 2, shown as about 1.37, whereas converting first would give about
                // 2.92. Display does not cap colours at 1, so a bright glow survives.
                m.SetColor(ShaderProperty.EmissionColor, Display(new Vector4(e.X * strength, e.Y * strength, e.Z * strength, 1f)));
                if (Tex(em, place + " emissive", srgb: true) is { } t) m.SetTexture("_EmissionMap", t);
            }
            if (g.FindChannel("ClearCoat") is { } cc)
            {
                m.SetFloat("_ClearCoat", Clamp01(cc.GetFactor("ClearCoatFactor")));
                if (g.FindChannel("ClearCoatRoughness") is { } ccr) m.SetFloat("_ClearCoatRoughness", Clamp01(ccr.GetFactor("RoughnessFactor")));
                if (Tex(cc, place + " clearcoat", srgb: false) is { } t) m.SetTexture("_ClearCoatMap", t);
            }
            if (g.Extras is JsonObject x)
            {
                // the scene's own shader of an exported material (a lamp lens is no lit surface)
                if (x["shader"] is JsonValue sh && sh.GetValueKind() == JsonValueKind.String)
                {
                    // Replaces the "Lit" or "Glass" chosen above, while the blend mode set with it
                    // stays. A name that is not known leaves the choice alone and gives a warning.
                    if (KnownShaders.Contains(sh.GetValue<string>())) m.Shader = sh.GetValue<string>();
                    else Skip(place + " extras", "shader");
                }
                if (x["renderQueue"] is { } rq)
                {
                    // Whole numbers from -10000 to 10000.
                    if (Number(rq) is { } q && q == MathF.Round(q) && Math.Abs(q) <= 10000) m.RenderQueue = (int)q;
                    else Skip(place + " extras", "renderQueue");
                }
                // a seal's least width on screen, in pixels, and its own half width, in metres
                if (x["minScreenWidth"] is { } least)
                {
                    // Above 0 and at most 8; the radius below may be zero and goes up to 1.
                    if (Number(least) is { } px && px > 0f && px <= 8f) m.SetFloat(ThinStrands.MinScreenWidth, px);
                    else Skip(place + " extras", "minScreenWidth");
                }
                if (x["strandRadius"] is { } radius)
                {
                    if (Number(radius) is { } r && r >= 0f && r <= 1f) m.SetFloat(ThinStrands.Radius, r);
                    else Skip(place + " extras", "strandRadius");
                }
            }
            materials[g.LogicalIndex] = m;
            return m;
        }

        // the images the materials use, each decoded on a worker of its own while the meshes are read:
        // a big model's textures are most of its load
        private readonly Dictionary<int, Task<Texture2D>> decoding = new();

        /// <summary>
        /// Queues one job for each PNG or JPEG image, however many channels use it. The dictionary
        /// is filled on the calling thread, and the workers get only the bytes and the name, so
        /// they share none of the Reader's other state.
        /// </summary>
        private void StartDecoding()
        {
            foreach (var g in model.LogicalMaterials)
                foreach (var ch in g.Channels)
                    if (ch.Texture?.PrimaryImage is { } img && !decoding.ContainsKey(img.LogicalIndex)
                        && img.Content is { IsEmpty: false } content && (content.IsPng || content.IsJpg))
                    {
                        var bytes = content.Content;
                        string name = img.Name ?? "image " + img.LogicalIndex;
                        // A decoding failure stays inside the task and comes out when Decoded asks
                        // for the result.
                        decoding[img.LogicalIndex] = Task.Run(() => ToTexture(ImageResult.FromMemory(bytes.ToArray(), ColorComponents.RedGreenBlueAlpha), name));
                    }
        }

        /// <summary>
        /// Waits for the image's job, or decodes on the spot an image that was not queued. A
        /// failure is reported with the material and channel that asked for it.
        /// </summary>
        private Texture2D Decoded(Image img, string place)
        {
            try
            {
                if (!decoding.TryGetValue(img.LogicalIndex, out var job))
                    decoding[img.LogicalIndex] = job = Task.FromResult(ToTexture(ImageResult.FromMemory(img.Content.Content.ToArray(), ColorComponents.RedGreenBlueAlpha), img.Name ?? "image " + img.LogicalIndex));
                // GetResult throws the worker's own exception and not an AggregateException around
                // it, so the message below stays readable.
                var first = job.GetAwaiter().GetResult();
                // If the decoded texture is already in the cache it belongs to another use, and
                // Tex is about to set Srgb on what it gets. Handing out the same object would
                // change the colour space of the earlier use, so the pixels go into a new one.
                if (!textures.ContainsValue(first)) return first;
                // the same image for another use (sRGB and linear): a texture of its own
                var copy = new Texture2D(first.Width, first.Height, first.Name);
                copy.SetPixels(first.Pixels);
                return copy;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw Error(place + " texture: image " + img.LogicalIndex + " cannot be decoded: " + e.Message);
            }
        }

        /// <summary>
        /// Returns null when the channel has no texture or its image is of a kind that is skipped;
        /// the material then keeps its factors alone.
        /// </summary>
        private Texture2D? Tex(MaterialChannel ch, string place, bool srgb)
        {
            if (ch.Texture?.PrimaryImage is not { } img) return null;
            var key = (img.LogicalIndex, srgb);
            if (textures.TryGetValue(key, out var done)) return done;
            var content = img.Content;
            Texture2D? tex = null;
            // An image without data ends the load, while a format that is merely unsupported costs
            // a warning.
            if (content.IsEmpty) throw Error(place + " texture: image " + img.LogicalIndex + " has no data");
            if (!content.IsPng && !content.IsJpg)
            {
                warnings.Add("car model " + file + ": " + place + " texture: image " + img.LogicalIndex + " is " + (content.MimeType ?? "of an unknown type") + ", not PNG or JPEG, and is skipped");
                Log.Warning(warnings[^1]);
            }
            else
            {
                tex = Decoded(img, place);
                // Set after decoding, because the workers do not know which use the image is for.
                tex.Srgb = srgb;
                var sampler = ch.TextureSampler;
                if (sampler is not null)
                {
                    tex.Wrap = sampler.WrapS switch { TextureWrapMode.CLAMP_TO_EDGE => WrapMode.Clamp, TextureWrapMode.MIRRORED_REPEAT => WrapMode.Mirror, _ => WrapMode.Repeat };
                    // Other magnification filters leave the texture's own default in place.
                    if (sampler.MagFilter == TextureInterpolationFilter.NEAREST) tex.Filter = FilterMode.Point;
                }
            }
            // A null is stored too, which is why the lookup above tests for the key and not for a
            // value.
            textures[key] = tex;
            return tex;
        }

        /// <summary>
        /// Runs on worker threads, so it works on its arguments alone. Returns a texture no larger
        /// than MaxTextureSide on either side.
        /// </summary>
        private static Texture2D ToTexture(ImageResult r, string name)
        {
            // Four bytes per pixel, as asked of the decoder. The exception is given its context by
            // Decoded.
            if (r.Width <= 0 || r.Height <= 0 || r.Data is null || r.Data.Length < r.Width * r.Height * 4)
                throw new InvalidDataException("no pixels");
            int w = r.Width, h = r.Height;
            var px = new Color[w * h];
            var d = r.Data;
            // glTF images run top row first, textures bottom row first
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Row 0 of the result is the last row of the image: with w = 2 and h = 4,
                    // pixel (1, 0) is read from byte (3 * 2 + 1) * 4 = 28.
                    int s = ((h - 1 - y) * w + x) * 4;
                    px[y * w + x] = new Color(d[s] / 255f, d[s + 1] / 255f, d[s + 2] / 255f, d[s + 3] / 255f);
                }
            // Both sides are halved together until both fit, so 5000 by 3000 passes through 2500
            // by 1500 and ends at 1250 by 750.
            while (w > MaxTextureSide || h > MaxTextureSide)
            {
                // A side of one pixel stays at one: 4096 by 1 becomes 2048 by 1 and not 2048 by 0.
                int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
                var half = new Color[nw * nh];
                for (int y = 0; y < nh; y++)
                    for (int x = 0; x < nw; x++)
                    {
                        // The limits matter for a side of one pixel, where 2y + 1 would lie
                        // outside and the same row is counted twice. With an odd side the last row
                        // or column is left out: five columns become two, made of the first four.
                        int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1), y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                        var c = px[y0 * w + x0].ToVector4() + px[y0 * w + x1].ToVector4() + px[y1 * w + x0].ToVector4() + px[y1 * w + x1].ToVector4();
                        half[y * nw + x] = Color.FromVector4(c * 0.25f);
                    }
                (px, w, h) = (half, nw, nh);
            }
            var t = new Texture2D(w, h, name);
            t.SetPixels(px);
            return t;
        }

        /// <summary>
        /// Tests the matrix row by row, all sixteen entries.
        /// </summary>
        private static bool Finite16(Matrix4x4 m) =>
            MathEx.IsFinite(new Vector4(m.M11, m.M12, m.M13, m.M14)) && MathEx.IsFinite(new Vector4(m.M21, m.M22, m.M23, m.M24))
            && MathEx.IsFinite(new Vector4(m.M31, m.M32, m.M33, m.M34)) && MathEx.IsFinite(new Vector4(m.M41, m.M42, m.M43, m.M44));

        /// <summary>
        /// NaN and both infinities give 0, not the nearer end of the range.
        /// </summary>
        private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    }

    /// <summary>A glTF colour (linear) as the scene authors colours (display values).</summary>
    internal static Color Display(Vector4 linear)
    {
        // Undoes the linear scale with a power of 1/2.2, so 0.5 becomes about 0.73. Negative and
        // non-finite values become 0, and values above 1 are kept. Alpha is coverage and not
        // light, so it is only clamped, with 1 standing in for one that is not finite.
        static float D(float c) => float.IsFinite(c) && c > 0 ? MathF.Pow(c, 1f / 2.2f) : 0f;
        return new Color(D(linear.X), D(linear.Y), D(linear.Z), float.IsFinite(linear.W) ? Math.Clamp(linear.W, 0f, 1f) : 1f);
    }
}
