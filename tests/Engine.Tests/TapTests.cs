/*
 * Checks how touches on the 3D scene become clicks: a press remembers the object under it, and a
 * lift on that same object sends the click to it or to its nearest parent with a handler. The
 * constructor places a camera in front of a door whose parent, the car, holds the recording
 * handler. Tap queues touches and steps the world, after which the tests read what Clicks
 * gathered. The final test drives PressTracker directly, with a made-up hit test in place of the
 * scene.
 */
using Engine.Collision;
using Engine.Core;
using Engine.Rendering;
using System.Numerics;

namespace Engine.Tests;

public class TapTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the
    /// scene objects, which are handed no world, are built. Centre is the middle of this 800 by 600
    /// screen.
    /// </summary>
    private readonly World world = new(null, 800, 600);
    private readonly SceneObject car;
    private readonly SceneObject door;
    private readonly Clicks carClicks;
    private static readonly Vector2 Centre = new(400, 300);
    private static readonly Vector2 Off = new(5, 5);

    public sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public readonly List<PointerEventData> Got = new();
        /// <summary>
        /// Keeps a copy of the event, so a later change to the object passed in cannot alter what
        /// was recorded.
        /// </summary>
        public void OnPointerClick(PointerEventData e) => Got.Add(new PointerEventData(e.EventSystem)
        {
            FingerId = e.FingerId, Position = e.Position, PressPosition = e.PressPosition, PressedObject = e.PressedObject,
        });
    }

    public TapTests()
    {
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        car = new SceneObject("car");
        carClicks = car.AddComponent<Clicks>();
        // The collider sits on the child and the handler on the parent, so a click has to climb
        // from door to car.
        door = new SceneObject("door", car.Transform);
        door.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
    }

    /// <summary>
    /// Queues the whole gesture first, then runs one frame per touch: three touches give three
    /// frames, enough when the input hands out one touch a frame.
    /// </summary>
    private void Tap(params (TouchPhase Phase, Vector2 At)[] touches)
    {
        foreach (var (phase, at) in touches) world.Input.Inject(phase, at);
        world.StepFrames(touches.Length, 1f / 30);
    }

    [Fact]
    public void ATapOnAColliderClicksTheNearestHandlerAbove()
    {
        Tap((TouchPhase.Began, Centre), (TouchPhase.Moved, Centre + Vector2.One), (TouchPhase.Ended, Centre + Vector2.One));
        var e = Assert.Single(carClicks.Got);
        // The event names the object that was hit, not the parent whose handler received it.
        Assert.Same(door, e.PressedObject);
        Assert.Equal(Centre, e.PressPosition);
        Assert.Equal(Centre + Vector2.One, e.Position);
    }

    [Fact]
    public void AHandlerOnTheHitObjectItselfWins()
    {
        // With handlers on both door and car, the climb must stop at the first one, so the car
        // hears nothing.
        var own = door.AddComponent<Clicks>();
        Tap((TouchPhase.Began, Centre), (TouchPhase.Ended, Centre));
        Assert.Single(own.Got);
        Assert.Empty(carClicks.Got);
    }

    public static TheoryData<TouchPhase, Vector2, Vector2> NoClick => new()
    {
        { TouchPhase.Ended, Off, Centre },      // began off the car
        { TouchPhase.Ended, Centre, Off },      // ended off the car
        { TouchPhase.Canceled, Centre, Centre },
    };

    [Theory, MemberData(nameof(NoClick))]
    public void ATapMustBeginAndEndOnTheSameObject(TouchPhase end, Vector2 from, Vector2 to)
    {
        Tap((TouchPhase.Began, from), (end, to));
        Assert.Empty(carClicks.Got);
    }

    [Fact]
    public void ADragThatComesBackToItsObjectIsNoClick()
    {
        var away = Centre + new Vector2(60, 0);
        Tap((TouchPhase.Began, Centre), (TouchPhase.Moved, away), (TouchPhase.Moved, Centre), (TouchPhase.Ended, Centre));
        // Ends 11 pixels away with no Moved touch in between, so the distance has to be checked on
        // the lift itself too.
        Tap((TouchPhase.Began, Centre), (TouchPhase.Ended, Centre + new Vector2(11, 0)));
        Assert.Empty(carClicks.Got);
    }

    [Fact]
    public void EndingOnAnotherObjectIsNoClick()
    {
        var other = new SceneObject("other", car.Transform);
        other.Transform.Position = new Vector3(5, 0, 0);
        other.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        // Asks the camera where the second box appears, so the lift lands on it without a pixel
        // position worked out by hand.
        var otherOnScreen = world.Registry.Cameras[0].WorldToScreenPoint(other.Transform.Position);
        Tap((TouchPhase.Began, Centre), (TouchPhase.Ended, new Vector2(otherOnScreen.X, otherOnScreen.Y)));
        Assert.Empty(carClicks.Got);
    }

    [Theory]
    [InlineData("handler disabled")]
    [InlineData("collider disabled")]
    [InlineData("destroyed")]
    [InlineData("deactivated")]
    [InlineData("no camera")]
    public void NothingClicksWhenTheTargetOrCameraIsGone(string what)
    {
        // These three cases take effect before the press; "destroyed" and "deactivated" wait until
        // the press has been handled, so they test a target lost halfway through.
        switch (what)
        {
            case "handler disabled": carClicks.Enabled = false; break;
            case "collider disabled": door.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "no camera": world.Registry.Cameras[0].Enabled = false; break;
        }
        world.Input.Inject(TouchPhase.Began, Centre);
        world.Step(0.03f);
        // DestroyImmediate, not Destroy, so the door is already gone when the frame with the lift
        // begins.
        if (what == "destroyed") EngineObject.DestroyImmediate(door);
        if (what == "deactivated") door.SetActive(false);
        world.Input.Inject(TouchPhase.Ended, Centre);
        world.Step(0.03f);
        Assert.Empty(carClicks.Got);
    }

    private sealed class Overlay : ITouchClaimer
    {
        public bool Claim = true;
        public int Asked;
        public bool ClaimsTouch(in Touch touch)
        {
            Asked++;
            return Claim;
        }
    }

    [Fact]
    public void AClaimedTouchNeverReachesTheScene()
    {
        var overlay = new Overlay();
        world.Taps.AddClaimer(overlay);
        Tap((TouchPhase.Began, Centre), (TouchPhase.Ended, Centre));
        Assert.Empty(carClicks.Got);
        Assert.Equal(1, overlay.Asked); // asked only when a touch begins

        overlay.Claim = false;
        Tap((TouchPhase.Began, Centre), (TouchPhase.Ended, Centre));
        Assert.Single(carClicks.Got);

        overlay.Claim = true;
        // Claim is true again here, so the second click can arrive only if the removed claimer is
        // no longer asked.
        world.Taps.RemoveClaimer(overlay);
        Tap((TouchPhase.Began, Centre), (TouchPhase.Ended, Centre));
        Assert.Equal(2, carClicks.Got.Count);
    }

    [Fact]
    public void ClicksArriveBeforeTheFrameUpdates()
    {
        // Starts at -1 to tell "no update saw a touch" from "an update saw no click". The frame of
        // the lift writes last: it gives 1 if the click came first and 0 if the update did.
        int clicksSeenInUpdate = -1;
        car.AddComponent<LambdaBehaviour>().Update = () => { if (world.Input.TouchCount > 0) clicksSeenInUpdate = carClicks.Got.Count; };
        Tap((TouchPhase.Began, Centre), (TouchPhase.Ended, Centre));
        Assert.Equal(1, clicksSeenInUpdate);
    }

    [Fact]
    public void AThrowingHandlerIsLogged()
    {
        using var log = new LogCapture();
        var bad = door.AddComponent<Throwing>();
        Tap((TouchPhase.Began, Centre), (TouchPhase.Ended, Centre));
        // The log entry has to carry both the object's name and the exception's message.
        Assert.Contains(log.Errors, e => e.Contains("door") && e.Contains("tap failed"));
        Assert.NotNull(bad);
    }

    private sealed class Throwing : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("tap failed");
    }

    // the 3D scene and the UI share one press tracker; what it decides does not hang on the hit test
    // leaving out what has gone inactive
    [Theory]
    [InlineData("active", true)]
    [InlineData("deactivated", false)]
    [InlineData("parent deactivated", false)]
    [InlineData("destroyed", false)]
    public void ATargetMustStillBeActiveWhenTheTouchLifts(string what, bool clicks)
    {
        var tracker = new PressTracker();
        // Goes on returning the door even once it is inactive or destroyed, so a refusal can come
        // only from the tracker's own check.
        Func<Vector2, SceneObject?> stillReportsDoor = _ => door;
        tracker.Press(door, new Touch(0, Centre, TouchPhase.Began, Vector2.Zero));
        switch (what)
        {
            case "deactivated": door.SetActive(false); break;
            case "parent deactivated": car.SetActive(false); break;
            case "destroyed": EngineObject.DestroyImmediate(door); break;
        }
        var target = tracker.Follow(new Touch(0, Centre, TouchPhase.Ended, Vector2.Zero), 10f, stillReportsDoor);
        Assert.Equal(clicks, target is not null);
        // The lift ends the press whether or not it gave a click, leaving nothing behind for the
        // next touch.
        Assert.Null(tracker.Pressed);
    }
}
