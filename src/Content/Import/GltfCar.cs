using Engine.Collision;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Diagnostics;
using System.Numerics;
using CarModel;
using Content.Vehicle;

namespace Content.Import;

/// <summary>
/// A car model from a glTF file bound onto the car rig: its nodes become scene objects, the roles
/// of its mapping are bound by <see cref="CarRigBinder"/>, and what a model file does not carry
/// (the head lamps' spot lights, the engine marker, the plate texts) is added as the built-in car has it.
/// </summary>
public sealed class GltfCar
{
    private static readonly ECarIdx[] Order = { ECarIdx.LeftFront, ECarIdx.RightFront, ECarIdx.LeftRear, ECarIdx.RightRear };
    private const string MaterialPrefix = "material:";

    public ImportedCar Model { get; }
    public CarMapping Mapping { get; }
    /// <summary>Milliseconds the file took to read and check.</summary>
    public double LoadMs { get; private init; }
    private readonly CarOutlines outlines = new();

    private GltfCar(ImportedCar model, CarMapping mapping)
    {
        Model = model;
        Mapping = mapping;
    }

    /// <summary>
    /// Reads the model and its mapping (<paramref name="mapFile"/>, else the one beside the model if
    /// there is one) and checks that they make a whole rig, so a scene never starts with half a car.
    /// Throws <see cref="CarModelException"/> or <see cref="CarRigException"/>.
    /// </summary>
    public static GltfCar Open(string file, string? mapFile = null)
    {
        var clock = Stopwatch.StartNew();
        var model = GltfCarLoader.Load(file);
        var beside = CarMapping.BesidePath(file);
        var mapping = mapFile is not null ? CarMapping.Read(mapFile) : File.Exists(beside) ? CarMapping.Read(beside) : new CarMapping();
        var car = new GltfCar(model, mapping) { LoadMs = 0 };
        car.Prepare();
        // a trial on a template hierarchy, outside every world: every fault in one error
        var trial = car.Instantiate(null, template: true, out _, out var trialNodes);
        CarRigNodes bound;
        try { bound = car.Resolve(trial); }
        catch (CarRigException e)
        {
            // the rig's faults are the model's and its mapping's: name both files
            string? used = mapFile ?? (File.Exists(beside) ? beside : null);
            string map = used is not null ? " with mapping " + Path.GetFileName(used) : " (no mapping)";
            throw new CarRigException("car model " + model.File + map + ": " + (e.Message.StartsWith("car rig: ", StringComparison.Ordinal) ? e.Message["car rig: ".Length..] : e.Message));
        }
        car.CheckClips(trialNodes, bound);
        return new GltfCar(model, mapping) { LoadMs = clock.Elapsed.TotalMilliseconds, preparedFrom = car };
    }

    private GltfCar? preparedFrom;
    private Dictionary<string, string[]> names = new(StringComparer.Ordinal);
    private Material? paint;
    private CarModelException Error(string what) => new("car model " + Model.File + ": " + what);

    /// <summary>The rig on a new instance of the model under <paramref name="parent"/>.</summary>
    public CarModel.Car Build(Transform? parent = null)
    {
        var src = preparedFrom ?? this;
        var root = src.Instantiate(parent, template: false, out var drops, out var byIndex);
        var nodes = src.Resolve(root);
        return src.Bind(root, nodes, drops, byIndex);
    }

    /// <summary>Once per model: lamps named by material get nodes of their own, the paint one material, the plates their background.</summary>
    private void Prepare()
    {
        names = new Dictionary<string, string[]>(Mapping.Roles, StringComparer.Ordinal);
        foreach (var (role, wanted) in Mapping.Roles)
        {
            if (wanted.Length != 1 || !wanted[0].StartsWith(MaterialPrefix, StringComparison.Ordinal)) continue;
            names[role] = new[] { SplitByMaterial(role, wanted[0][MaterialPrefix.Length..]) };
        }
        var all = Model.AllNodes().ToList();

        // paint: every material the mapping names becomes one, so a body-colour message repaints them all
        var paintNames = Mapping.PaintMaterials.ToList();
        var body = FindImported(all, CarRigRoles.Body);
        if (paintNames.Count == 0 && body?.Primitives.FirstOrDefault() is { } first) paintNames.Add(first.Material.Name);
        foreach (var n in paintNames)
            if (!Model.Materials.Any(m => m.Name == n) && !all.SelectMany(a => a.Primitives).Any(p => p.Material.Name == n))
                throw Error("mapping names paint material \"" + n + "\", which the file does not have");
        var paints = paintNames.ToHashSet(StringComparer.Ordinal);
        foreach (var p in all.SelectMany(a => a.Primitives))
            if (paints.Contains(p.Material.Name)) p.Material = paint ??= p.Material;
        // the body's paint is its first material, which body-colour messages set
        if (body is not null && paint is not null)
        {
            int at = body.Primitives.FindIndex(p => ReferenceEquals(p.Material, paint));
            if (at > 0) (body.Primitives[0], body.Primitives[at]) = (body.Primitives[at], body.Primitives[0]);
        }

        // the plates: a frame and a background of their own, shared by both, which plate styles set
        Material? background = null;
        foreach (var role in new[] { CarRigRoles.RearPlate, CarRigRoles.FrontPlate })
        {
            if (FindImported(all, role) is not { } plate || plate.Primitives.Count == 0) continue;
            if (plate.Primitives.Count == 1)
            {
                var frame = new Material(plate.Primitives[0].Material) { Name = "Plate frame" };
                plate.Primitives.Insert(0, new ImportedPrimitive { Positions = plate.Primitives[0].Positions, Normals = plate.Primitives[0].Normals, Indices = Array.Empty<int>(), Material = frame });
            }
            background ??= new Material(plate.Primitives[1].Material) { Name = "Plate" };
            plate.Primitives[1].Material = background;
        }
    }

    /// <summary>The node a role's name finds in the file's tree, if exactly one (the binder reports the rest).</summary>
    private ImportedNode? FindImported(List<ImportedNode> all, string role)
    {
        var wanted = names.TryGetValue(role, out var w) ? w : CarRigNames.BuiltIn.Of(role).ToArray();
        if (wanted.Length != 1) return null;
        var leaf = wanted[0].Split('/', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        var hits = all.Where(n => n.Name == leaf).ToList();
        return hits.Count == 1 ? hits[0] : null;
    }

    /// <summary>Moves the primitives drawn in a material into a child node of their own, which the role then binds.</summary>
    private string SplitByMaterial(string role, string material)
    {
        var holders = Model.AllNodes().Where(n => n.Primitives.Any(p => p.Material.Name == material)).ToList();
        if (holders.Count == 0) throw Error("mapping binds " + role + " to material \"" + material + "\", which no mesh uses");
        if (holders.Count > 1) throw Error("mapping binds " + role + " to material \"" + material + "\", which " + holders.Count + " nodes use (" + string.Join(", ", holders.Select(h => "\"" + h.Name + "\"")) + "); name one node instead");
        var holder = holders[0];
        var lamp = new ImportedNode { Name = role };
        lamp.Primitives.AddRange(holder.Primitives.Where(p => p.Material.Name == material));
        holder.Primitives.RemoveAll(p => p.Material.Name == material);
        holder.Children.Add(lamp);
        return holder.Name + "/" + role;
    }

    // the meshes are the model's, not an instance's: the trial's serve the scene's car too
    private readonly Dictionary<ImportedPrimitive, (ImportedPrimitive[] key, Mesh mesh)> meshCache = new();

    private SceneObject Instantiate(Transform? parent, bool template, out Dictionary<Transform, float> drops, out Dictionary<int, (Transform t, ImportedNode n)> byIndex)
    {
        var windowDrops = drops = new Dictionary<Transform, float>();
        var made = byIndex = new Dictionary<int, (Transform, ImportedNode)>();
        var root = template ? SceneObject.CreateTemplate("Car") : new SceneObject("Car", parent);
        root.Tag = "Car";
        // built facing -Z like the built-in car, then turned to face the world's forward
        root.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        void Make(ImportedNode n, Transform at)
        {
            var so = new SceneObject(n.Name, at);
            so.Transform.LocalPosition = n.Position;
            so.Transform.LocalRotation = n.Rotation;
            so.Transform.LocalScale = n.Scale;
            if (n.Primitives.Count > 0)
            {
                var r = so.AddComponent<MeshRenderer>();
                r.Mesh = MeshOf(n, meshCache);
                r.SharedMaterials = n.Primitives.Select(p => p.Material).ToArray();
                if (r.SharedMaterials.Any(m => m.Blend != BlendMode.Opaque) || !n.CastShadows) r.CastShadows = false;
                r.SortingOrder = n.SortingOrder;
            }
            if (n.Collider is { } box)
            {
                var c = so.AddComponent<BoxCollider>();
                c.Center = box.center;
                c.Size = box.size;
            }
            if (n.Text is { } text)
            {
                var t = so.AddComponent<TextMesh>();
                t.Text = text.text;
                t.Color = Color.White;
                t.CharacterSize = text.size;
                t.MaxWidth = text.maxWidth;
                t.Anchor = TextAnchor.MiddleCenter;
                t.CastShadows = false;
            }
            if (n.Spot is { } spot) AddSpot(so, spot.color, spot.angle);
            if (n.WindowDrop is { } drop) windowDrops[so.Transform] = drop;
            if (n.GltfIndex >= 0) made[n.GltfIndex] = (so.Transform, n);
            if (n.WindowSqueeze is { } squeeze) so.AddComponent<WindowSqueeze>().Across = squeeze;
            foreach (var c in n.Children) Make(c, so.Transform);
        }
        foreach (var n in Model.Roots) Make(n, root.Transform);
        return root;
    }

    private static Mesh MeshOf(ImportedNode n, Dictionary<ImportedPrimitive, (ImportedPrimitive[] key, Mesh mesh)> cache)
    {
        if (cache.TryGetValue(n.Primitives[0], out var hit) && hit.key.SequenceEqual(n.Primitives)) return hit.mesh;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        var tan = new List<Vector4>();
        bool anyNormals = n.Primitives.All(p => p.Normals is not null || p.Positions.Length == 0);
        bool anyUv = n.Primitives.Any(p => p.UV0 is not null), anyCol = n.Primitives.Any(p => p.Colors is not null);
        // tangents only go with the file's own normals; a primitive without them gets zeros, which the shader derives a frame for
        bool anyTan = anyNormals && n.Primitives.Any(p => p.Tangents is not null);
        var subs = new int[n.Primitives.Count][];
        for (int i = 0; i < subs.Length; i++)
        {
            var p = n.Primitives[i];
            int baseIndex = pos.Count;
            // an empty slot (a plate's frame made for the rig) needs no vertices of its own
            if (p.Indices.Length == 0) { subs[i] = Array.Empty<int>(); continue; }
            pos.AddRange(p.Positions);
            if (anyNormals) nrm.AddRange(p.Normals!);
            if (anyUv) uv.AddRange(p.UV0 ?? new Vector2[p.Positions.Length]);
            if (anyCol) col.AddRange(p.Colors ?? Enumerable.Repeat(Color.White, p.Positions.Length));
            if (anyTan) tan.AddRange(p.Tangents ?? new Vector4[p.Positions.Length]);
            subs[i] = p.Indices.Select(x => x + baseIndex).ToArray();
        }
        var mesh = new Mesh { Name = n.MeshName ?? n.Name, Vertices = pos.ToArray() };
        if (anyUv) mesh.UV = uv.ToArray();
        if (anyCol) mesh.Colors = col.ToArray();
        if (anyTan) mesh.Tangents = tan.ToArray();
        mesh.SetSubMeshes(subs);
        // a file without normals gets smooth ones
        if (anyNormals) mesh.Normals = nrm.ToArray();
        else mesh.RecalculateNormals();
        cache[n.Primitives[0]] = (n.Primitives.ToArray(), mesh);
        return mesh;
    }

    private static void AddSpot(SceneObject so, Color color, float angle)
    {
        var light = so.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = color;
        light.Intensity = 0f;
        light.Range = CarAnimations.LowBeamRange;
        light.SpotAngle = angle > 1f ? angle : 100f;
    }

    /// <summary>The role names with what the file does not carry added, then every role found (or one error naming every fault).</summary>
    private CarRigNodes Resolve(SceneObject root)
    {
        var rt = root.Transform;
        var all = CarRigNames.BuiltIn.With(names);
        // head-lamp lights: on the named nodes, or beside the low beams as the built-in car has them
        foreach (var (light, lamp, side) in new[] { (CarRigRoles.BeamLightLeft, CarRigRoles.LowBeamLeft, 1f), (CarRigRoles.BeamLightRight, CarRigRoles.LowBeamRight, -1f) })
        {
            var at = FindAll(rt, all.Of(light));
            if (at.Count == 1 && at[0].SceneObject.GetComponent<Light>() is null) AddSpot(at[0].SceneObject, new Color(1f, 0.9f, 0.72f), 100f);
            if (at.Count > 0 || names.ContainsKey(light)) continue;
            var lamps = FindAll(rt, all.Of(lamp));
            if (lamps.Count != 1) continue;
            var spot = new SceneObject("Spot_" + (side > 0 ? "L" : "R"), lamps[0].Parent!);
            spot.Transform.Position = BoundsCentre(lamps[0]);
            spot.Transform.Rotation = root.Transform.Rotation * Rotation.LookRotation(new Vector3(side * 0.03f, -0.42f, -1f));
            AddSpot(spot, new Color(1f, 0.9f, 0.72f), 100f);
            all = all.With(light, PathOf(rt, spot.Transform));
        }
        if (FindAll(rt, all.Of(CarRigRoles.EngineMarker)).Count == 0 && !names.ContainsKey(CarRigRoles.EngineMarker))
        {
            var markers = rt.Find("Markers") ?? new SceneObject("Markers", rt).Transform;
            var engine = new SceneObject("Engine", markers);
            var b = ModelBounds(rt);
            engine.Transform.LocalPosition = new Vector3(b.Center.X, b.Center.Y + b.Extents.Y * 0.3f, b.Min.Z + b.Size.Z * 0.2f);
            all = all.With(CarRigRoles.EngineMarker, "Markers/Engine");
        }
        // the body outline: the parts drawn in the paint, unless the mapping names them
        if (!names.ContainsKey(CarRigRoles.Paint) && paint is not null)
        {
            var painted = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
                .Where(r => r.SharedMaterials.Contains(paint)).Select(r => PathOf(rt, r.Transform)).ToArray();
            if (painted.Length > 0) all = all.With(CarRigRoles.Paint, painted);
        }
        resolvedNames = all;
        return CarRigBinder.Resolve(rt, all);
    }

    private CarRigNames resolvedNames = CarRigNames.BuiltIn;

    private CarModel.Car Bind(SceneObject root, CarRigNodes nodes, Dictionary<Transform, float> drops, Dictionary<int, (Transform t, ImportedNode n)> byIndex)
    {
        var rt = root.Transform;
        var full = new Dictionary<string, string[]>(StringComparer.Ordinal);
        // doors and the lid swing about frames of their own, upright and unscaled at their pivots,
        // whatever the file's parents do (a Z-up root, a stretched group)
        var hinged = new Dictionary<string, Transform>();
        foreach (var role in Order.Select(CarRigRoles.Door).Append(CarRigRoles.TrunkLid))
            if (nodes.One(role) is { } t) hinged[role] = Hinge(rt, t, role);

        foreach (var role in CarRigRoles.All.Select(r => r.Id))
        {
            var bound = nodes.All(role);
            if (bound.Count == 0) continue;
            full[role] = bound.Select(t => PathOf(rt, hinged.TryGetValue(role, out var h) ? h : t)).ToArray();
        }
        foreach (var plate in new[] { CarRigRoles.RearPlate, CarRigRoles.FrontPlate })
            if (nodes.One(plate) is { } p) PlateText(rt, p);

        var travel = new Dictionary<ECarIdx, Vector3>();
        foreach (var idx in Order)
        {
            var pane = nodes.One(CarRigRoles.Window(idx))!;
            var toCar = pane.LocalToWorld * rt.WorldToLocal;
            Vector3 dirCar;
            float distance;
            if (Mapping.Windows.TryGetValue(idx, out var motion))
            {
                // the axis is the pane's own, given in glTF's frame
                dirCar = Vector3.Normalize(Vector3.TransformNormal(motion.Axis with { Z = -motion.Axis.Z }, toCar));
                distance = motion.Distance;
            }
            else
            {
                dirCar = -Vector3.UnitY;
                distance = drops.TryGetValue(pane, out var drop) ? drop : BoundsInCar(rt, pane).Size.Y;
            }
            var carToParent = rt.LocalToWorld * pane.Parent!.WorldToLocal;
            travel[idx] = Vector3.TransformNormal(dirCar * distance, carToParent);
        }
        var options = new CarRigOptions
        {
            Outlines = outlines,
            WindowTravel = idx => travel[idx],
            DoorAngle = Mapping.DoorAngle,
            TrunkAngle = Mapping.TrunkAngle,
            ByClip = Mapping.Clips.ContainsKey,
        };
        var car = CarRigBinder.Bind(root, CarRigNames.BuiltIn.With(full), options);
        foreach (var (role, name) in Mapping.Clips)
        {
            // the door and the lid animate their hinge frames, a window its pane
            var at = hinged.TryGetValue(role, out var h) ? h : nodes.One(role)!;
            at.SceneObject.AddComponent<ClipPose>().Set(ClipNamed(name)!, ClipTargets(ClipNamed(name)!, byIndex));
        }
        if (Mapping.Corners is { } corners) car.Corners = Markers(rt, corners, "corners");
        if (Mapping.MinCorners is { } minCorners) car.MinCorners = Markers(rt, minCorners, "minCorners");
        return car;
    }

    private ImportedClip? ClipNamed(string name) => Model.Clips.FirstOrDefault(c => c.Name == name);

    /// <summary>Every clip the mapping names is in the file, moves something, and only nodes the car has.</summary>
    private void CheckClips(Dictionary<int, (Transform t, ImportedNode n)> byIndex, CarRigNodes bound)
    {
        foreach (var (role, name) in Mapping.Clips)
        {
            if (bound.One(role) is null) throw Error("mapping moves " + role + " by the animation \"" + name + "\", but the model has no " + role);
            var clip = ClipNamed(name);
            if (clip is null)
                throw Error("mapping moves " + role + " by the animation \"" + name + "\", which the file does not have"
                    + (Model.Clips.Count == 0 ? " (it has none)" : " (it has " + string.Join(", ", Model.Clips.Select(c => "\"" + c.Name + "\"")) + ")"));
            if (clip.Tracks.Count == 0) throw Error("animation \"" + name + "\" (" + role + ") moves no node");
            if (!(clip.End > clip.Start)) throw Error("animation \"" + name + "\" (" + role + ") lasts no time: all its keys are at " + clip.Start + " s");
            foreach (var track in clip.Tracks)
                if (!byIndex.ContainsKey(track.Node))
                    throw Error("animation \"" + name + "\" (" + role + ") moves node " + track.Node + ", which is not in the car's scene");
        }
    }

    private static ClipPose.Target[] ClipTargets(ImportedClip clip, Dictionary<int, (Transform t, ImportedNode n)> byIndex) =>
        clip.Tracks.GroupBy(t => t.Node).Select(g =>
        {
            var (t, n) = byIndex[g.Key];
            // a node moved under a hinge keeps its place: the clip's positions are carried into the hinge's frame
            var now = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            var into = Matrix4x4.Invert(n.LocalMatrix, out var inv) ? inv * now : Matrix4x4.Identity;
            return new ClipPose.Target
            {
                Transform = t, Position = n.Position, Rotation = n.Rotation, Scale = n.Scale,
                RotationNow = t.LocalRotation, ScaleNow = t.LocalScale, Into = into, Tracks = g.ToArray(),
            };
        }).ToArray();

    private Transform[] Markers(Transform root, List<string> wanted, string key) => wanted.Select(w =>
    {
        var hits = FindAll(root, new[] { w });
        return hits.Count == 1 ? hits[0] : throw Error("mapping " + key + " names \"" + w + "\", which matches " + hits.Count + " nodes, not one");
    }).ToArray();

    /// <summary>Puts a part under a new upright, unscaled node at its pivot, keeping where it is; the new node plays its role.</summary>
    private Transform Hinge(Transform root, Transform part, string role)
    {
        var hinge = new SceneObject(part.SceneObject.Name + " hinge", root);
        hinge.Transform.LocalPosition = Vector3.Transform(part.Position, root.WorldToLocal);
        var local = part.LocalToWorld * hinge.Transform.WorldToLocal;
        if (!Matrix4x4.Decompose(local, out var s, out var r, out var t)
            || !Near(Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t), local))
            throw Error("node \"" + part.SceneObject.Name + "\" (" + role + "): its parents' non-uniform scale shears it, so it cannot swing; scale the parent evenly or the part itself");
        part.SetParent(hinge.Transform, false);
        part.LocalPosition = t;
        part.LocalRotation = Quaternion.Normalize(r);
        part.LocalScale = s;
        return hinge.Transform;
    }

    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        float d = 0;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++) d = MathF.Max(d, MathF.Abs(a[i, j] - b[i, j]));
        return d < 1e-3f;
    }

    /// <summary>The plate's number on its outer face, reading the right way up, unless the model brings a text.</summary>
    private static void PlateText(Transform root, Transform plate)
    {
        if (plate.SceneObject.GetComponentInChildren<TextMesh>(includeInactive: true) is not null) return;
        var r = plate.SceneObject.GetComponent<MeshRenderer>()!;
        var mesh = r.Mesh!;
        var toCar = plate.LocalToWorld * root.WorldToLocal;
        var pts = mesh.Vertices.Select(v => Vector3.Transform(v, toCar)).ToArray();
        if (pts.Length == 0) return;
        var normal = Vector3.Zero;
        foreach (var n in mesh.Normals) normal += Vector3.TransformNormal(n, toCar);
        var centreCar = pts.Aggregate(Vector3.Zero, (a, b) => a + b) / pts.Length;
        // the face that looks away from the car's middle is the outer one
        var lo = pts.Aggregate(Vector3.Min);
        var hi = pts.Aggregate(Vector3.Max);
        var size = hi - lo;
        // a closed plate's normals cancel out: its face is then across its thinnest side
        if (normal.Length() < 0.2f * mesh.Normals.Length)
            normal = size.X <= size.Y && size.X <= size.Z ? Vector3.UnitX : size.Y <= size.Z ? Vector3.UnitY : Vector3.UnitZ;
        normal = Vector3.Normalize(normal);
        if (Vector3.Dot(normal, centreCar - ModelBounds(root).Center) < 0) normal = -normal;
        float along(Vector3 axis) => pts.Max(p => Vector3.Dot(p, axis)) - pts.Min(p => Vector3.Dot(p, axis));
        var up = Vector3.Normalize(Vector3.UnitY - normal * Vector3.Dot(Vector3.UnitY, normal));
        var right = Vector3.Cross(up, normal);
        float height = along(up), width = along(right);
        var so = new SceneObject("Text", root);
        // a text reads from its -Z side
        float depth = pts.Max(p => Vector3.Dot(p - centreCar, normal));
        so.Transform.LocalPosition = centreCar + normal * (depth + 0.004f);
        so.Transform.LocalRotation = Rotation.LookRotation(-normal, up);
        so.Transform.SetParent(plate, true);
        var t = so.AddComponent<TextMesh>();
        t.Color = Color.White;
        t.CharacterSize = height * 1.2f;
        t.MaxWidth = width * 0.9f;
        t.Anchor = TextAnchor.MiddleCenter;
        t.CastShadows = false;
    }

    private static Bounds ModelBounds(Transform root)
    {
        var b = new Bounds();
        bool any = false;
        foreach (var r in root.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var w = BoundsInCar(root, r.Transform, self: true);
            if (w.Size == Vector3.Zero && w.Center == Vector3.Zero) continue;
            if (!any) (b, any) = (w, true);
            else { b.Encapsulate(w.Min); b.Encapsulate(w.Max); }
        }
        return b;
    }

    private static Bounds BoundsInCar(Transform root, Transform part, bool self = false)
    {
        var toRoot = root.WorldToLocal;
        var b = new Bounds();
        bool any = false;
        var renderers = self ? new[] { part.SceneObject.GetComponent<MeshRenderer>() } : part.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        foreach (var r in renderers)
        {
            if (r?.Mesh is null) continue;
            var m = r.Transform.LocalToWorld * toRoot;
            foreach (var v in r.Mesh.Vertices)
            {
                var p = Vector3.Transform(v, m);
                if (!any) (b, any) = (new Bounds(p, Vector3.Zero), true);
                else b.Encapsulate(p);
            }
        }
        return b;
    }

    private static Vector3 BoundsCentre(Transform t)
    {
        var r = t.SceneObject.GetComponent<MeshRenderer>();
        return r?.Mesh is { } m ? t.TransformPoint(m.Bounds.Center) : t.Position;
    }

    private static List<Transform> FindAll(Transform root, IReadOnlyList<string> wanted)
    {
        if (wanted.Count != 1) return new List<Transform>();
        var want = wanted[0].Split('/', StringSplitOptions.RemoveEmptyEntries);
        var hits = new List<Transform>();
        void Walk(Transform t)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                if (want.Length > 0 && Matches(root, c, want)) hits.Add(c);
                Walk(c);
            }
        }
        Walk(root);
        return hits;
    }

    private static bool Matches(Transform root, Transform t, string[] want)
    {
        for (int i = want.Length - 1; i >= 0; i--, t = t.Parent!)
            if (t is null || ReferenceEquals(t, root) || t.SceneObject.Name != want[i]) return false;
        return true;
    }

    private static string PathOf(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x is not null && !ReferenceEquals(x, root); x = x.Parent) parts.Add(x.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
