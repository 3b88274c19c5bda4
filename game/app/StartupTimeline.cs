using System.Diagnostics;
using Corrane;

namespace Tavisk;

/// <summary>
/// Time marks along the start-up chain, from process start to the scripts' gameInit, for finding where start-up
/// time goes. Off unless the host installs one in <see cref="Current"/> (the player does for
/// --exit-after-init); while off, a mark costs one null check.
/// </summary>
public sealed class StartupTimeline
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly DateTime _createdUtc = DateTime.UtcNow;
    // Milliseconds since this timeline was made; the process's start is looked up only when the marks are read
    // (asking the system for it costs milliseconds of the start-up being timed).
    private readonly List<(string Name, double Milliseconds)> _marks = new();
    private double? _sinceProcessStart;

    /// <summary>Starts the clock; the first mark, "runtime started", is the time from process start until now.</summary>
    public StartupTimeline()
    {
        _marks.Add(("runtime started", 0));
    }

    /// <summary>The timeline being recorded, or null when nobody asked for one.</summary>
    public static StartupTimeline? Current { get; set; }

    /// <summary>The marks in order, each in milliseconds since the process started.</summary>
    public IReadOnlyList<(string Name, double Milliseconds)> Marks
    {
        get
        {
            double offset = SinceProcessStart();
            return _marks.Select(m => (m.Name, m.Milliseconds + offset)).ToList();
        }
    }

    private double SinceProcessStart()
    {
        if (_sinceProcessStart is double known) return known;
        using Process self = Process.GetCurrentProcess();
        double since = Math.Max(0, (_createdUtc - self.StartTime.ToUniversalTime()).TotalMilliseconds);
        _sinceProcessStart = since;
        return since;
    }

    /// <summary>Records <paramref name="name"/> on the current timeline, if there is one.</summary>
    public static void Mark(string name) => Current?.Add(name);

    public void Add(string name) => _marks.Add((name, _watch.Elapsed.TotalMilliseconds));

    /// <summary>One line per mark: time since process start and the step since the mark before.</summary>
    public IEnumerable<string> Lines()
    {
        double previous = 0;
        foreach (var (name, ms) in Marks)
        {
            yield return $"startup: {ms,8:F1} ms  (+{ms - previous,7:F1})  {name}";
            previous = ms;
        }
    }

    /// <summary>Writes the marks to the log at trace level (file only, not the console echo's business).</summary>
    public void Log()
    {
        foreach (string line in Lines()) XDebug.LogTrace(line, XDebug.CHANNEL_MAIN);
    }
}
