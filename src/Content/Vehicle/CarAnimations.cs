using Engine.Animation;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;
using Content.Import;

namespace Content.Vehicle;

/// <summary>
/// State machines of the car. States hold poses; the cross-fade of each transition is the motion,
/// so a reverse request mid-way turns back smoothly from wherever the part is.
/// </summary>
internal static class CarAnimations
{
    public const float DoorAngle = 65f;
    public const float DoorSeconds = 0.8f;
    public const float WindowSeconds = 1.5f;
    public const float TrunkAngle = -62f;
    public const float TrunkSeconds = 1.0f;
    public const float BlinkPeriod = 1f / 1.5f;

    private static AnimationCurve Hold(float v) => AnimationCurve.Constant(v);

    /// <summary>
    /// Door swing (yaw of the door object) and window travel (its pane at <paramref name="window"/>,
    /// from <paramref name="rest"/> by <paramref name="travel"/> in the pane's parent's frame, its x scale
    /// going to <paramref name="squeeze"/>) on one machine.
    /// </summary>
    /// <param name="doorClip">the door swings by the model's own clip (a <see cref="ClipPose"/> on the door object) in place of the yaw</param>
    /// <param name="windowClip">the pane moves by the model's own clip (a <see cref="ClipPose"/> on the pane) in place of the travel</param>
    public static AnimatorController Door(string name, float swing, Vector3 rest, Vector3 travel, string window, bool doorClip = false, bool windowClip = false, float squeeze = 1f)
    {
        AnimationClip Pose(string n, float yaw, float k)
        {
            var clip = new AnimationClip(n);
            if (doorClip) clip.Progress("", swing == 0f ? 0f : yaw / swing);
            else clip.Euler("", 1, Hold(yaw));
            if (windowClip) return clip.Progress(window, k);
            var at = rest + travel * k;
            // only the axes the pane moves along or stands off on, so the built-in car's one channel stays one
            for (int axis = 0; axis < 3; axis++)
                if (axis == 1 || Comp(rest, axis) != 0f || Comp(travel, axis) != 0f) clip.Position(window, axis, Hold(Comp(at, axis)));
            if (squeeze != 1f) clip.Scale(window, 0, Hold(1f + (squeeze - 1f) * k));
            return clip;
        }
        static float Comp(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
        float drop = 1f;
        return new AnimatorController(name)
            .State("Closed", Pose("Closed", 0f, 0f))
            .State("Open", Pose("Open", swing, 0f))
            .State("ClosedWindowDown", Pose("ClosedWindowDown", 0f, drop))
            .State("OpenWindowDown", Pose("OpenWindowDown", swing, drop))
            .OnTrigger("Closed", "openDoor", "Open", DoorSeconds)
            .OnTrigger("Closed", "openWindow", "ClosedWindowDown", WindowSeconds)
            .OnTrigger("Open", "closeDoor", "Closed", DoorSeconds)
            .OnTrigger("Open", "openWindow", "OpenWindowDown", WindowSeconds)
            .OnTrigger("ClosedWindowDown", "openDoor", "OpenWindowDown", DoorSeconds)
            .OnTrigger("ClosedWindowDown", "closeWindow", "Closed", WindowSeconds)
            .OnTrigger("OpenWindowDown", "closeDoor", "ClosedWindowDown", DoorSeconds)
            .OnTrigger("OpenWindowDown", "closeWindow", "Open", WindowSeconds);
    }

    /// <param name="byClip">the lid moves by the model's own clip (a <see cref="ClipPose"/> on the lid object) in place of the pitch</param>
    public static AnimatorController Trunk(float angle = TrunkAngle, bool byClip = false) => new AnimatorController("Trunk")
        .State("Closed", byClip ? new AnimationClip("Closed").Progress("", 0f) : new AnimationClip("Closed").Euler("", 0, Hold(0f)))
        .State("Open", byClip ? new AnimationClip("Open").Progress("", 1f) : new AnimationClip("Open").Euler("", 0, Hold(angle)))
        .OnTrigger("Closed", "openTrunk", "Open", TrunkSeconds)
        .OnTrigger("Open", "closeTrunk", "Closed", TrunkSeconds);

    // a clip's place from closed (0) to open (1): the cross-fade between the states is its playback
    private static AnimationClip Progress(this AnimationClip clip, string path, float at) =>
        clip.Member<ClipPose>(path, nameof(ClipPose.Progress), c => c.Progress, (c, v) => c.Progress = v, Hold(at));

    private static AnimationClip Glow(this AnimationClip clip, string path, Color c, AnimationCurve? shape = null)
    {
        AnimationCurve Ch(float v) => shape is null ? Hold(v) : Scaled(shape, v);
        return clip.MaterialColor(path, "_EmissionColor", Ch(c.R), Ch(c.G), Ch(c.B));
    }

    // by member name, so every state's channel drives the one value and fades start where it is
    private static AnimationClip SpotLight(this AnimationClip clip, string path, float intensity, float range) =>
        clip.Member<Light>(path, nameof(Light.Intensity), l => l.Intensity, (l, v) => l.Intensity = v, Hold(intensity))
            .Member<Light>(path, nameof(Light.Range), l => l.Range, (l, v) => l.Range = v, Hold(range));

    /// <summary>
    /// Reach of the lamp light, metres from the lamp: aimed steeply down, the low beam's pool starts
    /// at the bumper and has faded out before the bottom of the screen in a view from the front; the
    /// high beam's reaches a little further.
    /// </summary>
    public const float LowBeamRange = 2.6f, HighBeamRange = 3.2f;
    /// <summary>Reach of the light the lit floor throws back onto the car's front.</summary>
    public const float BounceRange = 1.6f;

    public static readonly Color LampWhite = new(1.8f, 1.75f, 1.6f);
    public static readonly Color Amber = new(1.7f, 0.75f, 0.06f);
    public static readonly Color BrakeRed = new(2.0f, 0.06f, 0.04f);
    public static readonly Color TailRed = new(0.18f, 0.0f, 0.0f);
    /// <summary>Tail and position lamps: lit with the dipped beam, well below the brake lamps.</summary>
    public static readonly Color TailOn = new(1.25f, 0.04f, 0.03f);
    public static readonly Color PositionWhite = new(1.3f, 1.35f, 1.45f);
    public static readonly Color RearFogRed = new(1.7f, 0.05f, 0.03f);

    /// <summary>The parts of the head and tail lamps past the two lenses and the spot lights; any may be absent (null).</summary>
    public readonly record struct BeamParts(
        string? ProjectorLeft = null, string? ProjectorRight = null, string? ReflectorLeft = null, string? ReflectorRight = null,
        string? PositionLeft = null, string? PositionRight = null, string? TailLeft = null, string? TailRight = null,
        string? TailBar = null, string? Bounce = null);

    /// <summary>Head lamps: low beam lenses, high beam lenses and the two spot lights, each a path from the animator.</summary>
    public static AnimatorController Beam(Pair low, Pair high, Pair spot, BeamParts parts = default)
    {
        bool detailed = parts.ProjectorLeft is not null || parts.ReflectorLeft is not null;
        // with a projector and a reflector inside, the lenses only glow softly round them
        float lens = detailed ? 0.25f : 1f;
        AnimationClip Pose(string n, float lo, float hi, float intensity, float range)
        {
            var clip = new AnimationClip(n)
                .Glow(low.Left, LampWhite * (lo * lens)).Glow(low.Right, LampWhite * (lo * lens))
                .Glow(high.Left, LampWhite * (hi * lens)).Glow(high.Right, LampWhite * (hi * lens))
                .SpotLight(spot.Left, intensity, range).SpotLight(spot.Right, intensity, range);
            foreach (var p in new[] { parts.ProjectorLeft, parts.ProjectorRight })
                if (p is not null) clip.Glow(p, LampWhite * lo);
            foreach (var p in new[] { parts.ReflectorLeft, parts.ReflectorRight })
                if (p is not null) clip.Glow(p, LampWhite * (hi * 0.85f));
            foreach (var p in new[] { parts.PositionLeft, parts.PositionRight })
                if (p is not null) clip.Glow(p, PositionWhite * lo);
            foreach (var p in new[] { parts.TailLeft, parts.TailRight, parts.TailBar })
                if (p is not null) clip.Glow(p, TailOn * lo);
            if (parts.Bounce is not null) clip.SpotLight(parts.Bounce, intensity * 0.35f, BounceRange);
            return clip;
        }
        return new AnimatorController("Beam")
            .State("Off", Pose("Off", 0f, 0f, 0f, LowBeamRange))
            .State("LowBeam", Pose("LowBeam", 1f, 0f, 1.2f, LowBeamRange))
            .State("HighBeam", Pose("HighBeam", 1f, 1f, 1.7f, HighBeamRange))
            .OnTrigger("Off", "LowBeamOn", "LowBeam", 0.15f)
            .OnTrigger("Off", "frontBigTurnon", "HighBeam", 0.15f)
            .OnTrigger("LowBeam", "LowBeamOff", "Off", 0.2f)
            .OnTrigger("LowBeam", "frontBigTurnon", "HighBeam", 0.15f)
            .OnTrigger("HighBeam", "frontBigTurnoff", "Off", 0.2f)
            .OnTrigger("HighBeam", "LowBeamOn", "LowBeam", 0.15f);
    }

    /// <summary>An on/off pulse of one blink period, with short ramps so the lamp does not pop.</summary>
    public static AnimationCurve Blink()
    {
        float p = BlinkPeriod;
        return PiecewiseLinear((0f, 0f), (0.04f, 1f), (p * 0.5f, 1f), (p * 0.5f + 0.05f, 0f), (p, 0f));
    }

    /// <summary>Turn signals: left, right and hazard each straight from any other state.</summary>
    public static AnimatorController Turn(Pair front, Pair rear)
    {
        var blink = Blink();
        AnimationClip Pose(string n, bool left, bool right)
        {
            var clip = new AnimationClip(n, ClipWrap.Loop);
            foreach (var lamp in new[] { front.Left, rear.Left }) clip.Glow(lamp, left ? Amber : Color.Black, left ? blink : null);
            foreach (var lamp in new[] { front.Right, rear.Right }) clip.Glow(lamp, right ? Amber : Color.Black, right ? blink : null);
            return clip.WithLength(BlinkPeriod);
        }
        return new AnimatorController("Turn")
            .State("Off", Pose("Off", false, false))
            .State("Left", Pose("Left", true, false))
            .State("Right", Pose("Right", false, true))
            .State("Hazard", Pose("Hazard", true, true))
            .OnTrigger(null, "Signal_Off", "Off", 0f, toSelf: true)
            .OnTrigger(null, "Signal_Left", "Left", 0f, toSelf: true)
            .OnTrigger(null, "Signal_Right", "Right", 0f, toSelf: true)
            .OnTrigger(null, "Flash_On", "Hazard", 0f, toSelf: true);
    }

    /// <summary>Brake lamps, which glow dim as tail lamps when off; the bar and the high-mount lamp may be absent (null).</summary>
    public static AnimatorController Brake(Pair lamps, string? bar, string? high) => OnOff("Brake", "Brake_On", "Brake_Off", (c, k) =>
    {
        c.Glow(lamps.Left, k > 0 ? BrakeRed : TailRed).Glow(lamps.Right, k > 0 ? BrakeRed : TailRed);
        if (bar is not null) c.Glow(bar, k > 0 ? BrakeRed : TailRed);
        // the high-mount lamp is no tail lamp: dark when off
        if (high is not null) c.Glow(high, k > 0 ? BrakeRed : Color.Black);
        return c;
    });

    /// <summary>Front fog lamps, a little warm and below the head lamps, and the rear fog lamp where there is one (null).</summary>
    public static AnimatorController Fog(Pair lamps, string? rear = null) => OnOff("Fog", "FogOn", "FogOff", (c, k) =>
    {
        c.Glow(lamps.Left, FogWhite * k).Glow(lamps.Right, FogWhite * k);
        if (rear is not null) c.Glow(rear, RearFogRed * k);
        return c;
    });

    public static readonly Color FogWhite = new(1.5f, 1.4f, 1.15f);

    /// <summary>The paths of a left and a right lamp, from the animator's object.</summary>
    public readonly record struct Pair(string Left, string Right);

    // Every request fires its trigger, repeats included, so both transitions may re-enter their own state.
    private static AnimatorController OnOff(string name, string on, string off, Func<AnimationClip, float, AnimationClip> pose) =>
        new AnimatorController(name)
            .State("Off", pose(new AnimationClip("Off"), 0f))
            .State("On", pose(new AnimationClip("On"), 1f))
            .OnTrigger(null, on, "On", 0.08f, toSelf: true)
            .OnTrigger(null, off, "Off", 0.15f, toSelf: true);

    private static AnimationCurve Scaled(AnimationCurve c, float k)
    {
        var keys = new Keyframe[c.Keys.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            var x = c.Keys[i];
            keys[i] = new Keyframe(x.Time, x.Value * k, x.InTangent * k, x.OutTangent * k);
        }
        return new AnimationCurve(keys);
    }

    private static AnimationCurve PiecewiseLinear(params (float t, float v)[] pts)
    {
        var keys = new Keyframe[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            float inSlope = i > 0 ? (pts[i].v - pts[i - 1].v) / (pts[i].t - pts[i - 1].t) : 0f;
            float outSlope = i + 1 < pts.Length ? (pts[i + 1].v - pts[i].v) / (pts[i + 1].t - pts[i].t) : 0f;
            keys[i] = new Keyframe(pts[i].t, pts[i].v, inSlope, outSlope);
        }
        return new AnimationCurve(keys);
    }
}
