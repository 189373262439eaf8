/*
 * Times one World.Step over a camera and 500 objects, each turning itself in OnUpdate and carrying
 * a tween begun in OnStart. Setup builds the scene and steps ten frames first, which keeps the
 * start-up work out of the measurement.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>One steady-state frame of a scene of 500 objects, each with a behaviour and a running tween.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private World world = null!;

    private sealed class Spinner : Behaviour
    {
        public float Level;
        private float angle;

        protected override void OnUpdate()
        {
            angle += Time.DeltaTime * 30f;
            Transform.LocalRotation = Rotation.Euler(0, angle, 0);
        }

        /// <summary>
        /// The very long duration, 1e6, keeps the tween from finishing while frames are being
        /// timed.
        /// </summary>
        protected override void OnStart() =>
            Tweens.Float(this, 0, 1, 1e6f, v => Level = v);
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.LoadScene("Bench", () =>
        {
            var cam = new SceneObject("cam");
            cam.AddComponent<Camera>();
            for (int i = 0; i < 500; i++)
            {
                var o = new SceneObject("o" + i);
                // Integer division makes rows of 25: object 137 stands at x 12, z 5.
                o.Transform.LocalPosition = new System.Numerics.Vector3(i % 25, 0, i / 25);
                o.AddComponent<Spinner>();
            }
        });
        // let starts, tweens and lists settle before measuring
        world.StepFrames(10, 1f / 60);
    }

    [Benchmark]
    public void Frame() => world.Step(1f / 60);
}
