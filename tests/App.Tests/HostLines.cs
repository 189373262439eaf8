/*
 * Writes host input lines and reads host output lines back, so that tests can work with values
 * instead of raw JSON. HostLines builds the commands as text, and HostCallback takes one callback
 * line apart, with Types[i] naming the type of Args[i].
 */
using System.Globalization;
using System.Text.Json;

namespace App.Tests;

/// <summary>Builds host input lines the way a host writes them.</summary>
public static class HostLines
{
    /// <summary>{"message":"name=…\n…"} from the message name and its key=value lines.</summary>
    public static string Message(string name, params string[] properties) =>
        "{\"message\":" + JsonSerializer.Serialize(string.Join("\n", ["name=" + name, .. properties])) + "}";

    /// <summary>
    /// The invariant culture keeps the decimal point; a comma from the machine's own culture would
    /// break the JSON.
    /// </summary>
    public static string Wait(double seconds) => "{\"wait\":" + seconds.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>
    /// The phase goes in without escaping, unlike the text in Message, so it must be plain text.
    /// </summary>
    public static string Touch(string phase, float x, float y) =>
        "{\"touch\":{\"phase\":\"" + phase + "\",\"x\":" + x.ToString(CultureInfo.InvariantCulture) +
        ",\"y\":" + y.ToString(CultureInfo.InvariantCulture) + "}}";

    public const string Quit = "{\"quit\":true}";
}

/// <summary>One callback line of the host output.</summary>
public sealed record HostCallback(string Name, JsonElement Args, string[] Types, int Frame, float Time)
{
    public static HostCallback Parse(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        // Args must be cloned: the document is disposed on return, and elements still tied to it
        // throw when read. The other values are already copied out as strings and numbers. A
        // missing property throws here.
        return new HostCallback(
            root.GetProperty("callback").GetString()!,
            root.GetProperty("args").Clone(),
            root.GetProperty("types").EnumerateArray().Select(t => t.GetString()!).ToArray(),
            root.GetProperty("frame").GetInt32(),
            root.GetProperty("time").GetSingle());
    }

    public static List<HostCallback> ParseAll(IEnumerable<string> lines) => lines.Select(Parse).ToList();

    public float Float(int index) => Args[index].GetSingle();

    /// <summary>"Method(type value, …)", for example "DoorStateCallback(int 0, boolean true)".</summary>
    public string Call => Name + "(" + string.Join(", ", Args.EnumerateArray().Select((a, i) => Types[i] + " " + a.GetRawText())) + ")";

    public override string ToString() => Call + " at frame " + Frame + ", " + Time.ToString("R", CultureInfo.InvariantCulture) + " s";
}
