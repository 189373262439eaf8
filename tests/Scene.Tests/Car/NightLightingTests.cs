/*
 * Checks that lamp light and licence plate lighting appear only at night and fade along with the
 * day and night change. One scene runs through day, dusk, a plate change at night and day again,
 * so each stage relies on the state left by the one before.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace Scene.Tests.Car;

public sealed class NightLightingTests
{
    private static Material PlateFace(CarScene s) => s.Car.LicenseRender.SharedMaterials[1];

    private static Color PlateEmission(CarScene s) => PlateFace(s).GetColor(ShaderProperty.EmissionColor);

    /// <summary>
    /// Inactive objects are included so that lamps switched off are checked too.
    /// </summary>
    private static Light[] Lamps(CarScene s) => s.Car.SceneObject.GetComponentsInChildren<Light>(includeInactive: true);

    [Fact]
    public void TheLampLightAndThePlateLampShowOnlyAtNightAndFadeWithTheSky()
    {
        using var s = new CarScene();
        s.Send("name=OnBeamLightState\nstate=1");
        s.Run(0.5f);
        Assert.NotEmpty(Lamps(s));
        // by day the beams are on but their light is not seen, and the plate has no lamp light
        Assert.All(Lamps(s), l => Assert.Equal(0f, l.Dimmer));
        Assert.Equal(0f, PlateEmission(s).B);

        s.Send("name=OnControllerDayAndNightState\nstate=True");
        // Nine frames land in the middle of the fade, so a switch that jumped straight to 0 or 1
        // would fail the range check.
        s.Run(0.3f);
        float part = Lamps(s)[0].Dimmer;
        Assert.InRange(part, 0.01f, 0.99f);
        s.Run(1.5f);
        Assert.All(Lamps(s), l => Assert.Equal(1f, l.Dimmer));
        var face = PlateFace(s).GetColor(ShaderProperty.Color);
        Assert.Equal(face.B * CarModel.CarNightLighting.PlateLamp, PlateEmission(s).B, 4);

        // a plate style chosen at night is lit as well
        s.Send("name=OnCarLicenseType\ntype=1");
        // No new night message is sent, so the new plate must pick up its lighting from the
        // running scene.
        s.Run(0.1f);
        face = PlateFace(s).GetColor(ShaderProperty.Color);
        Assert.Equal(face.R * CarModel.CarNightLighting.PlateLamp, PlateEmission(s).R, 4);

        s.Send("name=OnControllerDayAndNightState\nstate=False");
        s.Run(1.5f);
        Assert.All(Lamps(s), l => Assert.Equal(0f, l.Dimmer));
        Assert.Equal(0f, PlateEmission(s).R);
    }
}
