/*
 * Turns the schema of the messages and callbacks into a Markdown page. RenderPage writes the
 * sections in a fixed order into one StringBuilder: general rules and value tables, then a summary
 * table and a detail section per message, then the same for the callbacks. Entries keep the order
 * of the schema and lines end in a plain line feed, so the same schema gives the same text on any
 * platform. The small helpers build the text of single cells, and the links between sections rely
 * on lower-case anchors made from the names.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace App.Tests;

/// <summary>
/// The message reference: docs/messages.schema.json, and docs/messages.md made from it. The page
/// is written from the schema alone, so the two cannot disagree; scripts/update-message-docs.sh
/// writes it again after a change of the schema.
/// </summary>
public static class MessageReference
{
    public const string SchemaPath = "docs/messages.schema.json";
    public const string PagePath = "docs/messages.md";

    /// <summary>
    /// The caller owns the document and must keep it undisposed for as long as it uses elements
    /// taken from it.
    /// </summary>
    public static JsonDocument LoadSchema() => JsonDocument.Parse(File.ReadAllText(RepoFiles.Path(SchemaPath)));

    /// <summary>
    /// Throws when the section is missing, unlike Text below, which answers null.
    /// </summary>
    public static JsonElement Defs(this JsonElement schema, string section) => schema.GetProperty("$defs").GetProperty(section);

    public static string[] Strings(this JsonElement array) => array.EnumerateArray().Select(e => e.GetString()!).ToArray();

    /// <summary>
    /// Gives null for a property that is missing or not a string. Callers use this to test for
    /// optional entries; elsewhere a null appends nothing and leaves an empty cell.
    /// </summary>
    public static string? Text(this JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A JSON value on one line, numbers as written in the schema and text unescaped where JSON allows.</summary>
    public static string Compact(JsonElement e)
    {
        using var buffer = new MemoryStream();
        // The inner using block ends before the buffer is read, because disposing the writer
        // flushes its last bytes into it.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            e.WriteTo(w);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static string RenderPage(JsonElement schema)
    {
        var s = new StringBuilder();
        var messages = schema.Defs("messages");
        var callbacks = schema.Defs("callbacks");
        var enums = schema.Defs("enums");

        s.Append("<!-- Written from messages.schema.json by scripts/update-message-docs.sh: change the schema, not this page. -->\n");
        s.Append("# Message reference\n\n");
        // The counts 23 and 14 are fixed text, not taken from the schema, so adding or removing an
        // entry means changing them here.
        s.Append("The 23 messages a host sends the scene and the 14 callbacks it hears back. The machine-readable form is\n");
        s.Append("[messages.schema.json](messages.schema.json) (JSON Schema, draft 2020-12), from which this page is written;\n");
        s.Append("how lines travel, their timing and errors are in [host-protocol.md](host-protocol.md).\n\n");
        s.Append("## Reading a message\n\n");
        foreach (var rule in schema.GetProperty("x-rules").Strings()) s.Append("- ").Append(rule).Append('\n');
        s.Append("\nEvery example line below runs in the scene as it is, and every callback line is one the scene writes.\n\n");

        s.Append("## Values\n\n| type | text |\n|---|---|\n");
        // The list fixes the order of the rows and which types are shown. A type missing from the
        // schema throws; one added there must be added here too.
        foreach (var kind in new[] { "bool", "int", "float", "text" })
            s.Append("| ").Append(kind).Append(" | ").Append(Cell(schema.Defs("values").GetProperty(kind).Text("description"))).Append(" |\n");

        s.Append("\n## Out of range\n\n| word | what the scene does |\n|---|---|\n");
        foreach (var w in schema.GetProperty("x-outOfRangeWords").EnumerateObject())
            s.Append("| ").Append(w.Name).Append(" | ").Append(Cell(w.Value.GetString())).Append(" |\n");

        s.Append("\n## Enumerations\n\n| enumeration | values |\n|---|---|\n");
        foreach (var e in enums.EnumerateObject())
            s.Append("| `").Append(e.Name).Append("` | ").Append(EnumValues(e.Value)).Append(" |\n");

        s.Append("\n## Messages\n\n| message | keys, in reading order | event and its arguments | callbacks |\n|---|---|---|---|\n");
        foreach (var m in messages.EnumerateObject())
        {
            // The keys come from x-keys rather than from the properties, because their order is
            // the order of reading.
            var keys = m.Value.GetProperty("x-keys").Strings();
            s.Append("| [").Append(m.Name).Append("](#").Append(m.Name.ToLowerInvariant()).Append(") | ")
                .Append(keys.Length == 0 ? "none" : string.Join(", ", keys.Select(k => "`" + k + "`")))
                .Append(" | `").Append(Signature(m.Value)).Append("` | ")
                .Append(CallbackList(m.Value)).Append(" |\n");
        }
        foreach (var m in messages.EnumerateObject()) Message(s, m.Name, m.Value, enums);

        s.Append("\n## Callbacks\n\nEach call of the host's bridge class `com.korvel.vantrix.tool.JavaBridge` reaches the host as one JSON line;\n");
        s.Append("`frame` and `time` are the frame count and the game time of the call.\n\n");
        s.Append("| callback | arguments | sent after |\n|---|---|---|\n");
        // The third column is worked out backwards from the messages, so a callback's own entry
        // does not have to list its senders.
        foreach (var c in callbacks.EnumerateObject())
            s.Append("| [").Append(c.Name).Append("](#").Append(c.Name.ToLowerInvariant()).Append(") | ")
                .Append(Arguments(c.Value)).Append(" | ").Append(SentAfter(c.Name, c.Value, messages)).Append(" |\n");
        foreach (var c in callbacks.EnumerateObject()) Callback(s, c.Name, c.Value);
        return s.ToString();
    }

    /// <summary>
    /// Writes the detail section of one message. The lists x-keys, x-callbacks and x-taps must be
    /// present even when empty, since GetProperty throws without them.
    /// </summary>
    private static void Message(StringBuilder s, string name, JsonElement m, JsonElement enums)
    {
        s.Append("\n### ").Append(name).Append("\n\n").Append(m.Text("description")).Append('\n');
        var keys = m.GetProperty("x-keys").Strings();
        var properties = m.GetProperty("properties");
        if (keys.Length == 0) s.Append("\nNo keys besides `name`.\n");
        else
        {
            s.Append("\n| key | type | meaning | range | out of range |\n|---|---|---|---|---|\n");
            foreach (var k in keys)
            {
                // A name in x-keys that has no entry in properties throws here instead of giving a
                // blank row.
                var p = properties.GetProperty(k);
                string? enumName = p.Text("x-enum");
                // Enumeration and unit are optional additions: a float with the unit s reads
                // "float, s", and an int of the enumeration Door reads "int (`Door`)".
                string type = p.Text("x-type") + (enumName is null ? "" : " (`" + enumName + "`)") + (p.Text("x-unit") is { } u ? ", " + u : "");
                // For an enumeration its values stand in the range column, and an x-range on the
                // same key is not read.
                string range = enumName is not null ? EnumValues(enums.GetProperty(enumName)) : Range(p);
                // The note appears only together with its word, as "word: note"; a note without a
                // word is left out.
                string outOfRange = p.Text("x-outOfRange") is { } word ? word + ": " + p.Text("x-outOfRangeNote") : "";
                s.Append("| `").Append(k).Append("` | ").Append(type).Append(" | ").Append(Cell(p.Text("description")))
                    .Append(" | ").Append(Cell(range)).Append(" | ").Append(Cell(outOfRange)).Append(" |\n");
            }
        }
        if (m.Text("x-note") is { } note) s.Append('\n').Append(note).Append('\n');
        s.Append("\nRaises `").Append(Signature(m)).Append("`. ");
        var sent = m.GetProperty("x-callbacks").Strings();
        var taps = m.GetProperty("x-taps").Strings();
        s.Append(sent.Length == 0 ? "Sends no callback." : "Sends " + string.Join(", ", sent.Select(Link)) + ".");
        // Taps are kept apart from direct callbacks because they follow a touch on the icon, not
        // the message itself.
        if (taps.Length > 0) s.Append(" A tap on its icon sends ").Append(string.Join(", ", taps.Select(Link))).Append('.');
        s.Append("\n\n```json\n").Append(m.Text("x-line")).Append("\n```\n");
    }

    private static void Callback(StringBuilder s, string name, JsonElement c)
    {
        s.Append("\n### ").Append(name).Append("\n\n").Append(c.Text("description")).Append('\n');
        var args = c.GetProperty("x-arguments");
        if (args.GetArrayLength() == 0) s.Append("\nNo arguments.\n");
        else
        {
            s.Append("\n| argument | type | meaning |\n|---|---|---|\n");
            foreach (var a in args.EnumerateArray())
            {
                string type = a.Text("type") + (a.Text("x-enum") is { } e ? " (`" + e + "`)" : "");
                s.Append("| `").Append(a.Text("name")).Append("` | ").Append(type).Append(" | ").Append(Cell(a.Text("description"))).Append(" |\n");
            }
        }
        // The first example is the one shown, so the schema needs at least one for each callback.
        s.Append("\n```json\n").Append(Compact(c.GetProperty("examples")[0])).Append("\n```\n");
    }

    /// <summary>Event(argument: type, …) of a message.</summary>
    public static string Signature(JsonElement m)
    {
        // The names in x-arguments must be keys of the message, since the types are looked up
        // among its properties. With arguments index and state the result has the form
        // Event(index: int, state: bool).
        var properties = m.GetProperty("properties");
        var args = m.GetProperty("x-arguments").Strings().Select(a => a + ": " + properties.GetProperty(a).Text("x-type"));
        return m.Text("x-event") + "(" + string.Join(", ", args) + ")";
    }

    /// <summary>
    /// In a callback x-arguments is an array of objects with their own name and type; in a message
    /// it is a list of property names, which is why Signature cannot serve both.
    /// </summary>
    private static string Arguments(JsonElement c)
    {
        var args = c.GetProperty("x-arguments").EnumerateArray().Select(a => "`" + a.Text("name") + "`: " + a.Text("type")).ToArray();
        return args.Length == 0 ? "none" : string.Join(", ", args);
    }

    /// <summary>
    /// Direct callbacks come first and those sent by a tap follow with a mark, as in "A, B (tap)".
    /// </summary>
    private static string CallbackList(JsonElement m)
    {
        var parts = m.GetProperty("x-callbacks").Strings().ToList();
        parts.AddRange(m.GetProperty("x-taps").Strings().Select(t => t + " (tap)"));
        return parts.Count == 0 ? "none" : string.Join(", ", parts);
    }

    /// <summary>
    /// Searches all messages for the callback. The x-when text comes first, then the messages in
    /// schema order, joined by semicolons. A message that lists the callback both as sent and as
    /// tapped is named twice, once in each form.
    /// </summary>
    private static string SentAfter(string callback, JsonElement c, JsonElement messages)
    {
        var parts = new List<string>();
        if (c.Text("x-when") is { } when) parts.Add(when);
        foreach (var m in messages.EnumerateObject())
        {
            if (m.Value.GetProperty("x-callbacks").Strings().Contains(callback)) parts.Add(m.Name);
            if (m.Value.GetProperty("x-taps").Strings().Contains(callback)) parts.Add("a tap on the icon of " + m.Name);
        }
        return string.Join("; ", parts);
    }

    /// <summary>
    /// Puts the number before the name, as in "0 Closed, 1 Open". The values must be 32-bit
    /// integers, or GetInt32 throws.
    /// </summary>
    private static string EnumValues(JsonElement e) =>
        string.Join(", ", e.GetProperty("x-values").EnumerateObject().Select(v => v.Value.GetInt32() + " " + v.Name));

    /// <summary>
    /// Without x-range the cell stays empty. Bounds 0 and 3 give "0 to 3", a minimum of 0 alone "0
    /// or more" and a maximum of 60 alone "at most 60"; for text the numbers count characters. An
    /// x-range needs at least one bound, because the last line reads the maximum when there is no
    /// minimum. Raw text keeps the numbers as the schema writes them.
    /// </summary>
    private static string Range(JsonElement p)
    {
        if (!p.TryGetProperty("x-range", out var r)) return "";
        bool hasMin = r.TryGetProperty("minimum", out var min), hasMax = r.TryGetProperty("maximum", out var max);
        string unit = p.Text("x-type") == "text" ? " characters" : "";
        if (hasMin && hasMax) return min.GetRawText() + " to " + max.GetRawText() + unit;
        return hasMin ? min.GetRawText() + " or more" + unit : "at most " + max.GetRawText() + unit;
    }

    private static string Link(string callback) => "[" + callback + "](#" + callback.ToLowerInvariant() + ")";

    /// <summary>
    /// A bare pipe would start a new column, so "a|b" is written with a backslash before the pipe.
    /// Null becomes an empty cell.
    /// </summary>
    private static string Cell(string? text) => (text ?? "").Replace("|", "\\|");
}
