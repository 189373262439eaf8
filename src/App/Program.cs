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

        // Only a fault outside the frame (window, GL context, start-up) gets here: the frame guards its own.
        try
        {
            return new SceneApp(options).Run();
        }
        catch (Exception e)
        {
            Log.Error("the scene stopped: " + e);
            return 1;
        }
        finally
        {
            Log.Flush(TimeSpan.FromSeconds(2));
        }
    }
}
