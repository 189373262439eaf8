/*
 * Checks the sky colour that ProceduralSky.Radiance gives for a view direction, a sun direction
 * and a set of SkyParameters. Single directions test colour and the horizon, while MeanSky
 * averages many of them so that whole skies can be compared by brightness. The last test covers
 * how parameters are read from a material.
 */
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;

namespace Engine.Tests;

public class ProceduralSkyTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.3f, 0.79f, 0.5f));

    /// <summary>
    /// Averages 12 elevations (1 to 89 degrees) by 12 azimuths, 144 directions above the horizon.
    /// They are not weighted by solid angle, so the zenith counts for more than its area; the
    /// result suits ratios between skies, not absolute brightness.
    /// </summary>
    private static float MeanSky(in SkyParameters p)
    {
        float sum = 0f;
        int n = 0;
        for (int e = 1; e < 90; e += 8)
            for (int a = 0; a < 360; a += 30)
            {
                float el = e * MathEx.Deg2Rad, az = a * MathEx.Deg2Rad;
                // Elevation gives the height and azimuth the compass direction, and the result
                // already has unit length.
                var d = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));
                var c = ProceduralSky.Radiance(d, Sun, p);
                sum += (c.X + c.Y + c.Z) / 3f;
                n++;
            }
        return sum / n;
    }

    [Fact]
    public void A_clear_day_is_blue_overhead_and_brighter_at_the_horizon()
    {
        var p = SkyParameters.Default;
        var zenith = ProceduralSky.Radiance(Vector3.UnitY, Sun, p);
        // Looks just above the horizon on the side away from the sun, so the sun's own glow does
        // not explain the extra brightness.
        var horizon = ProceduralSky.Radiance(Vector3.Normalize(new Vector3(-0.3f, 0.02f, -0.5f)), Sun, p);
        Assert.True(zenith.Z > zenith.Y && zenith.Y > zenith.X, "zenith " + zenith);
        Assert.True(horizon.X + horizon.Y + horizon.Z > 2f * (zenith.X + zenith.Y + zenith.Z), "horizon " + horizon);
    }

    [Fact]
    public void Exposure_scales_thin_air_darkens_and_a_night_tint_is_far_darker()
    {
        var day = SkyParameters.Default;
        // Assignment must copy the parameters, or doubling the exposure here would change day as
        // well and the comparison would fail.
        var doubled = day;
        doubled.Exposure *= 2f;
        Assert.Equal(2f * MeanSky(day), MeanSky(doubled), 3);

        var noAir = day;
        noAir.AtmosphereThickness = 0f;
        Assert.True(MeanSky(noAir) < 0.05f * MeanSky(day));

        var night = day;
        night.SkyTint = new Vector3(0.1f, 0.14f, 0.38f);
        night.Exposure = 0.1f;
        Assert.True(MeanSky(night) < 0.05f * MeanSky(day), $"night {MeanSky(night)}, day {MeanSky(day)}");
        var overhead = ProceduralSky.Radiance(Vector3.UnitY, Sun, night);
        Assert.True(overhead.Z > 2f * overhead.X, "a night sky stays blue: " + overhead);
    }

    [Fact]
    public void Below_the_horizon_the_ground_colour_takes_over_from_the_haze()
    {
        var p = SkyParameters.Default;
        p.GroundColor = new Vector3(0.8f, 0.1f, 0.1f);
        // This direction and the next lie a hair below and above the horizon. Their colours may
        // differ by at most a tenth of the horizon's length, so ground and sky have to blend.
        var justBelow = ProceduralSky.Radiance(Vector3.Normalize(new Vector3(1f, -0.001f, 0f)), Sun, p);
        var horizon = ProceduralSky.Radiance(Vector3.Normalize(new Vector3(1f, 0.0001f, 0f)), Sun, p);
        var down = ProceduralSky.Radiance(-Vector3.UnitY, Sun, p);
        Assert.True(Vector3.Distance(justBelow, horizon) < 0.1f * horizon.Length(), "no seam at the horizon");
        Assert.True(Vector3.Distance(down, ProceduralSky.Ground(p)) < 1e-4f);
        // The ground colour has red to green at 8 to 1; at least 4 to 1 must survive in the final
        // colour.
        Assert.True(down.X > 4f * down.Y);
    }

    [Fact]
    public void Material_values_feed_the_sky_and_bad_ones_fall_back()
    {
        var m = new Material(ProceduralSky.ShaderName);
        m.SetFloat(SkyParameters.ExposureId, 0.4f);
        // NaN is the bad value and must give the default thickness. The sun size is never set on
        // the material and must give its default too.
        m.SetFloat(SkyParameters.AtmosphereThicknessId, float.NaN);
        m.SetColor(SkyParameters.SkyTintId, new Color(0.1f, 0.2f, 0.3f));
        var p = SkyParameters.From(m);
        Assert.Equal(0.4f, p.Exposure);
        Assert.Equal(SkyParameters.Default.AtmosphereThickness, p.AtmosphereThickness);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), p.SkyTint);
        Assert.Equal(SkyParameters.Default.SunSize, p.SunSize);
    }
}
