/*
 * Pins down the rotation convention and the angle helpers. Known vectors fix the direction and
 * order of Euler turns, and later tests build on that by using Rotation.Euler to make the expected
 * rotations for ToEuler, Slerp and LookRotation. Where several angle triples describe one
 * rotation, the quaternions are compared and not the angles.
 */
using Engine.Mathematics;
using System.Numerics;

namespace Engine.Tests;

public class RotationTests
{
    /// <summary>
    /// Positive pitch tilts forward down: 30 degrees sends +Z to (0, -sin 30, cos 30) = (0, -0.5,
    /// 0.866). Positive yaw swings +Z towards +X.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> KnownRotations => new()
    {
        // euler, vector, rotated vector
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { new(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
        { new(30, 0, 0), Vector3.UnitZ, new(0, -0.5f, MathF.Sqrt(3) / 2) },
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { new(0, 0, 90), Vector3.UnitZ, Vector3.UnitZ },
        // roll first, then pitch, then yaw: +X rolls to +Y, pitch 90 sends +Y to +Z, yaw 90 sends +Z to +X
        { new(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
        // pitch then yaw: forward tilts down, then swings right
        { new(30, 90, 0), Vector3.UnitZ, new(MathF.Sqrt(3) / 2, -0.5f, 0) },
    };

    [Theory, MemberData(nameof(KnownRotations))]
    public void EulerRotatesInTheSceneConvention(Vector3 euler, Vector3 v, Vector3 expected) =>
        Approx.Equal(expected, Vector3.Transform(v, Rotation.Euler(euler)));

    /// <summary>
    /// Whole turns drop out, so 720.5 reads back as 0.5, and -0.5 becomes 359.5. The tiny -1e-5
    /// must read as 0: floats near 360 are about 3e-5 apart, so adding 360 would round to 360
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    [InlineData(0, 720.5f, -0.5f, 0, 0.5f, 359.5f)]
    [InlineData(-1e-5f, 0, 0, 0, 0, 0)]
    public void AnglesReadBackWithin0To360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Rotation.ToEuler(Rotation.Euler(x, y, z));
        Assert.InRange(e.X, 0f, 359.99999f);
        Assert.InRange(e.Y, 0f, 359.99999f);
        Assert.InRange(e.Z, 0f, 359.99999f);
        Approx.Equal(new Vector3(ex, ey, ez), e, 2e-3f);
    }

    /// <summary>
    /// Pitch stays within 89 degrees either way, since beyond 90 the same rotation reads back as
    /// another triple. Negative inputs come back wrapped, -45 as 315, so the angles are compared
    /// around the circle.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, -120)]
    [InlineData(89, 300, 15)]
    [InlineData(-89, 45, 200)]
    [InlineData(0, 181, 0)]
    [InlineData(60, -30, 359)]
    public void EulerRoundTripsThroughQuaternion(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var e = Rotation.ToEuler(q);
        Approx.Angle(x, e.X, 0.05f);
        Approx.Angle(y, e.Y, 0.05f);
        Approx.Angle(z, e.Z, 0.05f);
        Approx.Same(q, Rotation.Euler(e), 0.05f);
    }

    /// <summary>
    /// At a pitch of 90 or -90, yaw and roll turn about the same line, so the two cannot be told
    /// apart afterwards. Only the whole rotation has to survive the round trip.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 10)]
    [InlineData(-90, 30, 10)]
    public void StraightUpOrDownKeepsTheRotation(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        Approx.Same(q, Rotation.Euler(Rotation.ToEuler(q)), 0.1f);
    }

    /// <summary>
    /// With ends at yaw 0 and 90, a factor of 1.5 stops at 90 when clamped and reaches 135 when
    /// not; -0.5 unclamped gives -45.
    /// </summary>
    [Fact]
    public void SlerpClampsAndUnclampedExtrapolates()
    {
        var a = Rotation.Euler(0, 0, 0);
        var b = Rotation.Euler(0, 90, 0);
        Approx.Same(Rotation.Euler(0, 45, 0), Rotation.Slerp(a, b, 0.5f));
        Approx.Same(b, Rotation.Slerp(a, b, 1.5f));
        Approx.Same(a, Rotation.Slerp(a, b, -1f));
        Approx.Same(Rotation.Euler(0, 135, 0), Rotation.SlerpUnclamped(a, b, 1.5f));
        Approx.Same(Rotation.Euler(0, -45, 0), Rotation.SlerpUnclamped(a, b, -0.5f));
    }

    [Fact]
    public void SlerpTakesTheShorterArc()
    {
        var a = Rotation.Euler(0, 350, 0);
        var b = Rotation.Euler(0, 10, 0);
        // From 350 to 10 is 20 degrees through zero, so halfway is 0. The long way round would
        // give 180.
        Approx.Angle(0, Rotation.ToEuler(Rotation.Slerp(a, b, 0.5f)).Y, 0.01f);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, -1, 2)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0)]
    public void LookRotationPointsForwardAndKeepsUpright(float x, float y, float z)
    {
        var f = Vector3.Normalize(new Vector3(x, y, z));
        var q = Rotation.LookRotation(f);
        Approx.Equal(f, Vector3.Transform(Vector3.UnitZ, q));
        var right = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(MathF.Abs(Vector3.Dot(right, f)) < 1e-4f);
        Approx.Equal(1f, q.Length());
        // Looking straight up or down leaves no single upright pose, so the roll checks are
        // skipped for those two inputs. The slanted (1, -1, 2) has a Y of about -0.41 and is
        // checked.
        if (MathF.Abs(f.Y) < 0.99f)
        {
            Approx.Equal(0f, right.Y); // no roll
            Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
        }
    }

    [Fact]
    public void LookRotationAlongYawMatchesEuler() =>
        Approx.Same(Rotation.Euler(0, 90, 0), Rotation.LookRotation(Vector3.UnitX));

    /// <summary>
    /// From 350 to 10 gives +20, not -340. An exact half turn could take either sign and must come
    /// out as +180.
    /// </summary>
    [Theory]
    [InlineData(10, 30, 20)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 190, 180)]
    [InlineData(0, 180, 180)]
    public void DeltaAngleIsTheShortestSignedDifference(float from, float to, float expected) =>
        Approx.Equal(expected, MathEx.DeltaAngle(from, to));
}
