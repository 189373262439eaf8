/*
 * Turns the JSON mapping of a car model into a checked CarMapping, which GltfCar uses to bind and
 * move the parts. Read vets the file and its size, parses the bytes and hands the root element to
 * the private Parse; the public Parse does the same for text already in memory. That method walks
 * the top-level keys once and gives values to small helpers that either return a usable value or
 * throw. Errors are built by a delegate passed down the calls, so a message names the file and the
 * key at fault. Whether named nodes, materials and clips exist is not checked here but later, by
 * GltfCar against the loaded model.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CarModel;

namespace Content.Import;

/// <summary>How a pane moves when its window opens: along an axis of its own node, by a distance in metres.</summary>
public readonly record struct WindowMotion(Vector3 Axis, float Distance);

/// <summary>
/// The mapping file of a car model (docs/car-models.md): which node plays each rig role, which
/// materials are the paint, and how far doors, windows and the trunk move. Read without reflection,
/// so the trimmed app keeps it.
/// </summary>
public sealed class CarMapping
{
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes. A file of just that size passes, one byte more is refused,
    /// and the message shows the limit as 1024 KiB.
    /// </summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>
    /// Role names are taken as written, not checked against the rig's. Each entry holds at least
    /// one name, and a sole "material:" name makes GltfCar split that material into its own node.
    /// </summary>
    public Dictionary<string, string[]> Roles { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// When left empty, GltfCar takes the material of the body's first primitive as the paint.
    /// </summary>
    public List<string> PaintMaterials { get; } = new();
    /// <summary>
    /// Degrees, or null when the mapping is silent; the null is passed on to the rig's options.
    /// </summary>
    public float? DoorAngle { get; set; }
    public float? TrunkAngle { get; set; }
    /// <summary>
    /// A position without an entry moves straight down the car, by the model's own drop for that
    /// pane or else by the pane's height.
    /// </summary>
    public Dictionary<ECarIdx, WindowMotion> Windows { get; } = new();
    /// <summary>Role (a door, a window, the trunk) → the glTF animation clip that moves it in place of the rig's own motion.</summary>
    public Dictionary<string, string> Clips { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Null leaves the car's corners as the binder made them; otherwise each name must match
    /// exactly one node.
    /// </summary>
    public List<string>? Corners { get; set; }
    public List<string>? MinCorners { get; set; }

    public static readonly CarMapping Empty = new();

    /// <summary>The mapping beside a model: "sedan.glb" reads "sedan.car.json".</summary>
    public static string BesidePath(string model) => Path.ChangeExtension(model, null) + ".car.json";

    public static CarMapping Read(string path)
    {
        string file = Path.GetFileName(path);
        CarModelException Bad(string what) => new("car mapping " + file + ": " + what);
        byte[] bytes;
        try
        {
            // The kind is asked before anything is opened, because reading a pipe or device could
            // block or never end.
            var kind = Engine.Platform.FileKinds.Of(Path.GetFullPath(path));
            if (kind == Engine.Platform.FileKind.Missing) throw Bad("no such file");
            if (kind != Engine.Platform.FileKind.Regular) throw Bad("it is " + Engine.Platform.FileKinds.Describe(kind) + "; a mapping is read only from a regular file");
            var info = new FileInfo(path);
            if (!info.Exists) throw Bad("no such file");
            // Tested before the read, so an oversized file is refused without being loaded into
            // memory.
            if (info.Length > MaxBytes) throw Bad(info.Length + " bytes, over the " + (MaxBytes >> 10) + " KiB a mapping may have");
            bytes = File.ReadAllBytes(path);
        }
        catch (CarModelException) { throw; }
        catch (Exception e) { throw Bad(e.Message); }
        try
        {
            // The document may be disposed on return because Parse copies strings and numbers out
            // and keeps no JsonElement.
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Parse(doc.RootElement, Bad);
        }
        catch (JsonException e) { throw Bad(e.Message); }
    }

    /// <summary>
    /// Uses the parser's default options, so comments and trailing commas are refused here, and
    /// malformed text surfaces as a JsonException.
    /// </summary>
    public static CarMapping Parse(string json) =>
        Parse(JsonDocument.Parse(json).RootElement, what => new CarModelException("car mapping: " + what));

    private static CarMapping Parse(JsonElement root, Func<string, CarModelException> bad)
    {
        if (root.ValueKind != JsonValueKind.Object) throw bad("not a JSON object");
        var m = new CarMapping();
        foreach (var p in root.EnumerateObject())
        {
            // Keys may come in any order. When one is repeated, the last angle or corner list
            // wins, while paint names add up and roles, windows and clips merge entry by entry.
            switch (p.Name)
            {
                case "roles":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw bad("\"roles\" is not an object of role: node name");
                    foreach (var r in p.Value.EnumerateObject()) m.Roles[r.Name] = Names(r.Value, "roles." + r.Name, bad).ToArray();
                    break;
                case "paintMaterials": m.PaintMaterials.AddRange(Names(p.Value, p.Name, bad)); break;
                case "doorAngle": m.DoorAngle = Angle(p.Value, p.Name, bad); break;
                case "trunkAngle": m.TrunkAngle = Angle(p.Value, p.Name, bad); break;
                case "corners": m.Corners = Names(p.Value, p.Name, bad).ToList(); break;
                case "minCorners": m.MinCorners = Names(p.Value, p.Name, bad).ToList(); break;
                case "windows":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw bad("\"windows\" is not an object of position: motion");
                    foreach (var w in p.Value.EnumerateObject()) m.Windows[Position(w.Name, bad)] = Motion(w.Value, "windows." + w.Name, bad);
                    break;
                case "clips":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw bad("\"clips\" is not an object of role: animation name");
                    foreach (var c in p.Value.EnumerateObject())
                    {
                        // Clips are keyed by the rig's role ids, unlike windows, which use
                        // position names such as "leftFront".
                        if (!Animated.Contains(c.Name)) throw bad("clips." + c.Name + ": not a role a clip may move (" + string.Join(", ", Animated) + ")");
                        if (c.Value.ValueKind != JsonValueKind.String || c.Value.GetString() is not { Length: > 0 } clip) throw bad("clips." + c.Name + ": an animation's name is wanted");
                        m.Clips[c.Name] = clip;
                    }
                    break;
                // Refusing unknown keys makes a misspelt one an error instead of a setting that
                // silently does nothing.
                default: throw bad("unknown key \"" + p.Name + "\" (roles, paintMaterials, doorAngle, trunkAngle, windows, clips, corners, minCorners)");
            }
        }
        return m;
    }

    /// <summary>The roles whose motion a clip may give: the doors, the windows and the trunk.</summary>
    public static readonly string[] Animated = new[] { ECarIdx.LeftFront, ECarIdx.RightFront, ECarIdx.LeftRear, ECarIdx.RightRear }
        .SelectMany(i => new[] { Content.Vehicle.CarRigRoles.Door(i), Content.Vehicle.CarRigRoles.Window(i) })
        .Append(Content.Vehicle.CarRigRoles.TrunkLid).ToArray();

    private static ECarIdx Position(string name, Func<string, CarModelException> bad) => name switch
    {
        "leftFront" => ECarIdx.LeftFront,
        "rightFront" => ECarIdx.RightFront,
        "leftRear" => ECarIdx.LeftRear,
        "rightRear" => ECarIdx.RightRear,
        _ => throw bad("windows." + name + ": not a position (leftFront, rightFront, leftRear, rightRear)"),
    };

    /// <summary>
    /// A lone string becomes a list of one. Empty strings, empty lists and lists with a non-string
    /// are refused, so callers get at least one non-empty name.
    /// </summary>
    private static string[] Names(JsonElement v, string key, Func<string, CarModelException> bad)
    {
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } one) return new[] { one };
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() > 0 && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String && e.GetString()!.Length > 0))
            return v.EnumerateArray().Select(e => e.GetString()!).ToArray();
        throw bad(key + ": a name or a list of names is wanted");
    }

    private static float Angle(JsonElement v, string key, Func<string, CarModelException> bad)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && d > 0 && d <= 180) return (float)d;
        throw bad(key + ": an angle in degrees above 0 and at most 180 is wanted");
    }

    private static WindowMotion Motion(JsonElement v, string key, Func<string, CarModelException> bad)
    {
        if (v.ValueKind != JsonValueKind.Object) throw bad(key + ": an object with \"axis\" and \"distance\" is wanted");
        Vector3 axis = -Vector3.UnitY;
        // NaN marks "not given yet"; input cannot produce it, since only finite distances are
        // accepted below.
        float distance = float.NaN;
        foreach (var p in v.EnumerateObject())
        {
            // The axis is optional: {"distance": 0.4} gives (0, -1, 0) and 0.4. A distance of 0 is
            // allowed, 10 is not, and a bad distance shares the unknown key's error.
            if (p.Name == "axis") axis = Axis(p.Value, key + ".axis", bad);
            else if (p.Name == "distance" && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var d) && double.IsFinite(d) && d >= 0 && d < 10) distance = (float)d;
            else throw bad(key + "." + p.Name + ": not a window's \"axis\" (\"-y\", or [x, y, z]) or \"distance\" (metres, from 0 to 10)");
        }
        if (float.IsNaN(distance)) throw bad(key + ": \"distance\" is missing");
        return new WindowMotion(axis, distance);
    }

    /// <summary>
    /// The result has unit length and stays in the pane's glTF frame; GltfCar flips its Z when
    /// binding. An unknown axis name leaves the switch, fails the array test and reaches the throw.
    /// </summary>
    private static Vector3 Axis(JsonElement v, string key, Func<string, CarModelException> bad)
    {
        if (v.ValueKind == JsonValueKind.String)
            switch (v.GetString())
            {
                case "x" or "+x": return Vector3.UnitX;
                case "-x": return -Vector3.UnitX;
                case "y" or "+y": return Vector3.UnitY;
                case "-y": return -Vector3.UnitY;
                case "z" or "+z": return Vector3.UnitZ;
                case "-z": return -Vector3.UnitZ;
            }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3 && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number))
        {
            var c = v.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
            var a = new Vector3(c[0], c[1], c[2]);
            // [0, -3, 4] has squared length 25 and becomes (0, -0.6, 0.8). Vectors no longer than
            // about 0.0001, or so large that the square overflows, are refused, as normalizing
            // them would give no dependable direction.
            if (float.IsFinite(a.LengthSquared()) && a.LengthSquared() > 1e-8f) return Vector3.Normalize(a);
        }
        throw bad(key + ": \"x\", \"-y\", … or a non-zero [x, y, z] is wanted");
    }

    /// <summary>
    /// At most three decimals and a point in every culture: 1.23456 gives "1.235" and 2 gives "2".
    /// </summary>
    internal static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
