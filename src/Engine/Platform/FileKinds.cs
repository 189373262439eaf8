using System.Runtime.InteropServices;

namespace Engine.Platform;

public enum FileKind { Missing, Regular, Directory, Pipe, CharacterDevice, BlockDevice, Socket, Other }

/// <summary>
/// What a path names, links followed, found without opening it: opening a named pipe blocks until
/// its other end is opened, and a device may never end, so callers decide before they open.
/// </summary>
public static partial class FileKinds
{
    private const int AtFdCwd = -100, StatxType = 1, ModeOffset = 28;

    // statx's buffer has one layout on every Linux architecture, unlike stat's
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[256];
                if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return Marshal.GetLastPInvokeError() == 2 ? FileKind.Missing : Fallback(path);
                return (BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Directory,
                    0x1000 => FileKind.Pipe,
                    0x2000 => FileKind.CharacterDevice,
                    0x6000 => FileKind.BlockDevice,
                    0xC000 => FileKind.Socket,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        return Fallback(path);
    }

    // Elsewhere only what .NET itself tells apart.
    private static FileKind Fallback(string path) =>
        Directory.Exists(path) ? FileKind.Directory : File.Exists(path) ? FileKind.Regular : FileKind.Missing;

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.Pipe => "a named pipe",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>
    /// Runs open on a thread of its own and waits for it at most within: a named pipe nobody has
    /// opened holds that thread, never the caller. Null when it did not open in time.
    /// </summary>
    public static T? OpenWithin<T>(Func<T> open, TimeSpan within) where T : class, IDisposable
    {
        var task = new Task<T>(open, TaskCreationOptions.LongRunning);
        task.Start();
        try
        {
            if (task.Wait(within)) return task.Result;
        }
        catch (AggregateException e) when (e.InnerException is { } inner)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw();
        }
        // if it opens after all, nobody will use it
        task.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        return null;
    }
}
