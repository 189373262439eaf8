/*
 * Tests the decision whether a frame needs drawing at all. Scene runs the same path for each
 * frame: step the world, record the GUI, plan, write both into the tracker's signature, then ask
 * the tracker to decide. Most tests begin with Settled, which uses up the first drawn frame, then
 * change one thing and check both whether the next frames are drawn and the reason given. The
 * tracker carries state from frame to frame, so the number and order of Frame calls is part of
 * each test. The last test compares signatures directly, without a scene.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Planning;
using Engine.UI;
using System.Numerics;

namespace Engine.Tests;

/// <summary>Frames are drawn only when what they show changed; slow drift is paced, never lost.</summary>
public class FrameChangeTrackerTests
{
    private sealed class Surfaces : IFrameSurfaces
    {
        public bool CanReadScreen => true;
        public bool PrepareOffscreen(int width, int height) => true;
    }

    public sealed class Label : Behaviour
    {
        public string Text = "12 fps";
        protected internal override bool HasGui => true;
        protected internal override void OnGui(IGui gui) => gui.Label(new Rect(4, 4, 100, 20), Text, new GuiStyle());
    }

    /// <summary>A camera, a lit box, a canvas with one image and a GUI label, stepped and judged frame by frame.</summary>
    public sealed class Scene
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this world exists before the
        /// first SceneObject is made, and those objects are not told which world they belong to.
        /// </summary>
        public readonly World World = new(null, 640, 360);
        public readonly FrameChangeTracker Tracker = new();
        public readonly MeshRenderer Box;
        public readonly Image Image;
        public readonly Label Gui;
        public readonly PostProcessLayer Layer;
        private readonly FramePlanner planner = new();
        private readonly FrameRecorder recorder = new();
        private readonly GuiRecording gui = new();

        public Scene()
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            Layer = cam.SceneObject.AddComponent<PostProcessLayer>();
            Box = new SceneObject("box").AddComponent<MeshRenderer>();
            Box.Transform.Position = new Vector3(0, 0, 5);
            Box.Mesh = Primitives.Box();
            Box.SharedMaterial = new Material("Lit");
            Box.SharedMaterial.SetColor(ShaderProperty.Color, new Color(0.5f, 0.5f, 0.5f));
            var canvas = new SceneObject("canvas", uiRect: true);
            canvas.AddComponent<Canvas>();
            var icon = new SceneObject("icon", canvas.Transform, uiRect: true);
            ((UIRect)icon.Transform).SizeDelta = new Vector2(32, 32);
            Image = icon.AddComponent<Image>();
            Gui = new SceneObject("gui").AddComponent<Label>();
        }

        /// <summary>Steps a frame and says whether it would be drawn.</summary>
        public bool Frame(bool requested = false)
        {
            World.Step(1f / 30f);
            gui.Clear();
            World.DrawGui(gui);
            var plan = planner.Plan(World, 640, 360, new Surfaces());
            // The recorder reads both the plan and the GUI recording, so they must be complete by
            // now. The plan's draws are released only after the decision.
            recorder.Write(Tracker.Begin(), World, plan, gui);
            // The share of the new frame that the temporal history takes in. Zero stands for no
            // history, for which SettleFrames gives 0 frames to settle.
            float history = plan.Post.Temporal ? Layer.TemporalAntialiasing.Feedback : 0f;
            bool drawn = Tracker.Decide(World.Time.RealtimeDouble, requested, history);
            plan.ReleaseDraws();
            return drawn;
        }

        /// <summary>Frames until one is drawn (0: the next), or -1 if none of the next n is.</summary>
        public int FramesUntilDrawn(int n)
        {
            // Stops at the first drawn frame, so the scene has advanced i + 1 frames on success
            // and n frames on -1. Callers that count frames rely on this.
            for (int i = 0; i < n; i++)
                if (Frame()) return i;
            return -1;
        }
    }

    /// <summary>
    /// Leaves a scene that has seen two frames and drawn one. The second, undrawn frame proves that
    /// nothing in the scene changes by itself, so a later draw must come from what the test did.
    /// </summary>
    private static Scene Settled()
    {
        var s = new Scene();
        Assert.True(s.Frame());
        Assert.Equal(RedrawReason.First, s.Tracker.LastReason);
        Assert.False(s.Frame());
        return s;
    }

    /// <summary>
    /// Each change acts on the scene it is handed, so no case affects another. Several are
    /// deliberately tiny or look the same: the new box mesh has equal geometry but is another
    /// object, and the image's alpha moves by only 0.001, about a quarter of a display step. The
    /// screen width has to be noticed through the world, because Frame plans at 640 by 360
    /// regardless.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "a moved object", s => s.Box.Transform.Position += new Vector3(0, 0, 1e-4f) },
        { "a hidden object", s => s.Box.Enabled = false },
        { "the camera turned", s => s.World.Registry.Cameras[0].Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1e-4f, 0, 0) },
        { "another mesh", s => s.Box.Mesh = Primitives.Box() },
        { "an edited mesh", s => s.Box.Mesh!.Vertices = s.Box.Mesh.Vertices.Select(v => v * 1.01f).ToArray() },
        { "a new texture", s => s.Box.SharedMaterial!.SetTexture(ShaderProperty.MainTex, new Texture2D(2, 2)) },
        { "a UI image's colour", s => s.Image.Color = new Color(1f, 1f, 1f, 0.999f) },
        { "a UI image moved", s => ((UIRect)s.Image.Transform).AnchoredPosition += new Vector2(0.25f, 0) },
        { "a GUI label's text", s => s.Gui.Text = "13 fps" },
        { "the screen size", s => s.World.Screen.Width = 800 },
        { "the anti-aliasing", s => s.Layer.Antialiasing = AntialiasingMode.FastApproximate },
        { "a post setting", s => s.Layer.FastApproximateAntialiasing.FastMode = true },
        { "fog switched on", s => s.World.Registry.RenderSettings.Fog = true },
        { "a colour by a display step", s => s.Box.SharedMaterial!.SetColor(ShaderProperty.Color, new Color(0.5f + 1.01f / 255f, 0.5f, 0.5f)) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeThatReachesTheScreenDrawsTheNextFrameAndOnlyThatOne(string what, Action<Scene> change)
    {
        var s = Settled();
        change(s);
        Assert.True(s.Frame(), what);
        Assert.NotEqual(RedrawReason.None, s.Tracker.LastReason);
        // The drawn frame must become the new reference; if the old one were kept, the same change
        // would be found again here.
        Assert.False(s.Frame(), what + ", a frame later");
    }

    [Fact]
    public void AStillSceneDrawsNothingAfterItsFirstFrameButAScreenshotDrawsItsFrame()
    {
        var s = Settled();
        Assert.Equal(-1, s.FramesUntilDrawn(120));
        Assert.True(s.Frame(requested: true));
        Assert.Equal(RedrawReason.Requested, s.Tracker.LastReason);
        // a value written again unchanged is no change
        s.Box.SharedMaterial!.SetColor(ShaderProperty.Color, new Color(0.5f, 0.5f, 0.5f));
        // Builds a separate string with the same characters, so a comparison by reference would
        // wrongly report a change.
        s.Gui.Text = new string("12 fps".ToCharArray());
        Assert.False(s.Frame());
        // Settled took 2 frames and the still run 120, then came the screenshot and the unchanged
        // frame. Only the first frame and the screenshot were drawn.
        Assert.Equal(122 + 2, s.Tracker.FramesSeen);
        Assert.Equal(2, s.Tracker.FramesDrawn);
    }

    [Fact]
    public void DriftBelowADisplayStepIsDrawnWithinThePacedIntervalAndDriftThatAddsUpToAStepAtOnce()
    {
        var s = Settled();
        var m = s.Box.SharedMaterial!;
        // a slow fade: a tenth of a step a frame adds up to a step in ten frames, sooner than the interval
        int drawnAfter = -1;
        // Each frame differs from the one before by 0.1 of a step, so comparing neighbouring
        // frames would never reach a whole step. The sum is reached only against the last drawn
        // frame, at i = 10, give or take one for float rounding.
        for (int i = 1; i <= 30 && drawnAfter < 0; i++)
        {
            m.SetColor(ShaderProperty.Color, new Color(0.5f + i * 0.1f / 255f, 0.5f, 0.5f));
            if (s.Frame()) drawnAfter = i;
        }
        Assert.InRange(drawnAfter, 9, 11);
        Assert.Equal(RedrawReason.Drift, s.Tracker.LastReason);

        // one tiny change never adds up: it waits the paced interval (30 frames of 1/30 s), then is drawn
        m.SetColor(ShaderProperty.Color, new Color(0.5f + 1.2f / 255f, 0.5f, 0.5f));
        // The fade was drawn at about 1.0 step and the colour now stands at 1.2, so the difference
        // stays near 0.2 of a step and only the interval can bring the draw.
        int paced = s.FramesUntilDrawn(60);
        // FramesUntilDrawn counts from 0, so a wait of 30 frames returns 29, and rounding in the
        // summed time may shift that by one either way.
        Assert.InRange(paced, (int)(FrameChangeTracker.PacedSeconds * 30) - 2, (int)(FrameChangeTracker.PacedSeconds * 30));
        Assert.Equal(RedrawReason.Paced, s.Tracker.LastReason);
        Assert.Equal(-1, s.FramesUntilDrawn(60));
    }

    [Fact]
    public void ATemporalHistoryIsDrawnUntilItConvergesAfterAChangeThenStopsAndASmallDriftSettlesSooner()
    {
        var s = Settled();
        s.Layer.Antialiasing = AntialiasingMode.Temporal;
        // The frame that shows the change is drawn first and is not part of this count, so settle
        // + 1 frames in a row are drawn before the tracker rests.
        int settle = FrameChangeTracker.SettleFrames(s.Layer.TemporalAntialiasing.Feedback);
        Assert.InRange(settle, 30, 60);
        Assert.True(s.Frame());
        for (int i = 0; i < settle; i++) Assert.True(s.Frame(), "settling frame " + i);
        Assert.Equal(RedrawReason.Settling, s.Tracker.LastReason);
        Assert.False(s.Frame());

        // a colour two steps off: the history needs a few frames to take it in, not a full settle
        s.Box.SharedMaterial!.SetColor(ShaderProperty.Color, new Color(0.5f + 2f / 255f, 0.5f, 0.5f));
        Assert.True(s.Frame());
        Assert.Equal(RedrawReason.Drift, s.Tracker.LastReason);
        // This call already uses up one frame, so it is counted here if drawn. The loop after it
        // counts the rest and ends on the first undrawn frame.
        int more = s.FramesUntilDrawn(1) == 0 ? 1 : 0;
        while (s.Frame()) more++;
        Assert.InRange(more, 1, 10);
        // a history that takes the whole new frame needs nothing more
        Assert.Equal(0, FrameChangeTracker.SettleFrames(1f));
        Assert.Equal(0, FrameChangeTracker.SettleFrames(0f));
    }

    [Fact]
    public void AnExposedWindowDrawsItsNextFrameWithoutStartingATemporalHistoryOver()
    {
        var s = Settled();
        s.Layer.Antialiasing = AntialiasingMode.Temporal;
        // Runs the temporal history to its end first, so that a draw after the expose cannot be
        // left over from settling.
        while (s.Frame()) { }
        // the expose lands on a frame the machine picks: one frame drawn, no settling after it
        s.Tracker.Exposed();
        Assert.True(s.Frame());
        Assert.Equal(RedrawReason.Requested, s.Tracker.LastReason);
        Assert.False(s.Frame());
    }

    [Fact]
    public void DrawingAlwaysDrawsEveryFrame()
    {
        var s = Settled();
        // The scene is at rest, so only this switch can cause the draws that follow.
        s.Tracker.Always = true;
        Assert.Equal(0, s.FramesUntilDrawn(1));
        Assert.Equal(0, s.FramesUntilDrawn(1));
        Assert.Equal(RedrawReason.Always, s.Tracker.LastReason);
    }

    /// <summary>
    /// An effect known only to this test, with a float, a colour and an integer, so tracking it
    /// cannot depend on a list of built-in types.
    /// </summary>
    private sealed class Glow : PostProcessEffectSettings
    {
        public float Threshold { get; set; } = 1f;
        public Color Tint { get; set; } = Color.White;
        public int Passes { get; set; } = 4;
    }

    [Fact]
    public void AnEffectTypeTheTrackingWasNeverToldOfIsTrackedByItsSettings()
    {
        var s = new Scene();
        s.Layer.VolumeLayerMask = ~0;
        var profile = new PostProcessProfile();
        profile.Settings.Add(new Glow());
        var volume = s.Box.SceneObject.AddComponent<PostProcessVolume>();
        volume.SharedProfile = profile;
        Assert.True(s.Frame());
        // the volume's own copy is the one in effect once it is made
        var glow = volume.Profile.GetSetting<Glow>();
        // The result is ignored on purpose: this frame only takes in the switch to the volume's
        // own copy, and the next one shows that the scene is at rest again.
        s.Frame();
        Assert.False(s.Frame());
        glow.Passes = 5;
        Assert.True(s.Frame());
        glow.Enabled = false;
        Assert.True(s.Frame());
        // The effect is disabled by now, yet its setting still counts as a change. A float is
        // measured by how far it moved, hence the reason Drift.
        glow.Threshold = 1.5f;
        Assert.True(s.Frame());
        Assert.Equal(RedrawReason.Drift, s.Tracker.LastReason);
        Assert.False(s.Frame());
    }

    [Fact]
    public void SignaturesCompareObjectsByIdentityTextByItsCharactersAndNaNAsItself()
    {
        // Builds a signature from one entry of each kind, so two calls differ only in the argument
        // the test varies.
        FrameSignature A(object o, string text, float v)
        {
            var s = new FrameSignature();
            s.Ref(o); s.Ref(text); s.Word(v); s.Value(v);
            return s;
        }
        var o = new object();
        Assert.True(A(o, "ab", float.NaN).SameShape(A(o, new string("ab".ToCharArray()), float.NaN)));
        Assert.False(A(o, "ab", 1f).SameShape(A(new object(), "ab", 1f)));
        // In C# 0f == -0f is true and NaN == NaN is false. The results expected here are the
        // opposite, so the shape has to compare bits, not numbers.
        Assert.False(A(o, "ab", 0f).SameShape(A(o, "ab", -0f)));
        var a = new FrameSignature();
        var b = new FrameSignature();
        a.Value(1f); b.Value(float.PositiveInfinity);
        Assert.Equal(float.PositiveInfinity, a.Drift(b));
        a.Clear(); b.Clear();
        // Drift is measured in display steps, 1 being the smallest that shows. Counted in plain
        // steps of 1/255, this 0.2 would be 51 steps, yet it must stay below 1.
        a.Value(100f); b.Value(100.2f);
        // bright values move further before they show
        Assert.True(a.Drift(b) < 1f);
        // linear light by its share: a tenth more of a dim light shows, a thousandth of a bright one does not
        a.Clear(); b.Clear();
        // The difference of 0.001 is only a quarter of 1/255, but it is a tenth of the light, so
        // it must count as visible.
        a.Linear(0.01f); b.Linear(0.011f);
        Assert.True(a.Drift(b) >= 1f);
        a.Clear(); b.Clear();
        // Here 0.02 is about five times 1/255, but only a thousandth of the light, so it must not
        // count.
        a.Linear(20f); b.Linear(20.02f);
        Assert.True(a.Drift(b) < 1f);
    }
}
