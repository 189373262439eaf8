using System.Numerics;
using static Content.Vehicle.BodyShape;

namespace Content.Vehicle;

/// <summary>
/// The rubber seals round a door's glass: thin round strands on the frame's roof edge and on both
/// uprights. Their material asks the renderer for a least width on screen (see
/// <see cref="CarMaterials.Seal"/>), and a round strand's normals point straight out of it, so
/// widening it along them keeps it round and closed at any angle.
/// </summary>
internal static class CarSeals
{
    /// <summary>Half the strand's own width, in metres.</summary>
    public const float Radius = 0.0025f;
    private const int Around = 6;

    /// <summary>
    /// The seals of the door frame between z0 and z1, relative to the hinge, as sub-mesh sub of b:
    /// half sunk into the frame, so their widening does not stand out past the roof's far outline.
    /// </summary>
    public static void DoorFrame(MeshBuilder b, int sub, float za, float zb, float ub, float ut, float side, Vector3 hinge, float offset)
    {
        var top = CarGeometry.ZSamples(za, zb).Select(z => CarGeometry.Skin(z, ut, side, offset - Radius)).ToArray();
        Strand(b, sub, top, hinge);
        foreach (float z in new[] { za, zb })
        {
            var up = new (Vector3 p, Vector3 n)[9];
            for (int i = 0; i < up.Length; i++) up[i] = CarGeometry.Skin(z, ub + (ut - ub) * i / (up.Length - 1), side, offset - Radius);
            Strand(b, sub, up, hinge);
        }
    }

    /// <summary>A round strand through the points, each with the skin's normal there; closed at both ends by its own rings.</summary>
    internal static void Strand(MeshBuilder b, int sub, (Vector3 p, Vector3 n)[] path, Vector3 hinge)
    {
        if (path.Length < 2) return;
        b.Grid(sub, path.Length, Around + 1, (i, j) =>
        {
            var along = Vector3.Normalize(path[Math.Min(i + 1, path.Length - 1)].p - path[Math.Max(i - 1, 0)].p);
            var n = path[i].n;
            var side = Vector3.Normalize(Vector3.Cross(along, n));
            n = Vector3.Cross(side, along);
            float a = 2f * MathF.PI * j / Around;
            var radial = MathF.Cos(a) * n + MathF.Sin(a) * side;
            return (path[i].p - hinge + radial * Radius, radial);
        });
    }
}
