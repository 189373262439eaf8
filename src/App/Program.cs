using Engine.Core;
using Engine.Platform;
using System.Globalization;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        long entered = System.Diagnostics.Stopwatch.GetTimestamp();
        // before the options are read: nearly every run builds the main scene, whose meshes and
        // textures worker threads can make meanwhile; a run that does not simply leaves them
        var prepared = Content.SceneAssembly.Prepare();
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("VehicleScene: " + e.Message + " (--help lists the options)");
            return 2;
        }
        UseCulture(options.Culture);
        if (Log.Sink is StderrLogSink stderr)
        {
            stderr.Format = options.LogFormat;
            stderr.Lowest = options.LogLevel;
        }
        if (options.HelpRequested)
        {
            Console.Out.Write(AppOptions.HelpText());
            return 0;
        }
        if (options.VersionRequested)
        {
            Console.Out.WriteLine("VehicleScene " + AppOptions.Version);
            return 0;
        }
        if (options.ExportCar is { } export) return ExportCar(export);

        if (options.CarMap is not null && options.Car is null)
        {
            Console.Error.WriteLine("VehicleScene: --car-map needs --car (--help lists the options)");
            return 2;
        }
        Func<Engine.Core.Transform?, CarModel.Car>? carModel = null;
        Task? carLoad = null;
        if (options.Car is { } carFile)
        {
            // read and checked on a worker while the app starts (with a window: while it opens); the
            // scene is built only once the whole car is, so a car that cannot be used still ends
            // the run with its one line and status 2 before any frame is drawn
            var reading = Task.Run(() => Content.Import.GltfCar.Open(carFile, options.CarMap));
            carLoad = reading;
            carModel = parent =>
            {
                var car = reading.GetAwaiter().GetResult();
                Log.Info("car model " + Path.GetFileName(carFile) + ": read and checked in " + car.LoadMs.ToString("0", CultureInfo.InvariantCulture) + " ms");
                return car.Build(parent);
            };
        }

        // Only a fault outside the frame (window, GL context, start-up) gets here: the frame guards its own.
        // before the GL driver is loaded, so its heap use is shaped from the start
        if (!options.NoWindow) NativeHeap.KeepFreedMemory();
        try
        {
            var startup = options.StartupReport ? new StartupReport(entered) : null;
            return new SceneApp(options, startup, new Content.SceneInputs(prepared, carModel), carLoad).Run();
        }
        catch (Exception e) when (e is Content.Import.CarModelException or Content.Vehicle.CarRigException)
        {
            Console.Error.WriteLine("VehicleScene: " + e.Message);
            return 2;
        }
        catch (NoDisplayException e)
        {
            Log.Host.Error("the scene stopped: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            Log.Host.Error("the scene stopped: " + e);
            return 1;
        }
        finally
        {
            Log.Flush(TimeSpan.FromSeconds(2));
        }
    }

    /// <summary>Writes the built-in car as a glTF binary: status 0, or one line and 2 when it cannot be written.</summary>
    private static int ExportCar(string path)
    {
        try
        {
            long bytes = Content.Export.GltfCarExporter.WriteBuiltIn(path);
            Console.Out.WriteLine("car written to " + path + " (" + bytes.ToString(CultureInfo.InvariantCulture) + " bytes)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("VehicleScene: cannot write the car to " + path + ": " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Makes the culture current on every thread: the message grammar reads numbers with its separators.
    /// Without this the run would take whatever the shell's locale is (12.5 read as 125 under de_DE).
    /// </summary>
    internal static void UseCulture(CultureInfo culture)
    {
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }
}
