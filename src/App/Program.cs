using Engine;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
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

        try
        {
            return new SceneApp(options).Run();
        }
        catch (Exception e)
        {
            Log.Error("the scene stopped: " + e);
            return 1;
        }
    }
}
