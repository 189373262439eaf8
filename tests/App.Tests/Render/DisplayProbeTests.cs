/*
 * Checks when a missing or refused display yields a reason and when the answer is null, meaning
 * nothing is known to stop a window.
 */
using Engine.RaylibBackend;

namespace App.Tests.Render;

public class DisplayProbeTests
{
    [Theory]
    [InlineData(null, null, true, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("", "", true, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(":99", null, true, false, "cannot connect to the X server at DISPLAY=:99")]
    [InlineData(":0", null, true, true, null)]
    [InlineData(":0", null, true, null, null)] // no X library to ask: the window library decides
    [InlineData(null, "wayland-0", true, null, null)]
    [InlineData(null, null, false, null, null)]
    public void TellsWhyNoWindowCanOpen(string? display, string? wayland, bool unix, bool? x11, string? expected)
    {
        // The lambda replaces the question to the X server with the row's answer, so the :99 and
        // :0 rows give the same result on a machine without X.
        string? why = DisplayProbe.WhyNot(display, wayland, unix, _ => x11);
        if (expected is null) Assert.Null(why);
        else
        {
            Assert.NotNull(why);
            Assert.Contains(expected, why);
            Assert.Contains("--no-window", why);
        }
    }
}
