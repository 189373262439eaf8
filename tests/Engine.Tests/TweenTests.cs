/*
 * Checks the time-driven tweens: the values they hand out, when they complete and what ends them
 * early. Tweens are started through the static Tweens methods with an owner object, advance as the
 * world is stepped, and report through callbacks that the tests collect in lists. Step sizes are
 * chosen so that the expected number of calls can be counted by hand.
 */
using Engine.Core;
using Engine.Mathematics;
using System.Numerics;

namespace Engine.Tests;

public class TweenTests
{
    private readonly World world = new();
    /// <summary>
    /// Declared after world on purpose: initialisers run in textual order, and the owner needs a
    /// world to live in.
    /// </summary>
    private readonly SceneObject owner = new("owner");

    [Theory]
    [InlineData(Ease.Linear, new[] { 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(Ease.Default, new[] { 0.4375f, 0.75f, 0.9375f, 1f })] // 1 - (1 - t)^2
    public void FloatTweenFollowsItsEasing(Ease ease, float[] expected)
    {
        var values = new List<float>();
        int completed = 0;
        Tweens.Float(owner, 0, 10, 1f, values.Add, ease).OnComplete(() => completed++);
        // One second at 0.25 a frame takes four frames; the two extra would expose a value or
        // completion sent after the end.
        world.StepFrames(6, 0.25f);
        Assert.Equal(expected.Length, values.Count);
        for (int i = 0; i < expected.Length; i++) Approx.Equal(expected[i] * 10, values[i], 1e-3f);
        Assert.Equal(1, completed);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void CompletionComesAfterTheLastValueExactlyOnce()
    {
        var seen = new List<string>();
        Tweens.Float(owner, 1, 2, 0.3f, v => seen.Add("v" + v), Ease.Linear).OnComplete(() => seen.Add("done"));
        world.StepFrames(10, 0.1f);
        // The text "v2" needs the end value exactly, not one that an interpolation left slightly
        // off.
        Assert.Equal(new[] { "v2", "done" }, seen.TakeLast(2));
        Assert.Single(seen, "done");
    }

    [Fact]
    public void ColourTweenBlendsEachChannel()
    {
        var values = new List<Color>();
        Tweens.Color(owner, Color.Black, new Color(1, 0.5f, 0, 0), 1f, values.Add, Ease.Linear);
        world.StepFrames(2, 0.5f);
        // Black is opaque and the target has alpha 0, so halfway the alpha is 0.5: it blends like
        // the other channels.
        Approx.Equal(new Color(0.5f, 0.25f, 0, 0.5f), values[0]);
        Approx.Equal(new Color(1, 0.5f, 0, 0), values[1]);
    }

    [Fact]
    public void RotationTweenSlerpsAtTheEasedFraction()
    {
        var values = new List<Quaternion>();
        Tweens.Rotate(owner, Rotation.Euler(0, 0, 0), Rotation.Euler(0, 80, 0), 1f, values.Add);
        world.StepFrames(2, 0.5f);
        // No easing is passed, so the default applies: 1 - (1 - 0.5)^2 = 0.75, and 0.75 of 80
        // degrees is 60.
        Approx.Angle(60, Rotation.ToEuler(values[0]).Y, 1e-2f); // eased 0.75
        Approx.Angle(80, Rotation.ToEuler(values[1]).Y, 1e-2f);
    }

    [Fact]
    public void ATweenStartedDuringAFrameFirstAdvancesOnTheNext()
    {
        var values = new List<(int Frame, float V)>();
        var b = owner.AddComponent<LambdaBehaviour>();
        b.Update = () =>
        {
            if (Time.FrameCount == 1) Tweens.Float(owner, 0, 1, 1f, v => values.Add((Time.FrameCount, v)), Ease.Linear);
        };
        world.StepFrames(3, 0.25f);
        Assert.Equal(new[] { 2, 3 }, values.Select(v => v.Frame));
        // The first value is one full step of 0.25, so the frame that started the tween adds no
        // time to it.
        Approx.Equal(0.25f, values[0].V);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StopsSilentlyWhenItsOwnerIsDestroyed(bool ownerIsComponent)
    {
        var count = 0;
        var completed = false;
        EngineObject target = ownerIsComponent ? owner.AddComponent<LambdaBehaviour>() : owner;
        Tweens.Float(target, 0, 1, 1f, _ => count++).OnComplete(() => completed = true);
        world.Step(0.25f);
        EngineObject.Destroy(target);
        world.StepFrames(6, 0.25f);
        // One call comes from the step before Destroy and one from the frame in which the
        // destruction is still pending.
        Assert.Equal(2, count); // the owner lives to the end of the frame after the request
        Assert.False(completed);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void CancelEndsWithoutCompletion()
    {
        bool completed = false;
        var t = Tweens.Float(owner, 0, 1, 1f, _ => { }).OnComplete(() => completed = true);
        world.Step(0.25f);
        t.Cancel();
        // Five more frames add 1.25 seconds, more than the tween had left, so a completion that
        // was still due would show.
        world.StepFrames(5, 0.25f);
        Assert.False(completed);
        Assert.False(t.IsRunning);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndEndsOnlyThatTween()
    {
        using var log = new LogCapture();
        var other = new List<float>();
        Tweens.Float(owner, 0, 1, 1f, _ => throw new InvalidOperationException("bad value"));
        Tweens.Float(owner, 0, 1, 1f, other.Add, Ease.Linear);
        world.StepFrames(2, 0.5f);
        Assert.Equal(2, other.Count);
        // Two frames ran but one error was logged, so the failing tween was dropped after its
        // first throw.
        Assert.Single(log.Errors);
    }
}
