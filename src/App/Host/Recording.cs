/*
 * Turns a recorded host session, one JSON object per line, into checked lists in memory, then
 * plays them into a world to see whether the same callbacks come out. Recording.Load opens the
 * path and passes the stream to Read, which sends the first non-blank line to the header reader
 * and later ones to a reader that sorts them by key; bad content ends in a RecordingException.
 * SessionReplay hooks the world in its constructor, so build it before the first step. During Run
 * the caller must hand each new callback line to Take, because the final comparison sees just what
 * Take collected.
 */
using Engine.Core;
using Engine.Platform;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace App.Host;

/// <summary>A recording that cannot be used; the message names the line and what is wrong with it.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>One callback line, as recorded or as made again by a replay.</summary>
public sealed record RecordedCallback(string Name, IReadOnlyList<RecordedValue> Args, int Frame, string Line)
{
    /// <summary>Reads a callback line; null when it is not one (a query reply, for example).</summary>
    public static RecordedCallback? TryParse(JsonElement e, string raw, out string? error)
    {
        // There are three outcomes: null without an error is a line of another kind, null with an
        // error is a broken callback, and otherwise a value. Callers must look at the error before
        // they treat null as something to skip.
        error = null;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("callback", out var name)) return null;
        if (name.ValueKind != JsonValueKind.String || !JavaBridgeHost.MethodNames.Contains(name.GetString()!))
            return Bad(out error, "unknown callback " + Recording.Shown(name));
        // The kind tests come before GetArrayLength, which throws on anything but an array. Equal
        // lengths let the loop below read both arrays with one index.
        if (!e.TryGetProperty("args", out var args) || args.ValueKind != JsonValueKind.Array
            || !e.TryGetProperty("types", out var types) || types.ValueKind != JsonValueKind.Array
            || args.GetArrayLength() != types.GetArrayLength() || args.GetArrayLength() > 8)
            return Bad(out error, "a callback wants \"args\" and \"types\" arrays of the same length (at most 8)");
        if (!e.TryGetProperty("frame", out var frameEl) || !Recording.TryFrame(frameEl, out int frame))
            return Bad(out error, "a callback wants a frame 0.." + Recording.MaxFrames);
        var values = new List<RecordedValue>();
        for (int i = 0; i < args.GetArrayLength(); i++)
        {
            var v = RecordedValue.TryRead(types[i], args[i]);
            if (v is null) return Bad(out error, "callback argument " + i + " is not an int, boolean or float: " + Recording.Shown(args[i]));
            values.Add(v.Value);
        }
        // The raw text is kept for the report of a mismatch; Difference itself compares the parsed
        // fields, so spacing or key order in the line does not matter.
        return new RecordedCallback(name.GetString()!, values, frame, raw);
    }

    /// <summary>
    /// Sets the error and gives null in one expression, so each check above can end in a single
    /// return.
    /// </summary>
    private static RecordedCallback? Bad(out string? error, string message)
    {
        error = message;
        return null;
    }

    /// <summary>Null when the two agree: same name, frame and argument types; ints and booleans equal; floats within the tolerance.</summary>
    public string? Difference(RecordedCallback got, double tolerance)
    {
        // The first mismatch gives the reason, and the tolerance applies to float arguments alone:
        // a callback one frame late differs however small the change. The counts are compared
        // before the loop because it indexes both lists up to this one's count.
        if (Name != got.Name) return "another callback";
        if (Frame != got.Frame) return "another frame";
        if (Args.Count != got.Args.Count) return "another number of arguments";
        for (int i = 0; i < Args.Count; i++)
            if (!Args[i].Agrees(got.Args[i], tolerance)) return "argument " + i + " differs";
        return null;
    }
}

public enum RecordedType { Int, Boolean, Float }

/// <summary>
/// One double holds all three types without loss: a 32-bit int and a widened float both fit
/// exactly, and a boolean is stored as 1 or 0. Type must be compared along with Number, or true
/// would equal the int 1.
/// </summary>
public readonly record struct RecordedValue(RecordedType Type, double Number)
{
    /// <summary>
    /// The declared type decides how the JSON value is read, and a value that does not fit it gives
    /// null: "int" with 1.5 or "boolean" with 1 is refused. A type that is not a string falls to
    /// the default case.
    /// </summary>
    public static RecordedValue? TryRead(JsonElement type, JsonElement value)
    {
        switch (type.ValueKind == JsonValueKind.String ? type.GetString() : null)
        {
            case "int":
                return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) ? new RecordedValue(RecordedType.Int, i) : null;
            case "boolean":
                return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? new RecordedValue(RecordedType.Boolean, value.ValueKind == JsonValueKind.True ? 1 : 0) : null;
            case "float":
                // Narrowing to float brings the decimal text back to the float it was written
                // from, so both sides of a comparison are rounded alike. A number too large for a
                // float, such as 1e39, becomes infinite in the cast and is refused.
                if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && float.IsFinite((float)d))
                    return new RecordedValue(RecordedType.Float, (float)d);
                // JSON has no such numbers, so these are the names JavaBridgeHost.WriteFloat puts
                // in their place; the spelling must stay the same in both.
                if (value.ValueKind == JsonValueKind.String)
                    return value.GetString() switch
                    {
                        "NaN" => new RecordedValue(RecordedType.Float, double.NaN),
                        "Infinity" => new RecordedValue(RecordedType.Float, double.PositiveInfinity),
                        "-Infinity" => new RecordedValue(RecordedType.Float, double.NegativeInfinity),
                        _ => null,
                    };
                return null;
            default:
                return null;
        }
    }

    public bool Agrees(RecordedValue other, double tolerance)
    {
        if (Type != other.Type) return false;
        if (Type != RecordedType.Float) return Number == other.Number;
        // NaN is not equal to itself, so two NaNs need their own test to count as agreement.
        if (double.IsNaN(Number) || double.IsNaN(other.Number)) return double.IsNaN(Number) && double.IsNaN(other.Number);
        // Infinity minus infinity is NaN, which is never within a tolerance, so without this line
        // two equal infinities would be reported as different.
        if (double.IsInfinity(Number) || double.IsInfinity(other.Number)) return Number == other.Number;
        return Math.Abs(Number - other.Number) <= tolerance;
    }
}

/// <summary>
/// A recorded host session, read and checked in full before anything runs, so a damaged or hostile
/// file gives one clear error instead of a run that goes wrong halfway.
/// </summary>
public sealed class Recording
{
    /// <summary>About nine hours at 30 frames a second; a replay of that many frames takes minutes, not hours.</summary>
    public const int MaxFrames = 1_000_000;

    /// <summary>
    /// 268,435,456 bytes. Load checks it against the length of a seekable file, and Read uses it as
    /// the default cap while bytes come in.
    /// </summary>
    public const long MaxBytes = 256L << 20;

    /// <summary>How long a replay waits for a named pipe's writer to open it.</summary>
    public static readonly TimeSpan PipeOpenWait = TimeSpan.FromSeconds(5);

    /// <summary>A recorded line wraps a host line (at most 64 KiB) with its frame, time and source, and its text may come out longer escaped.</summary>
    public const int MaxLineBytes = 4 * HostLineParser.MaxLineBytes;

    public string App { get; private set; } = "";
    public string Scene { get; private set; } = "main";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float FixedDt { get; private set; }
    /// <summary>
    /// The last frame a replay runs. It comes from the end line, or from CutAt when that line is
    /// missing.
    /// </summary>
    public int EndFrame { get; private set; }
    /// <summary>The seed of the recorded run's random numbers, when the header names one.</summary>
    public int? Seed { get; private set; }
    /// <summary>The culture the recorded run read its messages' numbers in, when the header names one.</summary>
    public System.Globalization.CultureInfo? Culture { get; private set; }

    /// <summary>Frame intervals that differ from the fixed step, by frame.</summary>
    public Dictionary<int, float> Intervals { get; } = new();
    public List<(int Frame, int Width, int Height)> Screens { get; } = new();
    /// <summary>The host lines that change the scene: messages and touches, in the order they ran.</summary>
    public List<(int Frame, HostCommand Command)> Inputs { get; } = new();
    /// <summary>Touches of the window's own pointer.</summary>
    public List<(int Frame, Touch Touch)> Pointers { get; } = new();
    public List<RecordedCallback> Callbacks { get; } = new();

    /// <summary>
    /// With a fixed step of 0.02 and a recorded interval of 0.05 at frame 7, frame 7 gives 0.05 and
    /// frame 8 gives 0.02 again.
    /// </summary>
    public float IntervalOf(int frame) => Intervals.TryGetValue(frame, out var dt) ? dt : FixedDt;

    public static Recording Load(string path)
    {
        var kind = FileKinds.Of(path);
        // A missing file is let through on purpose: the open below then fails and its own message
        // is reported as "cannot open it".
        if (kind is not (FileKind.Regular or FileKind.Pipe or FileKind.Missing))
            throw new RecordingException("cannot use it: it is " + FileKinds.Describe(kind) + "; a recording is read from a regular file or a pipe");
        FileStream stream;
        try
        {
            // Kept as a function so that OpenWithin can run it under a time limit, since opening a
            // pipe can block until a writer comes. A null from OpenWithin means the wait ran out.
            // The RecordingException thrown for that is not among the types caught below, so its
            // text stays as it is.
            FileStream Open() => new(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            stream = kind == FileKind.Pipe
                ? FileKinds.OpenWithin(Open, PipeOpenWait) ?? throw new RecordingException("cannot open it: nothing opened the pipe's other end within " + PipeOpenWait.TotalSeconds + " s")
                : Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordingException("cannot open it: " + e.Message);
        }
        using (stream)
        {
            // Refuses a large file before reading any of it. A pipe has no length to ask for, so
            // there the cap inside Read does the work.
            if (stream.CanSeek && stream.Length > MaxBytes) throw new RecordingException("it is over " + (MaxBytes >> 20) + " MB");
            return Read(stream);
        }
    }

    /// <summary>
    /// Reads to the end of the stream and leaves closing it to the caller. The result is complete,
    /// or cut back to whole frames with Warning set; anything else throws.
    /// </summary>
    public static Recording Read(Stream stream, long maxBytes = MaxBytes)
    {
        var r = new Recording();
        // a stream without line feeds (a device, a broken file) must end too, not be skipped through for ever
        var reader = new Utf8LineReader(new CappedStream(stream, maxBytes), MaxLineBytes);
        // lastEnded tells whether the latest non-blank line had its line feed, and lastFrame is
        // the highest frame so far. Both matter after the loop when no end line was found.
        bool header = false, end = false, lastEnded = true;
        int lastFrame = 0;
        long lastLine = 0;
        while (true)
        {
            LineStatus status;
            ReadOnlyMemory<byte> line;
            try
            {
                status = reader.Read(out line);
            }
            catch (IOException e)
            {
                // The capped stream throws a RecordingException, which is not an IOException, so
                // its message about the size passes through without this prefix.
                throw new RecordingException("read failed: " + e.Message);
            }
            if (status == LineStatus.End) break;
            long n = reader.LineNumber;
            string At(string what) => "line " + n + ": " + what;
            if (status == LineStatus.TooLong) throw new RecordingException(At("longer than " + MaxLineBytes + " bytes"));
            // Blank lines are skipped before the test for lines after the end, so trailing empty
            // lines are accepted. They do not count as the last line either.
            if (line.Span.Trim(" \t\r"u8).IsEmpty) continue;
            if (end) throw new RecordingException(At("a line after the end line"));
            lastEnded = reader.LastLineEnded;
            lastLine = n;
            // a string is checked only when it is read, deep inside a line: both faults are the line's
            if (!Utf8.IsValid(line.Span)) throw new RecordingException(At("not valid UTF-8"));
            try
            {
                ReadLine(r, line, At, ref header, ref end, ref lastFrame);
            }
            catch (InvalidOperationException)
            {
                // JsonElement getters throw this same exception for a value of the wrong kind. The
                // readers below test ValueKind first, which is what keeps this message true; a new
                // getter call without that test would be reported as a surrogate fault.
                throw new RecordingException(At("a string or key holds an unpaired surrogate escape (\\ud800-\\udfff)"));
            }
            catch (Exception e) when (e is not (RecordingException or OutOfMemoryException))
            {
                throw new RecordingException(At("unreadable line (" + e.GetType().Name + ": " + e.Message + ")"));
            }
        }
        if (!header) throw new RecordingException("it is empty: no header line");
        if (!end)
        {
            // A line cut in the middle has already failed as bad JSON, so this catches a last line
            // that parsed but lacks its line feed. An end line without a line feed is accepted,
            // because end is then true.
            if (!lastEnded) throw new RecordingException("line " + lastLine + ": the file stops inside this line, without its end line: cut short?");
            if (lastLine < 2) throw new RecordingException("it stops at line " + lastLine + " without its end line: cut short?");
            // Must run before the warning is built, since the text quotes the EndFrame set here.
            r.CutAt(lastFrame);
            r.Warning = "line " + lastLine + ": the recording stops here without its end line (a run that was killed?); " +
                "replaying its " + r.EndFrame + " whole frames, without frame " + lastFrame + ", which may not be whole";
        }
        return r;
    }

    /// <summary>Set when the recording could be used only in part (it was cut at a line boundary).</summary>
    public string? Warning { get; private set; }

    // A recording is written a frame at a time, but a killed run may have left only part of its last frame.
    private void CutAt(int lastFrame)
    {
        // With a last frame of 40, entries up to frame 39 stay and EndFrame becomes 39. Frames
        // never go down from line to line, so the intervals can hold no key above lastFrame and
        // removing that one is enough. A last frame of 0 leaves EndFrame at 0.
        Inputs.RemoveAll(i => i.Frame >= lastFrame);
        Pointers.RemoveAll(p => p.Frame >= lastFrame);
        Callbacks.RemoveAll(c => c.Frame >= lastFrame);
        Screens.RemoveAll(s => s.Frame >= lastFrame);
        Intervals.Remove(lastFrame);
        EndFrame = Math.Max(0, lastFrame - 1);
    }

    private static void ReadLine(Recording r, ReadOnlyMemory<byte> line, Func<string, string> At, ref bool header, ref bool end, ref int lastFrame)
    {
        JsonDocument doc;
        try
        {
            // Nesting deeper than 16 also raises a JsonException, so it is reported as a line that
            // is not JSON.
            doc = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            throw new RecordingException(At("not JSON (a cut or damaged line?)"));
        }
        // Elements are valid only until the document is disposed, so whatever is kept from the
        // line must be taken out as strings or numbers inside this block.
        using (doc)
        {
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object) throw new RecordingException(At("not a JSON object"));
            if (!header)
            {
                r.ReadHeader(e, At);
                header = true;
                return;
            }
            if (!e.TryGetProperty("frame", out var frameEl) || !TryFrame(frameEl, out int frame))
                throw new RecordingException(At("wants a \"frame\", a whole number 0.." + MaxFrames));
            // Equal frames are fine, since one frame may have many lines. The replay's cursors
            // rely on this order: an entry out of place would hold back the ones after it.
            if (frame < lastFrame) throw new RecordingException(At("frame " + frame + " comes after frame " + lastFrame));
            lastFrame = frame;

            // The first key found in this order decides the kind of line, and other keys beside it
            // are ignored. An "error" line is accepted and leaves nothing behind but its frame
            // number.
            if (e.TryGetProperty("end", out var endEl))
            {
                if (endEl.ValueKind != JsonValueKind.True) throw new RecordingException(At("\"end\" wants true, got " + Shown(endEl)));
                r.EndFrame = frame;
                end = true;
            }
            else if (e.TryGetProperty("in", out var input)) r.ReadInput(frame, input, At);
            else if (e.TryGetProperty("out", out var output))
            {
                var cb = RecordedCallback.TryParse(output, output.GetRawText(), out var error);
                if (error is not null) throw new RecordingException(At(error));
                // Null without an error is output of another kind, such as a query reply, which a
                // replay does not compare.
                if (cb is not null)
                {
                    if (cb.Frame != frame) throw new RecordingException(At("the callback's frame " + cb.Frame + " is not the line's frame " + frame));
                    r.Callbacks.Add(cb);
                }
            }
            else if (e.TryGetProperty("dt", out var dtEl))
            {
                // The limits are exclusive at 0 and inclusive at 10. A second interval for the
                // same frame replaces the first.
                if (dtEl.ValueKind != JsonValueKind.Number || !dtEl.TryGetDouble(out double dt) || !(dt > 0) || dt > 10)
                    throw new RecordingException(At("\"dt\" wants seconds above 0, at most 10, got " + Shown(dtEl)));
                r.Intervals[frame] = (float)dt;
            }
            else if (e.TryGetProperty("screen", out var screen))
            {
                var (w, h) = ReadSize(screen, At);
                r.Screens.Add((frame, w, h));
            }
            else if (e.TryGetProperty("pointer", out var pointer)) r.Pointers.Add((frame, ReadPointer(pointer, At)));
            else if (!e.TryGetProperty("error", out _))
                throw new RecordingException(At("not a line of a recording (in, out, dt, screen, pointer, error or end)"));
        }
    }

    private void ReadHeader(JsonElement e, Func<string, string> at)
    {
        if (!e.TryGetProperty("recording", out var v) || v.ValueKind != JsonValueKind.Number)
            throw new RecordingException(at("not a recording: the first line wants {\"recording\":" + SessionRecorder.FormatVersion + ",…}"));
        // The version is checked before the other keys, so a file of another format is refused for
        // that and not for a key it lacks.
        if (!v.TryGetInt32(out int version) || version != SessionRecorder.FormatVersion)
            throw new RecordingException(at("recording format " + Shown(v) + "; this build reads format " + SessionRecorder.FormatVersion));
        // Optional, and a value that is not a string is ignored rather than refused, unlike the
        // scene, seed and culture below.
        if (e.TryGetProperty("app", out var app) && app.ValueKind == JsonValueKind.String) App = app.GetString()!;
        if (e.TryGetProperty("scene", out var scene))
        {
            if (scene.ValueKind != JsonValueKind.String || AppOptions.Scenes.Find(scene.GetString()!) is null)
                throw new RecordingException(at("\"scene\" wants " + string.Join(" or ", AppOptions.Scenes.Names) + ", got " + Shown(scene)));
            Scene = scene.GetString()!;
        }
        if (!e.TryGetProperty("size", out var size)) throw new RecordingException(at("the header wants a \"size\""));
        (Width, Height) = ReadSize(size, at);
        if (!e.TryGetProperty("fixedDt", out var dtEl) || dtEl.ValueKind != JsonValueKind.Number || !dtEl.TryGetDouble(out double dt) || !(dt >= 1e-4) || dt > 10)
            throw new RecordingException(at("the header wants \"fixedDt\", seconds from 0.0001 to 10"));
        FixedDt = (float)dt;
        if (e.TryGetProperty("seed", out var seed))
        {
            if (!seed.TryGetInt32Checked(out int sd)) throw new RecordingException(at("\"seed\" wants a 32-bit whole number, got " + Shown(seed)));
            Seed = sd;
        }
        if (e.TryGetProperty("culture", out var culture))
        {
            if (culture.ValueKind != JsonValueKind.String) throw new RecordingException(at("\"culture\" wants a culture name, got " + Shown(culture)));
            // Turned into a RecordingException here so the message keeps its plain wording;
            // otherwise Read's general catch would wrap it as an unreadable line.
            try { Culture = AppOptions.CultureNamed("\"culture\"", culture.GetString()!); }
            catch (ArgumentException ex) { throw new RecordingException(at(ex.Message)); }
        }
    }

    private void ReadInput(int frame, JsonElement input, Func<string, string> at)
    {
        // a message is taken as it stands: written back escaped it may exceed the host line limit it met when it came in
        if (input.ValueKind == JsonValueKind.Object && input.TryGetProperty("message", out var text) && text.ValueKind == JsonValueKind.String)
        {
            Inputs.Add((frame, new MessageCommand(text.GetString()!)));
            return;
        }
        // Other commands go through the parser used for host lines, so the same rules apply to
        // them. The message takes bad.Error and adds the recording's own line number through at,
        // as the 1 passed here is not that number.
        var cmd = HostLineParser.Parse(Encoding.UTF8.GetBytes(input.GetRawText()), 1);
        if (cmd is null or InvalidLine)
            throw new RecordingException(at("the recorded host line does not read: " + (cmd is InvalidLine bad ? bad.Error : "empty")));
        // Other valid commands are checked and then left out. A wait needs no replay, because each
        // input already carries the frame it is played at.
        if (cmd is MessageCommand or TouchCommand) Inputs.Add((frame, cmd));
    }

    private static (int, int) ReadSize(JsonElement e, Func<string, string> at)
    {
        // The length is tested before the elements are indexed, and the bounds are inclusive: [1,
        // 16384] passes, [0, 600] does not.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2
            && e[0].TryGetInt32Checked(out int w) && e[1].TryGetInt32Checked(out int h)
            && w is >= 1 and <= 16384 && h is >= 1 and <= 16384)
            return (w, h);
        throw new RecordingException(at("a size wants [width, height], each 1..16384, got " + Shown(e)));
    }

    private static Touch ReadPointer(JsonElement e, Func<string, string> at)
    {
        // A function, so the text is built only when something is wrong; each failed check gives
        // this one message.
        string Bad() => at("\"pointer\" wants {\"finger\":0..9,\"phase\":…,\"x\",\"y\",\"dx\",\"dy\":numbers}, got " + Shown(e));
        if (e.ValueKind != JsonValueKind.Object) throw new RecordingException(Bad());
        if (!e.TryGetProperty("finger", out var f) || !f.TryGetInt32Checked(out int finger) || finger is < 0 or > 9) throw new RecordingException(Bad());
        if (!e.TryGetProperty("phase", out var p) || p.ValueKind != JsonValueKind.String) throw new RecordingException(Bad());
        TouchPhase? phase = HostLineParser.PhaseOf(p.GetString());
        if (phase is null) throw new RecordingException(Bad());
        // Throws for a missing key, a value that is not a number, or one that is not finite as a
        // float, so the Touch below is built from finite numbers.
        float Num(string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && float.IsFinite((float)d)
            ? (float)d : throw new RecordingException(Bad());
        return new Touch(finger, new Vector2(Num("x"), Num("y")), phase.Value, new Vector2(Num("dx"), Num("dy")));
    }

    internal static bool TryFrame(JsonElement e, out int frame)
    {
        frame = 0;
        // Accepts 0 and 1,000,000 but not -1 or 1,000,001. On false, frame may still hold the
        // number that was out of range, so use it only after a true. The upper bound also limits
        // how many steps Run can take.
        return e.TryGetInt32Checked(out frame) && frame is >= 0 and <= MaxFrames;
    }

    internal static string Shown(JsonElement v)
    {
        string raw = v.GetRawText();
        // Keeps error messages short: up to 40 characters of the raw JSON, quotes included, then
        // an ellipsis.
        return raw.Length <= 40 ? raw : raw[..40] + "…";
    }
}

/// <summary>Reads through to the inner stream and fails once more than the cap has been read.</summary>
internal sealed class CappedStream(Stream inner, long cap) : Stream
{
    private long read;

    public override int Read(byte[] buffer, int offset, int count)
    {
        // Asks for at most one byte past the cap, which tells a stream of exactly that size from a
        // longer one. With a cap of 10 and 8 read, it asks for at most 3: getting 2 is fine,
        // getting 3 makes 11 and throws.
        int n = inner.Read(buffer, offset, (int)Math.Min(count, cap + 1 - read));
        read += n;
        if (read > cap) throw new RecordingException("it is over " + (cap >> 20) + " MB, or a line feed is missing for that long");
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => read; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

internal static class JsonElementChecks
{
    /// <summary>TryGetInt32 that also says no for a value that is not a number at all.</summary>
    public static bool TryGetInt32Checked(this JsonElement e, out int value)
    {
        value = 0;
        // TryGetInt32 throws on a string or an array instead of giving false, so the kind is
        // tested first.
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }
}

/// <summary>Plays a recording's input into a headless world at its frames and collects the callbacks made again.</summary>
public sealed class SessionReplay
{
    private readonly Recording recording;
    private readonly World world;
    /// <summary>
    /// Each is the index of the next entry not yet played. They only move forward, so one
    /// SessionReplay plays its recording once.
    /// </summary>
    private int nextInput, nextPointer, nextScreen;

    public SessionReplay(Recording recording, World world)
    {
        this.recording = recording;
        this.world = world;
        world.FrameStarted += OnFrameStarted;
        world.Input.AddSource(new PointerSource(this));
    }

    public List<RecordedCallback> Got { get; } = new();

    /// <summary>Takes a callback line the scene has just made.</summary>
    public void Take(byte[] line)
    {
        // The new line goes through the same parser as the recorded ones, so both are rounded
        // alike. A line that does not parse is left out without a message and shows up later as a
        // difference in the comparison.
        using var doc = JsonDocument.Parse(line);
        var cb = RecordedCallback.TryParse(doc.RootElement, Encoding.UTF8.GetString(line), out _);
        if (cb is not null) Got.Add(cb);
    }

    private void OnFrameStarted()
    {
        int frame = world.Time.FrameCount;
        var screens = recording.Screens;
        // Comparing with <= also takes entries for frames that have already passed. Sizes are set
        // before the inputs below, so the frame's touches and messages meet the new size; of
        // several sizes due at once, the last one stays.
        while (nextScreen < screens.Count && screens[nextScreen].Frame <= frame)
        {
            world.Screen.Width = screens[nextScreen].Width;
            world.Screen.Height = screens[nextScreen].Height;
            nextScreen++;
        }
        var inputs = recording.Inputs;
        while (nextInput < inputs.Count && inputs[nextInput].Frame <= frame)
        {
            // Two cases are enough, as ReadInput stores no other commands. A message goes to the
            // same receiver as in HostPump but without an origin, so a failure is not sent back to
            // any source.
            switch (inputs[nextInput].Command)
            {
                case MessageCommand m:
                    world.Messages.Post(HostPump.ReceiverObject, HostPump.ReceiverMethod, m.Text);
                    break;
                case TouchCommand t:
                    world.Input.Inject(t.Phase, new Vector2(t.X, t.Y));
                    break;
            }
            nextInput++;
        }
    }

    private sealed class PointerSource(SessionReplay replay) : IInputSource
    {
        public void Poll(InputState input)
        {
            var pointers = replay.recording.Pointers;
            int frame = replay.world.Time.FrameCount;
            // The pointer position follows the first touch added here, and only if the input held
            // no touches before this poll. With two fingers due in one frame, the first in the
            // recording sets it and the second does not.
            bool first = input.TouchCount == 0;
            while (replay.nextPointer < pointers.Count && pointers[replay.nextPointer].Frame <= frame)
            {
                var t = pointers[replay.nextPointer++].Touch;
                input.AddTouch(t);
                if (first)
                {
                    input.PointerPosition = t.Position;
                    first = false;
                }
            }
        }
    }

    /// <summary>Runs the frames of the recording, then compares. Returns the exit status: 0 when they agree, 1 otherwise.</summary>
    public int Run(Action<int> step, double tolerance, TextWriter report)
    {
        // Frames count from 1 and EndFrame is included; an EndFrame of 0 runs no step and goes
        // straight to the comparison.
        for (int frame = 1; frame <= recording.EndFrame; frame++) step(frame);
        var diff = FirstDifference(recording.Callbacks, Got, tolerance);
        if (diff is null)
        {
            report.WriteLine("replay agrees: " + Got.Count + " callbacks over " + recording.EndFrame + " frames (floats within " +
                tolerance.ToString(CultureInfo.InvariantCulture) + ")");
            return 0;
        }
        report.WriteLine(diff);
        return 1;
    }

    /// <summary>The first callback in which the two lists part, as "frame F: expected …, got …"; null when they agree.</summary>
    public static string? FirstDifference(IReadOnlyList<RecordedCallback> expected, IReadOnlyList<RecordedCallback> got, double tolerance)
    {
        // Callbacks are paired by position, so one missing call shifts all later pairs. That is
        // why the search stops at the first mismatch.
        int n = Math.Min(expected.Count, got.Count);
        for (int i = 0; i < n; i++)
        {
            var why = expected[i].Difference(got[i], tolerance);
            // Names the earlier of the two frames, where the runs began to part: expected at 30
            // but made at 28 is reported at frame 28. Callback numbers in the text count from 1.
            if (why is not null)
                return "replay differs at frame " + Math.Min(expected[i].Frame, got[i].Frame) + " (callback " + (i + 1) + ", " + why + "): expected " +
                    expected[i].Line + ", got " + got[i].Line;
        }
        // Reached when the shared part agrees. With 6 expected and 5 made, n is 5 and callback 6
        // is reported as missing; at most one of these two tests can hold, because n is the
        // shorter count.
        if (expected.Count > n)
            return "replay differs at frame " + expected[n].Frame + " (callback " + (n + 1) + "): expected " + expected[n].Line + ", got nothing";
        if (got.Count > n)
            return "replay differs at frame " + got[n].Frame + " (callback " + (n + 1) + "): expected nothing, got " + got[n].Line;
        return null;
    }
}
