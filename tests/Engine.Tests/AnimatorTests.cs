/*
 * Checks the animation system from curves and clips up to the Animator that plays a controller's
 * states on scene objects. Most tests build a small controller, attach it with Play to the "car"
 * root, step the world by fixed amounts and read the result from the "door" child, its renderer or
 * a component on it. Clips find their targets by a path below the animator's object. Timing
 * matters throughout: a step advances the playing clip by its length, but the step that takes a
 * transition shows the new state at its start.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Fields are initialised from top to bottom, so the world exists before the scene objects,
    /// whose constructors aren't given one. xUnit makes a new instance for each test, so nothing
    /// carries over.
    /// </summary>
    private readonly World world = new();
    private readonly SceneObject root = new("car");
    private readonly SceneObject door;
    private readonly Material paint = new("Lit") { Color = Color.White };
    private readonly MeshRenderer renderer;

    public AnimatorTests()
    {
        door = new SceneObject("door", root.Transform);
        renderer = door.AddComponent<MeshRenderer>();
        // Two slots share one material, which lets the material tests tell a write to one slot
        // from a write to both, and an override from a change to the material itself.
        renderer.SharedMaterials = new[] { paint, paint };
    }

    private static readonly AnimationClip Closed = new AnimationClip("closed").Euler("door", 1, AnimationCurve.Constant(0));
    /// <summary>
    /// Yaw runs from 0 to 90 degrees in one second, so a clip time of 0.25 s reads 22.5.
    /// </summary>
    private static readonly AnimationClip Open = new AnimationClip("open").Euler("door", 1, AnimationCurve.Linear(0, 0, 1, 90));

    private Animator Play(AnimatorController c)
    {
        var a = root.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    /// <summary>
    /// Each trigger leaves one state only, and a fade time of 0 makes the change complete in the
    /// step that takes it.
    /// </summary>
    private static AnimatorController DoorController() => new AnimatorController("door")
        .State("Closed", Closed).State("Open", Open)
        .OnTrigger("Closed", "openDoor", "Open", 0)
        .OnTrigger("Open", "closeDoor", "Closed", 0);

    private float DoorYaw => door.Transform.LocalEulerAngles.Y;

    [Fact]
    public void CurveKeysAreSortedByTimeKeepingTheGivenOrderOfEqualTimes()
    {
        // Two keys share time 1 to show that sorting keeps them as given, 10 before 20; past the
        // end the curve then holds 20.
        var given = new[] { new Keyframe(1, 10), new Keyframe(0, 0), new Keyframe(1, 20), new Keyframe(0.5f, 5) };
        var curve = new AnimationCurve(given);
        Assert.Equal([0f, 0.5f, 1f, 1f], curve.Keys.Select(k => k.Time));
        Assert.Equal([0f, 5f, 10f, 20f], curve.Keys.Select(k => k.Value));
        // Had the curve kept the caller's array, its duration would now be 9.
        given[0] = new Keyframe(9, 9);                 // the curve keeps its own copy
        Assert.Equal(1f, curve.Duration);
        Assert.Equal(20f, curve.Evaluate(2f));
    }

    [Fact]
    public void TriggersWaitUntilATransitionConsumesThem()
    {
        var a = Play(DoorController());
        a.SetTrigger("closeDoor"); // nothing leaves Closed on it
        world.StepFrames(3, 0.25f);
        Assert.Equal("Closed", a.CurrentState);
        Assert.True(a.IsTriggerSet("closeDoor"));

        // A trigger can be set by hash and asked for by name; both reach the same one.
        a.SetTrigger(Animator.StringToHash("openDoor"));
        // One step takes one transition: closeDoor is pending too, but waits for the next step
        // although Open leaves on it.
        world.Step(0.25f);
        Assert.Equal("Open", a.CurrentState);
        Assert.False(a.IsTriggerSet("openDoor"));
        // the old trigger is still pending and fires as soon as it can
        world.Step(0.25f);
        Assert.Equal("Closed", a.CurrentState);
        Assert.False(a.IsTriggerSet("closeDoor"));
    }

    [Fact]
    public void ResetTriggerDropsAPendingOne()
    {
        var a = Play(DoorController());
        a.SetTrigger("openDoor");
        a.ResetTrigger("openDoor");
        world.StepFrames(2, 0.25f);
        Assert.Equal("Closed", a.CurrentState);
    }

    [Fact]
    public void ClipsDriveTheirTargetsOverTime()
    {
        var a = Play(DoorController());
        world.Step(0.25f);
        a.SetTrigger("openDoor");
        world.Step(0.25f);           // transition frame samples the new state at its start
        Approx.Equal(0, DoorYaw, 1e-3f);
        // The clip stood at 0 after the transition, so two steps of 0.25 s bring it to 0.5 s, or
        // 45 degrees. Five more reach 1.75 s, past its end.
        world.StepFrames(2, 0.25f);
        Approx.Equal(45, DoorYaw, 1e-2f);
        world.StepFrames(5, 0.25f);
        Approx.Equal(90, DoorYaw, 1e-2f); // a one-shot clip holds its end
    }

    [Fact]
    public void ExitTimeTransitionsFireWhenTheClipHasPlayed()
    {
        var blink = new AnimationClip("blink").Position("", 0, AnimationCurve.Linear(0, 0, 0.5f, 1));
        var a = Play(new AnimatorController("b").State("Blink", blink).State("Idle").AfterExit("Blink", "Idle"));
        // Two steps bring the clip exactly to its end at 0.5 s, still in Blink; the exit is taken
        // on the step after.
        world.StepFrames(2, 0.25f);
        Assert.Equal("Blink", a.CurrentState);
        world.Step(0.25f);
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void AnyStateTransitionsSkipTheirOwnTargetUnlessAllowed()
    {
        // A null source state stands for any state. From Open, slam leads to Closed; in Closed it
        // would lead back to itself, so it is skipped and the trigger stays set.
        var a = Play(DoorController().OnTrigger(null, "slam", "Closed", 0));
        a.SetTrigger("openDoor");
        world.Step(0.25f);
        Assert.Equal("Open", a.CurrentState);
        a.SetTrigger("slam");
        world.Step(0.25f);
        Assert.Equal("Closed", a.CurrentState);
        a.SetTrigger("slam");
        world.StepFrames(2, 0.25f);
        Assert.Equal("Closed", a.CurrentState);
        Assert.True(a.IsTriggerSet("slam"));
    }

    [Fact]
    public void CrossFadeBlendsFromTheOldValues()
    {
        var at0 = new AnimationClip("a").Position("door", 0, AnimationCurve.Constant(0));
        var at10 = new AnimationClip("b").Position("door", 0, AnimationCurve.Constant(10));
        var a = Play(new AnimatorController("f").State("A", at0).State("B", at10).OnTrigger("A", "go", "B", 1f));
        world.Step(0.1f);
        a.SetTrigger("go");
        var xs = new List<float>();
        // Twelve steps make 1.2 s, enough to outlast the one-second fade. Values strictly between
        // 1 and 9 prove a blend, as a plain switch would give only 0 and 10.
        for (int i = 0; i < 12; i++)
        {
            world.Step(0.1f);
            xs.Add(door.Transform.LocalPosition.X);
        }
        Assert.True(a.CurrentState == "B" && !a.IsInTransition);
        Assert.Contains(xs, x => x > 1 && x < 9);
        Assert.Equal(xs.OrderBy(x => x), xs); // rises steadily
        Approx.Equal(10, xs[^1]);
    }

    [Fact]
    public void LoopingClipsWrap()
    {
        var loop = new AnimationClip("spin", ClipWrap.Loop).Position("door", 1, AnimationCurve.Linear(0, 0, 1, 1));
        Play(new AnimatorController("l").State("Spin", loop));
        // Five steps make 1.25 s, which wraps to 0.25 in a clip of one second.
        world.StepFrames(5, 0.25f);
        Approx.Equal(0.25f, door.Transform.LocalPosition.Y, 1e-3f);
    }

    [Fact]
    public void MaterialChannelsWriteTheOverrideBlockNotTheSharedMaterial()
    {
        // Only red has a curve, so the other parts are read from the white material. No slot is
        // named, so both slots get the block.
        var glow = new AnimationClip("glow").MaterialColor("door", "_Color", AnimationCurve.Constant(0.2f), null, null);
        var onlySlot1 = new AnimationClip("one").MaterialFloat("door", "_Glow", AnimationCurve.Constant(3), slot: 1);
        Play(new AnimatorController("m").State("Glow", glow));
        world.Step(0.1f);
        Assert.Equal(Color.White, paint.Color);
        for (int slot = 0; slot < 2; slot++)
        {
            var block = new MaterialPropertyBlock();
            renderer.GetPropertyBlock(block, slot);
            Approx.Equal(new Color(0.2f, 1, 1, 1), block.GetColor(ShaderProperty.Color)); // untouched parts come from the material
        }

        // A second hierarchy has a "door" of its own, so the same path must lead to the child of
        // the animator that plays the clip.
        var other = new SceneObject("other");
        new SceneObject("door", other.Transform).AddComponent<MeshRenderer>().SharedMaterials = new[] { paint, paint };
        var a2 = other.AddComponent<Animator>();
        a2.Controller = new AnimatorController("o").State("One", onlySlot1);
        world.Step(0.1f);
        var r2 = other.Transform.Find("door")!.SceneObject.GetComponent<MeshRenderer>()!;
        // With slot 1 named, slot 0 gets no block, and the shared material doesn't gain the
        // property.
        Assert.False(r2.HasPropertyBlock(0));
        Assert.Equal(3f, r2.PropertyBlockAt(1)!.GetFloat(ShaderProperty.ToId("_Glow")));
        Assert.False(paint.HasProperty("_Glow"));
    }

    public sealed class Lamp : Behaviour
    {
        public float Level;
        public bool On;
        public float Other { get; set; }
    }

    [Fact]
    public void MemberChannelsSetComponentValues()
    {
        // The clip reaches a field and a property through given accessors, and a bool by name,
        // where the curve's 1 becomes true.
        var lamp = door.AddComponent<Lamp>();
        var clip = new AnimationClip("lamp")
            .Member<Lamp>("door", l => l.Level, (l, v) => l.Level = v, AnimationCurve.Constant(0.7f))
            .Member<Lamp>("door", l => l.Other, (l, v) => l.Other = v, AnimationCurve.Constant(5f))
            .Member("door", typeof(Lamp), nameof(Lamp.On), AnimationCurve.Constant(1f));
        Play(new AnimatorController("lamp").State("On", clip));
        world.Step(0.1f);
        Assert.Equal(0.7f, lamp.Level);
        Assert.Equal(5f, lamp.Other);
        Assert.True(lamp.On);
        Assert.Throws<ArgumentException>(() => new AnimationClip("x").Member("door", typeof(Lamp), "Missing", AnimationCurve.Constant(0)));
    }

    [Fact]
    public void NamedAccessorChannelsShareTheValueOfTheByNameOnes()
    {
        // The key decides whether two channels drive the same value. Accessors given together with
        // the member's name get the by-name key; accessors without a name can't be matched to it
        // and get another.
        var byName = new AnimationClip("a").Member("door", typeof(Lamp), nameof(Lamp.Level), AnimationCurve.Constant(1f)).Channels[0];
        var named = new AnimationClip("b").Member<Lamp>("door", nameof(Lamp.Level), l => l.Level, (l, v) => l.Level = v, AnimationCurve.Constant(0f)).Channels[0];
        var unnamed = new AnimationClip("c").Member<Lamp>("door", l => l.Level, (l, v) => l.Level = v, AnimationCurve.Constant(0f)).Channels[0];
        Assert.Equal(byName.Key, named.Key);
        Assert.NotEqual(byName.Key, unnamed.Key);

        // a fade between a by-name state and a named one moves the one value from where it is
        var lamp = door.AddComponent<Lamp>();
        var animator = Play(new AnimatorController("lamp")
            .State("On", new AnimationClip("on").Member("door", typeof(Lamp), nameof(Lamp.Level), AnimationCurve.Constant(1f)))
            .State("Off", new AnimationClip("off").Member<Lamp>("door", nameof(Lamp.Level), l => l.Level, (l, v) => l.Level = v, AnimationCurve.Constant(0f)))
            .OnTrigger("On", "off", "Off", 1f));
        world.Step(0.1f);
        Assert.Equal(1f, lamp.Level);
        animator.SetTrigger("off");
        // Half a second into a one-second fade from 1 to 0 the level must be strictly between the
        // two. The wide range leaves the exact blend open.
        world.Step(0.5f);
        Assert.InRange(lamp.Level, 0.05f, 0.95f);
        world.Step(1f);
        Assert.Equal(0f, lamp.Level);
    }

    /// <summary>
    /// Holds one member of each kind that by-name channels meet: public and private, field and
    /// property, float and bool, and those they refuse.
    /// </summary>
    public sealed class Gauge : Behaviour
    {
        public float Level;
        public bool On;
        public float Other { get; set; }
        private bool Lit { get; set; }
#pragma warning disable CS0169, CS0649 // reached only through the animation accessors
        private float hidden;
#pragma warning restore CS0169, CS0649
        public readonly float Fixed = 2f;
        public float ReadOnly => 3f;
        public int Count;
    }

    /// <summary>
    /// Floats come back unchanged, even huge ones. A bool turns true only above 0.5, so 0.6 reads
    /// back as 1, while 0.5 and NaN read back as 0.
    /// </summary>
    [Theory]
    [InlineData(nameof(Gauge.Level), 0.7f, 0.7f)]
    [InlineData(nameof(Gauge.Other), -5f, -5f)]
    [InlineData("hidden", 1e30f, 1e30f)]
    [InlineData(nameof(Gauge.On), 0.6f, 1f)]
    [InlineData(nameof(Gauge.On), 0.5f, 0f)]
    [InlineData(nameof(Gauge.On), float.NaN, 0f)]
    [InlineData("Lit", 1f, 1f)]
    [InlineData("Lit", 0.2f, 0f)]
    public void NamedMembersReadBackWhatTheySet(string member, float written, float read)
    {
        var gauge = door.AddComponent<Gauge>();
        var channel = new AnimationClip("g").Member("door", typeof(Gauge), member, AnimationCurve.Constant(0f)).Channels[0];
        channel.Setter!(gauge, written);
        Assert.Equal(read, channel.Getter!(gauge));
        // the accessors are shared between clips, and each one still acts on the component it is given
        var other = new SceneObject("other").AddComponent<Gauge>();
        // The second gauge gets a different value in most rows, for example 0.8 against 0.2 for
        // Lit, so an accessor tied to one component would change what the first gauge reads.
        new AnimationClip("h").Member("door", typeof(Gauge), member, AnimationCurve.Constant(0f)).Channels[0].Setter!(other, 1f - written);
        Assert.Equal(read, channel.Getter!(gauge));
    }

    /// <summary>
    /// The four are refused when the clip is built, before anything plays: no such member, a
    /// readonly field, a property without a setter, and an int.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData(nameof(Gauge.Fixed))]
    [InlineData(nameof(Gauge.ReadOnly))]
    [InlineData(nameof(Gauge.Count))]
    public void NamedMembersThatCannotBeAnimatedAreRefused(string member) =>
        Assert.Throws<ArgumentException>(() => new AnimationClip("x").Member("door", typeof(Gauge), member, AnimationCurve.Constant(0)));

    [Fact]
    public void ADisabledAnimatorHoldsItsPose()
    {
        var a = Play(new AnimatorController("d").State("Open", Open));
        world.Step(0.25f);
        a.Enabled = false;
        world.StepFrames(2, 0.25f);
        // One step of 0.25 s gave 22.5 degrees; the two steps while disabled neither advance the
        // clip nor reset the door.
        Approx.Equal(22.5f, DoorYaw, 1e-2f);
    }

    [Fact]
    public void CurvesHoldOutsideTheirKeysAndInterpolateBetween()
    {
        // Time 2 is halfway between the keys at 1 and 3, which gives 20; times 0 and 5 lie outside
        // and take the nearest key's value.
        var c = AnimationCurve.Linear(1, 10, 3, 30);
        Assert.Equal(10, c.Evaluate(0));
        Assert.Equal(30, c.Evaluate(5));
        Approx.Equal(20, c.Evaluate(2));
        // A stepped curve keeps a key's value until the next key, so 0.5 still reads 1.
        var steps = AnimationCurve.Steps((0, 1), (1, 0));
        Assert.Equal(1, steps.Evaluate(0.5f));
        Assert.Equal(0, steps.Evaluate(1.5f));
    }
}
