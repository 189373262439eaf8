using Engine.Platform;

namespace App;

/// <summary>The one place the app names its window backend.</summary>
internal static class WindowBackend
{
    public static IWindowHost Open(WindowOptions options) => new Engine.RaylibBackend.RaylibWindow(options);
}
