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

        if (options.Seed is int seed) world.Random.Seed(seed);
        using (host)
        {
            if (options.Scene == "showcase") world.LoadScene("Showcase", () => Content.Showcase.Build(world));
            else world.LoadScene("Main", () => Content.SceneAssembly.Build(world));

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

    /// <summary>Frames run before a bench measures, so start-up work and first uploads stay out of the figures.</summary>
    internal const int BenchWarmUpFrames = 60;

    private void RunWindowed(World world)
    {
        bool bench = options.BenchFrames is not null;
        using var window = new RaylibWindow(new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = "Vehicle status scene",
            Uncapped = bench,
            // the scene asks for smooth edges; the cheap edge pass gives them on a software GL
            AntiAliasing = options.AntiAliasing ?? (world.Registry.RenderSettings.AntiAliasing > 0 ? AntiAliasing.Edge : AntiAliasing.None),
        });
        int frames = 0;
        bool Stop() => bench ? frames >= BenchWarmUpFrames + options.BenchFrames!.Value || world.Settings.QuitRequested : ShouldStop(world, frames);
        void AfterFrame()
        {
            frames++;
            if (bench && frames == BenchWarmUpFrames) window.Stats.Reset();
            if (options.Screenshot is { } path && frames == options.ScreenshotFrame)
                world.Screenshots.Request(path, e =>
                {
                    if (e is null) Log.Info("screenshot written to " + path);
                    else Log.Error("screenshot failed: " + e.Message);
                });
        }
        window.Run(world, Stop, AfterFrame);
        if (bench) Console.Error.WriteLine("bench " + options.Width + "x" + options.Height + " " + window.Stats.Summary());
    }
}
