/*
 * Measures the cost of turning a text message into a typed event call, comparing OrvoDispatcher
 * with a plain version that splits the text into a dictionary and switches on the name. Both ways
 * end in the same Subscriber, which adds its arguments to one running sum. Setup attaches the
 * subscriber to the dispatcher's events, then runs both ways once and throws unless their sums
 * agree, so it must run before either benchmark. Messages, the subscriptions and the switch in
 * ObviousForward have to cover the same names for that comparison to hold.
 */
using Engine.Core;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using CarModel.Bridge;

namespace Bench;

/// <summary>
/// Parse and dispatch of one message of each of the 23 names to one subscriber, per message:
/// the scene's dispatcher beside the same work written the obvious way.
/// </summary>
[MemoryDiagnoser]
public class DispatchBenchmarks
{
    /// <summary>
    /// Each entry is a set of key=value lines joined by newlines. The count, 23, is repeated in
    /// OperationsPerInvoke on both benchmarks and has to change with it, or the per-message figures
    /// are wrong.
    /// </summary>
    public static readonly string[] Messages =
    [
        "name=OnControllerDoorState\nindex=0\nstate=True",
        "name=OnControllerTrunkState\nstate=False",
        "name=OnControllerScreenBounds\nup=120\nbottom=80\nleft=300\nright=0",
        "name=OnControllerCarWindowState\nindex=2\nstate=True",
        "name=OnControllerCarDefault",
        "name=OnControllerLightState\ntype=1\nstate=True",
        "name=OnSceneConfig\nanti=2\npost=True\nfog=False",
        "name=OnTurnLightState\nstate=3",
        "name=OnBeamLightState\nstate=1",
        "name=OnControllerDayAndNightState\nstate=True",
        "name=OnTargetFrameRate\nframeRate=30",
        "name=OnMoveSpeed\nspeed=1.5",
        "name=OnPostprocessVolume\nssr=False",
        "name=OnCarWarningState\nwarning=4\nenable=True",
        "name=OnCarDoorIconState\nenable=True\nstate=2\nindex=1",
        "name=OnCarWindowIconState\nenable=True\nindex=3\nstate=1",
        "name=OnCarTireIconState\nenable=False\nindex=2",
        "name=OnCarTargetAngle\nx=12.5\ny=-140.25",
        "name=OnCarTrunkIconState\nenable=True\nisOpen=False",
        "name=OnCarLicense\nlicense=AB 12345",
        "name=OnCarLicenseType\ntype=2",
        "name=OnCarBodyColorType\ntype=5",
        "name=OnCustomCarLicenseColor\nbg=#1E40AF\ntex=#FFFFFF",
    ];

    /// <summary>Takes every event; keeps a sum so that nothing is optimised away.</summary>
    public sealed class Subscriber
    {
        /// <summary>
        /// Grows over the whole run, since the timed methods return it without resetting it; only
        /// Setup sets it back to zero.
        /// </summary>
        public long Sum;
        public void DoorState(int i, bool s) => Sum += i + (s ? 1 : 0);
        public void TrunkState(bool s) => Sum += s ? 1 : 0;
        public void ScreenBounds(int u, int b, int l, int r) => Sum += u + b + l + r;
        public void WindowState(int i, bool s) => Sum += i + (s ? 1 : 0);
        public void CarDefault() => Sum++;
        public void LightState(int t, bool s) => Sum += t + (s ? 1 : 0);
        public void SceneConfig(int a, bool p, bool f) => Sum += a + (p ? 1 : 0) + (f ? 1 : 0);
        public void TurnLight(int s) => Sum += s;
        public void BeamLight(int s) => Sum += s;
        public void DayAndNight(bool s) => Sum += s ? 1 : 0;
        public void FrameRate(int r) => Sum += r;
        /// <summary>
        /// The cast drops the fraction, so a speed of 1.5 adds 1.
        /// </summary>
        public void MoveSpeed(float s) => Sum += (long)s;
        public void Ssr(bool s) => Sum += s ? 1 : 0;
        public void Warning(int w, bool e) => Sum += w + (e ? 1 : 0);
        public void DoorIcon(bool e, int s, int i) => Sum += s + i + (e ? 1 : 0);
        public void WindowIcon(bool e, int i, int s) => Sum += s + i + (e ? 1 : 0);
        public void TireIcon(bool e, int i) => Sum += i + (e ? 1 : 0);
        /// <summary>
        /// Truncation toward zero comes after the addition: 12.5 + -140.25 is -127.75, which adds
        /// -127.
        /// </summary>
        public void TargetAngle(float x, float y) => Sum += (long)(x + y);
        public void TrunkIcon(bool e, bool o) => Sum += (e ? 1 : 0) + (o ? 1 : 0);
        public void License(string l) => Sum += l.Length;
        public void LicenseType(int t) => Sum += t;
        public void BodyColor(int t) => Sum += t;
        public void LicenseColor(string bg, string tex) => Sum += bg.Length + tex.Length;
    }

    private readonly Subscriber sub = new();
    private OrvoDispatcher dispatcher = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new World();
        dispatcher = new SceneObject("OrvoDispatcher").AddComponent<OrvoDispatcher>();
        // The events are reached through the type, so they are static. Running Setup twice on one
        // instance would attach sub twice, and the dispatcher's sum would no longer match the
        // plain one.
        OrvoDispatcher.OnControllerDoorState += sub.DoorState;
        OrvoDispatcher.OnControllerTrunkState += sub.TrunkState;
        OrvoDispatcher.OnControllerScreenBounds += sub.ScreenBounds;
        OrvoDispatcher.OnControllerCarWindowState += sub.WindowState;
        OrvoDispatcher.OnControllerCarDefault += sub.CarDefault;
        OrvoDispatcher.OnControllerLightState += sub.LightState;
        OrvoDispatcher.OnSceneConfig += sub.SceneConfig;
        OrvoDispatcher.OnTurnLightState += sub.TurnLight;
        OrvoDispatcher.OnBeamLightState += sub.BeamLight;
        OrvoDispatcher.OnControllerDayAndNightState += sub.DayAndNight;
        // Raised for the message OnTargetFrameRate; the event's name differs from the message's.
        OrvoDispatcher.OnSeTargetFrameRate += sub.FrameRate;
        OrvoDispatcher.OnMoveSpeed += sub.MoveSpeed;
        // Raised for OnPostprocessVolume, whose ssr key carries the value.
        OrvoDispatcher.OnPostSSRState += sub.Ssr;
        OrvoDispatcher.OnCarWarningState += sub.Warning;
        OrvoDispatcher.OnCarDoorIconState += sub.DoorIcon;
        OrvoDispatcher.OnCarWindowIconState += sub.WindowIcon;
        OrvoDispatcher.OnCarTireIconState += sub.TireIcon;
        OrvoDispatcher.OnCarTargetAngle += sub.TargetAngle;
        OrvoDispatcher.OnCarTrunkIconState += sub.TrunkIcon;
        OrvoDispatcher.OnCarLicense += sub.License;
        OrvoDispatcher.OnCarLicenseType += sub.LicenseType;
        OrvoDispatcher.OnCarBodyColorType += sub.BodyColor;
        OrvoDispatcher.OnCustomCarLicenseColor += sub.LicenseColor;

        // both ways must agree before either is timed
        sub.Sum = 0;
        Dispatcher();
        long viaDispatcher = sub.Sum;
        sub.Sum = 0;
        Obvious();
        // Equal sums would also come out if neither way reached the subscriber, hence the test for
        // zero. Where the culture writes a decimal point, one pass of Obvious over Messages adds
        // 465.
        if (sub.Sum != viaDispatcher || viaDispatcher == 0)
            throw new InvalidOperationException("the two ways disagree: " + viaDispatcher + " against " + sub.Sum);
    }

    /// <summary>
    /// BenchmarkDotNet divides the time and memory of one call by 23, which gives figures for a
    /// single message.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 23)]
    public long Dispatcher()
    {
        foreach (var m in Messages) dispatcher.ForwardEvent(m);
        return sub.Sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 23)]
    public long Obvious()
    {
        foreach (var m in Messages) ObviousForward(m);
        return sub.Sum;
    }

    /// <summary>
    /// Collects the pairs, then converts only the keys the named message needs and calls the
    /// subscriber directly. A missing key throws KeyNotFoundException and a malformed value
    /// FormatException; a name with no case does nothing.
    /// </summary>
    private void ObviousForward(string text)
    {
        var props = new Dictionary<string, string>();
        foreach (var line in text.Split('\n'))
        {
            int eq = line.IndexOf('=');
            // Skips a line with no equals sign (-1) and one with an empty key (0).
            if (eq <= 0) continue;
            // Only the first equals sign splits, so a value may contain more of them, and TryAdd
            // keeps the first value when a key comes twice.
            props.TryAdd(line.Substring(0, eq), line.Substring(eq + 1));
        }
        // Numbers are read in the current culture: where the point separates thousands, as in
        // German, 1.5 would be read as 15.
        var c = CultureInfo.CurrentCulture;
        switch (props["name"])
        {
            // state is converted before index, so if both are malformed the error comes from
            // state. The braces give s its own scope, as the cases of a switch otherwise share one
            // and the window case declares s too.
            case "OnControllerDoorState": { var s = bool.Parse(props["state"]); sub.DoorState(int.Parse(props["index"], c), s); break; }
            case "OnControllerTrunkState": sub.TrunkState(bool.Parse(props["state"])); break;
            case "OnControllerScreenBounds": sub.ScreenBounds(int.Parse(props["up"], c), int.Parse(props["bottom"], c), int.Parse(props["left"], c), int.Parse(props["right"], c)); break;
            case "OnControllerCarWindowState": { var s = bool.Parse(props["state"]); sub.WindowState(int.Parse(props["index"], c), s); break; }
            case "OnControllerCarDefault": sub.CarDefault(); break;
            case "OnControllerLightState": sub.LightState(int.Parse(props["type"], c), bool.Parse(props["state"])); break;
            case "OnSceneConfig": sub.SceneConfig(int.Parse(props["anti"], c), bool.Parse(props["post"]), bool.Parse(props["fog"])); break;
            case "OnTurnLightState": sub.TurnLight(int.Parse(props["state"], c)); break;
            case "OnBeamLightState": sub.BeamLight(int.Parse(props["state"], c)); break;
            case "OnControllerDayAndNightState": sub.DayAndNight(bool.Parse(props["state"])); break;
            case "OnTargetFrameRate": sub.FrameRate(int.Parse(props["frameRate"], c)); break;
            case "OnMoveSpeed": sub.MoveSpeed(float.Parse(props["speed"], NumberStyles.Float | NumberStyles.AllowThousands, c)); break;
            case "OnPostprocessVolume": sub.Ssr(bool.Parse(props["ssr"])); break;
            case "OnCarWarningState": { var e = bool.Parse(props["enable"]); sub.Warning(int.Parse(props["warning"], c), e); break; }
            case "OnCarDoorIconState": sub.DoorIcon(bool.Parse(props["enable"]), int.Parse(props["state"], c), int.Parse(props["index"], c)); break;
            // Index comes before state here, whereas the door icon takes state before index.
            case "OnCarWindowIconState": sub.WindowIcon(bool.Parse(props["enable"]), int.Parse(props["index"], c), int.Parse(props["state"], c)); break;
            case "OnCarTireIconState": sub.TireIcon(bool.Parse(props["enable"]), int.Parse(props["index"], c)); break;
            case "OnCarTargetAngle": sub.TargetAngle(float.Parse(props["x"], NumberStyles.Float | NumberStyles.AllowThousands, c), float.Parse(props["y"], NumberStyles.Float | NumberStyles.AllowThousands, c)); break;
            case "OnCarTrunkIconState": sub.TrunkIcon(bool.Parse(props["enable"]), bool.Parse(props["isOpen"])); break;
            case "OnCarLicense": sub.License(props["license"]); break;
            case "OnCarLicenseType": sub.LicenseType(int.Parse(props["type"], c)); break;
            case "OnCarBodyColorType": sub.BodyColor(int.Parse(props["type"], c)); break;
            case "OnCustomCarLicenseColor": sub.LicenseColor(props["bg"], props["tex"]); break;
        }
    }
}
