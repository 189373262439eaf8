/*
 * Checks how clouds dim the sun, how they drift and change over time, and whether the dome mesh
 * and noise texture suit that sampling. `CloudRig` supplies a flat square in place of the dome, so
 * a sun direction maps to a chosen texture coordinate and the expected light can be worked out by
 * hand. The controller works on its own copy of the material, so results are read through
 * `CloudRig.Own`. Animation tests replay fixed random draws, and the last tests examine the
 * generated mesh and texture directly.
 */
using Engine.Collision;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;
using Content.Environment;

namespace Scene.Tests.Environment;

public sealed class CloudsTests : IDisposable
{
    private readonly SceneFixture fx = new(registerHost: false);

    public void Dispose() => fx.Dispose();

    private static float Clouds(CloudsController c) => CloudRig.Own(c).GetFloat("_Clouds");

    /// <summary>
    /// The expected shares fit 1 - d²/2 for the controller and 1 - d/2 for the sun controller. At
    /// density 0.5 that is 0.875 and 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.5f, 0.875f, 0.75f)]
    [InlineData(1f, 0.5f, 0.5f)]
    public void Light_through_cloud_of_density(float density, float controllerShare, float sunControllerShare)
    {
        // every layer holds the density, cover 1 everywhere: the layers' value is the density itself
        var rig = new CloudRig(layerValue: density);
        var controller = rig.AddController();
        fx.Step();
        // The rig's sun starts at intensity 2, so the share is multiplied by 2: 0.875 becomes
        // 1.75.
        Assert.Equal(controllerShare * 2f, rig.Sun.Intensity, 4);

        var lamp = new SceneObject("Lamp");
        // The start value of 9 must not show in the result: this component sets the intensity to
        // the share itself instead of scaling it.
        var light = lamp.AddComponent<Light>(l => l.Intensity = 9f);
        lamp.AddComponent<SunController>(s => s.cloudsmat = CloudRig.Own(controller));
        fx.Step();
        Assert.Equal(sunControllerShare, light.Intensity, 4);
        Assert.Contains(fx.Log.Of(LogLevel.Debug), l => l.StartsWith("cloudfactor2: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The distance from the texture centre, doubled, is 1 on the horizon circle. The point (0.97,
    /// 0.97) lies at 2 · 0.47 · √2, about 1.33, so it is outside. Full cover with density 1 halves
    /// the light, and cover 0 leaves it whole.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1f, 0f, 0.5f)]     // at the zenith only the zenith cover counts
    [InlineData(0.5f, 0.5f, 0f, 1f, 1f)]
    [InlineData(0.97f, 0.97f, 1f, 0f, 1f)]     // beyond the horizon circle only the horizon cover counts
    [InlineData(0.97f, 0.97f, 0f, 1f, 0.5f)]
    public void Cover_blends_from_zenith_to_horizon(float u, float v, float zenith, float horizon, float share)
    {
        var rig = new CloudRig(layerValue: 1f, zenith: zenith, horizon: horizon);
        rig.AimSunAt(new Vector2(u, v));
        var controller = rig.AddController();
        fx.Step();
        Assert.Equal(share * 2f, rig.Sun.Intensity, 3);
        var sunDir = CloudRig.Own(controller).GetVector(ShaderProperty.ToId("_SunDir"));
        Assert.Equal(u, sunDir.X, 3);
        Assert.Equal(v, sunDir.Y, 3);
    }

    [Fact]
    public void Wind_moves_the_offset_by_its_speed_per_second_and_the_dome_follows_the_camera()
    {
        var rig = new CloudRig();
        var controller = rig.AddController();
        Camera.Main!.Transform.Position = new Vector3(3f, 1.5f, -7f);
        // 480 steps of 0.125 s make exactly 60 s, since 0.125 has no rounding in binary. The
        // expected 0.06 is thus 0.001 per second along X.
        fx.World.StepFrames(480, 0.125f);       // one minute
        var offset = CloudRig.Own(controller).GetVector(ShaderProperty.ToId("_Offset"));
        Assert.Equal(0.06f, offset.X, 5);
        Assert.Equal(0f, offset.Y);
        Assert.Equal(new Vector3(3f, 1.5f, -7f), rig.Dome.Transform.Position);
    }

    [Fact]
    public void A_ray_that_misses_keeps_the_light_and_the_sun_position()
    {
        var rig = new CloudRig(layerValue: 1f);
        var controller = rig.AddController();
        fx.Step();
        // The direction points below the horizontal, while the square hangs above the camera, so
        // the ray cannot hit it.
        rig.AimSun(Vector3.Normalize(new Vector3(1f, -0.2f, 0f)));
        fx.Step(2);
        // The intensity of 1 and the coordinate 0.5 both come from the hit in the first frame.
        // Both missed frames must leave them alone, each adding its own warning.
        Assert.Equal(1f, rig.Sun.Intensity, 4);
        Assert.Equal(0.5f, CloudRig.Own(controller).GetVector(ShaderProperty.ToId("_SunDir")).X, 4);
        Assert.Equal(2, fx.Log.Of(LogLevel.Warning).Count(l => l == "couldn't sample sunposition"));
        Assert.False(rig.Dome.GetComponent<MeshCollider>()!.Enabled);
    }

    [Fact]
    public void Without_a_readable_texture_nothing_is_sampled_and_one_warning_is_logged()
    {
        var rig = new CloudRig();
        // The texture is removed before the controller is added, because the controller's material
        // copy would not see a later change.
        rig.Material.SetTexture(ShaderProperty.MainTex, null);
        var controller = rig.AddController();
        fx.Step(5);
        Assert.Equal(2f, rig.Sun.Intensity);
        // The rig sets `_SunDir` to -1 at the start, so finding it unchanged shows that no sample
        // was written.
        Assert.Equal(-1f, CloudRig.Own(controller).GetVector(ShaderProperty.ToId("_SunDir")).X);
        Assert.Single(fx.Log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_zero_scale_keeps_the_last_finite_intensity_with_one_warning()
    {
        var rig = new CloudRig(layerValue: 1f, scale: 0f);
        // The value differs from the rig's usual 2, so the final check proves that the intensity
        // present before the first frame is kept.
        rig.Sun.Intensity = 1.25f;
        rig.AddController();
        fx.Step(4);
        Assert.Equal(1.25f, rig.Sun.Intensity);
        Assert.Single(fx.Log.Of(LogLevel.Warning));
    }

    [Fact]
    public void The_change_eases_along_the_s_curve()
    {
        var rig = new CloudRig();
        var controller = rig.AddController();
        // The draws are queued before the animator exists, so its first picks use them. Equal
        // minimum and maximum durations make the second draw irrelevant.
        fx.World.Random.Replay(0f, 0f, 1f);      // start factor 0, the shortest duration, end factor 1
        rig.Dome.AddComponent<CloudsAnimator>(a =>
        {
            a.CloudsTop1 = 0.2f;
            a.CloudsTop2 = 0.8f;
            a.minChangeDuration = a.maxChangeDuration = 8f;
            a.cloudsController = controller;
        });
        var w = fx.World;
        w.StepFrames(16, 0.125f);
        // After 2 of 8 seconds t is 0.25, and 3t² - 2t³ gives 0.15625. From 0.2 to 0.8 that is 0.2
        // + 0.6 · 0.15625 = 0.29375; a straight line would give 0.35.
        Assert.Equal(0.29375f, Clouds(controller), 5);
        w.StepFrames(16, 0.125f);
        Assert.Equal(0.5f, Clouds(controller), 5);
        w.StepFrames(32, 0.125f);               // the change is done: its end value holds as the next one starts
        Assert.Equal(0.8f, Clouds(controller), 5);
    }

    [Fact]
    public void With_no_duration_a_new_target_is_picked_every_frame()
    {
        var rig = new CloudRig();
        var controller = rig.AddController();
        // The draws alternate between cover and duration: start 0.25, duration, end 0.75,
        // duration, next end 0.1.
        fx.World.Random.Replay(0.25f, 0f, 0.75f, 0f, 0.1f);
        rig.Dome.AddComponent<CloudsAnimator>(a =>
        {
            a.CloudsTop2 = 1f;
            a.minChangeDuration = a.maxChangeDuration = 0f;
            a.cloudsController = controller;
        });
        fx.Step();
        Assert.Equal(0.75f, Clouds(controller), 5);     // the first change ended at once, its end the new start
        fx.Step();
        Assert.Equal(0.1f, Clouds(controller), 5);
    }

    [Fact]
    public void A_ray_through_the_dome_gives_the_texture_coordinate_at_the_hit()
    {
        var mesh = EnvironmentAssembly.CloudDome(150f, 7.5f);
        var dome = new SceneObject("Dome");
        dome.Transform.Position = new Vector3(2f, 1f, -3f);
        var collider = dome.AddComponent<MeshCollider>(c => c.Mesh = mesh);
        var tris = mesh.Triangles;
        var v = mesh.Vertices;
        var uv = mesh.UV;
        // Each number is the index of a triangle's first corner, so it must be a multiple of
        // three: the first triangle, number 200 and the last.
        foreach (int t in new[] { 0, 3 * 200, tris.Length - 3 })
        {
            // The weights add up to 1, which puts the point inside the triangle. They differ from
            // each other, so mixed-up corners would give a wrong coordinate.
            var bary = new Vector3(0.2f, 0.3f, 0.5f);
            var local = v[tris[t]] * bary.X + v[tris[t + 1]] * bary.Y + v[tris[t + 2]] * bary.Z;
            var expected = uv[tris[t]] * bary.X + uv[tris[t + 1]] * bary.Y + uv[tris[t + 2]] * bary.Z;
            // The dome is moved but not turned or scaled, so the local point also serves as the
            // world direction from its centre.
            Assert.True(collider.Raycast(new Ray(dome.Transform.Position, local), out var hit, 1000f));
            Assert.True(Vector2.Distance(expected, hit.TextureCoord) < 1e-4f, $"triangle {t / 3}: {hit.TextureCoord} for {expected}");
        }
        Assert.True(collider.Raycast(new Ray(dome.Transform.Position, Vector3.UnitY), out var zenith, 1000f));
        Assert.True(Vector2.Distance(new Vector2(0.5f, 0.5f), zenith.TextureCoord) < 1e-4f);
    }

    [Fact]
    public void The_dome_maps_the_horizon_to_the_inscribed_circle()
    {
        var mesh = EnvironmentAssembly.CloudDome(150f, 7.5f);
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var p = mesh.Vertices[i];
            // Doubling turns the texture radius of 0.5 into 1, comparable with horizontal distance
            // over 150. A vertex 75 units out must lie 0.25 from the texture centre.
            float d = 2f * Vector2.Distance(mesh.UV[i], new Vector2(0.5f, 0.5f));
            Assert.Equal(new Vector2(p.X, p.Z).Length() / 150f, d, 4);
            if (p.Y <= 0f) Assert.Equal(1f, d, 4);
        }
    }

    [Fact]
    public void The_noise_tiles_and_each_layer_spans_the_whole_range()
    {
        var tex = CloudNoise.Create(64);
        Assert.Equal(WrapMode.Repeat, tex.Wrap);
        var px = tex.Pixels.ToArray();
        foreach (var ch in new Func<Color, float>[] { c => c.R, c => c.G, c => c.B })
        {
            Assert.Equal(0f, px.Min(ch), 4);
            Assert.Equal(1f, px.Max(ch), 4);
            // across the seam the layer steps no more than between neighbours inside
            float inner = 0f, seam = 0f;
            for (int y = 0; y < 64; y++)
            {
                // Pixels are stored row by row, so x + 1 is the right-hand neighbour. The seam
                // step compares column 0 with column 63 of the same row.
                for (int x = 0; x < 63; x++) inner = MathF.Max(inner, MathF.Abs(ch(px[y * 64 + x + 1]) - ch(px[y * 64 + x])));
                seam = MathF.Max(seam, MathF.Abs(ch(px[y * 64]) - ch(px[y * 64 + 63])));
            }
            Assert.True(seam <= inner * 1.2f, $"seam step {seam}, inner step {inner}");
        }
        Assert.NotEqual(px.Select(c => c.R), px.Select(c => c.G));
        // The second coordinate is the first shifted by whole tiles, +2 and -1, so repeating must
        // return the same colour.
        Assert.Equal(tex.GetPixelBilinear(0.01f, 0.3f), tex.GetPixelBilinear(2.01f, -0.7f));
    }
}
