/*
 * Shared helpers for the engine tests: comparisons with a tolerance, a capture of log output and a
 * behaviour that records its lifecycle calls. LogCapture swaps the global log sink and puts the
 * old one back on Dispose, so it belongs in a using statement. Recorder writes to one static
 * journal, so tests that use it must join the JournalTests collection, and they read and empty the
 * journal through Take.
 */
using Engine.Core;
using Engine.Mathematics;
using System.Numerics;

namespace Engine.Tests;

/// <summary>The tests that write the shared <see cref="Recorder.Journal"/> take turns.</summary>
[CollectionDefinition(Name)]
public sealed class JournalTests
{
    /// <summary>
    /// xUnit does not run test classes of one collection in parallel with each other, which keeps
    /// their journal entries from mixing.
    /// </summary>
    public const string Name = "recorder journal";
}

internal static class Approx
{
    public static void Equal(float expected, float actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    public static void Equal(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The distance spans all four channels, alpha included, so small errors in several channels
    /// add up against one eps.
    /// </summary>
    public static void Equal(Color expected, Color actual, float eps = 1e-4f) =>
        Assert.True(Vector4.Distance(expected.ToVector4(), actual.ToVector4()) <= eps, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same).</summary>
    public static void Same(Quaternion expected, Quaternion actual, float degrees = 0.01f) =>
        Assert.True(Rotation.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual}");

    /// <summary>Angles equal modulo 360.</summary>
    public static void Angle(float expected, float actual, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(MathEx.DeltaAngle(expected, actual)) <= eps, $"expected {expected}, got {actual}");
}

/// <summary>Keeps every log line for the duration of a test.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ILogSink previous;
    public MemoryLogSink Sink { get; } = new();

    public LogCapture()
    {
        // The old sink must be read before it is replaced, or Dispose would have nothing to go
        // back to. Nested captures have to be disposed innermost first.
        previous = Log.Sink;
        Log.Sink = Sink;
    }

    public IEnumerable<string> Errors => Sink.Of(LogLevel.Error);
    public IEnumerable<string> Warnings => Sink.Of(LogLevel.Warning);

    public void Dispose() => Log.Sink = previous;
}

/// <summary>Writes every step it receives into a shared journal, as "name:step".</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public Action<Recorder>? OnWakeDo, OnStartDo, OnUpdateDo;

    private string Id => SceneObject.Name;
    /// <summary>
    /// The entry is written before the hook runs, so whatever the hook sets off appears after it in
    /// the journal.
    /// </summary>
    protected override void OnWake() { Journal.Add(Id + ":wake"); OnWakeDo?.Invoke(this); }
    protected override void OnEnabled() => Journal.Add(Id + ":enable");
    protected override void OnStart() { Journal.Add(Id + ":start"); OnStartDo?.Invoke(this); }
    protected override void OnUpdate() { Journal.Add(Id + ":update"); OnUpdateDo?.Invoke(this); }
    protected override void OnLateUpdate() => Journal.Add(Id + ":late");
    protected override void OnDisabled() => Journal.Add(Id + ":disable");
    protected override void OnDestroyed() => Journal.Add(Id + ":destroy");
    protected override void OnQuit() => Journal.Add(Id + ":quit");

    public static string[] Take()
    {
        // Copies before clearing, since Journal itself is emptied and reused.
        var a = Journal.ToArray();
        Journal.Clear();
        return a;
    }
}
