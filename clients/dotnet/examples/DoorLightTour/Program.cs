using System.Globalization;
using VehicleScene.Client;

namespace DoorLightTour;

/// <summary>
/// A tour of a door and the lights, printing the scene's answers.
///
///     dotnet run --project clients/dotnet/examples/DoorLightTour                 # a headless scene of its own
///     dotnet run --project clients/dotnet/examples/DoorLightTour -- --port 7799  # a scene already running in a window
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        int? port = null;
        string? app = null;
        double pause = 1.0;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " wants a value");
            switch (args[i])
            {
                case "--port": port = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--app": app = Next(); break;
                case "--pause": pause = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("usage: DoorLightTour [--port N] [--app VehicleScene.dll] [--pause SECONDS]");
                    return 2;
            }
        }
        await using var scene = port is int p
            ? await SceneClient.ConnectAsync(p)
            : SceneClient.StartHeadless(new SceneStartOptions { AppPath = app });
        try
        {
            await Tour.RunAsync(scene, Console.Out, pause);
        }
        catch (SceneException e)
        {
            Console.Error.WriteLine("tour failed: " + e.Message);
            return 1;
        }
        if (port is null) return await scene.QuitAsync() ?? 0;
        await scene.CloseAsync();
        return 0;
    }
}

public static class Tour
{
    /// <summary>Opens the left front door, switches the low beam and the fog light on, then everything back.</summary>
    public static async Task RunAsync(SceneClient scene, TextWriter output, double pause = 1.0)
    {
        await scene.WaitReadyAsync();

        // Start waiting before sending: a wait sees only the callbacks that come after it begins.
        var opened = scene.WaitForAsync<DoorStateCallback>(d => d.DoorIndex == 0);
        scene.OpenDoor(CarPosition.LeftFront, true);
        output.WriteLine("door: " + await opened);
        scene.Wait(pause);

        // The beam has no callback of its own; the fog light's answers for the lights.
        scene.SetBeam(Beam.Low);
        var fog = scene.WaitForAsync<LightStateCallback>(l => l.On);
        scene.SetLight(CarLight.Fog, true);
        output.WriteLine("fog light: " + await fog);
        scene.Wait(pause);

        var closed = scene.WaitForAsync<DoorStateCallback>(d => d.DoorIndex == 0 && !d.Open);
        scene.SetBeam(Beam.Off);
        scene.SetLight(CarLight.Fog, false);
        scene.OpenDoor(CarPosition.LeftFront, false);
        output.WriteLine("door: " + await closed);
        await scene.SyncAsync();
        output.WriteLine(scene.Errors.Count == 0 ? "no errors" : scene.Errors.Count + " errors: " + string.Join("; ", scene.Errors));
    }
}
