using System.Numerics;

namespace Engine;

/// <summary>What a tap on the 3D scene adds to a pointer event.</summary>
public sealed partial class PointerEventData
{
    public int FingerId { get; set; }
    /// <summary>Where the touch began, screen pixels, origin bottom left.</summary>
    public Vector2 PressPosition { get; set; }
    /// <summary>The object the ray hit (the handler may sit on an ancestor of it).</summary>
    public SceneObject? PressedObject { get; set; }
    /// <summary>The hit of the ray at the end position.</summary>
    public RaycastHit Hit { get; set; }
}

/// <summary>A component that wants taps on its object or on objects below it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

/// <summary>A layer drawn above the 3D scene (a UI overlay) that may take a touch before the scene sees it.</summary>
public interface ITouchClaimer
{
    /// <summary>True when the touch that begins here belongs to this layer.</summary>
    bool ClaimsTouch(in Touch touch);
}

/// <summary>
/// Turns a tap on the 3D scene into a click: the first touch must begin and end (not cancel) over the
/// same collider's object, seen through the main camera. Runs once per frame after input is read.
/// </summary>
public sealed class TapDispatcher
{
    /// <summary>
    /// Pixels a finger may travel and still tap. Farther, the touch is a drag (the user turning the
    /// view) and clicks nothing, even if it ends over the object it began on.
    /// </summary>
    public float DragThreshold { get; set; } = 10f;

    private readonly List<ITouchClaimer> claimers = new();
    private readonly PointerEventData eventData = new(EventSystem.Current);
    private SceneObject? pressed;
    private int pressedFinger = -1;
    private Vector2 pressPosition;

    public void AddClaimer(ITouchClaimer claimer)
    {
        if (!claimers.Contains(claimer)) claimers.Add(claimer);
    }

    public void RemoveClaimer(ITouchClaimer claimer) => claimers.Remove(claimer);

    /// <summary>The object under the touch that is being held, if any.</summary>
    public SceneObject? Pressed => EngineObject.IsAlive(pressed) ? pressed : null;

    internal void Process(InputState input)
    {
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                pressed = null;
                pressedFinger = -1;
                if (IsClaimed(touch)) return;
                pressed = HitObject(touch.Position, out _);
                if (pressed is not null)
                {
                    pressedFinger = touch.FingerId;
                    pressPosition = touch.Position;
                }
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (touch.FingerId == pressedFinger && IsDrag(touch.Position)) Release();
                break;
            case TouchPhase.Canceled:
                if (touch.FingerId == pressedFinger) Release();
                break;
            case TouchPhase.Ended:
                if (touch.FingerId != pressedFinger) return;
                var target = pressed;
                bool dragged = IsDrag(touch.Position);
                Release();
                if (dragged || !EngineObject.IsAlive(target)) return;
                var hitObject = HitObject(touch.Position, out var hit);
                if (!ReferenceEquals(hitObject, target)) return;
                Click(target, touch, hit);
                break;
        }
    }

    private bool IsDrag(Vector2 position) => Vector2.DistanceSquared(position, pressPosition) > DragThreshold * DragThreshold;

    private void Release()
    {
        pressed = null;
        pressedFinger = -1;
    }

    private bool IsClaimed(in Touch touch)
    {
        for (int i = 0; i < claimers.Count; i++)
        {
            try
            {
                if (claimers[i].ClaimsTouch(touch)) return true;
            }
            catch (Exception e)
            {
                Log.Failure(claimers[i].GetType().Name + " touch claim check", e);
            }
        }
        return false;
    }

    private static SceneObject? HitObject(Vector2 position, out RaycastHit hit)
    {
        hit = default;
        var cam = Camera.Main;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(position);
        return Physics.Raycast(ray, out hit, cam.FarClip, cam.CullingMask) ? hit.Collider.SceneObject : null;
    }

    private void Click(SceneObject target, in Touch touch, RaycastHit hit)
    {
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            var handler = FindHandler(t.SceneObject);
            if (handler is null) continue;
            eventData.FingerId = touch.FingerId;
            eventData.PressPosition = pressPosition;
            eventData.Position = touch.Position;
            eventData.PressedObject = target;
            eventData.Hit = hit;
            try
            {
                handler.OnPointerClick(eventData);
            }
            catch (Exception e)
            {
                Log.Failure("'" + t.SceneObject.Name + "' " + handler.GetType().Name + " tap handler", e);
            }
            return;
        }
    }

    private static IPointerClickHandler? FindHandler(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || c is not IPointerClickHandler h) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            return h;
        }
        return null;
    }
}
