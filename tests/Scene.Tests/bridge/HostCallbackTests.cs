/*
 * Checks the outgoing side of the bridge: a static SdkAndroid call must reach the host class by
 * method name with typed arguments, and first use must also create the object that receives
 * incoming messages. The fixture resets the static link and registers a recording host class
 * before each test. Tests of a broken link therefore clear or replace that registration before
 * their first SdkAndroid call.
 */
using Engine.Core;
using Engine.Platform;
using CarModel.Bridge;

namespace Scene.Tests.Bridge;

public class HostCallbackTests : IDisposable
{
    private readonly SceneFixture fx;

    public HostCallbackTests() => fx = new SceneFixture();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Counts root objects by name and not by component, so a dispatcher on an object with another
    /// name is left out.
    /// </summary>
    private int Receivers => fx.World.Roots.Count(r => r.Name == "OrvoDispatcher");

    [Fact]
    public void FirstUseCreatesOneRegisteredReceiverAndNoMore()
    {
        SdkAndroid.Init();
        SdkAndroid.Init();
        SdkAndroid.OrvoInited();
        Assert.Equal(1, Receivers);
        var receiver = fx.World.Find("OrvoDispatcher")!;
        Assert.Same(receiver.GetComponent<OrvoDispatcher>(), OrvoDispatcher.Instance);
        Assert.True(receiver.IsPersistent);
        Assert.Empty(fx.Log.Of(LogLevel.Error));
    }

    [Fact]
    public void ADispatcherAlreadyInTheSceneIsKeptAndTheNewReceiverLogsOnce()
    {
        var placed = new SceneObject("Placed").AddComponent<OrvoDispatcher>();
        SdkAndroid.Init();
        // The new receiver is created although "Placed" holds the registration; the single error
        // below reports that conflict.
        Assert.Equal(1, Receivers);
        Assert.Same(placed, OrvoDispatcher.Instance);
        var error = Assert.Single(fx.Log.Of(LogLevel.Error));
        Assert.Contains("OrvoDispatcher", error);
    }

    [Fact]
    public void AMissingHostClassFailsEveryUseAndCreatesNoReceiver()
    {
        HostClasses.Clear();
        Assert.Throws<HostClassNotFoundException>(() => SdkAndroid.Init());
        Assert.ThrowsAny<Exception>(() => SdkAndroid.OrvoInited());
        HostClasses.Register(fx.Host);
        // Registering the class after the failure does not help: the failed link is kept, so later
        // calls go on failing and no receiver appears.
        Assert.ThrowsAny<Exception>(() => SdkAndroid.TrunkClick(true));
        Assert.Equal(0, Receivers);
    }

    [Fact]
    public void AHostClassWithoutTheMethodFailsTheCall()
    {
        // Takes the place of the fixture's class under the same name, so the link itself succeeds
        // and only the missing method can fail.
        HostClasses.Register(new RecordingHostClass(SdkAndroid.BridgeClassName, new[] { "OrvoInited" }));
        SdkAndroid.OrvoInited();
        Assert.Throws<HostMethodNotFoundException>(() => SdkAndroid.TrunkClick(false));
    }

    public static TheoryData<Action, string> Callbacks => new()
    {
        { () => SdkAndroid.DoorStateCallback(1, true), "DoorStateCallback(int 1, boolean true)" },
        { () => SdkAndroid.LightStateCallback(false), "LightStateCallback(boolean false)" },
        { () => SdkAndroid.DayAndNightCallback(true), "DayAndNightCallback(boolean true)" },
        { () => SdkAndroid.DoorClick(3, false), "DoorClick(int 3, boolean false)" },
        { () => SdkAndroid.TrunkClick(true), "TrunkClick(boolean true)" },
        { () => SdkAndroid.TrunkStateCallback(false), "TrunkStateCallback(boolean false)" },
        { () => SdkAndroid.OrvoInited(), "OrvoInited()" },
        { () => SdkAndroid.DoorWindowStateCallback(2, true), "DoorWindowStateCallback(int 2, boolean true)" },
        { () => SdkAndroid.IconDoorClick(0, 2), "IconDoorClick(int 0, int 2)" },
        { () => SdkAndroid.IconWarningClick(6), "IconWarningClick(int 6)" },
        { () => SdkAndroid.IconTireClick(3), "IconTireClick(int 3)" },
        { () => SdkAndroid.IconWindowClick(1, true), "IconWindowClick(int 1, boolean true)" },
        { () => SdkAndroid.IconTrunkClick(false), "IconTrunkClick(boolean false)" },
        { () => SdkAndroid.CameraCurAngleCallback(12.5f, 270f), "CameraCurAngleCallback(float 12.5, float 270)" },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void EachCallbackCallsItsHostMethodWithTypedArguments(Action call, string expected)
    {
        call();
        // The full list is compared, so the set-up done on first use must not add a host call of
        // its own.
        Assert.Equal(new[] { expected }, fx.Calls);
    }
}
