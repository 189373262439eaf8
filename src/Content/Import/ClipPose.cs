using Engine.Core;
using System.Numerics;

namespace Content.Import;

/// <summary>
/// Poses the nodes of a glTF clip at a point of it: <see cref="Progress"/> 0 is the clip's first
/// frame (closed), 1 its last (open). The part's state machine drives the progress with the rig's
/// own timings, so a clip moves a part exactly when and as long as the built-in motion would.
/// </summary>
public sealed class ClipPose : Component
{
    private ImportedClip clip = null!;
    private Target[] targets = Array.Empty<Target>();
    private float progress = float.NaN;

    /// <summary>
    /// One node the clip moves: its pose in the file (the clip's frame) and its pose now, which differ
    /// when the rig moved it under a hinge; <see cref="Into"/> carries a point of its glTF parent into its parent now.
    /// </summary>
    internal sealed class Target
    {
        public required Transform Transform { get; init; }
        public required Vector3 Position { get; init; }
        public required Quaternion Rotation { get; init; }
        public required Vector3 Scale { get; init; }
        public required Quaternion RotationNow { get; init; }
        public required Vector3 ScaleNow { get; init; }
        public required Matrix4x4 Into { get; init; }
        public required ClipTrack[] Tracks { get; init; }
    }

    internal void Set(ImportedClip clip, Target[] targets)
    {
        this.clip = clip;
        this.targets = targets;
    }

    public string ClipName => clip.Name;

    public float Progress
    {
        get => float.IsNaN(progress) ? 0f : progress;
        set
        {
            // a fade never leaves 0..1, but a non-finite value must not reach the transforms
            float p = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (p == progress) return;
            progress = p;
            Apply(clip.Start + (clip.End - clip.Start) * p);
        }
    }

    private void Apply(float time)
    {
        foreach (var t in targets)
        {
            Vector3 pos = t.Position, scale = t.Scale;
            var rot = t.Rotation;
            foreach (var track in t.Tracks)
            {
                var v = track.Sample(time);
                switch (track.Path)
                {
                    case TrackPath.Translation: pos = new Vector3(v.X, v.Y, v.Z); break;
                    case TrackPath.Scale: scale = new Vector3(v.X, v.Y, v.Z); break;
                    default: rot = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W)); break;
                }
            }
            // turned and scaled in its own frame from its pose now, so a stretched parent never shears it;
            // its origin goes exactly where the clip puts it
            pos = Vector3.Transform(pos, t.Into);
            rot = Quaternion.Normalize(t.RotationNow * Quaternion.Conjugate(t.Rotation) * rot);
            scale = t.ScaleNow * Ratio(scale, t.Scale);
            if (!float.IsFinite(pos.X + pos.Y + pos.Z + scale.X + scale.Y + scale.Z + rot.X + rot.Y + rot.Z + rot.W)) continue;
            t.Transform.LocalPosition = pos;
            t.Transform.LocalRotation = rot;
            t.Transform.LocalScale = scale;
        }
    }

    private static Vector3 Ratio(Vector3 a, Vector3 b) =>
        new(b.X != 0 ? a.X / b.X : 1f, b.Y != 0 ? a.Y / b.Y : 1f, b.Z != 0 ? a.Z / b.Z : 1f);
}
