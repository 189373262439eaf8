using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Tells, before the window library is asked for a window, whether a display can be reached, so
/// that a run without one ends with a clear error instead of a crash inside native code.
/// </summary>
public static class DisplayProbe
{
    private const string Hint = "; run under a virtual X server (xvfb-run -a …) or use --no-window";

    /// <summary>Null when a window can be tried; otherwise why not, in one line.</summary>
    public static string? WhyNot() => WhyNot(
        Environment.GetEnvironmentVariable("DISPLAY"),
        Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"),
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(),
        CanOpenX11);

    internal static string? WhyNot(string? display, string? wayland, bool unixDesktop, Func<string, bool?> canOpenX11)
    {
        if (!unixDesktop) return null;
        if (!string.IsNullOrEmpty(display))
        {
            // null: the X library is not there to ask, so leave it to the window library
            return canOpenX11(display) == false ? "no display: cannot connect to the X server at DISPLAY=" + display + Hint : null;
        }
        if (!string.IsNullOrEmpty(wayland)) return null;
        return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set" + Hint;
    }

    private static bool? CanOpenX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            unsafe
            {
                var x = ((delegate* unmanaged<nint, nint>)open)(0);
                if (x == 0) return false;
                ((delegate* unmanaged<nint, int>)close)(x);
                return true;
            }
        }
        finally { NativeLibrary.Free(lib); }
    }
}
