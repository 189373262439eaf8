/*
 * Builds a car of plain boxes for tests, with its nodes wherever a name map puts them. Build walks
 * the rig roles, has Node find or create each path under one root, and hands the node to Dress,
 * which gives it a box, a position or a light to suit the role. FileNames derives a second set of
 * paths from the built-in ones. Paths with a common start share their nodes, and the first role to
 * put a box on a node settles its shape and place.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;
using CarModel;
using Content.Vehicle;

namespace Scene.Tests.Car;

/// <summary>
/// A small car of boxes with a node for every rig role, put wherever a name map says: the shape a
/// model from a file has once its nodes are named, nothing like the built-in car.
/// </summary>
internal static class RigFixture
{
    /// <summary>
    /// Every car built here is given these same instances, so a test that changes one changes it
    /// for the other fixture cars too. The plates' materials are made anew for each plate.
    /// </summary>
    public static readonly Material Paint = Lit("Paint"), Glass = new("Glass", "Glass"), Lens = new("Emissive", "Lens"), Rubber = Lit("Rubber");

    private static Material Lit(string name) => new("Lit", name);

    /// <summary>Node paths in the style of an exported model, for every role.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> FileNames = FileStyle();

    /// <summary>
    /// Lower-casing comes first because the replacements are case-sensitive: Door_LF/Mirror becomes
    /// chassis/door_lf/mirror, then chassis/door_fl/mirror. The two position letters swap places,
    /// so rr needs no replacement.
    /// </summary>
    private static Dictionary<string, string[]> FileStyle()
    {
        var m = new Dictionary<string, string[]>();
        string[] pos = { "fl", "fr", "rl", "rr" };
        foreach (var role in CarRigRoles.All)
            m[role.Id] = role.BuiltIn.Select(p => "chassis/" + p.ToLowerInvariant()
                .Replace("door_lf", "door_fl").Replace("door_rf", "door_fr").Replace("door_lr", "door_rl")
                .Replace("wheel_lf", "wheel_fl").Replace("wheel_rf", "wheel_fr").Replace("wheel_lr", "wheel_rl")
                .Replace("/window", "/glass")).ToArray();
        return m;
    }

    /// <summary>The car's root with a node at each path of <paramref name="names"/> (the built-in names by default).</summary>
    public static SceneObject Build(CarRigNames? names = null)
    {
        names ??= CarRigNames.BuiltIn;
        var root = new SceneObject("Fixture car");
        foreach (var role in CarRigRoles.All)
            foreach (var path in names.Of(role.Id))
                Dress(role.Id, Node(root.Transform, path));
        return root;
    }

    /// <summary>
    /// Reuses a child that is already there, so a door and the parts below it hang on one node
    /// whichever path comes first.
    /// </summary>
    private static Transform Node(Transform root, string path)
    {
        var t = root;
        foreach (var name in path.Split('/'))
            t = t.Find(name) ?? new SceneObject(name, t).Transform;
        return t;
    }

    /// <summary>
    /// A node that already has a renderer is left as it is, position included, so two roles may
    /// name the same node.
    /// </summary>
    private static void Mesh(Transform t, Vector3 at, Vector3 size, params Material[] mats)
    {
        if (t.SceneObject.GetComponent<MeshRenderer>() is not null) return;
        t.LocalPosition = at;
        var r = t.SceneObject.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(size.X, size.Y, size.Z);
        r.SharedMaterials = mats;
    }

    /// <summary>
    /// The cast to a nullable index makes "no match" come back as null; without it FirstOrDefault
    /// would give the enum's zero value, which looks like a real position.
    /// </summary>
    private static ECarIdx? PositionOf(string role) =>
        Enum.GetValues<ECarIdx>().Cast<ECarIdx?>().FirstOrDefault(i => role == CarRigRoles.Door(i!.Value) || role == CarRigRoles.Window(i.Value) || role == CarRigRoles.Tyre(i.Value));

    // model frame: front toward -Z, left at +X; a door's parts in the door's own frame
    private static void Dress(string role, Transform t)
    {
        // Roles without a position fall back to the left front only to give side and z a value;
        // their cases don't read them.
        var idx = PositionOf(role) ?? ECarIdx.LeftFront;
        float side = idx is ECarIdx.LeftFront or ECarIdx.LeftRear ? 1f : -1f;
        float z = idx is ECarIdx.LeftFront or ECarIdx.RightFront ? -1f : 0.1f;
        bool right = role.EndsWith("ight", StringComparison.Ordinal);
        switch (role)
        {
            case CarRigRoles.Body: Mesh(t, new Vector3(0, 0.5f, 0), new Vector3(1.5f, 0.7f, 4f), Paint); break;
            case CarRigRoles.Paint:
                // a door's panel, a mirror or the lid, in its parent's frame
                var part = t.SceneObject.Name.ToLowerInvariant();
                // The node's name tells the painted parts apart, compared in lower case so that
                // both naming styles match.
                if (part == "mirror") Mesh(t, new Vector3(0.12f, 0.35f, -0.3f), new Vector3(0.15f, 0.08f, 0.1f), Paint);
                else if (part == "lid") Mesh(t, Vector3.Zero, new Vector3(1.3f, 0.05f, 0.6f), Paint);
                else Mesh(t, new Vector3(0, 0, 0.5f), new Vector3(0.05f, 0.6f, 1f), Paint);
                break;
            case CarRigRoles.FrontScreen: Mesh(t, new Vector3(0, 1.05f, -1.0f), new Vector3(1.2f, 0.4f, 0.05f), Glass); break;
            case CarRigRoles.RearScreen: Mesh(t, new Vector3(0, 1.05f, 1.1f), new Vector3(1.1f, 0.35f, 0.05f), Glass); break;
            case CarRigRoles.TrunkLid: t.LocalPosition = new Vector3(0, 0.9f, 1.5f); break;
            case CarRigRoles.EngineMarker: t.LocalPosition = new Vector3(0, 0.6f, -1.5f); break;
            case CarRigRoles.RearPlate or CarRigRoles.FrontPlate:
                // The body ends at z = 2 and -2, so 2.02 holds the plate just outside it. Start-up
                // needs two materials on a plate.
                Mesh(t, new Vector3(0, 0.4f, role == CarRigRoles.RearPlate ? 2.02f : -2.02f), new Vector3(0.44f, 0.14f, 0.01f), Lit("Frame"), Lit("Plate"));
                if (role == CarRigRoles.RearPlate) t.LocalRotation = Rotation.Euler(0, 180, 0);
                break;
            case CarRigRoles.BeamLightLeft or CarRigRoles.BeamLightRight or CarRigRoles.BounceLight:
                t.SceneObject.AddComponent<Light>().Type = LightType.Spot;
                break;
            default:
                // The door node is only placed here, at its front edge: the panel's box is 1 long
                // and centred 0.5 behind it, so a front door at z = -1 runs back to 0.
                if (role.StartsWith("door.", StringComparison.Ordinal)) t.LocalPosition = new Vector3(side * 0.78f, 0.3f, z);
                else if (role.StartsWith("window.", StringComparison.Ordinal)) Mesh(t, new Vector3(0, 0.6f, 0.5f), new Vector3(0.02f, 0.35f, 0.8f), Glass);
                else if (role.StartsWith("tyre.", StringComparison.Ordinal)) Mesh(t, new Vector3(side * 0.75f, 0.3f, z < 0 ? -1.3f : 1.3f), new Vector3(0.2f, 0.6f, 0.6f), Rubber);
                else if (role.StartsWith("lamp.", StringComparison.Ordinal))
                    Mesh(t, new Vector3(right ? -0.5f : 0.5f, 0.6f, role.Contains("brake") || role.Contains("rear") ? 2f : -2f), new Vector3(0.2f, 0.1f, 0.02f), Lens);
                break;
        }
    }
}
