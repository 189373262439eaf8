namespace App.Host;

public enum LineStatus { Line, TooLong, End }

/// <summary>
/// Splits a byte stream at line feeds with a fixed buffer. A line over the limit is skipped up to
/// its line feed without being kept, so a sender cannot make us hold more than one limit of bytes.
/// </summary>
public sealed class Utf8LineReader
{
    private readonly Stream stream;
    private readonly int maxLine;
    private readonly byte[] buffer;
    private int start, end;
    private bool eof;
    private volatile bool abandoned;

    public Utf8LineReader(Stream stream, int maxLine = HostLineParser.MaxLineBytes)
    {
        this.stream = stream;
        this.maxLine = maxLine;
        buffer = new byte[maxLine + 1];
    }

    /// <summary>
    /// From any thread: the stream is being cut off (an idle client closed), so a line still
    /// without its line feed at the end is a fragment, not a line, and is dropped.
    /// </summary>
    public void Abandon() => abandoned = true;

    /// <summary>Number of the line last returned, from 1.</summary>
    public long LineNumber { get; private set; }

    /// <summary>Whether the line last returned ended with a line feed (false: the stream stopped inside it).</summary>
    public bool LastLineEnded { get; private set; }

    /// <summary>
    /// Reads the next line. The memory stays valid until the next call. A last line without a line
    /// feed still counts. Blocks while the stream does; stream failures pass through.
    /// </summary>
    public LineStatus Read(out ReadOnlyMemory<byte> line)
    {
        line = default;
        bool discarding = false;
        while (true)
        {
            int nl = Array.IndexOf(buffer, (byte)'\n', start, end - start);
            if (nl >= 0)
            {
                LineNumber++;
                LastLineEnded = true;
                if (discarding)
                {
                    start = nl + 1;
                    return LineStatus.TooLong;
                }
                line = buffer.AsMemory(start, nl - start);
                start = nl + 1;
                return LineStatus.Line;
            }
            if (end - start > maxLine)
            {
                discarding = true;
                start = end = 0;
            }
            if (eof)
            {
                LastLineEnded = false;
                if (abandoned)
                {
                    start = end = 0;
                    return LineStatus.End;
                }
                if (discarding)
                {
                    LineNumber++;
                    start = end = 0;
                    return LineStatus.TooLong;
                }
                if (end > start)
                {
                    LineNumber++;
                    line = buffer.AsMemory(start, end - start);
                    start = end;
                    return LineStatus.Line;
                }
                return LineStatus.End;
            }
            if (start > 0)
            {
                Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                end -= start;
                start = 0;
            }
            int n = stream.Read(buffer, end, buffer.Length - end);
            if (n <= 0) eof = true;
            else end += n;
        }
    }

    /// <summary>Reads the next line that carries a command, parsed; null at the end of the stream.</summary>
    public HostCommand? ReadCommand(bool allowComments = false)
    {
        while (true)
        {
            switch (Read(out var line))
            {
                case LineStatus.End:
                    return null;
                case LineStatus.TooLong:
                    return new InvalidLine(LineNumber, "line longer than " + maxLine + " bytes, discarded");
                default:
                    if (ParseGuarded(line, allowComments) is { } cmd) return cmd;
                    break;
            }
        }
    }

    // Whatever a line holds, it costs that line only: a fault while parsing it is never taken for
    // the end of the stream (which would end a stdio session or drop a TCP client).
    private HostCommand? ParseGuarded(ReadOnlyMemory<byte> line, bool allowComments)
    {
        try
        {
            return HostLineParser.Parse(line, LineNumber, allowComments);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new InvalidLine(LineNumber, "unreadable line (" + e.GetType().Name + ": " + e.Message + ")");
        }
    }
}
