using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace App;

public enum HostMode { None, Stdio, Tcp }

/// <summary>An anti-aliasing mode of the post-processing layer with the setting that goes with it.</summary>
public readonly record struct PostAntialiasing(AntialiasingMode Mode, bool FastMode = false,
    SubpixelMorphologicalQuality Quality = SubpixelMorphologicalQuality.High)
{
    public void ApplyTo(PostProcessLayer layer)
    {
        layer.Antialiasing = Mode;
        if (Mode == AntialiasingMode.FastApproximate) layer.FastApproximateAntialiasing.FastMode = FastMode;
        if (Mode == AntialiasingMode.SubpixelMorphological) layer.SubpixelMorphologicalAntialiasing.Quality = Quality;
    }
}

/// <summary>Command line of the scene app.</summary>
public sealed class AppOptions
{
    public int? Frames { get; set; }
    public bool NoWindow { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float FixedDt { get; set; } = 1f / 30f;
    /// <summary>--fixed-dt was given: a windowed run then steps by it too, so its pictures repeat exactly.</summary>
    public bool FixedDtGiven { get; set; }
    public HostMode? Host { get; set; }
    public int Port { get; set; } = 7799;
    public string? Script { get; set; }
    public bool ExitAfterScript { get; set; }
    public int? BenchFrames { get; set; }
    public int? MemoryEvery { get; set; }
    /// <summary>Bench at the scene's own frame-rate cap instead of uncapped (CPU use at the normal rate).</summary>
    public bool BenchCapped { get; set; }
    /// <summary>Print the times of the start-up steps once the first frame is shown.</summary>
    public bool StartupReport { get; set; }
    /// <summary>Compile the first frame's shaders on helper threads before it (software GL only).</summary>
    public bool ShaderWarmup { get; set; } = true;
    /// <summary>Draw every frame, even one that shows nothing new.</summary>
    public bool RenderAlways { get; set; }
    /// <summary>--realtime was given: a run without a window is paced at the scene's frame rate.</summary>
    public bool Realtime { get; set; }

    /// <summary>
    /// A run without a window goes at the scene's frame rate in real time: when asked, and by default
    /// for a TCP host, which waits on nothing else; stepped, scripted and bench runs go as fast as they can.
    /// </summary>
    public bool EffectiveRealtime => NoWindow && (Realtime
        || (EffectiveHost == HostMode.Tcp && !FixedDtGiven && Script is null && BenchFrames is null && Replay is null));

    /// <summary>The scenes --scene chooses from.</summary>
    public static Content.SceneCatalog Scenes => Content.SceneCatalog.Default;

    /// <summary>Which scene of <see cref="Scenes"/> to build: "main" (the car) or "showcase" (material samples).</summary>
    public string Scene { get; set; } = Scenes.First.Name;
    /// <summary>A glTF car model to show in place of the built-in car; unset: the built-in car.</summary>
    public string? Car { get; set; }
    /// <summary>The car model's mapping file; unset: the one beside the model, if any.</summary>
    public string? CarMap { get; set; }
    public string? Screenshot { get; set; }
    public int ScreenshotFrame { get; set; } = 30;
    /// <summary>Multisampling of the window; unset: none.</summary>
    public AntiAliasing? AntiAliasing { get; set; }

    /// <summary>The anti-aliasing the scene starts with; unset leaves the scene's own.</summary>
    public PostAntialiasing? StartAntialiasing { get; set; }

    /// <summary>Place the frame-rate readout in the scene.</summary>
    public bool ShowFps { get; set; }

    /// <summary>Names --aa takes, with what each selects (edge is the older name of fxaa).</summary>
    public static readonly IReadOnlyList<(string Name, PostAntialiasing Mode)> AntialiasingNames =
    [
        ("none", new(AntialiasingMode.None)),
        ("fxaa", new(AntialiasingMode.FastApproximate)),
        ("fxaa-fast", new(AntialiasingMode.FastApproximate, FastMode: true)),
        ("smaa", new(AntialiasingMode.SubpixelMorphological)),
        ("smaa-low", new(AntialiasingMode.SubpixelMorphological, Quality: SubpixelMorphologicalQuality.Low)),
        ("smaa-medium", new(AntialiasingMode.SubpixelMorphological, Quality: SubpixelMorphologicalQuality.Medium)),
        ("smaa-high", new(AntialiasingMode.SubpixelMorphological, Quality: SubpixelMorphologicalQuality.High)),
        ("taa", new(AntialiasingMode.Temporal)),
        ("edge", new(AntialiasingMode.FastApproximate)),
    ];

    private static void ApplyAa(AppOptions o, string v)
    {
        if (v == "msaa")
        {
            // the window multisamples; the stack adds nothing
            o.AntiAliasing = Engine.Platform.AntiAliasing.Msaa4x;
            o.StartAntialiasing = new(AntialiasingMode.None);
            return;
        }
        o.StartAntialiasing = Choice("--aa", v, AntialiasingNames.Concat([("msaa", default(PostAntialiasing))]).ToArray());
        o.AntiAliasing = Engine.Platform.AntiAliasing.None;
    }

    /// <summary>A TCP host client that sends nothing for this long is closed; zero: never.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>Bytes of callback lines queued for a host that is not reading, before callbacks are dropped.</summary>
    public long OutputBuffer { get; set; } = App.Host.HostOutput.DefaultCapacity;

    /// <summary>Host session written here as JSON lines.</summary>
    public string? Record { get; set; }

    /// <summary>A recorded session to play back and check.</summary>
    public string? Replay { get; set; }

    /// <summary>Largest difference by which a float of a replayed callback may miss the recorded one.</summary>
    public double ReplayTolerance { get; set; } = DefaultReplayTolerance;

    public const double DefaultReplayTolerance = 1e-3;

    /// <summary>The host panel is open from the start (F1 toggles it in any windowed run).</summary>
    public bool Panel { get; set; }

    /// <summary>Escape closes the window and ends the run; off for a kiosk-style host that must not be ended from the keyboard.</summary>
    public bool ExitOnEscape { get; set; } = true;

    /// <summary>Seed of the scene's random numbers (the weather), so a session replays alike; unset: a new sequence each run.</summary>
    public int? Seed { get; set; }

    /// <summary>The culture host messages' numbers are read in (their decimal and group separators); the current culture of the run.</summary>
    public CultureInfo Culture { get; set; } = CultureInfo.InvariantCulture;

    /// <summary>--culture was given: a replay then uses it rather than the recorded one.</summary>
    public bool CultureGiven { get; set; }

    /// <summary>The form of stderr log lines.</summary>
    public LogFormat LogFormat { get; set; } = LogFormat.Text;

    /// <summary>The lowest level of the lines written to stderr; null writes none.</summary>
    public LogLevel? LogLevel { get; set; } = Engine.Core.LogLevel.Debug;

    public bool HelpRequested { get; set; }
    public bool VersionRequested { get; set; }
    /// <summary>Where --export-car writes the built-in car; the run writes it and ends.</summary>
    public string? ExportCar { get; set; }

    /// <summary>Host mode in effect: stdio without a window, tcp with one, unless given.</summary>
    public HostMode EffectiveHost => Host ?? (NoWindow ? HostMode.Stdio : HostMode.Tcp);

    /// <summary>One command-line option: its name, the name of its value (null for a switch), the default as shown, what it does.</summary>
    public sealed record Option(string Name, string? Value, string Default, string Help, Action<AppOptions, string> Apply);

    /// <summary>Every option, in the order --help lists them. Parsing and the help text both come from here.</summary>
    public static readonly IReadOnlyList<Option> Options =
    [
        new("--no-window", null, "off", "run the same frame loop with no window and no GL context, as fast as it can",
            (o, _) => o.NoWindow = true),
        new("--realtime", null, "on with --host tcp unless --fixed-dt, --script or --bench-frames is given, else off",
            "pace a --no-window run at the scene's frame rate in real time, stepping by the real frame time (by --fixed-dt when given), instead of as fast as it can",
            (o, _) => o.Realtime = true),
        new("--frames", "N", "no limit", "stop after N frames (exit status 0)",
            (o, v) => o.Frames = Int("--frames", v, 0, int.MaxValue)),
        new("--size", "WxH", "1280x720", "virtual screen size without a window, window size with one (at start: the window may be resized)",
            (o, v) => (o.Width, o.Height) = Size(v)),
        new("--fixed-dt", "S", "1/30", "frame interval in seconds (decimal or fraction) of a --no-window run; given with a window, the window steps by it too",
            (o, v) => { o.FixedDt = (float)Seconds("--fixed-dt", v, 1e-4, 10); o.FixedDtGiven = true; }),
        new("--host", "none|stdio|tcp", "stdio with --no-window, tcp with a window", "where the host protocol runs: nowhere, stdin/stdout, or TCP on 127.0.0.1",
            (o, v) => o.Host = Choice("--host", v, ("none", HostMode.None), ("stdio", HostMode.Stdio), ("tcp", HostMode.Tcp))),
        new("--port", "N", "7799", "TCP port of the host protocol",
            (o, v) => o.Port = Int("--port", v, 1, 65535)),
        new("--idle-timeout", "S", "120", "close a TCP host client silent for S seconds (0: never)",
            (o, v) => o.IdleTimeout = TimeSpan.FromSeconds(Seconds("--idle-timeout", v, 0, 86400))),
        new("--output-buffer", "SIZE", "64MiB", "callback lines held for a host that is not reading, in bytes (suffix KiB, MiB or GiB allowed), before callbacks are dropped",
            (o, v) => o.OutputBuffer = ByteSize("--output-buffer", v, 1L << 10, 1L << 30)),
        new("--script", "FILE", "none", "play a file of protocol lines, beside the host; a regular file or a pipe (a named pipe, <(...)), read by a thread of its own; a device or folder is refused",
            (o, v) => o.Script = Text("--script", v)),
        new("--exit-after-script", null, "off", "end the run when the script is done",
            (o, _) => o.ExitAfterScript = true),
        new("--record", "FILE", "none", "write the host session (lines in with frame and time, callbacks and replies out) as JSON lines, creating its folder; a pipe or device must open within 5 s; a write that fails stops the recording, not the run; SIGINT, SIGTERM and SIGHUP end the run in order, with the end line",
            (o, v) => o.Record = Text("--record", v)),
        new("--replay", "FILE", "none", "play a recording's input at its frames with no window and compare the callbacks; exit 0 when they agree, 1 at the first difference, 2 when the file cannot be used (a regular file or a pipe); one cut at a line boundary, without its end line, replays its whole frames with a warning",
            (o, v) => o.Replay = Text("--replay", v)),
        new("--replay-tolerance", "X", DefaultReplayTolerance.ToString(CultureInfo.InvariantCulture), "largest difference allowed between a replayed float and the recorded one",
            (o, v) => o.ReplayTolerance = Seconds("--replay-tolerance", v, 0, 1e6)),
        new("--panel", null, "off", "open the host panel at start (F1 opens and closes it in any windowed run)",
            (o, _) => o.Panel = true),
        new("--exit-key", "esc|none", "esc", "the key that closes the window and ends a windowed run (exit status 0): Escape, or none",
            (o, v) => o.ExitOnEscape = Choice("--exit-key", v, ("esc", true), ("none", false))),
        new("--scene", string.Join("|", Scenes.Names), Scenes.First.Name, string.Join(", or ", Scenes.Entries.Select(e => e.Description)),
            (o, v) => o.Scene = Choice("--scene", v, Scenes.Names.Select(n => (n, n)).ToArray())),
        new("--car", "FILE.glb|FILE.gltf", "the built-in car", "show this glTF 2.0 car model, bound onto the rig by its node names or its mapping (docs/car-models.md); a file that cannot be used, or a rig it cannot fill, exits with status 2",
            (o, v) => o.Car = Text("--car", v)),
        new("--car-map", "FILE", "NAME.car.json beside the model", "the mapping of the --car model's nodes and materials onto the rig's roles",
            (o, v) => o.CarMap = Text("--car-map", v)),
        new("--screenshot", "FILE", "none", "write a PNG of frame --screenshot-frame; needs a window; only a regular file is written (an existing pipe, device or folder is refused)",
            (o, v) => o.Screenshot = Text("--screenshot", v)),
        new("--screenshot-frame", "N", "30", "the frame --screenshot writes",
            (o, v) => o.ScreenshotFrame = Int("--screenshot-frame", v, 1, int.MaxValue)),
        new("--aa", "none|fxaa|fxaa-fast|smaa|smaa-low|smaa-medium|smaa-high|taa|msaa", "the scene's own (fxaa)",
            "anti-aliasing the scene starts with: fast approximate (fxaa, or its fast mode; edge is an older name of it), subpixel morphological (smaa, at high quality unless a quality is given), temporal (taa), 4x multisampling of the scene (msaa), or none",
            ApplyAa),
        new("--show-fps", null, "off", "place the frame-rate readout in the top-left corner of the scene",
            (o, _) => o.ShowFps = true),
        new("--msaa", "0|4", "as --aa", "the same as --aa none / --aa msaa",
            (o, v) => o.AntiAliasing = Choice("--msaa", v, ("0", Engine.Platform.AntiAliasing.None), ("4", Engine.Platform.AntiAliasing.Msaa4x))),
        new("--bench-frames", "N", "off", "after 60 warm-up frames, run N frames uncapped and print one line of figures to stderr, then exit: frame ms mean, p50, p95, p99, max, draws, triangles, bytes allocated per frame (main thread, all threads), CPU ms per second, page faults per frame, the share of frames drawn, then each pass's ms and share from frames with the GL drained at every pass boundary; with --no-window, the frames are planned and counted but not drawn",
            (o, v) => o.BenchFrames = Int("--bench-frames", v, 1, int.MaxValue)),
        new("--memory-every", "N", "off", "every N frames, print the frame count, the managed heap after a full collection and the resident set size to stderr (for soak runs)",
            (o, v) => o.MemoryEvery = Int("--memory-every", v, 1, int.MaxValue)),
        new("--bench-capped", null, "off", "bench at the scene's own frame-rate cap instead of uncapped (CPU use in normal running)",
            (o, _) => o.BenchCapped = true),
        new("--startup-report", null, "off", "print the ms from process start to Main, scene built, window open, first frame, first present and \"OrvoInited\" to stderr",
            (o, _) => o.StartupReport = true),
        new("--no-shader-warmup", null, "warm-up on", "let the first frame compile its shaders one after another instead of on helper threads before it (a software GL compiles at first draw)",
            (o, _) => o.ShaderWarmup = false),
        new("--render-always", null, "off", "draw and present every frame; by default a frame is drawn only when something it shows changed (slow drift of colours and the clouds at least once a second)",
            (o, _) => o.RenderAlways = true),
        new("--seed", "N", "a new one each run", "seed of the scene's random numbers (the clouds' weather), so a recorded host session replays the same sky",
            (o, v) => o.Seed = Int("--seed", v, int.MinValue, int.MaxValue)),
        new("--culture", "NAME", "invariant", "the culture whose decimal and group separators numbers in host messages are read with, such as de-DE (the run's current culture); the log, callbacks, answers and recordings write numbers in the invariant form whatever it is",
            (o, v) => { o.Culture = CultureNamed("--culture", v); o.CultureGiven = true; }),
        new("--log-format", "text|json", "text", "stderr log lines as text, [frame N t=T LEVEL SOURCE] TEXT, or as one JSON object each with frame, time, level, source and text",
            (o, v) => o.LogFormat = Choice("--log-format", v, ("text", LogFormat.Text), ("json", LogFormat.Json))),
        new("--log-level", "debug|info|warning|error|none", "debug", "the lowest level written to stderr: debug is the scene's running commentary, none writes no log lines",
            (o, v) => o.LogLevel = Choice<LogLevel?>("--log-level", v, ("debug", Engine.Core.LogLevel.Debug), ("info", Engine.Core.LogLevel.Info),
                ("warning", Engine.Core.LogLevel.Warning), ("error", Engine.Core.LogLevel.Error), ("none", null))),
        new("--export-car", "FILE", "none", "write the built-in car, with its rig's node names, materials and hinge pivots, as a glTF 2.0 binary (.glb) and exit; only a regular file is written (an existing pipe, device or folder is refused)",
            (o, v) => o.ExportCar = Text("--export-car", v)),
        new("--version", null, "", "print the version and exit",
            (o, _) => o.VersionRequested = true),
        new("--help", null, "", "print this help and exit (also -h)",
            (o, _) => o.HelpRequested = true),
    ];

    private static readonly Dictionary<string, Option> byName = BuildIndex();

    private static Dictionary<string, Option> BuildIndex()
    {
        var d = new Dictionary<string, Option>(StringComparer.Ordinal);
        foreach (var o in Options) d.Add(o.Name, o);
        d["-h"] = d["--help"];
        return d;
    }

    /// <summary>The version, with the short commit id the build was made from when it is known.</summary>
    public static string Version
    {
        get
        {
            var v = typeof(AppOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? typeof(AppOptions).Assembly.GetName().Version?.ToString() ?? "unknown";
            int plus = v.IndexOf('+');
            return plus >= 0 && v.Length > plus + 8 ? v[..(plus + 8)] : v;
        }
    }

    /// <summary>The --help text, made from the option table.</summary>
    public static string HelpText()
    {
        var sb = new StringBuilder();
        sb.Append("VehicleScene ").Append(Version).Append(": a 3D vehicle-status scene driven by a host over JSON lines\n");
        sb.Append("usage: VehicleScene [options]   (options also take the form --name=value)\n\noptions:\n");
        // a long signature takes a line of its own rather than pushing every help text right
        int width = 0;
        foreach (var o in Options)
            if (Signature(o).Length <= SignatureColumn) width = Math.Max(width, Signature(o).Length);
        foreach (var o in Options)
        {
            string text = o.Default.Length > 0 ? o.Help + " (default: " + o.Default + ")" : o.Help;
            var sig = Signature(o);
            sb.Append("  ").Append(sig);
            if (sig.Length > width) sb.Append('\n').Append(' ', width + 4);
            else sb.Append(' ', width + 2 - sig.Length);
            Wrap(sb, text, width + 4, HelpWidth);
        }
        sb.Append("\nexit status: 0 done, 1 the scene failed or a replay differed, 2 bad command line, unreadable file or\n  a port that --host tcp cannot bind\n");
        return sb.ToString();
    }

    private const int HelpWidth = 100, SignatureColumn = 24;

    // Words go on the line while it fits; continuation lines start at the help column.
    private static void Wrap(StringBuilder sb, string text, int indent, int lineWidth)
    {
        int col = indent;
        bool first = true;
        foreach (var word in text.Split(' '))
        {
            if (!first && col + 1 + word.Length > lineWidth)
            {
                sb.Append('\n').Append(' ', indent);
                col = indent;
                first = true;
            }
            if (!first)
            {
                sb.Append(' ');
                col++;
            }
            sb.Append(word);
            col += word.Length;
            first = false;
        }
        sb.Append('\n');
    }

    private static string Signature(Option o) => o.Value is null ? o.Name : o.Name + " " + o.Value;

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            if (eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            if (!byName.TryGetValue(a, out var opt)) throw new ArgumentException("unknown option " + Shown(args[i]));
            string value = "";
            if (opt.Value is null)
            {
                if (inline is not null) throw new ArgumentException(a + " takes no value, got " + Shown(inline));
            }
            else if (inline is not null) value = inline;
            else if (i + 1 < args.Count) value = args[++i];
            else throw new ArgumentException(a + " needs a value (" + opt.Value + ")");
            opt.Apply(o, value);
        }
        if (o.Replay is not null && o.Record is not null) throw new ArgumentException("--replay and --record cannot be used together");
        if (o.Panel && (o.NoWindow || o.Replay is not null)) throw new ArgumentException("--panel needs a window; it cannot go with --no-window or --replay");
        return o;
    }

    private static int Int(string opt, string v, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new ArgumentException(opt + " wants a whole number " + min + (max == int.MaxValue ? " or more" : ".." + max) + ", got " + Shown(v));
        return n;
    }

    // A decimal or a fraction such as 1/60, the form --help shows the frame step in.
    private static double Seconds(string opt, string v, double min, double max)
    {
        if (!TryNumberOrFraction(v, out double s) || !(s >= min) || !(s <= max))
            throw new ArgumentException(opt + " wants a number or fraction (like 1/60) from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + ", got " + Shown(v));
        return s;
    }

    private static bool TryNumberOrFraction(string v, out double value)
    {
        const NumberStyles style = NumberStyles.Float;
        var c = CultureInfo.InvariantCulture;
        int slash = v.IndexOf('/');
        if (slash < 0) return double.TryParse(v, style, c, out value) && double.IsFinite(value);
        value = double.NaN;
        if (!double.TryParse(v.AsSpan(0, slash), style, c, out double n) || !double.TryParse(v.AsSpan(slash + 1), style, c, out double d)) return false;
        value = n / d;
        return double.IsFinite(value);
    }

    // A whole number of bytes, or of KiB, MiB or GiB with that suffix ("64MiB", "512 KiB").
    internal static long ByteSize(string opt, string v, long min, long max)
    {
        var t = v.Trim();
        long unit = 1;
        foreach (var (suffix, size) in new[] { ("KiB", 1L << 10), ("MiB", 1L << 20), ("GiB", 1L << 30), ("B", 1L) })
            if (t.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                unit = size;
                t = t[..^suffix.Length].TrimEnd();
                break;
            }
        if (!long.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n > max / unit || n * unit < min)
            throw new ArgumentException(opt + " wants a size from 1KiB to 1GiB (bytes, or a number with KiB, MiB or GiB), got " + Shown(v));
        return n * unit;
    }

    private static (int, int) Size(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 1 || h < 1 || w > 16384 || h > 16384)
            throw new ArgumentException("--size wants WxH, each 1..16384, got " + Shown(v));
        return (w, h);
    }

    private static T Choice<T>(string opt, string v, params (string Name, T Value)[] choices)
    {
        foreach (var (name, value) in choices)
            if (name == v) return value;
        throw new ArgumentException(opt + " wants " + string.Join(", ", choices.Select(c => c.Name)) + ", got " + Shown(v));
    }

    /// <summary>A culture this machine knows by name, or the invariant one ("invariant").</summary>
    internal static CultureInfo CultureNamed(string opt, string v)
    {
        if (v == "invariant") return CultureInfo.InvariantCulture;
        try
        {
            // only cultures the system's data defines: any other well-formed name would be made up on the spot
            if (v.Length > 0) return CultureInfo.GetCultureInfo(v, predefinedOnly: true);
        }
        catch (CultureNotFoundException) { }
        throw new ArgumentException(opt + " wants a culture name such as de-DE or en-US, or invariant, got " + Shown(v));
    }

    /// <summary>The culture as the log and --help name it: its name, or "invariant".</summary>
    public static string CultureName(CultureInfo c) => c.Name.Length == 0 ? "invariant" : c.Name;

    private static string Text(string opt, string v) =>
        v.Length > 0 ? v : throw new ArgumentException(opt + " wants a file name, got an empty one");

    // Quoted and cut short, so a hostile argument still gives one readable line.
    private static string Shown(string v)
    {
        var s = v.Length > 60 ? v[..60] + "…" : v;
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.Append('"').ToString();
    }
}
