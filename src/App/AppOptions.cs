using System.Globalization;
using Engine.RaylibBackend;

namespace App;

public enum HostMode { None, Stdio, Tcp }

/// <summary>Command line of the scene app.</summary>
public sealed class AppOptions
{
    public int? Frames { get; set; }
    public bool NoWindow { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float FixedDt { get; set; } = 1f / 30f;
    public HostMode? Host { get; set; }
    public int Port { get; set; } = 7799;
    public string? Script { get; set; }
    public bool ExitAfterScript { get; set; }
    public int? BenchFrames { get; set; }
    /// <summary>Which scene to build: "main" (the car) or "showcase" (material samples).</summary>
    public string Scene { get; set; } = "main";
    public string? Screenshot { get; set; }
    public int ScreenshotFrame { get; set; } = 30;
    /// <summary>Edge smoothing of the window; unset leaves it to the scene.</summary>
    public AntiAliasing? AntiAliasing { get; set; }
    /// <summary>Seed of the scene's random numbers (the weather), so a recorded session replays alike; unset: a new sequence each run.</summary>
    public int? Seed { get; set; }

    /// <summary>A TCP host client that sends nothing for this long is closed; zero: never.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>Host mode in effect: stdio without a window, tcp with one, unless given.</summary>
    public HostMode EffectiveHost => Host ?? (NoWindow ? HostMode.Stdio : HostMode.Tcp);

    public const string Usage =
        "usage: VehicleScene [--no-window] [--frames N] [--size WxH] [--fixed-dt S]\n" +
        "                    [--host none|stdio|tcp] [--port N] [--script FILE] [--exit-after-script]\n" +
        "                    [--idle-timeout S]\n" +
        "                    [--bench-frames N] [--scene main|showcase] [--screenshot FILE] [--screenshot-frame N]\n" +
        "                    [--aa edge|msaa|none] [--msaa 0|4] [--seed N]";

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(a + " needs a value");
            switch (a)
            {
                case "--frames":
                    o.Frames = PositiveInt(a, Next(), allowZero: true);
                    break;
                case "--no-window":
                    o.NoWindow = true;
                    break;
                case "--size":
                    {
                        var v = Next();
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2) throw new ArgumentException("--size wants WxH, got " + v);
                        o.Width = PositiveInt(a, parts[0]);
                        o.Height = PositiveInt(a, parts[1]);
                        break;
                    }
                case "--fixed-dt":
                    {
                        var v = Next();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !(dt > 0f) || dt > 10f)
                            throw new ArgumentException("--fixed-dt wants seconds above 0, got " + v);
                        o.FixedDt = dt;
                        break;
                    }
                case "--host":
                    {
                        var v = Next();
                        o.Host = v switch
                        {
                            "none" => HostMode.None,
                            "stdio" => HostMode.Stdio,
                            "tcp" => HostMode.Tcp,
                            _ => throw new ArgumentException("--host wants none, stdio or tcp, got " + v),
                        };
                        break;
                    }
                case "--port":
                    {
                        int p = PositiveInt(a, Next());
                        if (p > 65535) throw new ArgumentException("--port wants 1..65535");
                        o.Port = p;
                        break;
                    }
                case "--script":
                    o.Script = Next();
                    break;
                case "--idle-timeout":
                    {
                        var v = Next();
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || s > 86400)
                            throw new ArgumentException("--idle-timeout wants seconds, 0 (never) to 86400, got " + v);
                        o.IdleTimeout = TimeSpan.FromSeconds(s);
                        break;
                    }
                case "--exit-after-script":
                    o.ExitAfterScript = true;
                    break;
                case "--bench-frames":
                    o.BenchFrames = PositiveInt(a, Next());
                    break;
                case "--scene":
                    {
                        var v = Next();
                        if (v != "main" && v != "showcase") throw new ArgumentException("--scene wants main or showcase, got " + v);
                        o.Scene = v;
                        break;
                    }
                case "--screenshot":
                    o.Screenshot = Next();
                    break;
                case "--screenshot-frame":
                    o.ScreenshotFrame = PositiveInt(a, Next());
                    break;
                case "--msaa":
                    {
                        var v = Next();
                        o.AntiAliasing = v switch
                        {
                            "0" => Engine.RaylibBackend.AntiAliasing.None,
                            "4" => Engine.RaylibBackend.AntiAliasing.Msaa4x,
                            _ => throw new ArgumentException("--msaa wants 0 or 4, got " + v),
                        };
                        break;
                    }
                case "--aa":
                    {
                        var v = Next();
                        o.AntiAliasing = v switch
                        {
                            "none" => Engine.RaylibBackend.AntiAliasing.None,
                            "edge" => Engine.RaylibBackend.AntiAliasing.Edge,
                            "msaa" => Engine.RaylibBackend.AntiAliasing.Msaa4x,
                            _ => throw new ArgumentException("--aa wants edge, msaa or none, got " + v),
                        };
                        break;
                    }
                case "--seed":
                    {
                        var v = Next();
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                            throw new ArgumentException("--seed wants a whole number, got " + v);
                        o.Seed = seed;
                        break;
                    }
                case "-h":
                case "--help":
                    throw new HelpRequested();
                default:
                    throw new ArgumentException("unknown option " + a);
            }
        }
        return o;
    }

    private static int PositiveInt(string opt, string v, bool allowZero = false)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0 || (n == 0 && !allowZero))
            throw new ArgumentException(opt + " wants a whole number" + (allowZero ? "" : " above 0") + ", got " + v);
        return n;
    }
}

public sealed class HelpRequested : Exception
{
}
