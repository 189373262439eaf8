/*
 * Checks the numbers behind environment lighting: the table of specular scale and bias, the test
 * for whether a changed environment needs a refresh, and the studio light's strength. The
 * environment tests start from one daytime state and change single values of it, so each result
 * can be traced to that one change.
 */
using Engine.Rendering;
using Engine.Rendering.Planning;
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public class EnvironmentLightingTests
{
    private static EnvironmentState Day => new(new Vector3(0.3f, 0.5f, 0.9f), new Vector3(0.55f, 0.84f, 1.08f),
        new Vector3(0.3f), new Vector4(0.3f, -0.8f, 0.5f, 0.035f), new Vector3(1f), 1f, 10f);

    [Fact]
    public void Brdf_table_conserves_energy_and_is_a_mirror_at_normal_incidence_when_smooth()
    {
        var t = BrdfTable.Build(16, 64);
        foreach (var v in t)
        {
            Assert.True(v.X >= 0f && v.Y >= 0f, "negative scale or bias");
            // X + Y is the light reflected by a surface of full reflectance, so it may not exceed
            // one; the extra 0.01 allows for numeric error.
            Assert.True(v.X + v.Y <= 1.01f, "more light out than in: " + v);
        }
        // Looking straight on, the Fresnel term vanishes, so nearly everything belongs to the
        // scale and almost nothing to the bias.
        var mirror = BrdfTable.Integrate(1f, 0f, 64);
        Assert.InRange(mirror.X + mirror.Y, 0.97f, 1.01f);
        Assert.InRange(mirror.Y, 0f, 0.01f);
        // grazing light on a smooth surface is mostly the bias (Fresnel towards one)
        var grazing = BrdfTable.Integrate(0.05f, 0.05f, 64);
        Assert.True(grazing.Y > grazing.X * 0.5f);
    }

    [Theory]
    [InlineData("same", false)]
    [InlineData("horizon dims 1 %", false)]
    [InlineData("horizon dims 10 %", true)]
    [InlineData("sun turns", true)]
    [InlineData("clouds drift 1 s", false)]
    [InlineData("clouds drift 3 s", true)]
    [InlineData("reflection halves", true)]
    [InlineData("non-finite colour", false)]
    public void A_refresh_starts_only_on_a_visible_change(string change, bool refresh)
    {
        var d = Day;
        // A name without its own arm, such as "same", leaves the state unchanged. The NaN colour
        // must count as no change, although a plain inequality would report NaN as different every
        // time.
        var now = change switch
        {
            "horizon dims 1 %" => d with { SkyHorizon = d.SkyHorizon * 0.99f },
            "horizon dims 10 %" => d with { SkyHorizon = d.SkyHorizon * 0.9f },
            "sun turns" => d with { Sun = new Vector4(0.35f, -0.8f, 0.45f, 0.035f) },
            "clouds drift 1 s" => d with { CloudTime = d.CloudTime + 1f },
            "clouds drift 3 s" => d with { CloudTime = d.CloudTime + 3f },
            "reflection halves" => d with { Reflection = 0.5f },
            "non-finite colour" => d with { SkyTop = new Vector3(float.NaN) },
            _ => d,
        };
        Assert.Equal(refresh, now.Differs(d));
    }

    [Fact]
    public void The_studio_shows_at_night_and_not_by_day()
    {
        Assert.Equal(0f, Day.Studio, 2);
        // Only the horizon colour is changed here and below, so it alone moves the strength from 0
        // by day through a partial value at dusk to 1 at night.
        var night = Day with { SkyHorizon = new Vector3(0.013f, 0.03f, 0.08f) };
        Assert.Equal(1f, night.Studio, 3);
        var dusk = Day with { SkyHorizon = new Vector3(0.3f, 0.45f, 0.6f) };
        Assert.InRange(dusk.Studio, 0.1f, 0.9f);
        Assert.Equal(0f, (Day with { SkyHorizon = new Vector3(float.NaN) }).Studio);
    }
}
