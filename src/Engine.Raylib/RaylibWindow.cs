using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Scene";
    public int Msaa { get; init; } = 4;
}

/// <summary>A native window that runs the world's frame loop and presents each frame.</summary>
public sealed class RaylibWindow : IDisposable
{
    private bool open;

    public RaylibWindow(WindowOptions options)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa > 0) flags |= ConfigFlags.Msaa4xHint;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        open = true;
    }

    /// <summary>Steps the world once per presented frame until stop() says so or the window closes.</summary>
    public void Run(World world, Func<bool> stop, Action afterFrame)
    {
        int appliedFps = int.MinValue;
        while (!stop() && !RL.WindowShouldClose())
        {
            int fps = world.Settings.TargetFrameRate;
            if (fps != appliedFps)
            {
                RL.SetTargetFPS(fps > 0 ? fps : 0);
                appliedFps = fps;
            }
            world.Screen.Width = RL.GetScreenWidth();
            world.Screen.Height = RL.GetScreenHeight();
            float dt = RL.GetFrameTime();
            if (dt <= 0f || dt > 0.25f) dt = 1f / 60f;
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
            world.Step(dt);
            RL.EndDrawing();
            afterFrame();
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        RL.CloseWindow();
    }
}
