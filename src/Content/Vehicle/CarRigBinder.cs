using Engine.Animation;
using Engine.Collision;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;
using CarModel;

namespace Content.Vehicle;

/// <summary>A hierarchy that does not fit the car rig; the message names every role at fault.</summary>
public sealed class CarRigException(string message) : Exception(message);

/// <summary>What a model gives the binder beside its names.</summary>
public sealed class CarRigOptions
{
    /// <summary>The model's own outline cache; none: the outlines are searched on every bind.</summary>
    public CarOutlines? Outlines { get; init; }
    /// <summary>How far each window pane sinks when opened; none: the pane's own height.</summary>
    public Func<ECarIdx, float>? WindowDrop { get; init; }
    /// <summary>Where each window pane moves when opened, in its parent's frame; none: down by <see cref="WindowDrop"/>.</summary>
    public Func<ECarIdx, Vector3>? WindowTravel { get; init; }
    /// <summary>How far the doors swing open, degrees; none: the built-in car's.</summary>
    public float? DoorAngle { get; init; }
    /// <summary>How far the trunk lid lifts, degrees; none: the built-in car's.</summary>
    public float? TrunkAngle { get; init; }
    /// <summary>Whether a door, window or trunk role moves by the model's own clip (a <see cref="Content.Import.ClipPose"/> the caller adds).</summary>
    public Func<string, bool>? ByClip { get; init; }
}

/// <summary>The nodes of a hierarchy that bind each role; a role left out (optional) has none.</summary>
public sealed class CarRigNodes
{
    private readonly Dictionary<string, Transform[]> nodes;

    internal CarRigNodes(Transform root, Dictionary<string, Transform[]> nodes)
    {
        Root = root;
        this.nodes = nodes;
    }

    public Transform Root { get; }

    public Transform? One(string role) => nodes.TryGetValue(role, out var n) && n.Length > 0 ? n[0] : null;

    public IReadOnlyList<Transform> All(string role) => nodes.GetValueOrDefault(role) ?? Array.Empty<Transform>();
}

/// <summary>
/// Builds the car rig (<see cref="CarModel.Car"/>, <see cref="Door"/>, <see cref="CarModel.Trunk"/>,
/// their state machines and the corner markers) onto any hierarchy whose nodes carry the roles of
/// <see cref="CarRigRoles"/>. Every fault of the hierarchy is found before anything is added to it
/// and reported in one <see cref="CarRigException"/>.
/// </summary>
public static class CarRigBinder
{
    private static readonly ECarIdx[] Order = { ECarIdx.LeftFront, ECarIdx.RightFront, ECarIdx.LeftRear, ECarIdx.RightRear };
    private static readonly string[] Short = { "LF", "RF", "LR", "RR" };

    /// <summary>The rig on <paramref name="root"/>, its roles found by <paramref name="names"/> (the built-in car's by default).</summary>
    public static CarModel.Car Bind(SceneObject root, CarRigNames? names = null, CarRigOptions? options = null)
    {
        var n = Resolve(root.Transform, names ?? CarRigNames.BuiltIn);
        options ??= new CarRigOptions();
        root.Tag = "Car";
        var car = root.AddComponent<CarModel.Car>();

        car.Doors = new Door[Order.Length];
        foreach (var idx in Order)
        {
            var node = n.One(CarRigRoles.Door(idx))!;
            var pane = n.One(CarRigRoles.Window(idx))!;
            EnsureCollider(node, Vector3.Zero);
            var animator = node.SceneObject.AddComponent<Animator>();
            float side = idx is ECarIdx.LeftFront or ECarIdx.LeftRear ? 1f : -1f;
            var travel = options.WindowTravel?.Invoke(idx)
                ?? new Vector3(0, -(options.WindowDrop?.Invoke(idx) ?? BoundsIn(pane, pane).Size.Y), 0);
            animator.Controller = CarAnimations.Door("Door " + Short[(int)idx], side * (options.DoorAngle ?? CarAnimations.DoorAngle),
                options.WindowTravel is null ? Vector3.Zero : pane.LocalPosition, travel, PathFrom(node, pane),
                options.ByClip?.Invoke(CarRigRoles.Door(idx)) == true, options.ByClip?.Invoke(CarRigRoles.Window(idx)) == true,
                pane.SceneObject.GetComponent<WindowSqueeze>() is { Across: > 0f and float across } && float.IsFinite(across) ? across : 1f);
            var door = node.SceneObject.AddComponent<Door>();
            door.doorIndex = idx;
            door.Animator = animator;
            car.Doors[(int)idx] = door;
        }
        if (n.One(CarRigRoles.TrunkLid) is { } trunk)
        {
            // a little taller than the lid, so a tap on its edge seen from behind still finds it
            EnsureCollider(trunk, new Vector3(0, 0.04f, 0));
            trunk.SceneObject.AddComponent<CarModel.Trunk>();
            var animator = trunk.SceneObject.AddComponent<Animator>();
            animator.Controller = CarAnimations.Trunk(options.TrunkAngle is { } a ? -a : CarAnimations.TrunkAngle, options.ByClip?.Invoke(CarRigRoles.TrunkLid) == true);
            car.TrunkAnimator = animator;
        }
        car.CarTires = Order.Select(i => n.One(CarRigRoles.Tyre(i))!).ToArray();

        car.CarBeamAnimator = LampAnimator(n, (at, p) => CarAnimations.Beam(
            Pair(at, p, CarRigRoles.LowBeamLeft, CarRigRoles.LowBeamRight),
            Pair(at, p, CarRigRoles.HighBeamLeft, CarRigRoles.HighBeamRight),
            Pair(at, p, CarRigRoles.BeamLightLeft, CarRigRoles.BeamLightRight),
            new CarAnimations.BeamParts(p(CarRigRoles.ProjectorLeft), p(CarRigRoles.ProjectorRight), p(CarRigRoles.ReflectorLeft), p(CarRigRoles.ReflectorRight),
                p(CarRigRoles.PositionLeft), p(CarRigRoles.PositionRight), p(CarRigRoles.TailLeft), p(CarRigRoles.TailRight),
                p(CarRigRoles.TailBar), p(CarRigRoles.BounceLight))),
            CarRigRoles.LowBeamLeft, CarRigRoles.LowBeamRight, CarRigRoles.HighBeamLeft, CarRigRoles.HighBeamRight, CarRigRoles.BeamLightLeft, CarRigRoles.BeamLightRight,
            CarRigRoles.ProjectorLeft, CarRigRoles.ProjectorRight, CarRigRoles.ReflectorLeft, CarRigRoles.ReflectorRight,
            CarRigRoles.PositionLeft, CarRigRoles.PositionRight, CarRigRoles.TailLeft, CarRigRoles.TailRight, CarRigRoles.TailBar, CarRigRoles.BounceLight);
        car.CarTurnAnimator = LampAnimator(n, (at, p) => CarAnimations.Turn(
            Pair(at, p, CarRigRoles.TurnFrontLeft, CarRigRoles.TurnFrontRight),
            Pair(at, p, CarRigRoles.TurnRearLeft, CarRigRoles.TurnRearRight)),
            CarRigRoles.TurnFrontLeft, CarRigRoles.TurnFrontRight, CarRigRoles.TurnRearLeft, CarRigRoles.TurnRearRight);
        car.CarLightAnimator = LampAnimator(n, (at, p) => CarAnimations.Brake(
            Pair(at, p, CarRigRoles.BrakeLeft, CarRigRoles.BrakeRight), p(CarRigRoles.BrakeBar), p(CarRigRoles.BrakeHigh)),
            CarRigRoles.BrakeLeft, CarRigRoles.BrakeRight, CarRigRoles.BrakeBar, CarRigRoles.BrakeHigh);
        car.CarFogAnimator = LampAnimator(n, (at, p) => CarAnimations.Fog(Pair(at, p, CarRigRoles.FogLeft, CarRigRoles.FogRight), p(CarRigRoles.FogRear)),
            CarRigRoles.FogLeft, CarRigRoles.FogRight, CarRigRoles.FogRear);

        car.BodyRender = n.One(CarRigRoles.Body)!.SceneObject.GetComponent<MeshRenderer>()!;
        var rear = n.One(CarRigRoles.RearPlate)!;
        car.LicenseRender = rear.SceneObject.GetComponent<Renderer>()!;
        // element 0 shows while the camera is behind the car (yaw near 0), element 1 from in front
        car.LicenseTexts = new[] { PlateText(rear), PlateText(n.One(CarRigRoles.FrontPlate)!) };

        car.EngineTrans = n.One(CarRigRoles.EngineMarker)!;
        var markers = root.Transform.Find("Markers") ?? new SceneObject("Markers", root.Transform).Transform;
        var paint = PaintSurfaces(n);
        var glass = Glass(n);
        car.Corners = Markers(root.Transform, new SceneObject("Corners", markers).Transform, options.Outlines, CarRigRoles.Paint, paint);
        car.MinCorners = Markers(root.Transform, new SceneObject("MinCorners", markers).Transform, options.Outlines, "glass", glass);
        return car;
    }

    /// <summary>The parts the body outline (<see cref="CarModel.Car.Corners"/>) is taken from.</summary>
    public static HashSet<MeshRenderer> PaintSurfaces(CarRigNodes n) =>
        n.All(CarRigRoles.Paint).SelectMany(t => t.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).ToHashSet();

    /// <summary>
    /// The parts the window line (<see cref="CarModel.Car.MinCorners"/>) is taken from: every window
    /// pane and both screens, and any other part drawn in their glass, so a pane no role names still
    /// keeps its place in it.
    /// </summary>
    public static HashSet<MeshRenderer> Glass(CarRigNodes n)
    {
        var panes = Order.Select(CarRigRoles.Window).Append(CarRigRoles.FrontScreen).Append(CarRigRoles.RearScreen)
            .SelectMany(r => n.All(r)).SelectMany(t => t.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            .ToHashSet();
        var glass = panes.SelectMany(r => r.SharedMaterials).Where(m => m is not null).ToHashSet();
        foreach (var r in n.Root.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.SharedMaterials.Any(m => m is not null && glass.Contains(m))) panes.Add(r);
        return panes;
    }

    /// <summary>Finds every role's nodes, or throws one error that lists every role at fault.</summary>
    public static CarRigNodes Resolve(Transform root, CarRigNames names)
    {
        var all = new List<(Transform t, string[] path)>();
        void Walk(Transform t, List<string> path)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                path.Add(c.SceneObject.Name);
                all.Add((c, path.ToArray()));
                Walk(c, path);
                path.RemoveAt(path.Count - 1);
            }
        }
        Walk(root, new List<string>());

        var missing = new List<string>();
        var duplicated = new List<string>();
        var unfit = new List<string>();
        var found = new Dictionary<string, Transform[]>();
        foreach (var role in CarRigRoles.All)
        {
            var wanted = names.Of(role.Id);
            if (wanted.Count == 0)
            {
                if (role.Required) missing.Add(role.Id);
                continue;
            }
            if (role.Kind == CarRigRoleKind.Single && wanted.Count > 1)
            {
                unfit.Add(role.Id + " takes one node, not " + wanted.Count + " (" + Quoted(wanted) + ")");
                continue;
            }
            var bound = new List<Transform>();
            var lost = new List<string>();
            foreach (var name in wanted)
            {
                var want = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
                var hits = all.Where(a => EndsWith(a.path, want)).ToList();
                if (hits.Count == 0) lost.Add(name);
                else if (hits.Count > 1) duplicated.Add(role.Id + " (" + hits.Count + " nodes: " + Quoted(hits.Select(h => string.Join("/", h.path))) + ")");
                else bound.Add(hits[0].t);
            }
            if (lost.Count > 0 && (role.Required || lost.Count < wanted.Count)) missing.Add(role.Id + " (" + Quoted(lost) + ")");
            if (bound.Count == wanted.Count) found[role.Id] = bound.ToArray();
        }

        foreach (var (role, nodes) in found) unfit.AddRange(Unfit(role, nodes[0], found));
        // one node cannot be two parts of the car (two doors, or a door and a wheel)
        foreach (var g in found.Where(f => CarRigRoles.Find(f.Key)!.Kind == CarRigRoleKind.Single).GroupBy(f => f.Value[0]).Where(g => g.Count() > 1))
            unfit.Add("\"" + PathOf(root, g.Key) + "\" binds " + string.Join(" and ", g.Select(f => f.Key)));

        var unknown = names.Unknown.ToList();
        var faults = new List<string>();
        if (missing.Count > 0) faults.Add("missing roles: " + string.Join(", ", missing));
        if (duplicated.Count > 0) faults.Add("duplicated: " + string.Join(", ", duplicated));
        if (unknown.Count > 0) faults.Add("unknown roles: " + string.Join(", ", unknown));
        if (unfit.Count > 0) faults.Add("unfit: " + string.Join(", ", unfit));
        if (faults.Count > 0) throw new CarRigException("car rig: " + string.Join("; ", faults));
        return new CarRigNodes(root, found);
    }

    private static IEnumerable<string> Unfit(string role, Transform t, Dictionary<string, Transform[]> found)
    {
        var so = t.SceneObject;
        string Named() => role + " (\"" + so.Name + "\")";
        bool windowOrScreen = role.StartsWith("window.", StringComparison.Ordinal) || role.StartsWith("screen.", StringComparison.Ordinal);
        if ((role == CarRigRoles.Body || role.StartsWith("tyre.", StringComparison.Ordinal)) && so.GetComponent<MeshRenderer>() is null)
            yield return Named() + " has no mesh renderer";
        if (role.StartsWith("lamp.", StringComparison.Ordinal) && so.GetComponent<Renderer>() is null)
            yield return Named() + " has no renderer to glow";
        if (role.StartsWith("light.", StringComparison.Ordinal) && so.GetComponent<Light>() is null)
            yield return Named() + " has no light";
        if ((windowOrScreen || role == CarRigRoles.Paint) && found[role].Any(n => n.SceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true) is null))
            yield return Named() + " has no mesh";
        if (role.StartsWith("plate.", StringComparison.Ordinal) && (so.GetComponent<Renderer>()?.SharedMaterials.Length ?? 0) < 2)
            yield return Named() + " needs a renderer with two materials (frame, background)";
        if (role.StartsWith("window.", StringComparison.Ordinal))
        {
            var door = found.GetValueOrDefault("door." + role["window.".Length..])?[0];
            if (door is not null && (ReferenceEquals(door, t) || !t.IsChildOf(door)))
                yield return Named() + " is not inside its door, which moves it";
            else if (door is not null && door.Find(PathFrom(door, t)) != t)
                yield return Named() + " shares its path from its door with another node";
        }
    }

    private static bool EndsWith(string[] path, string[] tail)
    {
        if (tail.Length == 0 || tail.Length > path.Length) return false;
        for (int i = 1; i <= tail.Length; i++)
            if (path[^i] != tail[^i]) return false;
        return true;
    }

    private static string Quoted(IEnumerable<string> names) => string.Join(", ", names.Select(s => "\"" + s + "\""));

    private static string PathOf(Transform root, Transform t) => ReferenceEquals(root, t) ? "" : PathFrom(root, t);

    /// <summary>The names from <paramref name="from"/> down to <paramref name="to"/>, as an animation channel reaches it.</summary>
    private static string PathFrom(Transform from, Transform to)
    {
        var names = new List<string>();
        for (var t = to; t is not null && !ReferenceEquals(t, from); t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>A lamp group's state machine, on the nearest object holding all its lamps, with paths from there.</summary>
    private static Animator LampAnimator(CarRigNodes n, Func<Transform, Func<string, string?>, AnimatorController> make, params string[] roles)
    {
        var lamps = roles.Select(n.One).OfType<Transform>().ToList();
        var at = lamps[0].Parent!;
        while (!lamps.All(l => l.IsChildOf(at))) at = at.Parent!;
        var animator = at.SceneObject.AddComponent<Animator>();
        animator.Controller = make(at, role => n.One(role) is { } t ? PathFrom(at, t) : null);
        return animator;
    }

    private static CarAnimations.Pair Pair(Transform at, Func<string, string?> path, string left, string right) => new(path(left)!, path(right)!);

    /// <summary>Gives a tappable part a box around its meshes, unless the model brings its own collider (on it or a part of it).</summary>
    private static void EnsureCollider(Transform t, Vector3 pad)
    {
        if (t.SceneObject.GetComponentInChildren<Collider>(includeInactive: true) is not null) return;
        var b = BoundsIn(t, t);
        var box = t.SceneObject.AddComponent<BoxCollider>();
        box.Center = b.Center;
        box.Size = b.Size + pad;
    }

    /// <summary>The box in <paramref name="frame"/>'s space around every mesh under <paramref name="part"/>.</summary>
    private static Bounds BoundsIn(Transform part, Transform frame)
    {
        var toFrame = frame.WorldToLocal;
        bool any = false;
        var box = new Bounds();
        foreach (var r in part.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh is null) continue;
            var m = r.Transform.LocalToWorld * toFrame;
            var (lo, hi) = (r.Mesh.Bounds.Min, r.Mesh.Bounds.Max);
            for (int c = 0; c < 8; c++)
            {
                var p = Vector3.Transform(new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z), m);
                if (!any) (box, any) = (new Bounds(p, Vector3.Zero), true);
                else box.Encapsulate(p);
            }
        }
        return box;
    }

    /// <summary>The plate's number: the model's own text under the plate, else one made to the plate's width.</summary>
    private static TextMesh PlateText(Transform plate)
    {
        if (plate.SceneObject.GetComponentInChildren<TextMesh>(includeInactive: true) is { } own) return own;
        var b = BoundsIn(plate, plate);
        var so = new SceneObject("Text", plate);
        // just in front of the plate's face (-Z), which reads from outside the car
        so.Transform.LocalPosition = new Vector3(b.Center.X, b.Center.Y, b.Min.Z - 0.004f);
        var t = so.AddComponent<TextMesh>();
        t.Color = Color.White;
        t.CharacterSize = b.Size.Y * 1.2f;
        t.MaxWidth = b.Size.X * 0.9f;
        t.Anchor = TextAnchor.MiddleCenter;
        t.CastShadows = false;
        return t;
    }

    /// <summary>Marker points on the outline of the chosen parts, as <see cref="CarOutlines"/> finds it.</summary>
    private static Transform[] Markers(Transform car, Transform parent, CarOutlines? cache, string set, HashSet<MeshRenderer> parts)
    {
        var points = new Vector3List(16384);
        // the matrices once per part, not once per vertex: the same sums, so the same points
        var toCar = car.WorldToLocal;
        // in the hierarchy's order, which decides among points that reach equally far
        foreach (var r in car.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh is null || !parts.Contains(r)) continue;
            var toWorld = r.Transform.LocalToWorld;
            foreach (var v in r.Mesh.Vertices) points.Add(Vector3.Transform(Vector3.Transform(v, toWorld), toCar));
        }
        var all = points.ToArray();
        var outline = cache is null ? CarOutlines.Find(all) : cache.Of(set, all);
        var markers = new Transform[outline.Length];
        for (int i = 0; i < outline.Length; i++)
        {
            var so = new SceneObject("P" + i, parent);
            so.Transform.Position = car.TransformPoint(outline[i]);
            markers[i] = so.Transform;
        }
        return markers;
    }
}
