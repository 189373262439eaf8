/*
 * Checks, without starting a scene, that the client's methods, records and parsers match the
 * message schema and the bridge's method names. The schema is read from the repository and
 * compared with what the typed methods write into a memory stream through an offline client.
 * Further tests feed fixed callback, log and reply lines to the parsers and compare the resulting
 * fields. The last ones cover the merging of duplicate error reports, and the formatting and
 * refusal of outgoing values.
 */
using System.Globalization;
using System.IO.Pipes;
using System.Reflection;
using System.Text.Json;

namespace VehicleScene.Client.Tests;

/// <summary>The client's typed surface against the scene's own tables, with no scene running.</summary>
public class ProtocolTableTests
{
    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds VehicleScene.sln, so the
    /// tests need to run from a build inside the repository; elsewhere it throws.
    /// </summary>
    private static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "VehicleScene.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("no VehicleScene.sln above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// The scene's messages with the keys each reads and how it converts them, from the message
    /// schema (which the app's tests keep equal to the dispatcher's own table).
    /// </summary>
    public static IReadOnlyDictionary<string, Dictionary<string, string>> DispatcherMessages()
    {
        // The document is disposed on return. The table holds only strings already read from it,
        // so it stays usable.
        using var schema = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot, "docs", "messages.schema.json")));
        var table = new Dictionary<string, Dictionary<string, string>>();
        foreach (var message in schema.RootElement.GetProperty("$defs").GetProperty("messages").EnumerateObject())
        {
            var properties = message.Value.GetProperty("properties");
            // x-keys lists the keys a message reads, and each key's x-type is mapped to a
            // conversion name: a key of type int becomes Int. An unknown type throws, so a new one
            // in the schema cannot pass unchecked.
            table[message.Name] = message.Value.GetProperty("x-keys").EnumerateArray()
                .Select(k => k.GetString()!)
                .ToDictionary(k => k, k => properties.GetProperty(k).GetProperty("x-type").GetString() switch
                {
                    "bool" => "Bool",
                    "int" => "Int",
                    "float" => "Float",
                    "text" => "Text",
                    var other => throw new InvalidDataException("message " + message.Name + " key " + k + ": type " + other),
                });
        }
        return table;
    }

    /// <summary>
    /// The caller must hold Silence open while it uses the client and dispose it afterwards:
    /// closing the pipe's writing end would look to the client like the end of the scene's output.
    /// </summary>
    private static (SceneClient Client, MemoryStream Sent, AnonymousPipeServerStream Silence) Offline()
    {
        // a scene that never answers: lines from it block, lines to it are kept
        var silence = new AnonymousPipeServerStream(PipeDirection.Out);
        var fromScene = new AnonymousPipeClientStream(PipeDirection.In, silence.ClientSafePipeHandle);
        var sent = new MemoryStream();
        return (SceneClient.Over(fromScene, sent), sent, silence);
    }

    /// <summary>
    /// Gives one value per parameter type, the second defined value for an enum. A type not listed
    /// throws, so a typed method with a new kind of parameter needs an entry here.
    /// </summary>
    private static object Sample(Type t) =>
        t == typeof(bool) ? true : t == typeof(int) ? 2 : t == typeof(float) ? 1.5f : t == typeof(string) ? "#AABBCC"
        : t.IsEnum ? Enum.GetValues(t).GetValue(1)! : throw new NotSupportedException(t.Name);

    [Fact]
    public void Every_message_of_the_dispatcher_has_one_typed_method_that_writes_its_keys_in_their_forms()
    {
        var table = DispatcherMessages();
        // Keeps an empty or shortened schema from agreeing with an equally short list of methods.
        Assert.Equal(23, table.Count);
        var methods = typeof(SceneClient).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Select(m => (Method: m, Attr: m.GetCustomAttribute<HostMessageAttribute>()))
            .Where(x => x.Attr is not null)
            .ToList();
        // Both sides are sorted and duplicates are kept, so a message without a method, a method
        // without a message and two methods for one message all fail.
        Assert.Equal(table.Keys.Order(), methods.Select(m => m.Attr!.Name).Order());

        var (client, sent, silence) = Offline();
        using (silence)
        {
            foreach (var (method, attr) in methods)
            {
                // Empties the stream so that it holds one line at a time; two JSON lines together
                // would not parse. The line is read straight after the call, so the client has to
                // write before the method returns.
                sent.SetLength(0);
                method.Invoke(client, method.GetParameters().Select(p => Sample(p.ParameterType)).ToArray());
                var line = JsonDocument.Parse(sent.ToArray()).RootElement.GetProperty("message").GetString()!;
                // Splits at the first equals sign only, so a value may contain others. index=2
                // gives the pair index and 2, and a key written twice makes ToDictionary throw.
                var pairs = line.Split('\n').Select(l => l.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
                Assert.Equal(attr!.Name, pairs["name"]);
                pairs.Remove("name");
                var expected = table[attr.Name];
                // Key order does not matter, but a missing or an extra key fails.
                Assert.True(expected.Keys.Order().SequenceEqual(pairs.Keys.Order()), method.Name + " writes " + string.Join(",", pairs.Keys));
                foreach (var (key, conversion) in expected)
                {
                    var v = pairs[key];
                    // Numbers are checked in the invariant culture without thousands separators,
                    // so 1.5 passes and 1,5 does not. Text takes any value.
                    bool ok = conversion switch
                    {
                        "Bool" => v is "True" or "False",
                        "Int" => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
                        "Float" => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out _),
                        _ => true,
                    };
                    Assert.True(ok, method.Name + ": " + key + "=" + v + " is not a " + conversion);
                }
            }
        }
    }

    [Fact]
    public void Every_bridge_method_has_a_typed_record()
    {
        var records = typeof(SceneCallback).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(SceneCallback))).Select(t => t.Name).ToHashSet();
        Assert.Equal(14, App.Host.JavaBridgeHost.MethodNames.Count);
        // Checked in one direction only: a record with no bridge method, such as OtherCallback, is
        // allowed.
        Assert.All(App.Host.JavaBridgeHost.MethodNames, name => Assert.Contains(name, records));
    }

    [Theory]
    [InlineData("""{"callback":"DoorStateCallback","class":"c","args":[2,true],"types":["int","boolean"],"frame":42,"time":1.4}""", "DoorStateCallback(DoorIndex = 2, Open = True)")]
    // a whole float is written without a point: it is still a float
    [InlineData("""{"callback":"CameraCurAngleCallback","args":[11,142.5],"types":["float","float"],"frame":9,"time":0.3}""", "CameraCurAngleCallback(X = 11, Y = 142.5)")]
    [InlineData("""{"callback":"CameraCurAngleCallback","args":["NaN","-Infinity"],"types":["float","float"],"frame":9,"time":0.3}""", "CameraCurAngleCallback(X = NaN, Y = -Infinity)")]
    [InlineData("""{"callback":"OrvoInited","args":[],"types":[],"frame":1,"time":0.03}""", "OrvoInited()")]
    [InlineData("""{"callback":"IconDoorClick","args":[1,2],"types":["int","int"],"frame":5,"time":0.1}""", "IconDoorClick(Index = 1, State = 2)")]
    // values that do not fit the record, and a method it does not know, keep their raw form
    [InlineData("""{"callback":"DoorStateCallback","args":[2],"types":["int"],"frame":5,"time":0.1}""", "OtherCallback()")]
    [InlineData("""{"callback":"SomethingNew","args":[1.5],"types":["float"],"frame":5,"time":0.1}""", "OtherCallback()")]
    public void Callback_lines_become_typed_records(string line, string expected)
    {
        var cb = SceneCallback.Parse(line)!;
        // Prints only the properties the record type declares itself, leaving out those inherited
        // from SceneCallback. That is why OtherCallback shows empty brackets whatever arguments
        // the line had.
        var typed = cb.GetType().Name + "(" + string.Join(", ", cb.GetType().GetProperties()
            .Where(p => p.DeclaringType == cb.GetType() && p.Name != "EqualityContract")
            .Select(p => p.Name + " = " + Convert.ToString(p.GetValue(cb), CultureInfo.InvariantCulture))) + ")";
        Assert.Equal(expected, typed);
        // The raw line and the callback's name are kept even when no record fits: SomethingNew
        // becomes an OtherCallback whose Name is still SomethingNew.
        Assert.Equal(line, cb.Line);
        Assert.Equal(JsonDocument.Parse(line).RootElement.GetProperty("callback").GetString(), cb.Name);
    }

    [Theory]
    [InlineData("error: host stdio: line 3: \"wait\" wants a number of seconds, 0 or more, got \"x\"", null, 3, "stdio")]
    [InlineData("error: host tcp client 2: line 7: not JSON (x)", null, 7, "tcp client 2")]
    [InlineData("error: host message OnCarLicense failed: KeyNotFoundException: The given key 'license' was not present", "OnCarLicense", null, null)]
    [InlineData("error: host stdio: screenshot a.png failed: no window", null, null, "stdio")]
    [InlineData("warning: host message name \"OnCarLicence\" matches no message; nothing raised", "OnCarLicence", null, null)]
    [InlineData("error: cannot open the script: gone", null, null, null)]
    // the lines of a host's message begin with its source and line
    [InlineData("error: host stdio: line 4: host message OnCarLicense failed: KeyNotFoundException: license", "OnCarLicense", 4, "stdio")]
    [InlineData("warning: host tcp client 2: line 5: host message name \"OnCarLicence\" matches no message; nothing raised", "OnCarLicence", 5, "tcp client 2")]
    [InlineData("error: host panel: host message OnCarLicense failed: KeyNotFoundException: license", "OnCarLicense", null, "panel")]
    [InlineData("error: host script a.jsonl: line 2: IconController: door icon index 7 is not a car position (0 to 3); ignored", null, 2, "script a.jsonl")]
    public void Log_error_lines_give_their_message_line_and_source(string logLine, string? message, int? line, string? source)
    {
        var e = SceneError.FromLog(logLine)!;
        Assert.Equal((message, line, source, SceneErrorOrigin.Log), (e.Message, e.Line, e.Source, e.Origin));
        // Text is everything after the first colon and space, so only the level is removed and the
        // source and line stay in it.
        Assert.Equal(logLine[(logLine.IndexOf(": ", StringComparison.Ordinal) + 2)..], e.Text);
    }

    [Theory]
    [InlineData("[frame 31 t=1.033 error host] host stdio: line 3: not JSON (x)")]
    [InlineData("{\"frame\":31,\"time\":1.0333334,\"level\":\"error\",\"source\":\"host\",\"text\":\"host stdio: line 3: not JSON (x)\"}")]
    [InlineData("error: host stdio: line 3: not JSON (x)")]
    public void Every_form_of_a_log_line_gives_the_same_error(string logLine)
    {
        var e = SceneError.FromLog(logLine)!;
        Assert.Equal(("host stdio: line 3: not JSON (x)", 3, "stdio"), (e.Text, e.Line, e.Source));
    }

    /// <summary>
    /// The stated level decides, not the wording: a debug or info line whose text begins with
    /// "error:" is no error. Nor is a warning about shortened plate text, or an indented line that
    /// continues another.
    /// </summary>
    [Theory]
    [InlineData("host stdio: screenshot written to a.png")]
    [InlineData("[frame 2 t=0.067 info host] host stdio: screenshot written to a.png")]
    [InlineData("[frame 2 t=0.067 debug scene] error: the scene's own text")]
    [InlineData("warning: plate text of 40 UTF-16 units cut to its first 12 characters")]
    [InlineData("[frame 9 t=0.300 warning scene] plate text of 40 UTF-16 units cut to its first 12 characters")]
    [InlineData("{\"frame\":9,\"time\":0.3,\"level\":\"info\",\"source\":\"scene\",\"text\":\"error: not one\"}")]
    [InlineData("  error: an indented continuation")]
    public void Other_log_lines_are_no_errors(string logLine) => Assert.Null(SceneError.FromLog(logLine));

    /// <summary>
    /// Line can come from the text alone, as in the first row, while source stays null unless the
    /// reply has that field.
    /// </summary>
    [Theory]
    [InlineData("""{"error":"line 3: \"wait\" wants a number"}""", null, 3, null)]
    [InlineData("""{"error":"KeyNotFoundException: license","message":"OnCarLicense","line":9,"source":"stdio"}""", "OnCarLicense", 9, "stdio")]
    [InlineData("""{"error":"another host client is connected; one client at a time"}""", null, null, null)]
    public void Reply_error_lines_take_the_fields_they_have(string json, string? message, int? line, string? source)
    {
        var e = SceneError.FromReply(json)!;
        Assert.Equal((message, line, source, SceneErrorOrigin.Reply), (e.Message, e.Line, e.Source, e.Origin));
    }

    [Fact]
    public void One_failure_told_by_the_log_and_a_reply_counts_once()
    {
        var (client, _, silence) = Offline();
        using (silence)
        {
            client.OnError(SceneError.FromLog("error: host stdio: line 3: not JSON")!);
            client.OnError(SceneError.FromReply("""{"error":"line 3: not JSON","line":3,"source":"stdio"}""")!);
            // Here the reply comes first. The log line after it gives neither line nor source, so
            // the two can be matched only by the message name.
            client.OnError(SceneError.FromReply("""{"error":"KeyNotFoundException","message":"OnCarLicense","line":4,"source":"stdio"}""")!);
            client.OnError(SceneError.FromLog("error: host message OnCarLicense failed: KeyNotFoundException")!);
            // the same mistake again is a second failure
            client.OnError(SceneError.FromLog("error: host message OnCarLicense failed: KeyNotFoundException")!);
            // Five reports leave three errors, each with the origin of whichever report came
            // first.
            Assert.Equal([SceneErrorOrigin.Log, SceneErrorOrigin.Reply, SceneErrorOrigin.Log], client.Errors.Select(e => e.Origin));
        }
    }

    [Theory]
    [InlineData(true, "True")]
    [InlineData(1.5f, "1.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-90, "-90")]
    [InlineData(Beam.High, "2")]
    [InlineData("沪A·88888", "沪A·88888")]
    public void Values_take_the_forms_the_scene_reads_in_any_culture(object value, string text)
    {
        var was = CultureInfo.CurrentCulture;
        // German writes 1.5 as 1,5, so the expected texts come out only if Format ignores the
        // current culture. An enum is sent as its number: Beam.High becomes 2.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try { Assert.Equal(text, MessageText.Format(value)); }
        finally { CultureInfo.CurrentCulture = was; }
    }

    [Fact]
    public void Values_that_would_forge_a_key_or_cannot_be_read_are_refused_before_sending()
    {
        // The newline would start a second name line inside the message.
        Assert.Throws<ArgumentException>(() => MessageText.Of("OnCarLicense", ("license", "AB\nname=OnControllerCarDefault")));
        // Split at its first equals sign, lic=ense=AB would be read as key lic with value ense=AB.
        Assert.Throws<ArgumentException>(() => MessageText.Of("OnCarLicense", ("lic=ense", "AB")));
        Assert.Throws<ArgumentOutOfRangeException>(() => MessageText.Of("OnCarTargetAngle", ("x", float.NaN), ("y", 0f)));
        // 1e39 is a valid double but lies above the largest float, about 3.4e38.
        Assert.Throws<ArgumentOutOfRangeException>(() => MessageText.Of("OnMoveSpeed", ("speed", 1e39)));
    }
}
