using System.Collections.Concurrent;

namespace Engine.Platform;

/// <summary>
/// Requests for a PNG of the next rendered frame. A window backend takes them after it has drawn a
/// frame; without one, <see cref="Available"/> is false and requests fail at once.
/// </summary>
public sealed class ScreenshotRequests
{
    private readonly ConcurrentQueue<(string Path, Action<Exception?> Done)> pending = new();

    /// <summary>Set by a backend that can capture frames.</summary>
    public bool Available { get; set; }

    /// <summary>Asks for the next rendered frame to be written to path; done gets null or the failure.</summary>
    public void Request(string path, Action<Exception?> done)
    {
        if (!Available)
        {
            done(new InvalidOperationException("screenshots need a window; this run has none"));
            return;
        }
        pending.Enqueue((path, done));
    }

    /// <summary>Backend side: takes the requests waiting for the frame just drawn.</summary>
    public bool TryTake(out string path, out Action<Exception?> done)
    {
        if (pending.TryDequeue(out var r))
        {
            path = r.Path;
            done = r.Done;
            return true;
        }
        path = "";
        done = _ => { };
        return false;
    }

    public int Pending => pending.Count;
}

/// <summary>Where and how a screenshot lands on disk.</summary>
public static class ScreenshotFiles
{
    /// <summary>
    /// Writes a picture to path, made by encode into a new file beside it and then renamed over it,
    /// so no reader ever sees half a picture and nothing but a new regular file is ever opened: a
    /// named pipe or a device in its place would hold the writer for as long as nobody reads it.
    /// A path that exists and is not a regular file is refused. A link is written through, to the
    /// file it names.
    /// </summary>
    public static void WritePng(string path, Func<string, bool> encode)
    {
        var full = Path.GetFullPath(path);
        if (new FileInfo(full).LinkTarget is not null && new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } target)
            full = target.FullName;
        var kind = FileKinds.Of(full);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException(path + " is " + FileKinds.Describe(kind) + "; screenshots write only regular files");
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileNameWithoutExtension(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".png");
        try
        {
            if (!encode(temp)) throw new IOException("could not write " + full);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
