/*
 * Pins down the text protocol of OrvoDispatcher.ForwardEvent, which turns key=value lines into
 * typed static events chosen by the name line. Many tests subscribe handlers that write to a
 * shared list, send a message and compare the list, which checks values and order together. The
 * fixture must come first, as it resets the static dispatcher state and makes the world; the
 * constructor then adds the dispatcher that becomes the registered instance. Failures reach a
 * direct caller of ForwardEvent as exceptions, while delivery through the world's message queue
 * logs them.
 */
using Engine.Core;
using System.Globalization;
using CarModel.Bridge;

namespace Scene.Tests.Bridge;

/// <summary>
/// xUnit builds a new instance for each test case, so the world, the dispatcher and the list of
/// seen events start afresh.
/// </summary>
public class DispatcherTests : IDisposable
{
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the reset is over before
    /// the dispatcher is created and registered.
    /// </summary>
    private readonly SceneFixture fx = new();
    private readonly OrvoDispatcher dispatcher;
    private readonly List<string> seen = new();

    public DispatcherTests()
    {
        dispatcher = new SceneObject("OrvoDispatcher").AddComponent<OrvoDispatcher>();
    }

    /// <summary>
    /// Resets the static dispatcher state again, which is why the tests can leave their handlers
    /// subscribed.
    /// </summary>
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Joins with a bare line feed and adds none at the end. Tests about carriage returns or whole
    /// messages call ForwardEvent themselves.
    /// </summary>
    private void Send(params string[] lines) => dispatcher.ForwardEvent(string.Join("\n", lines));

    [Fact]
    public void LineOrderDoesNotMatterAndArgumentsFollowTheEvent()
    {
        OrvoDispatcher.OnControllerDoorState += (i, s) => seen.Add($"door {i} {s}");
        // The door icon event passes state before index, the window icon event index before state.
        // Both are integers, so a swapped handler would still compile.
        OrvoDispatcher.OnCarDoorIconState += (e, s, i) => seen.Add($"doorIcon {e} {s} {i}");
        OrvoDispatcher.OnCarWindowIconState += (e, i, s) => seen.Add($"windowIcon {e} {i} {s}");
        OrvoDispatcher.OnCarWarningState += (w, e) => seen.Add($"warning {w} {e}");
        OrvoDispatcher.OnControllerScreenBounds += (u, b, l, r) => seen.Add($"bounds {u} {b} {l} {r}");

        Send("name=OnControllerDoorState", "state=True", "index=2");
        // Values are looked up by key: index=1 and state=2 arrive as "True 2 1", in the order of
        // the event's parameters and not of the lines.
        Send("index=1", "state=2", "enable=True", "name=OnCarDoorIconState");
        Send("name=OnCarWindowIconState", "state=1", "index=3", "enable=False");
        Send("name=OnCarWarningState", "enable=True", "warning=5");
        Send("name=OnControllerScreenBounds", "right=4", "left=3", "bottom=2", "up=1");

        Assert.Equal(new[] { "door 2 True", "doorIcon True 2 1", "windowIcon False 3 1", "warning 5 True", "bounds 1 2 3 4" }, seen);
    }

    [Fact]
    public void TheFirstNameLineSelectsTheEvent()
    {
        OrvoDispatcher.OnCarLicense += l => seen.Add("license " + l);
        OrvoDispatcher.OnCarLicenseType += t => seen.Add("type " + t);
        // Both keys are present, so either event could be raised with valid data; only the
        // position of the name lines decides. It also shows that values may stand before the name.
        Send("license=A", "name=OnCarLicense", "name=OnCarLicenseType", "type=1");
        Send("name=OnCarLicenseType", "name=OnCarLicense", "type=2");
        Assert.Equal(new[] { "license A", "type 2" }, seen);
    }

    [Fact]
    public void TwoMessageNamesRaiseEventsOfOtherNames()
    {
        OrvoDispatcher.OnSeTargetFrameRate += r => seen.Add("rate " + r);
        OrvoDispatcher.OnPostSSRState += s => seen.Add("ssr " + s);
        // OnTargetFrameRate raises OnSeTargetFrameRate, and OnPostprocessVolume raises
        // OnPostSSRState. Matching messages to events by equal names would lose these two.
        Send("name=OnTargetFrameRate", "frameRate=60");
        Send("name=OnPostprocessVolume", "ssr=false");
        Assert.Equal(new[] { "rate 60", "ssr False" }, seen);
    }

    [Fact]
    public void EveryMessageNameRaisesItsEvent()
    {
        int raised = 0;
        OrvoDispatcher.OnControllerDoorState += (_, _) => raised++;
        OrvoDispatcher.OnControllerTrunkState += _ => raised++;
        OrvoDispatcher.OnControllerScreenBounds += (_, _, _, _) => raised++;
        OrvoDispatcher.OnControllerCarWindowState += (_, _) => raised++;
        OrvoDispatcher.OnControllerCarDefault += () => raised++;
        OrvoDispatcher.OnControllerLightState += (_, _) => raised++;
        OrvoDispatcher.OnSceneConfig += (_, _, _) => raised++;
        OrvoDispatcher.OnTurnLightState += _ => raised++;
        OrvoDispatcher.OnBeamLightState += _ => raised++;
        OrvoDispatcher.OnControllerDayAndNightState += _ => raised++;
        OrvoDispatcher.OnSeTargetFrameRate += _ => raised++;
        OrvoDispatcher.OnMoveSpeed += _ => raised++;
        OrvoDispatcher.OnPostSSRState += _ => raised++;
        OrvoDispatcher.OnCarWarningState += (_, _) => raised++;
        OrvoDispatcher.OnCarDoorIconState += (_, _, _) => raised++;
        OrvoDispatcher.OnCarWindowIconState += (_, _, _) => raised++;
        OrvoDispatcher.OnCarTireIconState += (_, _) => raised++;
        OrvoDispatcher.OnCarTargetAngle += (_, _) => raised++;
        OrvoDispatcher.OnCarTrunkIconState += (_, _) => raised++;
        OrvoDispatcher.OnCarLicense += _ => raised++;
        OrvoDispatcher.OnCarLicenseType += _ => raised++;
        OrvoDispatcher.OnCarBodyColorType += _ => raised++;
        OrvoDispatcher.OnCustomCarLicenseColor += (_, _) => raised++;

        foreach (var m in AllMessages) dispatcher.ForwardEvent(m);
        // One raise for each of the 23 entries in AllMessages. A new message needs a subscription
        // above, an entry in that array and a higher total here.
        Assert.Equal(23, raised);
    }

    /// <summary>One valid message of every name.</summary>
    public static readonly string[] AllMessages =
    {
        "name=OnControllerDoorState\nindex=0\nstate=True",
        "name=OnControllerTrunkState\nstate=True",
        "name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=0\nright=0",
        "name=OnControllerCarWindowState\nindex=1\nstate=False",
        "name=OnControllerCarDefault",
        "name=OnControllerLightState\ntype=1\nstate=True",
        "name=OnSceneConfig\nanti=2\npost=True\nfog=False",
        "name=OnTurnLightState\nstate=1",
        "name=OnBeamLightState\nstate=2",
        "name=OnControllerDayAndNightState\nstate=True",
        "name=OnTargetFrameRate\nframeRate=60",
        "name=OnMoveSpeed\nspeed=120",
        "name=OnPostprocessVolume\nssr=True",
        "name=OnCarWarningState\nwarning=3\nenable=True",
        "name=OnCarDoorIconState\nenable=True\nstate=1\nindex=0",
        "name=OnCarWindowIconState\nenable=True\nindex=2\nstate=1",
        "name=OnCarTireIconState\nenable=True\nindex=3",
        "name=OnCarTargetAngle\nx=30\ny=90",
        "name=OnCarTrunkIconState\nenable=True\nisOpen=False",
        "name=OnCarLicense\nlicense=沪A·88888",
        "name=OnCarLicenseType\ntype=2",
        "name=OnCarBodyColorType\ntype=3",
        "name=OnCustomCarLicenseColor\nbg=#00FF00\ntex=#FFF",
    };

    /// <summary>
    /// Surrounding white space and a trailing NUL are tolerated around the word, as in .NET's own
    /// bool parsing. Numbers are stricter: the cases of the next theory refuse a trailing NUL.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData(" true", true)]
    [InlineData("False\0", false)]
    [InlineData("\tfalse ", false)]
    public void BooleansAreWordsInAnyCase(string text, bool expected)
    {
        // Nullable, so that an event that was never raised fails the test even where false is
        // expected.
        bool? got = null;
        OrvoDispatcher.OnControllerTrunkState += s => got = s;
        Send("name=OnControllerTrunkState", "state=" + text);
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Booleans must be words, so 1 and yes fail. Integers take no decimal point, group separator,
    /// hex prefix or exponent, and fail one step outside the 32-bit range. Floats must be finite:
    /// float.Parse in current .NET turns 1e39 into infinity without throwing, so parsing alone
    /// would let it through. A missing key, an empty number or boolean and a message without a name
    /// fail too.
    /// </summary>
    [Theory]
    [InlineData("name=OnControllerTrunkState\nstate=1")]
    [InlineData("name=OnControllerTrunkState\nstate=yes")]
    [InlineData("name=OnControllerTrunkState\nstate=")]
    [InlineData("name=OnControllerTrunkState")]
    [InlineData("name=OnCarLicenseType\ntype=1.0")]
    [InlineData("name=OnCarLicenseType\ntype=1,000")]
    [InlineData("name=OnCarLicenseType\ntype=0x10")]
    [InlineData("name=OnCarLicenseType\ntype=1e3")]
    [InlineData("name=OnCarLicenseType\ntype=")]
    [InlineData("name=OnCarLicenseType\ntype=2147483648")]
    [InlineData("name=OnMoveSpeed\nspeed=fast")]
    [InlineData("name=OnMoveSpeed\nspeed=")]
    [InlineData("name=OnCarDoorIconState\nenable=True\nstate=1\nindex=x")]
    [InlineData("state=True")]
    [InlineData("name=OnCarLicenseType\ntype=1\0")]
    [InlineData("name=OnCarLicenseType\ntype=1\0\0")]
    [InlineData("name=OnCarLicenseType\ntype=-2147483649")]
    [InlineData("name=OnMoveSpeed\nspeed=NaN")]
    [InlineData("name=OnMoveSpeed\nspeed=nan")]
    [InlineData("name=OnMoveSpeed\nspeed=Infinity")]
    [InlineData("name=OnMoveSpeed\nspeed=-Infinity")]
    [InlineData("name=OnMoveSpeed\nspeed=∞")]
    [InlineData("name=OnMoveSpeed\nspeed=1e39")]
    [InlineData("name=OnMoveSpeed\nspeed=-3.5e38")]
    [InlineData("name=OnMoveSpeed\nspeed=1.5\0")]
    [InlineData("name=OnCarTargetAngle\nx=20\ny=NaN")]
    [InlineData("name=OnCarTargetAngle\nx=1e39\ny=0")]
    public void BadOrMissingValuesFailEvenWithoutSubscribers(string message)
    {
        // With no handler subscribed, the exception can only come from reading the message, so
        // values are checked whether or not anyone listens.
        Assert.ThrowsAny<Exception>(() => dispatcher.ForwardEvent(message));
    }

    [Fact]
    public void AFailedMessageRaisesNothingOfItself()
    {
        OrvoDispatcher.OnCarDoorIconState += (_, _, _) => seen.Add("raised");
        // The bad index is the last argument, after two good ones. Nothing is raised because the
        // arguments are all read before the event.
        Assert.ThrowsAny<Exception>(() => Send("name=OnCarDoorIconState", "enable=True", "state=1", "index=x"));
        Assert.Empty(seen);
    }

    /// <summary>
    /// Leading zeros stay decimal, so 007 is 7. Nine digits fit an int whatever they are, ten only
    /// up to 2147483647, so both lengths are covered along with the limit itself.
    /// </summary>
    [Theory]
    [InlineData(" 12 ", 12)]
    [InlineData("-3", -3)]
    [InlineData("+4", 4)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("007", 7)]
    [InlineData("123456789", 123456789)]
    [InlineData("1234567890", 1234567890)]
    public void IntegersAcceptSignAndSurroundingSpace(string text, int expected)
    {
        int? got = null;
        OrvoDispatcher.OnCarLicenseType += t => got = t;
        Send("name=OnCarLicenseType", "type=" + text);
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// The comma shows the effect of the locale: "1,5" is 15 in en-US, where it separates groups,
    /// and 1.5 in de-DE, where it is the decimal mark. A value too small for a float, such as
    /// 1e-50, becomes 0 and is accepted, unlike one that is too large.
    /// </summary>
    [Theory]
    [InlineData("en-US", "1.5", 1.5f)]
    [InlineData("en-US", "1,5", 15f)]
    [InlineData("en-US", " -2.5e2 ", -250f)]
    [InlineData("de-DE", "1,5", 1.5f)]
    [InlineData("de-DE", "1.000,25", 1000.25f)]
    [InlineData("en-US", "3.4e38", 3.4e38f)]
    [InlineData("en-US", "1e-50", 0f)]
    public void FloatsFollowTheCurrentLocale(string culture, string text, float expected)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            float? got = null;
            OrvoDispatcher.OnMoveSpeed += s => got = s;
            Send("name=OnMoveSpeed", "speed=" + text);
            Assert.Equal(expected, got);
        }
        finally
        {
            // Restored even when the assertion fails, so that later tests on this thread do not
            // parse numbers by the wrong locale.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void UnknownNamesRaiseNothingAndAreNamedInAWarning()
    {
        OrvoDispatcher.OnCarLicense += l => seen.Add(l);
        // Names are compared with case, so the lower-case form is unknown. That is a warning and
        // not an exception, unlike a bad value under a known name.
        Send("name=oncarlicense", "license=x");
        Send("name=OnSomethingElse");
        // Lines are split at the line feed only, so the name keeps its carriage return and becomes
        // "OnCarLicense\r", which matches nothing. The warning says so, as the character is
        // invisible in a log.
        dispatcher.ForwardEvent("name=OnCarLicense\r\nlicense=x\r\n");
        Assert.Empty(seen);
        var warnings = fx.Log.Of(LogLevel.Warning).ToArray();
        Assert.Equal(3, warnings.Length);
        Assert.Contains("\"oncarlicense\" matches no message", warnings[0]);
        Assert.Contains("\"OnSomethingElse\"", warnings[1]);
        Assert.DoesNotContain("carriage return", warnings[1]);
        Assert.Contains("ends in a carriage return", warnings[2]);
        Assert.Empty(fx.Log.Of(LogLevel.Error));
    }

    [Fact]
    public void TextValuesPassUnchangedAndExtraKeysAreIgnored()
    {
        OrvoDispatcher.OnCarLicense += l => seen.Add("[" + l + "]");
        OrvoDispatcher.OnControllerCarDefault += () => seen.Add("default");
        Send("name=OnCarLicense", "license=");
        // The value is what follows the first equals sign, untrimmed: the result keeps both outer
        // spaces and the second equals sign.
        Send("name=OnCarLicense", "license= 京A =1 ");
        Send("name=OnControllerCarDefault", "extra=1");
        Assert.Equal(new[] { "[]", "[ 京A =1 ]", "default" }, seen);
    }

    [Fact]
    public void AFailingHandlerStopsTheHandlersAfterIt()
    {
        OrvoDispatcher.OnControllerTrunkState += _ => seen.Add("first");
        OrvoDispatcher.OnControllerTrunkState += _ => throw new InvalidOperationException("boom");
        OrvoDispatcher.OnControllerTrunkState += _ => seen.Add("third");
        // Assert.Throws wants the exact type, so the handler's exception must come out of
        // ForwardEvent unwrapped. The third handler is skipped because a multicast delegate stops
        // at the first exception.
        Assert.Throws<InvalidOperationException>(() => Send("name=OnControllerTrunkState", "state=True"));
        Assert.Equal(new[] { "first" }, seen);
    }

    [Fact]
    public void SubscribingDuringARaiseAffectsOnlyLaterRaises()
    {
        Action<bool>? late = null;
        late = _ => seen.Add("late");
        OrvoDispatcher.OnControllerTrunkState += _ =>
        {
            seen.Add("early");
            // Adding to an event builds a new delegate, so the raise in progress keeps its old
            // handler list. This line runs again in the second raise, and the copy added then
            // would first be heard in a third.
            OrvoDispatcher.OnControllerTrunkState += late;
        };
        Send("name=OnControllerTrunkState", "state=True");
        Assert.Equal(new[] { "early" }, seen);
        Send("name=OnControllerTrunkState", "state=True");
        Assert.Equal(new[] { "early", "early", "late" }, seen);
    }

    [Fact]
    public void UnsubscribeRemovesTheLastEqualHandler()
    {
        Action<bool> h = _ => seen.Add("h");
        OrvoDispatcher.OnControllerTrunkState += h;
        OrvoDispatcher.OnControllerTrunkState += h;
        OrvoDispatcher.OnControllerTrunkState -= h;
        // A new lambda equals no subscribed handler, so removing it does nothing and does not
        // throw.
        OrvoDispatcher.OnControllerTrunkState -= _ => { };
        Send("name=OnControllerTrunkState", "state=True");
        // Two subscriptions less one removal leave a single call; -= takes away one match and not
        // both.
        Assert.Single(seen);
    }

    [Fact]
    public void ASecondDispatcherStaysUnregisteredButForwards()
    {
        var second = new SceneObject("Other").AddComponent<OrvoDispatcher>();
        // The first dispatcher keeps the registration and is the persistent one. The second still
        // works as an entry point, because the events are static and shared by both.
        Assert.Same(dispatcher, OrvoDispatcher.Instance);
        Assert.True(dispatcher.SceneObject.IsPersistent);
        Assert.False(second.SceneObject.IsPersistent);
        OrvoDispatcher.OnCarLicense += l => seen.Add(l);
        second.ForwardEvent("name=OnCarLicense\nlicense=B");
        Assert.Equal(new[] { "B" }, seen);
    }

    [Fact]
    public void ADestroyedRegisteredDispatcherCountsAsNone()
    {
        EngineObject.DestroyImmediate(dispatcher.SceneObject);
        // Written with == so that an equality operator of the engine type would take part;
        // Assert.Null would look at the bare reference.
        Assert.True(OrvoDispatcher.Instance == null);
        // The place is free again, so the next dispatcher registers as if it were the first.
        var next = new SceneObject("OrvoDispatcher").AddComponent<OrvoDispatcher>();
        Assert.Same(next, OrvoDispatcher.Instance);
    }

    [Fact]
    public void DeliveryLogsAFailedMessageAndGoesOnWithTheNext()
    {
        OrvoDispatcher.OnCarLicense += l => seen.Add(l);
        // Post addresses the receiver by object name and method name, so both strings must match
        // the object made in the constructor.
        fx.World.Messages.Post("OrvoDispatcher", "ForwardEvent", "name=OnControllerTrunkState\nstate=1");
        fx.World.Messages.Post("OrvoDispatcher", "ForwardEvent", "name=OnCarLicense\nlicense=ok");
        // Delivery happens during the step. The first message fails on state=1, and its exception
        // is logged there instead of ending the step, so the second one still arrives.
        fx.Step();
        Assert.Equal(new[] { "ok" }, seen);
        var error = Assert.Single(fx.Log.Of(LogLevel.Error));
        Assert.Contains("OnControllerTrunkState", error);
    }
}
