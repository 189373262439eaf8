using Engine.Animation;
using Engine.Collision;
using Engine.Core;
using Engine.Rendering;
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// A steady-state frame over the other per-frame paths: animators cross-fading looping clips with
/// material channels, routines waiting a frame or the frame end, and a finger tapping a collider.
/// </summary>
[MemoryDiagnoser]
public class FrameMixBenchmark
{
    private World world = null!;

    private sealed class Waiter : Behaviour
    {
        protected override void OnStart()
        {
            StartRoutine(EveryFrame());
            StartRoutine(EveryFrameEnd());
        }

        private static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        private static IEnumerator EveryFrameEnd()
        {
            while (true) yield return WaitForFrameEnd.Instance;
        }
    }

    private sealed class Clicked : Behaviour, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData e) => Count++;
    }

    /// <summary>A finger that taps the screen centre over and over, as a window backend would report it.</summary>
    private sealed class TappingFinger : IInputSource
    {
        private int frame;

        public void Poll(InputState input)
        {
            var phase = (frame++ % 3) switch { 0 => TouchPhase.Began, 1 => TouchPhase.Stationary, _ => TouchPhase.Ended };
            input.AddTouch(new Touch(0, new Vector2(640, 360), phase, Vector2.Zero));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.LoadScene("Bench", () =>
        {
            var cam = new SceneObject("cam");
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            var target = new SceneObject("target");
            target.AddComponent<BoxCollider>();
            target.AddComponent<Clicked>();

            var paint = new Material("Lit");
            var swing = new AnimationClip("swing", ClipWrap.Loop)
                .Euler("part", 1, AnimationCurve.Linear(0, 0, 1, 90))
                .MaterialColor("part", "_Color", AnimationCurve.Linear(0, 0, 1, 1), null, null);
            var slide = new AnimationClip("slide", ClipWrap.Loop)
                .Position("part", 0, AnimationCurve.Linear(0, 0, 0.5f, 1));
            var controller = new AnimatorController("mix")
                .State("Swing", swing).State("Slide", slide)
                .AfterExit("Swing", "Slide", 1f, 0.2f)
                .AfterExit("Slide", "Swing", 1f, 0.2f);
            for (int i = 0; i < 100; i++)
            {
                var o = new SceneObject("a" + i);
                var part = new SceneObject("part", o.Transform);
                part.AddComponent<MeshRenderer>().SharedMaterial = paint;
                o.AddComponent<Animator>().Controller = controller;
                o.AddComponent<Waiter>();
            }
        });
        world.Input.AddSource(new TappingFinger());
        // visit every animation state and transition once, so their bindings exist before measuring
        world.StepFrames(300, 1f / 60);
    }

    [Benchmark]
    public void FrameMix() => world.Step(1f / 60);
}
