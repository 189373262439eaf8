/*
 * Holds the message schema, the scene's code and the written reference page to one another, so
 * that a change to one alone fails a test. Two tests compare the schema's messages and callbacks
 * with the dispatcher table and the bridge methods by reflection. Others check its enumerations
 * and ranges against a running scene, and its text patterns against the dispatcher's conversions.
 * The last two play the schema's examples through a hosted scene and compare the page rendered
 * from the schema with the one on disk.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using App.Host;
using CarModel;
using CarModel.Bridge;

namespace App.Tests;

/// <summary>The message reference against the scene: the schema says what the code does, and the page says what the schema does.</summary>
public sealed class MessageSchemaTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a case has its own parsed document.
    /// Elements taken from it can't be read after Dispose.
    /// </summary>
    private readonly JsonDocument doc = MessageReference.LoadSchema();
    private JsonElement Schema => doc.RootElement;

    public void Dispose() => doc.Dispose();

    private static string KindName(MessageValueKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>
    /// Names a handler's parameter type in the schema's x-type words, with string as "text".
    /// Another type falls through to its CLR name, which then shows in the failed comparison.
    /// </summary>
    private static string TypeName(Type t) =>
        t == typeof(int) ? "int" : t == typeof(bool) ? "bool" : t == typeof(float) ? "float" : t == typeof(string) ? "text" : t.Name;

    [Fact]
    public void MessagesAreTheDispatcherTable()
    {
        var messages = Schema.Defs("messages").EnumerateObject().ToList();
        Assert.Equal(OrvoDispatcher.Messages.Select(r => r.Name), messages.Select(m => m.Name));
        Assert.Equal(messages.Select(m => "#/$defs/messages/" + m.Name),
            Schema.GetProperty("oneOf").EnumerateArray().Select(r => r.GetProperty("$ref").GetString()));

        foreach (var row in OrvoDispatcher.Messages)
        {
            var m = Schema.Defs("messages").GetProperty(row.Name);
            var keys = row.Keys.Select(k => k.Name).ToArray();
            Assert.Equal(keys, m.GetProperty("x-keys").Strings());
            Assert.Equal(["name", .. keys], m.GetProperty("required").Strings());
            var properties = m.GetProperty("properties");
            Assert.Equal(["name", .. keys], properties.EnumerateObject().Select(p => p.Name));
            Assert.Equal(row.Name, properties.GetProperty("name").GetProperty("const").GetString());
            foreach (var k in row.Keys)
            {
                var p = properties.GetProperty(k.Name);
                // Message and key stand on both sides only so that a failure shows which property
                // has the wrong type.
                Assert.Equal((row.Name, k.Name, KindName(k.Kind)), (row.Name, k.Name, p.Text("x-type")));
                Assert.Equal("#/$defs/values/" + KindName(k.Kind), p.Text("$ref"));
            }
            Assert.Equal(row.EventName, m.Text("x-event"));
            Assert.Equal(row.Arguments, m.GetProperty("x-arguments").Strings());

            // the event's handlers take the arguments' types in that order
            var handler = typeof(OrvoDispatcher).GetEvent(row.EventName, BindingFlags.Public | BindingFlags.Static)!.EventHandlerType!;
            var parameters = handler.GetMethod("Invoke")!.GetParameters().Select(p => TypeName(p.ParameterType));
            // The types are looked up by argument name and not by key position, so a row may pass
            // its keys on in another order.
            Assert.Equal(row.Arguments.Select(a => properties.GetProperty(a).Text("x-type")), parameters);
        }
    }

    [Fact]
    public void CallbacksAreTheBridgeMethods()
    {
        var callbacks = Schema.Defs("callbacks");
        Assert.Equal(JavaBridgeHost.MethodNames, callbacks.EnumerateObject().Select(c => c.Name));
        foreach (var c in callbacks.EnumerateObject())
        {
            var method = typeof(SdkAndroid).GetMethod(c.Name, BindingFlags.Public | BindingFlags.Static)!;
            var parameters = method.GetParameters();
            var args = c.Value.GetProperty("x-arguments").EnumerateArray().ToArray();
            Assert.Equal(parameters.Select(p => p.Name), args.Select(a => a.Text("name")));
            var types = parameters.Select(p => HostValueTypeName(p.ParameterType)).ToArray();
            Assert.Equal(types, args.Select(a => a.Text("type")));
            Assert.Equal(types, c.Value.GetProperty("properties").GetProperty("types").GetProperty("const").Strings());
            Assert.Equal(types.Length, c.Value.GetProperty("properties").GetProperty("args").GetProperty("prefixItems").GetArrayLength());

            // the example is the line the host reads for its values
            var example = c.Value.GetProperty("examples")[0];
            // The schema's type word decides how the JSON value becomes a HostValue; a type that
            // is neither int nor boolean is read as a float.
            var values = example.GetProperty("args").EnumerateArray().Zip(types, (v, t) =>
                t == "int" ? HostValue.Int(v.GetInt32()) : t == "boolean" ? HostValue.Bool(v.GetBoolean()) : HostValue.Float(v.GetSingle())).ToArray();
            var line = JavaBridgeHost.Format(example.GetProperty("callback").GetString()!, values,
                example.GetProperty("frame").GetInt32(), example.GetProperty("time").GetSingle());
            Assert.Equal(System.Text.Encoding.UTF8.GetString(line), MessageReference.Compact(example));
        }
        // what the messages say they send are callbacks
        foreach (var m in Schema.Defs("messages").EnumerateObject())
            foreach (var name in m.Value.GetProperty("x-callbacks").Strings().Concat(m.Value.GetProperty("x-taps").Strings()))
                Assert.True(callbacks.TryGetProperty(name, out _), m.Name + " names the unknown callback " + name);
    }

    private static string HostValueTypeName(Type t) => t == typeof(int) ? HostValue.Int(0).TypeName
        : t == typeof(bool) ? HostValue.Bool(false).TypeName
        : t == typeof(float) ? HostValue.Float(0f).TypeName
        : t.Name;

    [Fact]
    public void EnumerationsAndRangesAreTheScenes()
    {
        var enums = Schema.Defs("enums");
        foreach (var e in enums.EnumerateObject())
        {
            var type = typeof(ECarIdx).Assembly.GetType("CarModel." + e.Name) ?? typeof(AntialiasingMode).Assembly.GetTypes().FirstOrDefault(t => t.Name == e.Name);
            Assert.True(type is { IsEnum: true }, "no enumeration " + e.Name);
            var values = e.Value.GetProperty("x-values").EnumerateObject().Select(v => (v.Name, v.Value.GetInt32()));
            // Enum.GetValues sorts by unsigned value, so x-values must be in that order. The cast
            // unboxes to int and throws for an enum with another underlying type.
            Assert.Equal(Enum.GetValues(type!).Cast<object>().Select(v => (v.ToString()!, (int)v)), values);
        }

        using var scene = new HostedScene();
        scene.Step(2);
        var config = CarHandler.Instance!.CarConfig;
        var messages = Schema.Defs("messages");
        JsonElement Key(string message, string key) => messages.GetProperty(message).GetProperty("properties").GetProperty(key);
        int Max(string message, string key) => Key(message, key).GetProperty("x-range").GetProperty("maximum").GetInt32();
        float Min(string message, string key) => Key(message, key).GetProperty("x-range").GetProperty("minimum").GetSingle();

        // The range holds the last valid index, not the count: four entries would give a maximum
        // of 3.
        Assert.Equal(config.LicenseInfos.Length - 1, Max("OnCarLicenseType", "type"));
        Assert.Equal(config.BodyInfos.Length - 1, Max("OnCarBodyColorType", "type"));
        Assert.Equal(CarHandler.MaxLicenseCharacters, Max("OnCarLicense", "license"));
        // Max reads with GetInt32, which throws on a fraction, so the upper angle limit has to be
        // a whole number in the schema; the lower one may have a fraction.
        Assert.Equal((scene.Orbit.yMinLimit, scene.Orbit.yMaxLimit), (Min("OnCarTargetAngle", "x"), (float)Max("OnCarTargetAngle", "x")));
        foreach (var m in messages.EnumerateObject())
            foreach (var p in m.Value.GetProperty("properties").EnumerateObject())
                if (p.Value.Text("x-enum") is { } name) Assert.True(enums.TryGetProperty(name, out _), m.Name + "." + p.Name + " names the unknown enumeration " + name);
    }

    // Each pattern takes what the scene's conversion takes; range limits are left to the conversion.
    [Theory]
    [InlineData("bool", "True", true)]
    [InlineData("bool", " false\0", true)]
    [InlineData("bool", "TRUE", true)]
    [InlineData("bool", "1", false)]
    [InlineData("bool", "yes", false)]
    [InlineData("bool", "", false)]
    [InlineData("int", "42", true)]
    [InlineData("int", " -7 ", true)]
    [InlineData("int", "+0", true)]
    [InlineData("int", "1.0", false)]
    [InlineData("int", "1e3", false)]
    [InlineData("int", "0x1F", false)]
    [InlineData("int", "1,000", false)]
    [InlineData("int", "", false)]
    [InlineData("float", "1.5", true)]
    [InlineData("float", "-.25", true)]
    [InlineData("float", "1,5", true)]
    [InlineData("float", "2E-3", true)]
    [InlineData("float", " 7 ", true)]
    [InlineData("float", "NaN", false)]
    [InlineData("float", "Infinity", false)]
    [InlineData("float", "1.2.3", false)]
    [InlineData("float", ",5", false)]
    [InlineData("float", "", false)]
    public void ValuePatternsTakeWhatTheDispatcherTakes(string kind, string text, bool accepted)
    {
        // The culture is pinned so that a conversion which reads the current culture gives the
        // same result on any machine, and put back in the finally block so that later tests on
        // this thread don't inherit it.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var pattern = Schema.Defs("values").GetProperty(kind).Text("pattern")!;
            // IsMatch looks for a match anywhere in the text, so the pattern has to anchor itself:
            // an unanchored run of digits would find the 1 in "1.0" and accept it.
            Assert.Equal(accepted, Regex.IsMatch(text, pattern));
            Action convert = kind switch
            {
                "bool" => () => OrvoDispatcher.ToBool(text),
                "int" => () => OrvoDispatcher.ToInt(text),
                _ => () => OrvoDispatcher.ToFloat(text),
            };
            // An accepted text only has to convert without throwing; its value is not compared.
            // For a refused one an OverflowException doesn't count, as it is no FormatException.
            if (accepted) convert();
            else Assert.ThrowsAny<FormatException>(convert);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void EveryExampleRunsInAHostedSceneAndSendsItsCallbacks()
    {
        using var scene = new HostedScene();
        var seen = new List<string>();
        scene.Bridge.Observer = seen.Add;
        // Start-up reports such as OrvoInited can arrive in this first second and are thrown away
        // by the Clear in the loop.
        scene.Play(HostLines.Wait(1));
        foreach (var m in Schema.Defs("messages").EnumerateObject())
        {
            var example = m.Value.GetProperty("examples")[0];
            Assert.Equal(["name", .. m.Value.GetProperty("x-keys").Strings()], example.EnumerateObject().Select(p => p.Name));
            var line = m.Value.Text("x-line")!;
            // GetString throws on a JSON number or boolean, so example values are strings even for
            // int and bool keys. The joined text is the message's own form: one key=value pair to
            // a line, name first.
            var text = string.Join("\n", example.EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()));
            using (var parsed = JsonDocument.Parse(line))
                Assert.Equal(text, parsed.RootElement.GetProperty("message").GetString());

            // One scene serves the whole loop, so a message acts on the state the earlier ones
            // left, and the schema's order matters. Clearing here ties log lines and callbacks to
            // this message.
            seen.Clear();
            scene.Log.Clear();
            scene.Play(line, HostLines.Wait(1));
            Assert.Empty(scene.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => m.Name + ": " + l.Message));
            // Distinct keeps the first occurrence, so a callback sent on several frames counts
            // once, while the order of first arrival must match x-callbacks.
            Assert.Equal(m.Name + ": " + string.Join(", ", m.Value.GetProperty("x-callbacks").Strings()), m.Name + ": " + string.Join(", ", seen.Distinct()));
        }
    }

    [Fact]
    public void ThePageIsWrittenFromTheSchema()
    {
        var path = RepoFiles.Path(MessageReference.PagePath);
        var page = MessageReference.RenderPage(Schema);
        // With the variable set to 1 the page is written first, so the comparison below then holds
        // by itself; without it the test leaves the file as it is.
        if (Environment.GetEnvironmentVariable("VEHICLESCENE_UPDATE_DOCS") == "1") File.WriteAllText(path, page);
        Assert.True(File.Exists(path) && File.ReadAllText(path) == page,
            MessageReference.PagePath + " is not the page the schema gives; run scripts/update-message-docs.sh");
    }
}
