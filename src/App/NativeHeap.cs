using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// Keeps the C heap from shrinking and regrowing every frame. The GL driver frees its per-frame
/// working memory at the end of each frame; glibc then hands the top of the heap back to the system
/// and faults it in again on the next frame (hundreds of page faults per frame). Raising the trim
/// threshold and the top padding, through glibc's own tuning call, keeps that memory in the process.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1, TopPad = -2;   // M_TRIM_THRESHOLD, M_TOP_PAD
    private const int KeepBytes = 256 << 20, PadBytes = 64 << 20;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>True when the settings were taken (glibc); false elsewhere, where nothing changes.</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallOpt(TrimThreshold, KeepBytes) == 1 && MallOpt(TopPad, PadBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
