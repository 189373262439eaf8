using Engine;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        long entered = System.Diagnostics.Stopwatch.GetTimestamp();
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (HelpRequested)
        {
            Console.Error.WriteLine(AppOptions.Usage);
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        try
        {
            var startup = options.StartupReport ? new StartupReport(entered, StartupReport.ProcessStartToNowMs()) : null;
            return new SceneApp(options, startup).Run();
        }
        catch (Exception e)
        {
            Log.Error("the scene stopped: " + e);
            return 1;
        }
    }
}
