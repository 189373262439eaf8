using App.Host;
using Engine;
using Engine.RaylibBackend;

namespace App;

/// <summary>Builds the world and the scene, attaches the host and runs the frame loop.</summary>
public sealed class SceneApp
{
    private readonly AppOptions options;

    public SceneApp(AppOptions options) => this.options = options;

    public int Run()
    {
        var world = options.NoWindow
            ? new World(null, options.Width, options.Height)
            : new World(new StopwatchClock(), options.Width, options.Height);

        HostLink host;
        try
        {
            host = HostLink.Start(world, options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot open the script: " + e.Message);
            return 2;
        }

        using (host)
        {
            world.LoadScene("Main", () => Content.SceneAssembly.Build(world));

            if (options.NoWindow) RunHeadless(world);
            else RunWindowed(world);

            world.Quit();
        }
        return 0;
    }

    private bool ShouldStop(World world, int frames) =>
        world.Settings.QuitRequested || (options.Frames is int max && frames >= max);

    private void RunHeadless(World world)
    {
        int frames = 0;
        while (!ShouldStop(world, frames))
        {
            world.Step(options.FixedDt);
            frames++;
        }
    }

    private void RunWindowed(World world)
    {
        using var window = new RaylibWindow(new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = "Vehicle status scene",
        });
        int frames = 0;
        window.Run(world, () => ShouldStop(world, frames), () => frames++);
    }
}
