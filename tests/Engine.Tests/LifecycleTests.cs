/*
 * Pins down when a World runs the steps of its behaviours, and how activation, destruction, scene
 * loading, quitting and failing steps affect them. Recorder components write "name:step" lines
 * into one static journal as the world calls them. A test acts, usually through world.Step for one
 * frame, then calls Recorder.Take, which returns the lines gathered so far and empties the
 * journal. A Take whose result is ignored only discards setup lines, so the next one shows just
 * the action under test.
 */
using Engine.Core;

namespace Engine.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps others in it from
/// writing to the static journal during these tests.
/// </summary>
[Collection(JournalTests.Name)]
public class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with a new world, and
    /// objects created in the test join it.
    /// </summary>
    private readonly World world = new();

    public LifecycleTests() => Recorder.Journal.Clear();
    public void Dispose() => Recorder.Journal.Clear();

    private const float Dt = 1f / 30;

    [Fact]
    public void StepsRunInOrderAcrossTheFirstFrames()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        // Wake and enable run inside AddComponent; start waits for the next frame.
        Assert.Equal(new[] { "a:wake", "a:enable" }, Recorder.Take());
        new SceneObject("b").AddComponent<Recorder>();
        Recorder.Take();

        world.Step(Dt);
        // Each phase finishes for all behaviours before the next begins, so b has started before
        // a's first update.
        Assert.Equal(new[] { "a:start", "b:start", "a:update", "b:update", "a:late", "b:late" }, Recorder.Take());
        world.Step(Dt);
        Assert.Equal(new[] { "a:update", "b:update", "a:late", "b:late" }, Recorder.Take());
    }

    [Fact]
    public void ABehaviourAddedDuringAnUpdateStartsNextFrame()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        // The frame count guard adds the object once, in the first frame only.
        a.OnUpdateDo = r => { if (Time.FrameCount == 1) new SceneObject("late").AddComponent<Recorder>(); };
        Recorder.Take();
        world.Step(Dt);
        // The new behaviour wakes in the middle of a's update, but gets no start, update or late
        // step in this frame.
        Assert.Equal(new[] { "a:start", "a:update", "late:wake", "late:enable", "a:late" }, Recorder.Take());
        world.Step(Dt);
        Assert.Equal(new[] { "late:start", "a:update", "late:update", "a:late", "late:late" }, Recorder.Take());
    }

    [Fact]
    public void InactiveObjectsGetNoStepsUntilActivatedParentsFirst()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        // The child's recorder is added before the parent's, so order of adding and order in the
        // hierarchy differ and the lists below can tell them apart.
        new SceneObject("c", parent.Transform).AddComponent<Recorder>();
        parent.AddComponent<Recorder>();
        var off = parent.AddComponent<Recorder>();
        off.Enabled = false;
        world.Step(Dt);
        Assert.Empty(Recorder.Take());

        parent.SetActive(true);
        // the disabled one still wakes, but neither enables nor starts
        Assert.Equal(new[] { "p:wake", "p:enable", "p:wake", "c:wake", "c:enable" }, Recorder.Take());
        world.Step(Dt);
        // Here c comes before p, matching the order in which the recorders were added, although
        // waking went parent first.
        Assert.Equal(new[] { "c:start", "p:start", "c:update", "p:update", "c:late", "p:late" }, Recorder.Take());

        parent.SetActive(false);
        Assert.Equal(new[] { "p:disable", "c:disable" }, Recorder.Take());
        world.Step(Dt);
        Assert.Empty(Recorder.Take());
        parent.SetActive(true);
        // Wake and start happen once in a behaviour's life; reactivation only enables.
        Assert.Equal(new[] { "p:enable", "c:enable" }, Recorder.Take());
    }

    [Fact]
    public void DisablingABehaviourStopsItsStepsAndEnablingResumesWithoutANewStart()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        world.Step(Dt);
        Recorder.Take();
        a.Enabled = false;
        world.Step(Dt);
        a.Enabled = true;
        world.Step(Dt);
        // The frame stepped while disabled leaves nothing between the disable and enable lines.
        Assert.Equal(new[] { "a:disable", "a:enable", "a:update", "a:late" }, Recorder.Take());
    }

    [Fact]
    public void QueuedDestructionTakesEffectAtTheEndOfTheFrame()
    {
        var root = new SceneObject("a");
        var rec = root.AddComponent<Recorder>();
        new SceneObject("kid", root.Transform).AddComponent<Recorder>();
        world.Step(Dt);
        Recorder.Take();

        // Starts as true so that the assertion below also fails if the callback never runs.
        bool sameFrameNull = true;
        rec.OnUpdateDo = r =>
        {
            EngineObject.Destroy(r.SceneObject);
            sameFrameNull = r.SceneObject == null;
        };
        world.Step(Dt);
        Assert.False(sameFrameNull);
        var j = Recorder.Take();
        // The object queued for destruction, and its child, still finish the frame, late steps
        // included.
        Assert.Equal(new[] { "a:update", "kid:update", "a:late", "kid:late" }, j[..4]);
        // Teardown goes children first, and each object disables before it is destroyed.
        Assert.Equal(new[] { "kid:disable", "kid:destroy", "a:disable", "a:destroy" }, j[4..]);
        // Comparison with null is overloaded: the reference is still held, but a destroyed object
        // or component equals null and converts to false.
        Assert.True(root == null);
        Assert.True(rec == null);
        Assert.False(root);
        Assert.Empty(world.Roots);

        world.Step(Dt);
        Assert.Empty(Recorder.Take());
    }

    [Fact]
    public void DestroyImmediateRunsTheStepsNow()
    {
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        Recorder.Take();
        EngineObject.DestroyImmediate(o);
        Assert.Equal(new[] { "a:disable", "a:destroy" }, Recorder.Take());
        Assert.True(o == null);
        Assert.Null(world.Find("a"));
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        EngineObject.Destroy(r);
        // Destroy only queues the component, so it is still found here and even gets its start,
        // update and late steps in the coming frame.
        Assert.NotNull(o.GetComponent<Recorder>());
        world.Step(Dt);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.True(o != null);
        Assert.Equal(new[] { "a:wake", "a:enable", "a:start", "a:update", "a:late", "a:disable", "a:destroy" }, Recorder.Take());
    }

    [Fact]
    public void AnObjectThatNeverWokeGetsNoDestroyStep()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        o.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(o);
        // The object was inactive when the recorder was added, so it never woke, and destroy is
        // paired with wake.
        Assert.Empty(Recorder.Take());
    }

    [Fact]
    public void DestroyedObjectsStayDistinctInCollections()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(b);
        Assert.True(a == b); // both read as null
        var list = new List<SceneObject> { a, b };
        // List.Remove goes by Equals, not by the overloaded operator. If Equals also treated
        // destroyed objects as alike, this would remove a, the first match.
        list.Remove(b);
        Assert.Same(a, Assert.Single(list));
        Assert.True(a.Equals(null));
    }

    [Fact]
    public void QuitRunsQuitStepsThenTearsDown()
    {
        new SceneObject("a").AddComponent<Recorder>();
        var off = new SceneObject("off");
        off.AddComponent<Recorder>();
        off.SetActive(false);
        world.Step(Dt);
        Recorder.Take();
        world.Quit();
        // The inactive object gets no quit step, and its disable step already ran in SetActive. It
        // had woken before that, so it still gets destroy.
        Assert.Equal(new[] { "a:quit", "a:disable", "a:destroy", "off:destroy" }, Recorder.Take());
        Assert.False(world.IsPlaying);
    }

    [Fact]
    public void LoadingASceneKeepsOnlyPersistentObjects()
    {
        var keep = new SceneObject("keep");
        var kid = new SceneObject("kid", keep.Transform);
        var drop = new SceneObject("drop");
        drop.AddComponent<Recorder>();
        // Only the child is marked, yet its root must survive with it, as the list of roots below
        // shows.
        world.MarkPersistent(kid);
        Recorder.Take();

        // The callback fills the new scene, and its objects come after the persistent roots.
        world.LoadScene("Next", () => _ = new SceneObject("fresh"));

        Assert.Equal("Next", world.SceneName);
        Assert.True(keep != null && kid != null && kid.IsPersistent);
        Assert.True(drop == null);
        Assert.Equal(new[] { "drop:disable", "drop:destroy" }, Recorder.Take());
        Assert.Equal(new[] { "keep", "fresh" }, world.Roots.Select(r => r.Name));
    }

    [Fact]
    public void LoadingASceneFromAnUpdateFinishesTheFrameSafely()
    {
        for (int i = 0; i < 5; i++) new SceneObject("o" + i).AddComponent<Recorder>();
        var first = world.Roots[0].GetComponent<Recorder>()!;
        // Loads from the first recorder's update in frame 2, while the other four still have steps
        // due in that frame.
        first.OnUpdateDo = _ => { if (Time.FrameCount == 2) world.LoadScene("Next"); };
        world.Step(Dt);
        Recorder.Take();
        using var log = new LogCapture();
        world.Step(Dt);
        // Steps of objects torn down midway must not end up as logged errors.
        Assert.Empty(log.Errors);
        Assert.Empty(world.Roots);
        Recorder.Take();
        world.Step(Dt);
        Assert.Empty(Recorder.Take());
    }

    [Fact]
    public void AFailingStepIsLoggedAndTheFrameGoesOn()
    {
        using var log = new LogCapture();
        var a = new SceneObject("a").AddComponent<Recorder>();
        new SceneObject("b").AddComponent<Recorder>();
        a.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        world.Step(Dt);
        // b's late step comes after a's failed update, so the exception ended neither the update
        // phase nor the frame.
        Assert.Contains("b:late", Recorder.Take());
        var error = Assert.Single(log.Errors);
        Assert.Contains("boom", error);
        // The logged error names the object whose step failed, in quotes.
        Assert.Contains("'a'", error);
    }

    [Fact]
    public void FindersSkipInactiveObjects()
    {
        var car = new SceneObject("Car") { Tag = "Car" };
        var door = new SceneObject("Door", car.Transform);
        var rec = door.AddComponent<Recorder>();
        // Shares the tag with the active car, so the single result below proves that inactive
        // objects are left out.
        var hidden = new SceneObject("Hidden") { Tag = "Car" };
        hidden.SetActive(false);

        Assert.Same(door, world.Find("Door"));
        Assert.Same(car, world.FindWithTag("Car"));
        Assert.Same(rec, world.FindObjectOfType<Recorder>());
        Assert.Single(world.FindAllWithTag("Car"));
        Assert.Null(world.Find("Hidden"));
        Assert.Same(hidden, world.FindIncludingInactive("Hidden"));

        rec.Enabled = false;
        // A disabled component is skipped although its object is active.
        Assert.Null(world.FindObjectOfType<Recorder>());
        Assert.Same(rec, world.FindObjectOfType<Recorder>(includeInactive: true));
        // Deactivating the parent hides the door too, though the door itself was not switched off.
        car.SetActive(false);
        Assert.Null(world.Find("Door"));
        Assert.Null(world.FindWithTag("Car"));
    }
}
