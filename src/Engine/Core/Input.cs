using Engine.Mathematics;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;

namespace Engine.Core;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition);

/// <summary>Fills the touches and pointer of a frame from a device (window, mouse).</summary>
public interface IInputSource
{
    /// <summary>Adds this frame's touches and returns the pointer position if the device has one.</summary>
    void Poll(InputState input);
}

/// <summary>
/// Touches of the current frame and the primary pointer. Positions are pixels with the origin at the
/// bottom left. Injected touches (host scripts, tests) take one frame each, in order.
/// </summary>
public sealed class InputState
{
    private Touch[] touches = new Touch[10];
    private int touchCount;
    private readonly ConcurrentQueue<Touch> injected = new();
    private readonly List<IInputSource> sources = new();

    public int TouchCount => touchCount;
    public Vector2 PointerPosition { get; set; }
    public ReadOnlySpan<Touch> Touches => touches.AsSpan(0, touchCount);

    public Touch GetTouch(int index) =>
        index >= 0 && index < touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void AddSource(IInputSource source) => sources.Add(source);
    public void RemoveSource(IInputSource source) => sources.Remove(source);

    /// <summary>Queues a touch that becomes the first touch of one later frame. Any thread may call it.</summary>
    public void Inject(TouchPhase phase, Vector2 position, int fingerId = 0)
    {
        // a touch that is not finite would poison the pointer and every ray cast made from it
        if (!MathEx.IsFinite(position))
        {
            Log.Warning("touch at " + position.ToString(null, CultureInfo.InvariantCulture) + " is not finite; dropped");
            return;
        }
        injected.Enqueue(new Touch(fingerId, position, phase, Vector2.Zero));
    }

    public int PendingInjected => injected.Count;

    /// <summary>Touches of this frame that were injected (they come first); the rest came from devices.</summary>
    public int InjectedCount { get; private set; }

    /// <summary>
    /// Runs once the devices have been polled, before anything reads the frame's touches: a host UI
    /// drawn over the scene takes the touches that are its own here (<see cref="RemoveTouch"/>).
    /// </summary>
    public event Action<InputState>? Polled;

    public void RemoveTouch(int index)
    {
        if (index < 0 || index >= touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        Array.Copy(touches, index + 1, touches, index, touchCount - index - 1);
        touchCount--;
        if (index < InjectedCount) InjectedCount--;
    }

    /// <summary>Adds a touch to the current frame (input sources call this while polling).</summary>
    public void AddTouch(Touch t)
    {
        if (touchCount == touches.Length) Array.Resize(ref touches, touches.Length * 2);
        touches[touchCount++] = t;
    }

    private Vector2 lastInjected;

    internal void BeginFrame(ScreenInfo screen)
    {
        touchCount = 0;
        InjectedCount = 0;
        if (injected.TryDequeue(out var t))
        {
            var delta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - lastInjected;
            lastInjected = t.Position;
            AddTouch(t with { DeltaPosition = delta });
            PointerPosition = t.Position;
            InjectedCount = 1;
        }
        for (int i = 0; i < sources.Count; i++) sources[i].Poll(this);
        Polled?.Invoke(this);
    }
}

public static class Input
{
    public static int TouchCount => World.Current.Input.TouchCount;
    public static Touch GetTouch(int index) => World.Current.Input.GetTouch(index);
    public static ReadOnlySpan<Touch> Touches => World.Current.Input.Touches;

    /// <summary>Position of the primary pointer (the first finger, or the mouse).</summary>
    public static Vector2 PointerPosition => World.Current.Input.PointerPosition;
}
