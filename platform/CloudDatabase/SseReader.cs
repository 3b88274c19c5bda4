/*
 * Turns a byte stream into events in two layers: LineAsync fills a text buffer from the stream and
 * cuts lines from it, and NextAsync collects those lines until a blank one completes an event.
 * Unread text, scan position and decoder state carry over between calls, so calls on one reader
 * must not overlap.
 */
using System.Text;

namespace Brindlow.Platform.CloudDatabase;

/// <summary>
/// Reads server-sent events ("event:" and "data:" lines, a blank line ends an event) from a stream, decoding
/// UTF-8 across reads, with a cap on one event's size and a limit on silence.
/// </summary>
public sealed class SseReader
{
    private readonly Stream _stream;
    private readonly int _maxEventChars;
    private readonly Decoder _decoder = new UTF8Encoding(false, false).GetDecoder();
    private readonly byte[] _bytes = new byte[8192];
    /// <summary>
    /// The spare places leave room for characters completed from bytes the decoder held back from
    /// the previous read.
    /// </summary>
    private readonly char[] _chars = new char[8192 + 4];
    private readonly StringBuilder _pending = new();
    /// <summary>
    /// Where the search for a line end resumes, so text already searched is not searched again
    /// after each read.
    /// </summary>
    private int _scan;

    public SseReader(Stream stream, int maxEventChars)
    {
        _stream = stream;
        _maxEventChars = maxEventChars;
    }

    /// <summary>The next event (name, data), or null when the stream ended.</summary>
    public async Task<(string name, string data)?> NextAsync(TimeSpan idle, CancellationToken ct)
    {
        string name = "message";
        var data = new StringBuilder();
        bool any = false;
        while (true)
        {
            string? line = await LineAsync(idle, ct).ConfigureAwait(false);
            // An event still unfinished when the stream ends is dropped.
            if (line is null) return null;
            if (line.Length == 0)
            {
                // Blank lines with no field before them produce no event.
                if (any) return (name, data.ToString());
                continue;
            }
            if (line[0] == ':') continue;
            int colon = line.IndexOf(':');
            string field = colon < 0 ? line : line[..colon];
            string value = colon < 0 ? string.Empty : line[(colon + 1)..];
            // Only one space after the colon is removed; further ones belong to the value.
            if (value.StartsWith(' ')) value = value[1..];
            any = true;
            if (field == "event") name = value;
            else if (field == "data")
            {
                // Several data lines form one value: "data: a" and "data: b" give "a", a line
                // feed, "b".
                if (data.Length > 0) data.Append('\n');
                data.Append(value);
                if (data.Length > _maxEventChars) throw new InvalidDataException("an event larger than " + _maxEventChars + " characters");
            }
        }
    }

    private async Task<string?> LineAsync(TimeSpan idle, CancellationToken ct)
    {
        while (true)
        {
            for (; _scan < _pending.Length; _scan++)
            {
                char c = _pending[_scan];
                if (c != '\n' && c != '\r') continue;
                string line = _pending.ToString(0, _scan);
                int drop = _scan + 1;
                if (c == '\r' && drop < _pending.Length && _pending[drop] == '\n') drop++;
                else if (c == '\r' && drop == _pending.Length)
                {
                    // A CR at the end of what arrived may be half of a CRLF: wait for more.
                    break;
                }
                _pending.Remove(0, drop);
                _scan = 0;
                return line;
            }
            // Bounds text that never reaches a line end, which the check in NextAsync would not
            // see.
            if (_pending.Length > _maxEventChars) throw new InvalidDataException("a line longer than " + _maxEventChars + " characters");
            using var read = CancellationTokenSource.CreateLinkedTokenSource(ct);
            // The limit restarts with each read, so any bytes, even a comment line, count as
            // activity.
            read.CancelAfter(idle);
            int n;
            try
            {
                n = await _stream.ReadAsync(_bytes, read.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                throw new TimeoutException("the event stream was silent for " + idle.TotalSeconds + " s");
            }
            if (n == 0)
            {
                // Leftover text is returned as a last line; the next call then finds the buffer
                // empty and returns null.
                if (_pending.Length == 0) return null;
                string rest = _pending.ToString();
                _pending.Clear();
                _scan = 0;
                return rest.TrimEnd('\r');
            }
            // Without flushing, a UTF-8 sequence split between two reads is kept and completed by
            // the next one.
            int chars = _decoder.GetChars(_bytes, 0, n, _chars, 0, flush: false);
            _pending.Append(_chars, 0, chars);
        }
    }
}
