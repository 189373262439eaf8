/*
 * Checks how Utf8LineReader cuts a byte stream into numbered lines and how lines then become host
 * commands. TrickleStream hands out a few bytes per read, so that line ends and the length limit
 * fall at varying places within the reads, and ReadAll gathers the results until End. The last two
 * tests go through ReadCommand and through a QueuedCommandSource, where a bad line must become an
 * InvalidLine and not end the input.
 */
using System.Text;
using App.Host;

namespace App.Tests;

public class Utf8LineReaderTests
{
    /// <summary>Hands out at most a few bytes per read, as sockets and pipes may.</summary>
    private sealed class TrickleStream(byte[] data, int chunk) : Stream
    {
        private int pos;
        public long BytesRead => pos;
        public override int Read(byte[] buffer, int offset, int count)
        {
            // The smallest of the caller's count, the chunk size and what is left. At the end this
            // is 0, which is how a Stream signals that no data remains.
            int n = Math.Min(Math.Min(count, chunk), data.Length - pos);
            Array.Copy(data, pos, buffer, offset, n);
            pos += n;
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => pos; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static List<(LineStatus, string, long)> ReadAll(string text, int chunk, int maxLine)
    {
        var reader = new Utf8LineReader(new TrickleStream(Encoding.UTF8.GetBytes(text), chunk), maxLine);
        var got = new List<(LineStatus, string, long)>();
        while (true)
        {
            var st = reader.Read(out var line);
            if (st == LineStatus.End) return got;
            // The bytes are decoded into a string before the next Read, so the collected result
            // does not depend on what the reader later does with its buffer.
            got.Add((st, Encoding.UTF8.GetString(line.Span), reader.LineNumber));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4096)]
    public void Splits_at_line_feeds_whatever_the_read_sizes(int chunk)
    {
        // Ten bytes exactly meet the limit and pass. The empty line is returned and counted, the
        // carriage return stays in the text, and the last line needs no line feed.
        var got = ReadAll("one\n\ntwo\r\n" + new string('x', 10) + "\nlast", chunk, maxLine: 10);
        Assert.Equal(
        [
            (LineStatus.Line, "one", 1L), (LineStatus.Line, "", 2L), (LineStatus.Line, "two\r", 3L),
            (LineStatus.Line, new string('x', 10), 4L), (LineStatus.Line, "last", 5L),
        ], got);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(4096)]
    public void Skips_an_overlong_line_and_keeps_the_next(int chunk)
    {
        // Eleven bytes are one over the limit, 500 span many small reads, and the final 30 have no
        // line feed. Each gives one TooLong with no text and still uses up a line number.
        var got = ReadAll("a\n" + new string('x', 11) + "\nb\n" + new string('y', 500) + "\nc\n" + new string('z', 30), chunk, maxLine: 10);
        Assert.Equal(
        [
            (LineStatus.Line, "a", 1L), (LineStatus.TooLong, "", 2L), (LineStatus.Line, "b", 3L),
            (LineStatus.TooLong, "", 4L), (LineStatus.Line, "c", 5L), (LineStatus.TooLong, "", 6L),
        ], got);
    }

    [Fact]
    public void Turns_lines_into_commands_with_their_numbers()
    {
        var text = "{\"wait\":1}\n\n# note\n{\"wait\":\"x\"}\n" + new string('q', 80) + "\n{\"quit\":true}";
        var reader = new Utf8LineReader(new MemoryStream(Encoding.UTF8.GetBytes(text)), maxLine: 64);
        Assert.Equal(new WaitCommand(1), reader.ReadCommand(allowComments: true));
        // Number 4 shows that the blank line and the comment are skipped but counted. The line is
        // invalid because its wait is a string, not a number.
        Assert.Equal(4, Assert.IsType<InvalidLine>(reader.ReadCommand(allowComments: true)).LineNumber);
        var tooLong = Assert.IsType<InvalidLine>(reader.ReadCommand(allowComments: true));
        // The 80 bytes exceed the limit of 64, and the reader still finds the quit command that
        // follows.
        Assert.Equal(5, tooLong.LineNumber);
        Assert.Contains("longer than 64 bytes", tooLong.Error);
        Assert.Equal(new QuitCommand(), reader.ReadCommand(allowComments: true));
        // Null marks the end of the input, as opposed to a bad line.
        Assert.Null(reader.ReadCommand(allowComments: true));
    }

    [Fact]
    public void A_line_the_json_reader_rejects_is_one_bad_line_and_the_stream_goes_on()
    {
        var text = "{\"message\":\"\\ud800\"}\n{\"\\udc00\":1}\n{\"quit\":true}\n";
        var source = new QueuedCommandSource("stdio");
        // Pump reads the whole stream into the queue here, so the commands can be taken afterwards
        // on the same thread.
        Assert.Null(source.Pump(new Utf8LineReader(new MemoryStream(Encoding.UTF8.GetBytes(text)))));
        var got = new List<HostCommand>();
        while (source.TryTake(out var c)) got.Add(c);
        // Collection also checks the count: exactly these three commands, in the order of their
        // lines.
        Assert.Collection(got,
            c => Assert.Equal(1, Assert.IsType<InvalidLine>(c).LineNumber),
            c => Assert.Equal(2, Assert.IsType<InvalidLine>(c).LineNumber),
            c => Assert.IsType<QuitCommand>(c));
    }
}
