using Engine.Core;
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Follows one pointer (the mouse's left button, or one touch point) across frames and reports it as
/// a finger: press = Began, drag = Moved, hold = Stationary, release = Ended.
/// </summary>
public sealed class FingerTracker
{
    private bool wasDown;
    private Vector2 last;

    public int FingerId { get; }
    public bool IsDown => wasDown;
    public Vector2 Position => last;

    public FingerTracker(int fingerId = 0) => FingerId = fingerId;

    /// <summary>This frame's touch, if the finger is down or has just been lifted.</summary>
    public bool Step(bool down, Vector2 position, out Touch touch)
    {
        if (down)
        {
            var phase = !wasDown ? TouchPhase.Began : position != last ? TouchPhase.Moved : TouchPhase.Stationary;
            var delta = wasDown ? position - last : Vector2.Zero;
            touch = new Touch(FingerId, position, phase, delta);
            wasDown = true;
            last = position;
            return true;
        }
        if (wasDown)
        {
            touch = new Touch(FingerId, position, TouchPhase.Ended, position - last);
            wasDown = false;
            last = position;
            return true;
        }
        touch = default;
        return false;
    }
}

/// <summary>
/// The window's touches for the engine: the mouse's left button as one finger, every press and
/// release as it came (<see cref="WindowEvents"/>); where those events cannot be had, real touch
/// points where the platform has them, else the mouse sampled once a frame. Positions are pixels
/// from the bottom left.
/// </summary>
public sealed class WindowInput : IInputSource
{
    private const int MaxTouches = 10;
    private readonly FingerTracker mouse = new(0);
    private readonly Dictionary<int, FingerTracker> fingers = new();
    private readonly List<int> lifted = new();
    private readonly HashSet<int> seen = new();

    /// <summary>
    /// A window point (screen units from the top left) in the scene's pixels from the bottom left:
    /// the framebuffer's, which on a scaled display has more pixels than the window has units.
    /// </summary>
    public static Vector2 ToScene(Vector2 p, Vector2 windowSize, Vector2 framebufferSize)
    {
        var scale = windowSize.X > 0 && windowSize.Y > 0 && framebufferSize.X > 0 && framebufferSize.Y > 0
            ? framebufferSize / windowSize : Vector2.One;
        return new Vector2(p.X * scale.X, (windowSize.Y - p.Y) * scale.Y);
    }

    public void Poll(InputState input)
    {
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var framebuffer = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var mousePos = ToScene(Raylib.GetMousePosition(), window, framebuffer);
        // a host-injected touch this frame owns the pointer
        if (input.TouchCount == 0) input.PointerPosition = mousePos;

        // the windowing layer has no touch input: what the library reports as touches mirrors the mouse
        if (WindowEvents.Installed)
        {
            if (WindowEvents.Mouse.Step(Raylib.IsMouseButtonDown(MouseButton.Left), mousePos, out var queued)) input.AddTouch(queued);
            return;
        }

        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        if (count > 0 || fingers.Count > 0)
        {
            if (mouse.IsDown && mouse.Step(false, mousePos, out var end)) input.AddTouch(end);
            seen.Clear();
            for (int i = 0; i < count; i++)
            {
                int id = Raylib.GetTouchPointId(i);
                var p = ToScene(Raylib.GetTouchPosition(i), window, framebuffer);
                if (!fingers.TryGetValue(id, out var f)) fingers[id] = f = new FingerTracker(id);
                if (f.Step(true, p, out var t)) input.AddTouch(t);
                seen.Add(id);
            }
            foreach (var kv in fingers)
                if (!seen.Contains(kv.Key)) lifted.Add(kv.Key);
            foreach (var id in lifted)
            {
                if (fingers[id].Step(false, fingers[id].Position, out var t)) input.AddTouch(t);
                fingers.Remove(id);
            }
            lifted.Clear();
            return;
        }

        if (mouse.Step(Raylib.IsMouseButtonDown(MouseButton.Left), mousePos, out var touch)) input.AddTouch(touch);
    }
}
