namespace Corrane;

/// <summary>One message waiting for the writer thread; items are pooled and refilled, never shared while queued.</summary>
internal sealed class LogItem
{
    /// <summary>Severity tags of the file, indexed by <see cref="type"/>.</summary>
    internal static readonly string[] s_TypeNames = { ":[I]:", ":[W]:", ":[E]:" };

    internal LogManager.LogType type;
    internal string msg = string.Empty;
    internal string tag = string.Empty;

    /// <summary>Local time at which the item was queued, in the file-name format.</summary>
    internal string time = string.Empty;

    internal bool writeLog;

    /// <summary>Lines dropped, for want of room, just before this one was queued.</summary>
    internal long droppedBefore;

    /// <summary>Drops the references so that a pooled item does not keep a large message alive.</summary>
    internal void Clear()
    {
        msg = string.Empty;
        tag = string.Empty;
        time = string.Empty;
        droppedBefore = 0;
    }
}
