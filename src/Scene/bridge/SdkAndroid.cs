using Engine.Core;
using Engine.Platform;

namespace CarModel.Bridge;

/// <summary>
/// The scene's calls to the host's bridge class. The first use of any member makes the handle to the
/// host class and creates the receiver object; that set-up runs once, and a failed set-up fails
/// every later use the same way.
/// </summary>
public sealed class SdkAndroid : SdkBase
{
    public const string BridgeClassName = "com.korvel.vantrix.tool.JavaBridge";

    /// <summary>A world's handle and how its set-up went: each world reaches its own host classes.</summary>
    internal sealed class SetUp
    {
        public HostClassHandle? AndroidPlugin;
        public bool Run;
        public Exception? Failure;
    }

    private static SetUp Own => World.Current.Local<SetUp>();

    private SdkAndroid()
    {
    }

    public static HostClassHandle AndroidPlugin
    {
        get
        {
            EnsureSetUp();
            return Own.AndroidPlugin!;
        }
    }

    private static void EnsureSetUp()
    {
        var own = Own;
        if (own.Failure is not null)
            throw new InvalidOperationException("the host bridge could not be set up: " + own.Failure.Message, own.Failure);
        if (own.Run) return;
        own.Run = true;
        try
        {
            own.AndroidPlugin = new HostClassHandle(BridgeClassName);
        }
        catch (Exception e)
        {
            own.Failure = e;
            throw;
        }
        InitCallbacks();
    }

    /// <summary>Runs the one-time set-up if it has not run yet; nothing else.</summary>
    public static void Init() => EnsureSetUp();

    public static void DoorStateCallback(int doorIndex, bool state) =>
        Call("DoorStateCallback", HostValue.Int(doorIndex), HostValue.Bool(state));

    public static void LightStateCallback(bool state) => Call("LightStateCallback", HostValue.Bool(state));

    public static void DayAndNightCallback(bool isNight) => Call("DayAndNightCallback", HostValue.Bool(isNight));

    public static void DoorClick(int doorIndex, bool curDoorState) =>
        Call("DoorClick", HostValue.Int(doorIndex), HostValue.Bool(curDoorState));

    public static void TrunkClick(bool curTrunkState) => Call("TrunkClick", HostValue.Bool(curTrunkState));

    public static void TrunkStateCallback(bool state) => Call("TrunkStateCallback", HostValue.Bool(state));

    public static void OrvoInited() => Call("OrvoInited");

    public static void DoorWindowStateCallback(int doorIndex, bool state) =>
        Call("DoorWindowStateCallback", HostValue.Int(doorIndex), HostValue.Bool(state));

    public static void IconDoorClick(int index, int state) =>
        Call("IconDoorClick", HostValue.Int(index), HostValue.Int(state));

    public static void IconWarningClick(int warning) => Call("IconWarningClick", HostValue.Int(warning));

    public static void IconTireClick(int index) => Call("IconTireClick", HostValue.Int(index));

    public static void IconWindowClick(int index, bool isOpen) =>
        Call("IconWindowClick", HostValue.Int(index), HostValue.Bool(isOpen));

    public static void IconTrunkClick(bool isOpen) => Call("IconTrunkClick", HostValue.Bool(isOpen));

    public static void CameraCurAngleCallback(float x, float y) =>
        Call("CameraCurAngleCallback", HostValue.Float(x), HostValue.Float(y));

    private static void Call(string method, params HostValue[] args) => AndroidPlugin.CallStatic(method, args);

    /// <summary>Lets a test run the one-time set-up again in a fresh world.</summary>
    internal static void ResetForTests()
    {
        if (World.CurrentOrNull is { } w) (w.Local<SetUp>().AndroidPlugin, w.Local<SetUp>().Run, w.Local<SetUp>().Failure) = (null, false, null);
    }
}
