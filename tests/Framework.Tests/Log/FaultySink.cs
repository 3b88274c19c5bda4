using System.Text;

namespace Corrane.Framework.Tests.Logging;

/// <summary>
/// A real log file behind hooks that misbehave on purpose: throw on chosen lines, hold every write behind
/// a gate, or slow each write down.
/// </summary>
internal sealed class FaultySink : TextWriter
{
    private readonly StreamWriter m_file;

    public FaultySink(string path) =>
        m_file = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));

    public override Encoding Encoding => m_file.Encoding;

    /// <summary>Lines containing this text make the write throw.</summary>
    public string? ThrowOn { get; init; }

    /// <summary>Every write waits here until the gate is opened.</summary>
    public ManualResetEventSlim? Gate { get; init; }

    /// <summary>Thrown from the next flush only.</summary>
    public bool FailNextFlush { get; set; }

    public int DelayMs { get; init; }

    /// <summary>Set once the sink has been asked to write (the writer is then inside the sink).</summary>
    public ManualResetEventSlim Entered { get; } = new(false);

    public override void Write(char value) => Write(new ReadOnlySpan<char>(in value));

    public override void Write(string? value) => Write(value.AsSpan());

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    public override void Write(ReadOnlySpan<char> buffer)
    {
        Entered.Set();
        Gate?.Wait();
        if (DelayMs > 0) Thread.Sleep(DelayMs);
        if (ThrowOn is not null && buffer.IndexOf(ThrowOn.AsSpan()) >= 0) throw new IOException("sink refused the line");
        m_file.Write(buffer);
    }

    public override void Flush()
    {
        if (FailNextFlush)
        {
            FailNextFlush = false;
            throw new InvalidOperationException("flush failed");
        }
        m_file.Flush();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) m_file.Dispose();
        base.Dispose(disposing);
    }
}
