/*
 * Checks what HostLineParser makes of one line of host input: a command, an InvalidLine with a
 * reason, or null for a line that carries nothing. Theories feed it text, so a new case is mostly
 * a new row. Two facts cover what a row can't hold: raw bytes that are not UTF-8 or run too long,
 * and screenshot paths tried against real links on disk. The parser is called statically with the
 * line number as an argument, so no test depends on another.
 */
using Engine.Core;
using System.Text;
using App.Host;

namespace App.Tests;

public class HostLineParserTests
{
    /// <summary>
    /// Each row is compared whole with Assert.Equal, so LineNumber is set where the command has to
    /// carry it, on messages and screenshots, and left out for the rest. The rows sit on the
    /// accepted limits: a wait of 0 and of 3600, touch coordinates of -1000000 and 1000000. They
    /// also fix that blanks, a trailing carriage return and a leading byte order mark are skipped,
    /// and that the keys of a touch may come in any order.
    /// </summary>
    public static TheoryData<string, HostCommand> GoodLines => new()
    {
        { "{\"message\":\"name=OnControllerDoorState\\nindex=0\\nstate=True\"}", new MessageCommand("name=OnControllerDoorState\nindex=0\nstate=True") { LineNumber = 1 } },
        { "{\"message\":\"\"}", new MessageCommand("") { LineNumber = 1 } },
        { "{\"message\":\"plate=\\u4eac A\\r\"}", new MessageCommand("plate=京 A\r") { LineNumber = 1 } },
        { "  {\"wait\" : 0.5}  \r", new WaitCommand(0.5) },
        { "{\"wait\":0}", new WaitCommand(0) },
        { "{\"wait\":2e1}", new WaitCommand(20) },
        { "{\"wait\":3600}", new WaitCommand(3600) },
        { "{\"touch\":{\"phase\":\"began\",\"x\":-1000000,\"y\":1000000}}", new TouchCommand(TouchPhase.Began, -1e6f, 1e6f) },
        { "{\"touch\":{\"phase\":\"began\",\"x\":640,\"y\":360}}", new TouchCommand(TouchPhase.Began, 640, 360) },
        { "{\"touch\":{\"y\":-1.5,\"x\":0.25,\"phase\":\"moved\"}}", new TouchCommand(TouchPhase.Moved, 0.25f, -1.5f) },
        { "{\"touch\":{\"phase\":\"stationary\",\"x\":1,\"y\":1}}", new TouchCommand(TouchPhase.Stationary, 1, 1) },
        { "{\"touch\":{\"phase\":\"ended\",\"x\":1,\"y\":1}}", new TouchCommand(TouchPhase.Ended, 1, 1) },
        { "{\"touch\":{\"phase\":\"canceled\",\"x\":1,\"y\":1}}", new TouchCommand(TouchPhase.Canceled, 1, 1) },
        { "{\"screenshot\":\"out/frame.png\"}", new ScreenshotCommand("out/frame.png") { LineNumber = 1 } },
        { "{\"query\":\"icons\"}", new QueryCommand("icons") },
        { "{\"query\":\"camera\"}", new QueryCommand("camera") },
        { "{\"quit\":true}", new QuitCommand() },
        { "\uFEFF{\"quit\":true}", new QuitCommand() },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Reads_each_command(string line, HostCommand expected) =>
        Assert.Equal(expected, HostLineParser.Parse(line, 1));

    /// <summary>
    /// The second value is only a fragment of the error. Several rows sit just past a limit: 3600.5
    /// seconds, or -1000001 for y. The number rows differ in kind: 1e400 is too large for a double,
    /// 1e39 for a float, while 3.4e38 fits a float and fails on the coordinate range. Repeated keys
    /// are errors instead of the last one winning, and names are matched by case, so "Message" and
    /// "Began" fail.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("{\"message\":\"a\"", "not JSON")]
    [InlineData("{\"message\":\"a\"} {}", "not JSON")]
    [InlineData("[1,2]", "expected a JSON object, got an array")]
    [InlineData("\"quit\"", "expected a JSON object, got a string")]
    [InlineData("{}", "empty object")]
    [InlineData("{\"foo\":1}", "no known command in keys \"foo\"")]
    [InlineData("{\"Message\":\"x\"}", "no known command")]
    [InlineData("{\"message\":\"a\",\"wait\":1}", "one command per line")]
    [InlineData("{\"message\":\"a\",\"id\":7}", "one command per line")]
    [InlineData("{\"wait\":1,\"wait\":2}", "one command per line")]
    [InlineData("{\"message\":5}", "\"message\" wants a string, got a number")]
    [InlineData("{\"message\":null}", "\"message\" wants a string, got null")]
    [InlineData("{\"wait\":\"x\"}", "\"wait\" wants a number")]
    [InlineData("{\"wait\":-1}", "\"wait\" wants a number")]
    [InlineData("{\"wait\":1e400}", "\"wait\" wants a number")]
    [InlineData("{\"touch\":\"began\"}", "\"touch\" wants")]
    [InlineData("{\"touch\":{\"phase\":\"Began\",\"x\":1,\"y\":1}}", "bad phase")]
    [InlineData("{\"touch\":{\"phase\":\"began\",\"x\":1}}", "phase, x and y are all needed")]
    [InlineData("{\"touch\":{\"phase\":\"began\",\"x\":\"1\",\"y\":1}}", "bad x")]
    [InlineData("{\"touch\":{\"phase\":\"began\",\"x\":1,\"y\":1e39}}", "bad y")]
    [InlineData("{\"touch\":{\"phase\":\"began\",\"x\":1,\"y\":1,\"id\":2}}", "unexpected or repeated key \"id\"")]
    [InlineData("{\"touch\":{\"phase\":\"began\",\"x\":1,\"x\":2,\"y\":1}}", "unexpected or repeated key \"x\"")]
    [InlineData("{\"screenshot\":\"\"}", "\"screenshot\" wants a file name")]
    [InlineData("{\"screenshot\":true}", "\"screenshot\" wants a file name")]
    [InlineData("{\"screenshot\":\"/etc/x.png\"}", "\"screenshot\" wants a relative .png path")]
    [InlineData("{\"screenshot\":\"../x.png\"}", "\"screenshot\" wants a relative .png path")]
    [InlineData("{\"screenshot\":\"out/../../x.png\"}", "\"screenshot\" wants a relative .png path")]
    [InlineData("{\"screenshot\":\"out/x.txt\"}", "\"screenshot\" wants a relative .png path")]
    [InlineData("{\"query\":\"Icons\"}", "\"query\" wants \"icons\" or \"camera\"")]
    [InlineData("{\"query\":null}", "\"query\" wants \"icons\" or \"camera\"")]
    [InlineData("{\"quit\":false}", "\"quit\" wants true")]
    [InlineData("{\"quit\":1}", "\"quit\" wants true")]
    [InlineData("# a comment", "not JSON")]
    [InlineData("{\"message\":\"\\ud800\"}", "unpaired surrogate")]
    [InlineData("{\"message\":\"name=OnCarLicense\\nlicense=\\udfff\\ud800\"}", "unpaired surrogate")]
    [InlineData("{\"\\ud800\":1}", "unpaired surrogate")]
    [InlineData("{\"touch\":{\"phase\":\"\\udc00\",\"x\":1,\"y\":1}}", "unpaired surrogate")]
    [InlineData("{\"touch\":{\"\\ud800\":1}}", "unpaired surrogate")]
    [InlineData("{\"screenshot\":\"out/\\ud800.png\"}", "unpaired surrogate")]
    [InlineData("{\"touch\":{\"phase\":\"began\",\"x\":3.4e38,\"y\":1}}", "bad x")]
    [InlineData("{\"touch\":{\"phase\":\"began\",\"x\":1,\"y\":-1000001}}", "bad y")]
    [InlineData("{\"wait\":1e300}", "\"wait\" wants a number of seconds from 0 to 3600")]
    [InlineData("{\"wait\":3600.5}", "\"wait\" wants a number")]
    public void Rejects_bad_lines_with_a_reason(string line, string reason)
    {
        // A bad line comes back as a value, not as an exception, so a caller can report it and go
        // on reading.
        var bad = Assert.IsType<InvalidLine>(HostLineParser.Parse(line, 7));
        Assert.Equal(7, bad.LineNumber);
        Assert.Contains(reason, bad.Error);
        Assert.StartsWith("line 7: ", bad.Describe());
    }

    /// <summary>
    /// Calls the overload that takes bytes, since both checks concern the raw line before it
    /// becomes text.
    /// </summary>
    [Fact]
    public void Rejects_invalid_utf8_and_overlong_lines()
    {
        // 0xC3 opens a two-byte UTF-8 sequence and needs a byte from 0x80 to 0xBF after it; 0x28
        // is a plain "(", so the sequence is broken.
        byte[] broken = [.. "{\"message\":\"a"u8, 0xC3, 0x28, .. "\"}"u8];
        Assert.Contains("not valid UTF-8", Assert.IsType<InvalidLine>(HostLineParser.Parse(broken, 1)).Error);

        // The text alone fills MaxLineBytes, and the JSON around it adds 14 bytes, so the line is
        // over the limit while being well formed otherwise.
        var longLine = Encoding.UTF8.GetBytes("{\"message\":\"" + new string('a', HostLineParser.MaxLineBytes) + "\"}");
        Assert.Contains("longer than", Assert.IsType<InvalidLine>(HostLineParser.Parse(longLine, 1)).Error);
    }

    /// <summary>
    /// Null means there is nothing to run, which is not the same as an InvalidLine. A "#" line is
    /// skipped only when comments is true; without that argument the table above expects "not JSON"
    /// for it.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(" \t\r", false)]
    [InlineData("# comment", true)]
    [InlineData("   # indented comment", true)]
    public void Skips_lines_that_carry_nothing(string line, bool comments) =>
        Assert.Null(HostLineParser.Parse(line, 3, comments));

    /// <summary>
    /// Text checks on the path can't see links, so StaysInside has to follow them on disk. The test
    /// makes real links and needs a system that lets it.
    /// </summary>
    [Fact]
    public void A_screenshot_path_through_a_link_must_still_end_inside_the_folder()
    {
        var root = Directory.CreateTempSubdirectory("shots");
        var outside = Directory.CreateTempSubdirectory("elsewhere");
        try
        {
            // The layout under root: "away" leads out, "here" leads back to root/out, out/file.png
            // is itself a link to a file outside that does not exist, and loop.png points at
            // itself.
            Directory.CreateDirectory(Path.Combine(root.FullName, "out"));
            Directory.CreateSymbolicLink(Path.Combine(root.FullName, "away"), outside.FullName);
            Directory.CreateSymbolicLink(Path.Combine(root.FullName, "here"), Path.Combine(root.FullName, "out"));
            File.CreateSymbolicLink(Path.Combine(root.FullName, "out", "file.png"), Path.Combine(outside.FullName, "x.png"));
            File.CreateSymbolicLink(Path.Combine(root.FullName, "loop.png"), Path.Combine(root.FullName, "loop.png"));

            // A link is fine as long as its end is inside, and neither the file nor its folders
            // have to exist yet.
            Assert.True(HostLineParser.StaysInside(root.FullName, "out/new.png"));
            Assert.True(HostLineParser.StaysInside(root.FullName, "here/new.png"));
            Assert.True(HostLineParser.StaysInside(root.FullName, "missing/dir/new.png"));
            // The folder "sub" in the next case does not exist, so the link has to be resolved at
            // the part of the path that does, not just at the direct parent.
            Assert.False(HostLineParser.StaysInside(root.FullName, "away/new.png"));
            Assert.False(HostLineParser.StaysInside(root.FullName, "away/sub/new.png"));
            // Here the folder is inside and only the last part leads out, so the file name has to
            // be followed as well.
            Assert.False(HostLineParser.StaysInside(root.FullName, "out/file.png"));
            // A link that never resolves has no end that could be inside, so the answer is false,
            // without an exception or an endless loop.
            Assert.False(HostLineParser.StaysInside(root.FullName, "loop.png"));
        }
        finally
        {
            // A recursive delete removes the links but not what they point to, so the outside
            // folder needs a delete of its own.
            root.Delete(recursive: true);
            outside.Delete(recursive: true);
        }
    }
}
