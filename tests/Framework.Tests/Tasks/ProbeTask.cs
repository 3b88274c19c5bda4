using System.Collections;
using Brindlow.Engine;

namespace Corrane.Framework.Tests.Tasks;

/// <summary>A frame-stepped task whose work is given by the test; it records in which frame it ended and how.</summary>
internal sealed class ProbeTask : CoroutineTask
{
    private readonly Func<ProbeTask, IEnumerator> m_body;
    private ACTION_SYSOBJECT? m_finished;

    public ProbeTask(Func<ProbeTask, IEnumerator> body) => m_body = body;

    public event ACTION_SYSOBJECT FinishedEvent
    {
        add => TaskEvent.Add(ref m_finished, value);
        remove => TaskEvent.Remove(ref m_finished, value);
    }

    public List<string> Ends { get; } = new();
    public int Steps { get; set; }
    public Status State => m_Status;

    /// <summary>A body that yields null <paramref name="frames"/> times.</summary>
    public static ProbeTask Frames(int frames, bool atOnce = false) => new(t => Loop(t, frames)) { AtOnce = atOnce };

    /// <summary>A body that never ends by itself.</summary>
    public static ProbeTask Endless() => new(t => Loop(t, int.MaxValue));

    /// <summary>Whether the routine takes its first step inside Run.</summary>
    public bool AtOnce { get; init; }

    protected override bool BeginsAtOnce => AtOnce;

    protected override IEnumerator CoroutineMethod() => m_body(this);

    protected override void OnFinished()
    {
        Ends.Add("finished@" + Time.FrameCount);
        TaskEvent.Raise(m_finished, this);
    }

    protected override void OnCanceled() => Ends.Add("canceled@" + Time.FrameCount);

    private static IEnumerator Loop(ProbeTask t, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            t.Steps++;
            yield return null;
        }
    }
}
