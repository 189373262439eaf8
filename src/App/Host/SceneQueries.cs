/*
 * Builds the reply to a host query in memory and returns it as UTF-8 bytes. Answer opens one root
 * object, lets either the camera or the icon branch add its property, then stamps the frame and
 * game time on both kinds of reply. The helpers share the single writer passed down to them, so
 * each has to close every object or array it opens, or the rest of the reply ends up nested
 * wrongly.
 */
using Engine.Core;
using System.Buffers;
using System.Text.Json;

namespace App.Host;

/// <summary>
/// Answers to the host's queries, one JSON line each: the icons on the overlay and the camera's view.
/// Screen positions are pixels with the origin at the bottom left, the space touches use.
/// </summary>
public static class SceneQueries
{
    /// <summary>
    /// Only the exact text "camera" selects the camera; any other value is answered with the icons.
    /// </summary>
    public static byte[] Answer(World world, string what)
    {
        var buf = new ArrayBufferWriter<byte>(1024);
        // Disposing the writer flushes it into buf, so the bytes may be read only after this block
        // has closed.
        using (var w = new Utf8JsonWriter(buf, HostOutput.WriterOptions))
        {
            w.WriteStartObject();
            if (what == "camera") Camera(w);
            else Icons(w, world);
            w.WriteNumber("frame", world.Time.FrameCount);
            w.WriteNumber("time", world.Time.GameTime);
            w.WriteEndObject();
        }
        return buf.WrittenSpan.ToArray();
    }

    private static void Icons(Utf8JsonWriter w, World world)
    {
        // Written even when no controller is found, so the reader then gets an empty array, not a
        // missing property.
        w.WriteStartArray("icons");
        // looked up, not through the singleton: asking must not create an overlay where there is none
        if (world.FindObjectOfType<IconController>(includeInactive: true) is { } c && c)
        {
            // Sorting by key keeps the order of the reply independent of the collection's own
            // order.
            foreach (var (key, icon) in c.WarningIcons.OrderBy(p => (int)p.Key)) Icon(w, "warning", (int)key, null, icon);
            foreach (var (key, icon) in c.DoorIcons.OrderBy(p => p.Key)) Icon(w, "door", (int)key, (int)icon._doorState, icon);
            foreach (var (key, icon) in c.WindowIcons.OrderBy(p => p.Key)) Icon(w, "window", (int)key, (int)icon.Window, icon);
            foreach (var (key, icon) in c.TyreIcons.OrderBy(p => p.Key)) Icon(w, "tyre", (int)key, null, icon);
            if (c.TrunkIcon is { } trunk && trunk) Icon(w, "trunk", null, trunk.IsOpen, trunk);
        }
        w.WriteEndArray();
    }

    private static void Icon(Utf8JsonWriter w, string kind, int? key, object? state, BtnIcon icon)
    {
        // An icon that tests false gets no entry, so the array can be shorter than the
        // controller's collections.
        if (!icon) return;
        w.WriteStartObject();
        w.WriteString("kind", kind);
        if (key is int k) w.WriteNumber("key", k);
        else w.WriteNull("key");
        // A boxed enum does not match the int case and would come out as null, which is why
        // callers cast door and window states to int first.
        switch (state)
        {
            case int s: w.WriteNumber("state", s); break;
            case bool b: w.WriteBoolean("state", b); break;
            default: w.WriteNull("state"); break;
        }
        var sprite = icon.Icon?.Sprite;
        if (sprite is null) w.WriteNull("sprite");
        else w.WriteString("sprite", sprite.Name);
        var element = icon.WorldPosition;
        var connector = element?.DotConnector;
        if (connector is null) w.WriteNull("side");
        else w.WriteString("side", connector.Alignment.ToString());
        // Hidden icons are still listed, with false here.
        w.WriteBoolean("visible", icon.SceneObject.ActiveInHierarchy && icon.Bg is { } bg && bg.IsActiveAndEnabled);
        if (element is null) w.WriteNull("dot");
        else
        {
            var p = element.Transform.Position;
            Numbers(w, "dot", p.X, p.Y);
        }
        if (icon.Transform is UIRect rect)
        {
            var r = rect.ScreenRect;
            Numbers(w, "rect", r.X, r.Y, r.Width, r.Height);
        }
        else w.WriteNull("rect");
        w.WriteEndObject();
    }

    private static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(Round(v));
        w.WriteEndArray();
    }

    /// <summary>
    /// Midpoints go to the even digit: 0.125 becomes 0.12.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 2);

    private static void Camera(Utf8JsonWriter w)
    {
        var orbit = MouseOrbitImproved.Instance;
        if (orbit is null || !orbit || orbit.cacheTransform is null)
        {
            // Answer still adds frame and time after this early return.
            w.WriteNull("camera");
            return;
        }
        var e = orbit.cacheTransform.LocalEulerAngles;
        // Inactive objects are searched too, so a switched-off camera still reports its field of
        // view.
        var cam = orbit.GetComponentInChildren<Engine.Rendering.Camera>(includeInactive: true);
        w.WriteStartObject("camera");
        w.WriteNumber("x", Round(e.X));
        w.WriteNumber("y", Round(e.Y));
        w.WriteNumber("distance", Round(orbit.distance));
        if (cam is null) w.WriteNull("fov");
        else w.WriteNumber("fov", Round(cam.FieldOfView));
        w.WriteBoolean("moving", orbit.IsMoving);
        w.WriteEndObject();
    }
}
