/*
 * Checks BridgeUtils, which splits message text into a dictionary of first-wins entries and reads
 * the message name from it. Maps are reused: a caller gets one from PropsStringToDict, reads it
 * and hands it back with ReleaseMap. Entries must not depend on whether a text came from a shared
 * instance or on what a reused map held before.
 */
using MainGame.Scripts.Bridge.Scripts.Utils;

namespace Scene.Tests.Bridge;

public class MessageParsingTests
{
    /// <summary>
    /// A line counts only if an equals sign follows at least one character, so "=x", "x" and empty
    /// lines vanish. The second index line is dropped in favour of index=1, and spaces and carriage
    /// returns are kept.
    /// </summary>
    public static TheoryData<string?, string[]> Messages => new()
    {
        { null, Array.Empty<string>() },
        { "", Array.Empty<string>() },
        { "name=OnControllerDoorState\nindex=1\nstate=True\nindex=3", new[] { "name=OnControllerDoorState", "index=1", "state=True" } },
        { "a=b=c", new[] { "a=b=c" } },
        { "key=", new[] { "key=" } },
        { "=x\nx\n\n", Array.Empty<string>() },
        { "name=A\r\nb=1\r\n", new[] { "name=A\r", "b=1\r" } },
        { "name = OnCarLicense", new[] { "name = OnCarLicense" } },
        { "Name=OnCarLicense", new[] { "Name=OnCarLicense" } },
        { " k\t= v ", new[] { " k\t= v " } },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void SplitsLinesIntoFirstWinsEntries(string? text, string[] expected)
    {
        var map = BridgeUtils.PropsStringToDict(text);
        // Both sides are sorted ordinally because a dictionary promises no enumeration order.
        var got = map.Select(kv => kv.Key + "=" + kv.Value).OrderBy(s => s, StringComparer.Ordinal);
        Assert.Equal(expected.OrderBy(s => s, StringComparer.Ordinal), got);
        BridgeUtils.ReleaseMap(map);
    }

    // Known keys, boolean words, message names and small integers come from shared instances; texts
    // that merely start like one, differ in case or carry extra characters must keep their own text.
    [Theory]
    [InlineData("name=OnCarLicense\nlicense=True\nstate=False\nindex=0\ntype=255")]
    [InlineData("state=True \nindex=07\ntype=1 \nup=256\nleft=-1\nright=00\nbottom=+2")]
    [InlineData("names=OnCarLicense\nnam=x\nName=TRUE\nstate =true\n state=false")]
    [InlineData("name=OnCarLicensee\nstate=Tru\nx=OnCarLicense\ny=name\nfoo=True\nbar=12")]
    [InlineData("state=True\nstate=False\nlicense=abc\nlicense=True\nk=1\nk=2\nk2=x\nk2=")]
    [InlineData("state=\nname=\n9=9\n\u00e9t\u00e9=\u00e9\n1000=1000")]
    public void SharedTextsGiveTheSameEntriesAsPlainCopies(string text)
    {
        // A plain reference parser with the same rules: split at the first equals sign, skip empty
        // keys, and let TryAdd keep the first value. It copies each text, so any wrongly shared
        // string shows up as a difference.
        var expected = new Dictionary<string, string>();
        foreach (var line in text.Split('\n'))
        {
            int eq = line.IndexOf('=');
            if (eq > 0) expected.TryAdd(line[..eq], line[(eq + 1)..]);
        }
        var map = BridgeUtils.PropsStringToDict(text);
        Assert.Equal(expected.OrderBy(kv => kv.Key, StringComparer.Ordinal), map.OrderBy(kv => kv.Key, StringComparer.Ordinal));
        BridgeUtils.ReleaseMap(map);
    }

    [Fact]
    public void AMessageWithManyEntriesKeepsEveryFirstOccurrence()
    {
        var lines = Enumerable.Range(0, 40).Select(i => "k" + i + "=v" + i)
            .Concat(Enumerable.Range(0, 40).Select(i => "k" + i + "=again"))
            .Append("state=True").Append("state=False").Append("name=OnCarLicense");
        var map = BridgeUtils.PropsStringToDict(string.Join("\n", lines));
        // The 40 distinct k keys plus state and name make 42. The 40 repeats and the second state
        // line add nothing.
        Assert.Equal(42, map.Count);
        Assert.Equal("v0", map["k0"]);
        Assert.Equal("v39", map["k39"]);
        Assert.Equal("True", map["state"]);
        Assert.Equal("OnCarLicense", map["name"]);
        BridgeUtils.ReleaseMap(map);
        // Parsed after the large map was released, so leftover entries would appear beside "a".
        var next = BridgeUtils.PropsStringToDict("a=1");
        Assert.Equal(new[] { "a" }, next.Keys);
        BridgeUtils.ReleaseMap(next);
    }

    /// <summary>
    /// Keys match exactly, so "name " with a space and "Name" do not count as the name. Null and
    /// empty text give an empty map, which fails in the same way.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("name = OnCarLicense")]
    [InlineData("Name=OnCarLicense")]
    public void MessagesWithoutANameEntryFailToName(string? text)
    {
        var map = BridgeUtils.PropsStringToDict(text);
        Assert.Throws<KeyNotFoundException>(() => map.CallbackType());
    }

    [Fact]
    public void CarriageReturnStaysInTheName()
    {
        var map = BridgeUtils.PropsStringToDict("name=OnCarLicense\r\nlicense=x");
        Assert.Equal("OnCarLicense\r", map.CallbackType());
    }

    [Fact]
    public void AMapHandedBackComesOutEmpty()
    {
        var first = BridgeUtils.PropsStringToDict("name=A\nx=1");
        BridgeUtils.ReleaseMap(first);
        var second = BridgeUtils.PropsStringToDict("y=2");
        // The released instance is handed out again for the next message, so a caller must not
        // read a map after releasing it.
        Assert.Same(first, second);
        Assert.Equal(new[] { "y" }, second.Keys);
        BridgeUtils.ReleaseMap(second);
    }
}
