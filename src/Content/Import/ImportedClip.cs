using System.Numerics;

namespace Content.Import;

/// <summary>What one track of a clip drives on its node.</summary>
public enum TrackPath { Translation, Rotation, Scale }

public enum TrackInterpolation { Linear, Step, CubicSpline }

/// <summary>
/// One animated property of one node, in the scene's frame (Z mirrored as the nodes are). Values are
/// vectors (w unused) or quaternions (x, y, z, w); a cubic spline keeps three per key: in-tangent,
/// value, out-tangent.
/// </summary>
public sealed class ClipTrack
{
    public required int Node { get; init; }
    public required TrackPath Path { get; init; }
    public required TrackInterpolation Interpolation { get; init; }
    public required float[] Times { get; init; }
    public required Vector4[] Values { get; init; }

    public Vector4 Sample(float t)
    {
        var k = Times;
        bool cubic = Interpolation == TrackInterpolation.CubicSpline;
        Vector4 Value(int i) => cubic ? Values[i * 3 + 1] : Values[i];
        if (k.Length == 1 || t <= k[0]) return Value(0);
        if (t >= k[^1]) return Value(k.Length - 1);
        int hi = Array.BinarySearch(k, t);
        if (hi >= 0) return Value(hi);
        hi = ~hi;
        int lo = hi - 1;
        float span = k[hi] - k[lo];
        float s = span > 0 ? (t - k[lo]) / span : 0f;
        switch (Interpolation)
        {
            case TrackInterpolation.Step:
                return Value(lo);
            case TrackInterpolation.CubicSpline:
                {
                    float s2 = s * s, s3 = s2 * s;
                    var p0 = Values[lo * 3 + 1];
                    var m0 = Values[lo * 3 + 2] * span;
                    var p1 = Values[hi * 3 + 1];
                    var m1 = Values[hi * 3] * span;
                    var v = (2 * s3 - 3 * s2 + 1) * p0 + (s3 - 2 * s2 + s) * m0 + (-2 * s3 + 3 * s2) * p1 + (s3 - s2) * m1;
                    return Path == TrackPath.Rotation ? Unit(v) : v;
                }
            default:
                if (Path != TrackPath.Rotation) return Vector4.Lerp(Value(lo), Value(hi), s);
                var q = Quaternion.Slerp(Q(Value(lo)), Q(Value(hi)), s);
                return new Vector4(q.X, q.Y, q.Z, q.W);
        }
    }

    private static Quaternion Q(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Vector4 Unit(Vector4 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : new Vector4(0, 0, 0, 1);
    }
}

/// <summary>A glTF animation clip: its tracks and the span of time they cover.</summary>
public sealed class ImportedClip
{
    public required string Name { get; init; }
    public required IReadOnlyList<ClipTrack> Tracks { get; init; }
    public float Start { get; init; }
    public float End { get; init; }
}
