/*
 * Checks how AppOptions.Parse turns command line arguments into the host mode, idle timeout,
 * output buffer and seed, with the defaults used when an option is absent. Bad values have to end
 * in an ArgumentException instead of a fallback.
 */
namespace App.Tests;

public class HostOptionsTests
{
    /// <summary>
    /// Without --host, a run with a window gets Tcp and a run without one gets Stdio; a given
    /// --host wins over both.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--no-window" }, HostMode.Stdio)]
    [InlineData(new string[0], HostMode.Tcp)]
    [InlineData(new[] { "--no-window", "--host", "tcp" }, HostMode.Tcp)]
    [InlineData(new[] { "--host", "none" }, HostMode.None)]
    [InlineData(new[] { "--host", "stdio" }, HostMode.Stdio)]
    public void The_host_follows_the_window_unless_given(string[] args, HostMode expected) =>
        Assert.Equal(expected, AppOptions.Parse(args).EffectiveHost);

    [Theory]
    [InlineData("0", 0)]
    [InlineData("0.5", 0.5)]
    [InlineData("300", 300)]
    public void Reads_the_idle_timeout(string value, double seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), AppOptions.Parse(["--idle-timeout", value]).IdleTimeout);

    /// <summary>
    /// Many values sit just outside what is taken: 1023 bytes is one under the accepted 1024, and
    /// 99999999999 does not fit an int. "64MB" fails because the accepted units are B, KiB, MiB and
    /// GiB.
    /// </summary>
    [Theory]
    [InlineData("--idle-timeout", "-1")]
    [InlineData("--idle-timeout", "soon")]
    [InlineData("--idle-timeout", "NaN")]
    [InlineData("--port", "0")]
    [InlineData("--port", "70000")]
    [InlineData("--host", "pipe")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--output-buffer", "1023")]
    [InlineData("--output-buffer", "2GiB")]
    [InlineData("--output-buffer", "-1MiB")]
    [InlineData("--output-buffer", "64MB")]
    [InlineData("--output-buffer", "MiB")]
    [InlineData("--output-buffer", "99999999999999999999")]
    public void Rejects_bad_host_options(string option, string value) =>
        Assert.Throws<ArgumentException>(() => AppOptions.Parse([option, value]));

    /// <summary>
    /// Null stands for the option left out, which gives 64 MiB, or 67108864 bytes. A plain number
    /// counts bytes; the unit may be in lower case and follow a blank, so "256 mib" is 256 *
    /// 1048576.
    /// </summary>
    [Theory]
    [InlineData(null, 64L << 20)]
    [InlineData("1024", 1024L)]
    [InlineData("4KiB", 4096L)]
    [InlineData("256 mib", 256L << 20)]
    [InlineData("1GiB", 1L << 30)]
    [InlineData("5000B", 5000L)]
    public void Reads_the_output_buffer(string? value, long bytes) =>
        Assert.Equal(bytes, AppOptions.Parse(value is null ? [] : ["--output-buffer", value]).OutputBuffer);

    [Theory]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    public void Reads_the_seed(string value, int seed) => Assert.Equal(seed, AppOptions.Parse(["--seed", value]).Seed);
}
