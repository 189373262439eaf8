using Engine.Core;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace App.Host;

/// <summary>Turns one protocol line (UTF-8, without its line feed) into a command.</summary>
public static class HostLineParser
{
    public const int MaxLineBytes = 64 * 1024;

    public const string KnownCommands = "message, wait, touch, screenshot, query, quit";

    /// <summary>Longest wait a line may ask for, in seconds; a longer one would hold every later line (a quit too) for good.</summary>
    public const double MaxWaitSeconds = 3600;

    /// <summary>Touch coordinates beyond this many pixels either way are refused: no screen is that big, and
    /// the rays cast from them are no longer finite.</summary>
    public const float MaxTouchCoordinate = 1_000_000f;

    private static readonly JsonDocumentOptions jsonOptions = new() { MaxDepth = 16 };

    /// <summary>
    /// Parses a line. Returns null for a line that carries nothing (blank, or a comment when
    /// comments are allowed); otherwise a command, or an <see cref="InvalidLine"/> with the reason.
    /// </summary>
    public static HostCommand? Parse(ReadOnlySpan<byte> line, long lineNumber = 0, bool allowComments = false) =>
        Parse(new ReadOnlyMemory<byte>(line.ToArray()), lineNumber, allowComments);

    /// <summary>As the span overload, without copying: the memory only has to stay put during the call.</summary>
    public static HostCommand? Parse(ReadOnlyMemory<byte> memory, long lineNumber = 0, bool allowComments = false)
    {
        var line = memory.Span;
        if (line.Length > MaxLineBytes) return new InvalidLine(lineNumber, "line longer than " + MaxLineBytes + " bytes, discarded");
        if (lineNumber <= 1 && line.StartsWith("\uFEFF"u8))
        {
            memory = memory[3..];
            line = memory.Span;
        }
        var trimmed = line.Trim(" \t\r"u8);
        if (trimmed.IsEmpty) return null;
        if (allowComments && trimmed[0] == (byte)'#') return null;
        if (!Utf8.IsValid(line)) return new InvalidLine(lineNumber, "not valid UTF-8");

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(memory, jsonOptions);
        }
        catch (JsonException e)
        {
            return new InvalidLine(lineNumber, "not JSON (" + FirstSentence(e.Message) + ")");
        }
        using (doc)
        {
            try
            {
                var cmd = Interpret(doc.RootElement);
                return cmd switch
                {
                    ScreenshotCommand shot => shot with { LineNumber = lineNumber },
                    MessageCommand message => message with { LineNumber = lineNumber },
                    _ => cmd,
                };
            }
            catch (BadLine e)
            {
                return new InvalidLine(lineNumber, e.Message);
            }
            catch (InvalidOperationException)
            {
                // the reader checks escapes only when a string is read: "\ud800" alone has no character
                return new InvalidLine(lineNumber, "a string or key holds an unpaired surrogate escape (\\ud800-\\udfff)");
            }
        }
    }

    public static HostCommand? Parse(string line, long lineNumber = 0, bool allowComments = false) =>
        Parse(new ReadOnlyMemory<byte>(Encoding.UTF8.GetBytes(line)), lineNumber, allowComments);

    private sealed class BadLine(string message) : Exception(message);

    private static HostCommand Interpret(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new BadLine("expected a JSON object, got " + Kind(root));
        JsonProperty? command = null;
        var keys = new List<string>();
        foreach (var p in root.EnumerateObject())
        {
            keys.Add(p.Name);
            if (command is null && IsKnown(p.Name)) command = p;
        }
        if (command is not { } c)
            throw new BadLine(keys.Count == 0
                ? "empty object; known commands: " + KnownCommands
                : "no known command in keys " + Quoted(keys) + "; known commands: " + KnownCommands);
        if (keys.Count > 1) throw new BadLine("one command per line, got keys " + Quoted(keys));

        var v = c.Value;
        switch (c.Name)
        {
            case "message":
                if (v.ValueKind != JsonValueKind.String) throw new BadLine("\"message\" wants a string, got " + Kind(v));
                return new MessageCommand(v.GetString()!);
            case "wait":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double s) || !double.IsFinite(s) || s < 0 || s > MaxWaitSeconds)
                    throw new BadLine("\"wait\" wants a number of seconds from 0 to " + MaxWaitSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", got " + Shown(v));
                return new WaitCommand(s);
            case "touch":
                return Touch(v);
            case "screenshot":
                if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } path)
                    throw new BadLine("\"screenshot\" wants a file name, got " + Shown(v));
                // A host may be any local program: it names a picture below the working folder, nothing else.
                if (!IsSafeScreenshotPath(path))
                    throw new BadLine("\"screenshot\" wants a relative .png path inside the working folder, got " + Shown(v));
                return new ScreenshotCommand(path);
            case "query":
                if (v.ValueKind != JsonValueKind.String || v.GetString() is not ("icons" or "camera"))
                    throw new BadLine("\"query\" wants \"icons\" or \"camera\", got " + Shown(v));
                return new QueryCommand(v.GetString()!);
            default: // quit
                if (v.ValueKind != JsonValueKind.True) throw new BadLine("\"quit\" wants true, got " + Shown(v));
                return new QuitCommand();
        }
    }

    private static bool IsKnown(string key) => key is "message" or "wait" or "touch" or "screenshot" or "query" or "quit";

    private const string TouchShape = "\"touch\" wants {\"phase\":began|moved|stationary|ended|canceled,\"x\":number,\"y\":number}";

    private static TouchCommand Touch(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new BadLine(TouchShape + ", got " + Kind(v));
        TouchPhase? phase = null;
        float? x = null, y = null;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "phase" when phase is null:
                    phase = p.Value.ValueKind == JsonValueKind.String ? PhaseOf(p.Value.GetString()!) : null;
                    if (phase is null) throw new BadLine(TouchShape + "; bad phase " + Shown(p.Value));
                    break;
                case "x" when x is null:
                    x = Coordinate(p.Value, "x");
                    break;
                case "y" when y is null:
                    y = Coordinate(p.Value, "y");
                    break;
                default:
                    throw new BadLine(TouchShape + "; unexpected or repeated key \"" + p.Name + "\"");
            }
        }
        if (phase is null || x is null || y is null) throw new BadLine(TouchShape + "; phase, x and y are all needed");
        return new TouchCommand(phase.Value, x.Value, y.Value);
    }

    private static float Coordinate(JsonElement v, string name)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !(Math.Abs(d) <= MaxTouchCoordinate))
            throw new BadLine(TouchShape + "; bad " + name + " " + Shown(v) + " (pixels, at most " + MaxTouchCoordinate + " either way)");
        return (float)d;
    }

    /// <summary>A touch phase by its protocol name; null for any other text.</summary>
    internal static TouchPhase? PhaseOf(string? s) => s switch
    {
        "began" => TouchPhase.Began,
        "moved" => TouchPhase.Moved,
        "stationary" => TouchPhase.Stationary,
        "ended" => TouchPhase.Ended,
        "canceled" => TouchPhase.Canceled,
        _ => null,
    };

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    private static string Shown(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "…";
    }

    private static string Quoted(List<string> keys)
    {
        var shown = keys.Take(5).Select(k => "\"" + (k.Length <= 30 ? k : k[..30] + "…") + "\"");
        return string.Join(", ", shown) + (keys.Count > 5 ? ", …" : "");
    }

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).TrimEnd(' ', '.', '|');
    }

    internal static bool IsSafeScreenshotPath(string path) =>
        !Path.IsPathRooted(path) &&
        path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) &&
        !path.Split('/', '\\').Any(part => part == "..") &&
        path.IndexOfAny(Path.GetInvalidPathChars()) < 0 &&
        StaysInside(Environment.CurrentDirectory, path);

    /// <summary>
    /// True when path, taken from root, still lies below root once every symbolic link on the way
    /// (folders and the file itself) has been followed: a link inside the folder may point anywhere.
    /// </summary>
    internal static bool StaysInside(string root, string path)
    {
        try
        {
            string realRoot = Resolve(Path.GetFullPath(root));
            string real = Resolve(Path.GetFullPath(Path.Combine(root, path)));
            string prefix = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
            return real.StartsWith(prefix, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    // Follows links part by part from the top; parts that do not exist yet are taken as they are.
    // A dangling link counts by where it points, since writing through it creates the target.
    private static string Resolve(string full, int hops = 0)
    {
        string current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                if (++hops > 40) throw new IOException("too many links");
                next = Resolve(Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target)), hops);
            }
            current = next;
        }
        return current;
    }
}
