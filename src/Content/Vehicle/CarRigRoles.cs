using CarModel;

namespace Content.Vehicle;

/// <summary>How many nodes a role takes: exactly one, or one or more.</summary>
public enum CarRigRoleKind { Single, Set }

/// <summary>
/// One part of a car model that the scene drives or reads. <see cref="BuiltIn"/> holds the node
/// paths of the built-in car; a name map can put any others in their place.
/// </summary>
public sealed record CarRigRole(string Id, CarRigRoleKind Kind, bool Required, string[] BuiltIn);

/// <summary>
/// Every role of the car rig, by the names a model's hierarchy binds them with (docs/car-rig.md).
/// This table is the one place the rig's names live: the built-in car is built with them and bound
/// through <see cref="CarRigBinder"/> like any other model.
/// </summary>
public static class CarRigRoles
{
    public const string Body = "body";
    /// <summary>The parts the body outline (<see cref="CarModel.Car.Corners"/>) is taken from.</summary>
    public const string Paint = "paint";
    public const string FrontScreen = "screen.front", RearScreen = "screen.rear";
    public const string TrunkLid = "trunk";
    public const string LowBeamLeft = "lamp.lowBeam.left", LowBeamRight = "lamp.lowBeam.right";
    public const string HighBeamLeft = "lamp.highBeam.left", HighBeamRight = "lamp.highBeam.right";
    public const string BeamLightLeft = "light.beam.left", BeamLightRight = "light.beam.right";
    public const string TurnFrontLeft = "lamp.turn.frontLeft", TurnFrontRight = "lamp.turn.frontRight";
    public const string TurnRearLeft = "lamp.turn.rearLeft", TurnRearRight = "lamp.turn.rearRight";
    public const string BrakeLeft = "lamp.brake.left", BrakeRight = "lamp.brake.right";
    public const string BrakeBar = "lamp.brake.bar", BrakeHigh = "lamp.brake.high";
    public const string FogLeft = "lamp.fog.left", FogRight = "lamp.fog.right";
    public const string ProjectorLeft = "lamp.projector.left", ProjectorRight = "lamp.projector.right";
    public const string ReflectorLeft = "lamp.reflector.left", ReflectorRight = "lamp.reflector.right";
    public const string PositionLeft = "lamp.position.left", PositionRight = "lamp.position.right";
    public const string TailLeft = "lamp.tail.left", TailRight = "lamp.tail.right", TailBar = "lamp.tail.bar";
    public const string FogRear = "lamp.fog.rear";
    public const string BounceLight = "light.bounce";
    public const string RearPlate = "plate.rear", FrontPlate = "plate.front";
    public const string EngineMarker = "marker.engine";

    /// <summary>Position names in <see cref="ECarIdx"/> order.</summary>
    private static readonly string[] Positions = { "leftFront", "rightFront", "leftRear", "rightRear" };
    // the built-in car's short position names, in the same order
    private static readonly string[] Short = { "LF", "RF", "LR", "RR" };

    public static string Door(ECarIdx idx) => "door." + Positions[(int)idx];
    public static string Window(ECarIdx idx) => "window." + Positions[(int)idx];
    public static string Tyre(ECarIdx idx) => "tyre." + Positions[(int)idx];

    /// <summary>The built-in car's name of a door's object.</summary>
    internal static string BuiltInDoorName(ECarIdx idx) => "Door_" + Short[(int)idx];
    internal static string BuiltInWheelName(ECarIdx idx) => "Wheel_" + Short[(int)idx];

    public static readonly IReadOnlyList<CarRigRole> All = Table();

    private static readonly Dictionary<string, CarRigRole> byId = All.ToDictionary(r => r.Id);

    public static CarRigRole? Find(string id) => byId.GetValueOrDefault(id);

    private static CarRigRole[] Table()
    {
        var idx = Enum.GetValues<ECarIdx>();
        CarRigRole One(string id, string node, bool required = true) => new(id, CarRigRoleKind.Single, required, new[] { node });
        var roles = new List<CarRigRole>
        {
            One(Body, "Body"),
            new(Paint, CarRigRoleKind.Set, true,
                idx.Select(i => BuiltInDoorName(i) + "/Panel").Prepend("Body")
                    .Concat(new[] { ECarIdx.LeftFront, ECarIdx.RightFront }.Select(i => BuiltInDoorName(i) + "/Mirror"))
                    .Append("Trunk/Lid").ToArray()),
            One(FrontScreen, "Windscreen"),
            One(RearScreen, "RearScreen"),
        };
        roles.AddRange(idx.Select(i => One(Door(i), BuiltInDoorName(i))));
        roles.AddRange(idx.Select(i => One(Window(i), BuiltInDoorName(i) + "/Window")));
        // a car without a moving lid still keeps and reports the trunk's state
        roles.Add(One(TrunkLid, "Trunk", required: false));
        roles.AddRange(idx.Select(i => One(Tyre(i), "Wheels/" + BuiltInWheelName(i) + "/Tyre")));
        roles.AddRange(new[]
        {
            One(LowBeamLeft, "Lights/Beam/Low_L"), One(LowBeamRight, "Lights/Beam/Low_R"),
            One(HighBeamLeft, "Lights/Beam/High_L"), One(HighBeamRight, "Lights/Beam/High_R"),
            One(BeamLightLeft, "Lights/Beam/Spot_L"), One(BeamLightRight, "Lights/Beam/Spot_R"),
            One(TurnFrontLeft, "Lights/Turn/Front_L"), One(TurnFrontRight, "Lights/Turn/Front_R"),
            One(TurnRearLeft, "Lights/Turn/Rear_L"), One(TurnRearRight, "Lights/Turn/Rear_R"),
            One(BrakeLeft, "Lights/Brake/Brake_L"), One(BrakeRight, "Lights/Brake/Brake_R"),
            One(BrakeBar, "Lights/Brake/Brake_Bar", required: false), One(BrakeHigh, "Lights/Brake/Brake_High", required: false),
            One(FogLeft, "Lights/Fog/Fog_L"), One(FogRight, "Lights/Fog/Fog_R"),
            One(ProjectorLeft, "Lights/Beam/Projector_L", required: false), One(ProjectorRight, "Lights/Beam/Projector_R", required: false),
            One(ReflectorLeft, "Lights/Beam/Reflector_L", required: false), One(ReflectorRight, "Lights/Beam/Reflector_R", required: false),
            One(PositionLeft, "Lights/Beam/Position_L", required: false), One(PositionRight, "Lights/Beam/Position_R", required: false),
            One(TailLeft, "Lights/Brake/Tail_L", required: false), One(TailRight, "Lights/Brake/Tail_R", required: false),
            One(TailBar, "Lights/Brake/Tail_Bar", required: false),
            One(FogRear, "Lights/Fog/Fog_Rear", required: false),
            One(BounceLight, "Lights/Beam/Bounce", required: false),
            One(RearPlate, "Plates/RearPlate"), One(FrontPlate, "Plates/FrontPlate"),
            One(EngineMarker, "Markers/Engine"),
        });
        return roles.ToArray();
    }
}

/// <summary>
/// Role → node names: the built-in car's, with any roles given their own. A name is a node's name
/// or the end of its path ("Door_LF/Window"); it must match exactly one node under the car's root.
/// </summary>
public sealed class CarRigNames
{
    private readonly Dictionary<string, string[]> map;

    private CarRigNames(Dictionary<string, string[]> map) => this.map = map;

    public static readonly CarRigNames BuiltIn = new(CarRigRoles.All.ToDictionary(r => r.Id, r => r.BuiltIn));

    /// <summary>These names, with each role of <paramref name="names"/> bound by its own nodes instead.</summary>
    public CarRigNames With(IReadOnlyDictionary<string, string[]> names)
    {
        var m = new Dictionary<string, string[]>(map);
        foreach (var (role, nodes) in names) m[role] = nodes.ToArray();
        return new CarRigNames(m);
    }

    public CarRigNames With(string role, params string[] nodes) => With(new Dictionary<string, string[]> { [role] = nodes });

    /// <summary>The names a role is looked up by; none for a role this map does not know.</summary>
    public IReadOnlyList<string> Of(string role) => map.GetValueOrDefault(role) ?? Array.Empty<string>();

    /// <summary>Roles of the map that no rig has (a misspelt role of a name map).</summary>
    internal IEnumerable<string> Unknown => map.Keys.Where(k => CarRigRoles.Find(k) is null).Order(StringComparer.Ordinal);
}
