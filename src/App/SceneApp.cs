using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using App.Host;
using App.Panel;

namespace App;

/// <summary>Builds the world and the scene, attaches the host and runs the frame loop.</summary>
public sealed class SceneApp
{
    private readonly AppOptions options;
    private readonly StartupReport? startup;
    private readonly Content.SceneInputs? scene;
    private readonly Task? carLoad;

    /// <param name="scene">The pieces the caller started early and the car model; null: made at the build, the built-in car.</param>
    /// <param name="carLoad">The --car model being read, which the scene waits for; its fault ends the run before the scene is built.</param>
    public SceneApp(AppOptions options, StartupReport? startup = null, Content.SceneInputs? scene = null, Task? carLoad = null)
    {
        this.options = options;
        this.startup = startup;
        this.scene = scene;
        this.carLoad = carLoad;
    }

    public int Run()
    {
        if (options.Replay is { } replay) return Replay(replay);
        Log.Host.Info(StartLine());

        var world = options.NoWindow
            ? new World(null, options.Width, options.Height)
            : new World(new StopwatchClock(), options.Width, options.Height);
        // a recorded run always has a seed, which the recording keeps, so its replay has the same sky
        int? seed = options.Seed ?? (options.Record is not null ? Random.Shared.Next() : null);
        if (seed is int s) world.Random.Seed(s);

        HostLink host;
        try
        {
            host = HostLink.Start(world, options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Host.Error("cannot open the script: " + e.Message);
            return 2;
        }
        catch (HostLink.UnavailableException e)
        {
            Log.Host.Error(e.Message);
            return 2;
        }

        SessionRecorder? recorder = null;
        if (options.Record is { } recordPath)
        {
            try
            {
                recorder = new SessionRecorder(recordPath, world, host.Pump, host.Bridge, options.Scene, options.FixedDt, seed);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                host.Dispose();
                Log.Host.Error("cannot write the recording: " + e.Message);
                return 2;
            }
        }

        using (new SignalQuit(world))
        using (host)
        using (recorder)
        {
            if (startup is not null)
                host.Bridge.Observer = m =>
                {
                    if (m == "OrvoInited") Mark("orvoinited");
                };
            void Build()
            {
                carLoad?.GetAwaiter().GetResult();
                AppOptions.Scenes.Load(world, options.Scene, scene);
                startup?.Mark("scene");
                ApplyRenderOptions(world);
            }

            IWindowHost frames;
            if (options.NoWindow)
            {
                Build();
                frames = new HeadlessHost(options.FixedDt) { Realtime = options.EffectiveRealtime, MeasuredStep = !options.FixedDtGiven };
            }
            else frames = OpenWindow(Build);
            using (frames) RunFrames(world, frames, host);

            world.Quit();
        }
        return 0;
    }

    /// <summary>The first log line: the build, and the culture and log settings the run uses.</summary>
    private string StartLine()
    {
        var c = System.Globalization.CultureInfo.CurrentCulture;
        var nf = c.NumberFormat;
        return "VehicleScene " + AppOptions.Version + ": culture " + AppOptions.CultureName(c) + " (numbers in host messages take \""
            + nf.NumberDecimalSeparator + "\" as decimal point and \"" + nf.NumberGroupSeparator + "\" between digit groups); log "
            + (options.LogFormat == LogFormat.Json ? "json" : "text") + ", level "
            + (options.LogLevel is LogLevel l ? LogText.Name(l) : "none");
    }

    /// <summary>Command-line choices that stand in for the scene author's: the starting anti-aliasing and the frame-rate readout.</summary>
    private void ApplyRenderOptions(World world)
    {
        if (options.StartAntialiasing is { } aa)
            foreach (var cam in world.Registry.Cameras)
                if (cam.SceneObject.GetComponent<PostProcessLayer>() is { } layer) aa.ApplyTo(layer);
        if (options.ShowFps) new SceneObject("FPS").AddComponent<CarModel.FPSOnGUIText>();
    }

    /// <summary>Plays a recording's input in a headless run with the recorded frame step and compares the callbacks.</summary>
    private int Replay(string path)
    {
        Recording recording;
        try
        {
            recording = Recording.Load(path);
        }
        catch (RecordingException e)
        {
            Console.Error.WriteLine("VehicleScene: replay " + path + ": " + e.Message);
            return 2;
        }
        if (recording.Warning is { } warning) Console.Error.WriteLine("VehicleScene: replay " + path + ": warning: " + warning);
        if (!options.CultureGiven && recording.Culture is { } culture) Program.UseCulture(culture);
        Log.Host.Info(StartLine());
        Log.Host.Info("replay " + path + ": " + recording.Inputs.Count + " host lines, " + recording.Callbacks.Count + " callbacks, " +
                 recording.EndFrame + " frames at " + recording.Width + "x" + recording.Height + (recording.App.Length > 0 ? ", recorded by " + recording.App : ""));

        var world = new World(null, recording.Width, recording.Height);
        if ((options.Seed ?? recording.Seed) is int seed) world.Random.Seed(seed);
        using var host = HostLink.Start(world, new AppOptions { NoWindow = true, Host = HostMode.None });
        var replay = new SessionReplay(recording, world);
        host.Bridge.Tap += replay.Take;
        AppOptions.Scenes.Load(world, recording.Scene, scene);
        int status = replay.Run(frame => world.Step(recording.IntervalOf(frame)), options.ReplayTolerance, Console.Out);
        world.Quit();
        return status;
    }

    /// <summary>
    /// Takes the number of finished frames: with Frames at 3, the checks at 0, 1 and 2 pass and the
    /// one at 3 stops. Without Frames only a quit request ends the run.
    /// </summary>
    private bool ShouldStop(World world, int frames) =>
        world.Settings.QuitRequested || (options.Frames is int max && frames >= max);

    /// <summary>"memory: frame N managed X MiB rss Y MiB", for soak runs.</summary>
    internal static void MemoryLine(int frames)
    {
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        long rss = Environment.WorkingSet;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Log.Host.Info("memory: frame " + frames + " managed " + (managed / 1048576.0).ToString("F1", inv) + " MiB rss " + (rss / 1048576.0).ToString("F1", inv) + " MiB");
    }

    private void Mark(string step)
    {
        if (startup is null) return;
        startup.Mark(step);
        // Prints as soon as the last expected step arrives; a headless run does not wait for the
        // window steps.
        if (startup.Complete(window: !options.NoWindow)) startup.Print();
    }

    /// <summary>
    /// Opens the window while a worker thread builds the scene: the build is plain C# that touches
    /// no GL and nothing else runs yet, and opening the window takes about as long as the build.
    /// </summary>
    private IWindowHost OpenWindow(Action build)
    {
        var building = Task.Run(build);
        IWindowHost window;
        try
        {
            window = WindowBackend.Open(new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = "Vehicle status scene",
                Uncapped = options.BenchFrames is not null && !options.BenchCapped,
                AntiAliasing = options.AntiAliasing ?? AntiAliasing.None,
                FixedStep = options.FixedDtGiven ? options.FixedDt : null,
                ShaderWarmup = options.ShaderWarmup,
                // an uncapped bench measures what drawing a frame costs, so it draws them all
                RenderAlways = options.RenderAlways || (options.BenchFrames is not null && !options.BenchCapped),
                // the recording's end line is written on the way out; a connection cut under the window allows no way out but exit
                ConnectionLost = () => SessionRecorder.Current?.EndNow(frameWhole: true),
            });
        }
        catch
        {
            // the world must not be torn down under the build
            try { building.Wait(); }
            catch (AggregateException) { }
            throw;
        }
        Mark("window");
        try { building.GetAwaiter().GetResult(); }
        catch
        {
            window.Dispose();
            throw;
        }
        return window;
    }

    /// <summary>The frame loop of every run, in a window or without one: only the host's clock and drawing differ.</summary>
    private void RunFrames(World world, IWindowHost window, HostLink host)
    {
        var bencher = options.BenchFrames is not null ? new Bencher(options, window) : null;
        // the host panel is made on first use: F1 in any windowed run, or --panel from the start
        HostPanel? panel = null;
        if (options.Panel)
        {
            panel = new HostPanel(world, host.Pump, host.Bridge) { Clipboard = window.Clipboard };
            panel.Open();
        }
        using var panelLifetime = new DisposeLater(() => panel?.Dispose());
        int frames = 0;
        bool Stop() => bencher is not null ? bencher.Done || world.Settings.QuitRequested : ShouldStop(world, frames);
        window.BeforePresent = () =>
        {
            if (frames == 0) Mark("first_frame");
        };
        void AfterFrame()
        {
            frames++;
            var keys = window.PollKeys();
            for (int i = 0; i < keys.Strokes.Count; i++)
            {
                var k = keys.Strokes[i];
                if (k.Kind == StrokeKind.F1 && panel is null) panel = new HostPanel(world, host.Pump, host.Bridge) { Clipboard = window.Clipboard };
                // Escape in a panel field ends the typing there; anywhere else it ends the run
                if (panel?.OnKey(k) == true) continue;
                if (k.Kind == StrokeKind.Escape && options.ExitOnEscape) world.Settings.RequestQuit();
            }
            if (keys.Wheel != 0) panel?.OnWheel(keys.Wheel);
            if (frames == 1 && !options.NoWindow) Mark("first_present");
            if (options.MemoryEvery is int every && frames % every == 0) MemoryLine(frames);
            bencher?.AfterFrame(frames);
            if (window.TakesScreenshots && options.Screenshot is not null && frames == options.ScreenshotFrame) RequestScreenshot(world, options.Screenshot);
        }
        window.Run(world, Stop, AfterFrame);
        startup?.Print();
        if (bencher is not null) Console.Error.WriteLine(bencher.Report(AntialiasingName(world)));
    }

    /// <summary>The anti-aliasing in effect, as --aa names it, with "+ssr" while reflections apply.</summary>
    private string AntialiasingName(World world)
    {
        // Decided by the option alone, so no camera is examined and "+ssr" is never added.
        if (options.AntiAliasing == AntiAliasing.Msaa4x) return "msaa";
        foreach (var cam in world.Registry.Cameras)
        {
            if (cam.SceneObject.GetComponent<PostProcessLayer>() is not { } layer) continue;
            string name = layer.Antialiasing switch
            {
                AntialiasingMode.FastApproximate => layer.FastApproximateAntialiasing.FastMode ? "fxaa-fast" : "fxaa",
                AntialiasingMode.SubpixelMorphological => "smaa-" + layer.SubpixelMorphologicalAntialiasing.Quality.ToString().ToLowerInvariant(),
                AntialiasingMode.Temporal => "taa",
                _ => "none",
            };
            // The first camera with a layer decides, giving for example "taa+ssr"; later cameras
            // are not examined.
            return layer.ActiveEffect<ScreenSpaceReflections>(world.Registry.PostProcessVolumes) is null ? name : name + "+ssr";
        }
        return "none";
    }

    // kept out of the per-frame step so its closure is made only when a screenshot is taken
    private static void RequestScreenshot(World world, string path) =>
        world.Screenshots.Request(path, e =>
        {
            if (e is null) Log.Host.Info("screenshot written to " + path);
            else Log.Host.Error("screenshot " + path + " failed: " + e.Message);
        });
}

internal sealed class DisposeLater(Action action) : IDisposable
{
    public void Dispose() => action();
}
