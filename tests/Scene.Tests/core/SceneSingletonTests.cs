/*
 * Checks the life cycle of scene singletons: creation on first read, adoption of a placed
 * instance, one initialisation, replacement after destruction and absence after quit. Two probe
 * types count their initialisations, one of them failing on purpose. The instance is held
 * statically per type, so `Probe` is reset both before and after each test.
 */
using Engine.Core;
using CarModel;

namespace Scene.Tests.Core;

public sealed class Probe : SceneSingleton<Probe>
{
    public int Inits;
    public override void OnSingletonInit()
    {
        base.OnSingletonInit();
        Inits++;
    }
}

public sealed class FailingProbe : SceneSingleton<FailingProbe>
{
    public int Inits;
    public override void OnSingletonInit()
    {
        // Counts before throwing, so a test can tell a single failed attempt from repeated ones.
        Inits++;
        throw new InvalidOperationException("no host class");
    }
}

public class SceneSingletonTests : IDisposable
{
    private readonly SceneFixture fx = new();

    public SceneSingletonTests() => Probe.ResetForTests();

    public void Dispose()
    {
        Probe.ResetForTests();
        fx.Dispose();
    }

    [Fact]
    public void ReadingCreatesOneNamedPersistentInstanceInitialisedOnce()
    {
        var a = Probe.Instance!;
        var b = Probe.Instance;
        Assert.Same(a, b);
        Assert.Equal(1, a.Inits);
        Assert.Equal("Probe", a.SceneObject.Name);
        Assert.True(a.SceneObject.IsPersistent);
        Assert.Single(fx.World.Roots, r => r.Name == "Probe");
    }

    [Fact]
    public void APlacedInstanceResolvedByItsStartIsInitialisedOnce()
    {
        var placed = new SceneObject("Holder").AddComponent<Probe>();
        // No test code reads `Instance` before this step, so the count of 1 comes from the
        // component's own start; the read afterwards must not add another.
        fx.Step();
        Assert.Equal(1, placed.Inits);
        Assert.Same(placed, Probe.Instance);
        Assert.Equal(1, placed.Inits);
        Assert.False(placed.SceneObject.IsPersistent);
    }

    [Fact]
    public void AfterQuitThereIsNoInstanceAndNothingIsCreated()
    {
        var a = Probe.Instance!;
        fx.World.Quit();
        Assert.True(Probe.IsApplicationQuit);
        Assert.Null(Probe.Instance);
        // Quitting also destroys the instance: seen through the reference still held, its scene
        // object compares equal to null.
        Assert.True(a.SceneObject == null);
    }

    [Fact]
    public void DestroyingTheInstanceResolvesAfreshOnTheNextRead()
    {
        var first = Probe.Instance!;
        EngineObject.Destroy(first.SceneObject);
        // The step lets the destruction take effect before the next read has to find or create a
        // replacement.
        fx.Step();
        var second = Probe.Instance!;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.Inits);
    }

    [Fact]
    public void ASecondInstanceDestroyedLeavesTheRegisteredOneInitialisedOnce()
    {
        var first = Probe.Instance!;
        var extra = new SceneObject("Extra").AddComponent<Probe>();
        fx.Step();
        EngineObject.DestroyImmediate(extra);
        Assert.Same(first, Probe.Instance);
        Assert.Equal(1, first.Inits);
        // The extra component went through a frame without being initialised, because another
        // instance was already registered.
        Assert.Equal(0, extra.Inits);
    }

    [Fact]
    public void AFailedInitialisationFailsOnceAndLaterReadsGetTheBehaviour()
    {
        var placed = new SceneObject("Holder").AddComponent<FailingProbe>();
        // The exception reaches only the first reader. The instance stays registered, so the reads
        // below return it without a second attempt.
        Assert.Throws<InvalidOperationException>(() => FailingProbe.Instance);
        Assert.Same(placed, FailingProbe.Instance);
        Assert.Same(placed, FailingProbe.Instance);
        Assert.Equal(1, placed.Inits);
        // `Dispose` resets `Probe` alone, so this type's static state is cleared here.
        FailingProbe.ResetForTests();
    }
}
