using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace VehicleScene.Client;

/// <summary>Where the client heard of an error.</summary>
public enum SceneErrorOrigin
{
    /// <summary>An <c>{"error":…}</c> line on the host's own output (TCP, or stdout).</summary>
    Reply,

    /// <summary>A line of the scene's log (stderr of a scene this client started).</summary>
    Log,
}

/// <summary>
/// A line the scene refused or a message it failed to handle. <see cref="Message"/> names the
/// message, <see cref="Line"/> is the number of the host line and <see cref="Source"/> the host
/// source ("stdio", "tcp client 1", "script …", "panel"), each where the scene said it.
/// </summary>
public sealed record SceneError(string Text, string? Message = null, int? Line = null, string? Source = null, SceneErrorOrigin Origin = SceneErrorOrigin.Reply)
{
    public override string ToString() => Text;

    /// <summary>The error of an output line holding an "error" key, or null.</summary>
    public static SceneError? FromReply(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return FromReply(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    internal static SceneError? FromReply(JsonElement obj)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty("error", out var e)) return null;
        string text = e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText();
        string? message = obj.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
        int? lineNo = obj.TryGetProperty("line", out var l) && l.TryGetInt32(out int n) ? n : null;
        string? source = obj.TryGetProperty("source", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
        // a protocol error's text begins with its line number where no field carries it
        if (lineNo is null && LeadingLine.Match(text) is { Success: true } lm) lineNo = int.Parse(lm.Groups[1].Value, CultureInfo.InvariantCulture);
        return new SceneError(text, message, lineNo, source, SceneErrorOrigin.Reply);
    }

    private static readonly Regex LeadingLine = new(@"^line (\d+): ", RegexOptions.CultureInvariant);
    private static readonly Regex MessageFailed = new(@"^host message (.+?) failed: ", RegexOptions.CultureInvariant);
    private static readonly Regex SourceLine = new(@"^host (.+?): line (\d+): ", RegexOptions.CultureInvariant);
    private static readonly Regex SourceOnly = new(@"^host ((?:stdio|panel|tcp client \d+|script [^:]+)): ", RegexOptions.CultureInvariant);
    private static readonly Regex UnknownName = new("^host message name \"(.*)\" matches no message", RegexOptions.CultureInvariant);

    /// <summary>
    /// The error of a log line: an "error: …" line, or the warning about a message name that matches
    /// no message (nothing happens for it, so a host that waits would wait in vain). Null for others.
    /// The lines of a host's message begin with its source and line: "host stdio: line 3: …".
    /// </summary>
    public static SceneError? FromLog(string line)
    {
        var (level, body) = LogLevelAndText(line);
        bool error = level == "error";
        if (!error && level != "warning") return null;
        string? source = null;
        int? number = null;
        int start = 0;
        if (!body.StartsWith("host message ", StringComparison.Ordinal) && SourceLine.Match(body) is { Success: true } sl)
        {
            (source, number, start) = (sl.Groups[1].Value, int.Parse(sl.Groups[2].Value, CultureInfo.InvariantCulture), sl.Length);
        }
        else if (SourceOnly.Match(body) is { Success: true } so)
        {
            (source, start) = (so.Groups[1].Value, so.Length);
        }
        string rest = body[start..];
        if (error)
        {
            string? message = MessageFailed.Match(rest) is { Success: true } mf ? mf.Groups[1].Value : null;
            return new SceneError(body, message, number, source, SceneErrorOrigin.Log);
        }
        return UnknownName.Match(rest) is { Success: true } un ? new SceneError(body, un.Groups[1].Value, number, source, SceneErrorOrigin.Log) : null;
    }

    private static readonly Regex TextPrefix = new(@"^\[frame -?\d+ t=\S+ (debug|info|warning|error) (scene|host)\] ", RegexOptions.CultureInvariant);

    /// <summary>
    /// The level and the text of a log line in any of the scene's forms: <c>[frame N t=T LEVEL SOURCE] TEXT</c>,
    /// a JSON object (<c>--log-format json</c>), or the older <c>error: TEXT</c> / <c>warning: TEXT</c>.
    /// </summary>
    internal static (string Level, string Text) LogLevelAndText(string line)
    {
        if (TextPrefix.Match(line) is { Success: true } m) return (m.Groups[1].Value, line[m.Length..]);
        if (line.StartsWith('{'))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                var o = doc.RootElement;
                if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty("level", out var l) && l.ValueKind == JsonValueKind.String
                    && o.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String)
                    return (l.GetString()!, t.GetString()!);
            }
            catch (JsonException) { }
        }
        if (line.StartsWith("error: ", StringComparison.Ordinal)) return ("error", line[7..]);
        if (line.StartsWith("warning: ", StringComparison.Ordinal)) return ("warning", line[9..]);
        return ("info", line);
    }

    /// <summary>
    /// Whether this error and one from the other origin are one failure told twice (the scene logs
    /// an error and also answers the host with it): same line number, or same message where one side
    /// has no line number.
    /// </summary>
    internal bool SameAs(SceneError other)
    {
        if (Origin == other.Origin) return false;
        if (Line is int a && other.Line is int b) return a == b && SourcesAgree(Source, other.Source);
        if (Message is not null && other.Message is not null) return Message == other.Message;
        return false;
    }

    // "tcp client 1" in the log is "tcp" in a reply
    private static bool SourcesAgree(string? a, string? b) =>
        a is null || b is null || a.StartsWith(b, StringComparison.Ordinal) || b.StartsWith(a, StringComparison.Ordinal);
}

/// <summary>The scene went away, refused something, or did not answer.</summary>
public class SceneException : Exception
{
    public SceneException(string message) : base(message) { }
    public SceneException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>The scene reported an error while the client waited.</summary>
public sealed class SceneErrorException : SceneException
{
    public SceneErrorException(SceneError error) : base("the scene reported an error: " + error.Text) => Error = error;

    public SceneError Error { get; }
}

/// <summary>The scene's output ended (it quit, crashed or closed the connection).</summary>
public sealed class SceneClosedException : SceneException
{
    public SceneClosedException(string message) : base(message) { }
    public SceneClosedException(string message, Exception inner) : base(message, inner) { }
}
