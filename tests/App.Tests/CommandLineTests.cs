/*
 * Tests the command line at two levels. Most tests call AppOptions in process, to check parsed
 * values, refusals and the help text, with the option table as the reference that help and the
 * README must match. The last two start the built app, because exit status and the split between
 * stdout and stderr show only there. The tests share no state and can run in any order.
 */
using System.Text.RegularExpressions;

namespace App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Goes through the option table, so a new option is covered here without touching the test.
    /// </summary>
    [Fact]
    public void Help_lists_every_option_with_its_default()
    {
        var help = AppOptions.HelpText();
        foreach (var o in AppOptions.Options)
        {
            // The space or line break required at the end stops an option from being found through
            // a longer one that begins with the same text. Names and value hints are escaped
            // because they may hold characters with a meaning in a pattern.
            var m = Regex.Match(help, "\n  " + Regex.Escape(o.Value is null ? o.Name : o.Name + " " + o.Value) + "[ \n]");
            Assert.True(m.Success, o.Name + " is not listed");
            // The match starts on the line break before the entry, so the search for the next
            // entry has to begin one character later.
            int at = m.Index;
            // a wrapped entry runs until the next option line
            int next = help.IndexOf("\n  --", at + 1, StringComparison.Ordinal);
            // A default may be wrapped over two lines, so runs of white space become one space
            // before the search. The last option has no follower and runs to the end of the text.
            var entry = Regex.Replace(help[at..(next < 0 ? help.Length : next)], @"\s+", " ");
            if (o.Default.Length > 0) Assert.Contains("(default: " + o.Default + ")", entry);
        }
        Assert.All(help.Split('\n'), l => Assert.True(l.Length <= 100, "too wide: " + l));
    }

    /// <summary>
    /// Fails when an option is added to, or removed from, only one of the two tables.
    /// </summary>
    [Fact]
    public void The_readme_table_and_the_option_table_name_the_same_options()
    {
        var readme = File.ReadAllText(RepoFiles.Path("README.md"));
        var section = readme[readme.IndexOf("## Running options", StringComparison.Ordinal)..];
        // Another second-level heading has to follow the section: without one IndexOf gives -1 and
        // the slice throws.
        section = section[..section.IndexOf("\n## ", 3, StringComparison.Ordinal)];
        // Takes the first cell of each table row and stops at the first character that can't be in
        // a name, so a cell that starts with --size and a value hint yields just --size.
        var documented = Regex.Matches(section, @"^\| `(--[a-z0-9-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        // Sorted on both sides, so the order of rows is free, but an option documented twice still
        // fails.
        Assert.Equal(AppOptions.Options.Select(o => o.Name).Order(), documented.Order());
    }

    [Fact]
    public void Both_forms_of_a_value_and_switches_parse()
    {
        var o = AppOptions.Parse(["--size=1920x720", "--port", "7806", "--no-window", "--frames=0", "--fixed-dt", "0.05"]);
        Assert.Equal((1920, 720), (o.Width, o.Height));
        Assert.Equal(7806, o.Port);
        Assert.True(o.NoWindow);
        Assert.Equal(0, o.Frames);
        Assert.Equal(0.05f, o.FixedDt);
        // No --exit-key was given above, so this checks the default.
        Assert.True(o.ExitOnEscape);
        Assert.False(AppOptions.Parse(["--exit-key=none"]).ExitOnEscape);
        Assert.True(AppOptions.Parse(["--exit-key", "esc"]).ExitOnEscape);
        Assert.True(AppOptions.Parse(["-h"]).HelpRequested);
        Assert.True(AppOptions.Parse(["--version"]).VersionRequested);
    }

    /// <summary>
    /// Each row is one whole command line. Some limits are easy to miss: 3000000000 is above the
    /// int maximum of 2147483647, 1e300/1e-300 has two finite parts but overflows to infinity, and
    /// ESC is refused though esc is accepted.
    /// </summary>
    [Theory]
    [InlineData("--frames")]                       // value missing
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "3000000000")]
    [InlineData("--frames", "1e3")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "0x720")]
    [InlineData("--size", "-5x720")]
    [InlineData("--size", "99999x720")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--fixed-dt", "NaN")]
    [InlineData("--fixed-dt", "Infinity")]
    [InlineData("--fixed-dt", "1/0")]
    [InlineData("--fixed-dt", "0/0")]
    [InlineData("--fixed-dt", "-1/60")]
    [InlineData("--fixed-dt", "1/60/2")]
    [InlineData("--fixed-dt", "/60")]
    [InlineData("--fixed-dt", "1/")]
    [InlineData("--fixed-dt", "1e300/1e-300")]
    [InlineData("--script", "")]
    [InlineData("--exit-key", "q")]
    [InlineData("--exit-key", "ESC")]
    [InlineData("--no-window=yes")]                // a switch takes no value
    [InlineData("--window")]
    [InlineData("-x")]
    [InlineData("no-window")]
    public void Bad_options_and_values_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));

    /// <summary>
    /// Values are compared exactly, with no tolerance, so 1/60 must parse to the very float that
    /// the constant 1f / 60f gives. Both sides of a fraction may be decimals, as 1.5/3 shows.
    /// </summary>
    [Theory]
    [InlineData("1/60", 1f / 60f)]
    [InlineData("1/30", 1f / 30f)]
    [InlineData("0.05", 0.05f)]
    [InlineData("2.5e-2", 0.025f)]
    [InlineData("1.5/3", 0.5f)]
    public void The_frame_step_takes_a_decimal_or_the_fraction_help_shows(string value, float seconds)
    {
        Assert.Equal(seconds, AppOptions.Parse(["--fixed-dt", value]).FixedDt);
        // the default as --help prints it parses to the default itself
        var shown = AppOptions.Options.Single(o => o.Name == "--fixed-dt").Default;
        // Ties the default's display text to the value the app really uses, so changing only one
        // of them fails.
        Assert.Equal(new AppOptions().FixedDt, AppOptions.Parse(["--fixed-dt", shown]).FixedDt);
    }

    /// <summary>
    /// The second argument is the part of the message that must appear; the row for 12x asks only
    /// that the option is named.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "12x" }, "--size")]
    [InlineData(new[] { "--fixed-dt", "1/0" }, "--fixed-dt wants a number or fraction (like 1/60) from 0.0001 to 10, got \"1/0\"")]
    [InlineData(new[] { "--colour", "red" }, "unknown option \"--colour\"")]
    [InlineData(new[] { "--port" }, "--port needs a value")]
    [InlineData(new[] { "--culture", "xx-Nowhere" }, "--culture wants a culture name such as de-DE or en-US, or invariant, got \"xx-Nowhere\"")]
    [InlineData(new[] { "--log-format", "xml" }, "--log-format wants text, json")]
    [InlineData(new[] { "--log-level", "loud" }, "--log-level wants debug, info, warning, error, none")]
    public void A_bad_command_line_gives_one_line_and_status_2(string[] args, string named)
    {
        // Exactly one stderr line is allowed, so an exception trace in place of the short message
        // would fail.
        using var app = new AppProcess(args);
        Assert.Equal(2, app.WaitForExit());
        var line = Assert.Single(app.Stderr);
        Assert.StartsWith("VehicleScene: ", line);
        Assert.Contains(named, line);
        Assert.Empty(app.Stdout);
    }

    [Fact]
    public void Help_and_version_go_to_stdout_with_status_0()
    {
        using (var app = new AppProcess("--help"))
        {
            Assert.Equal(0, app.WaitForExit());
            Assert.Contains(app.Stdout, l => l.StartsWith("  --no-window", StringComparison.Ordinal));
        }
        using (var app = new AppProcess("--version"))
        {
            Assert.Equal(0, app.WaitForExit());
            // The pattern has no end anchor: three numbers are required and a suffix after them is
            // accepted.
            Assert.Matches(@"^VehicleScene \d+\.\d+\.\d+", Assert.Single(app.Stdout));
        }
    }
}
