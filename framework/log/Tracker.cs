using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.DebugGui;

namespace Corrane;

/// <summary>
/// Per-channel push/pop trails (for spotting unbalanced enter/leave pairs), shown in a banner at the bottom of
/// the screen with a button that cycles through the channels.
/// </summary>
public class Tracker : Behaviour
{
    public string m_AddKeyWord = "+";
    public string m_SubKeyWord = "-";
    public int m_curIdx;
    public bool m_bannerShow = true;

    /// <summary>Channel → trail, in the order the channels first appeared. Ready from construction, so pushes before the first frame are kept.</summary>
    public readonly OrderedDictionary<string, string> m_channelContents = new(StringComparer.Ordinal);

    /// <summary>Appends the push keyword and <paramref name="val"/> to the channel's trail.</summary>
    public void Push(string channel, object? val)
    {
        ArgumentNullException.ThrowIfNull(channel);
        m_channelContents.TryGetValue(channel, out string? trail);
        m_channelContents[channel] = (trail ?? string.Empty) + m_AddKeyWord + Text(val);
    }

    /// <summary>Removes a matching push from the end of the trail, or else records the pop.</summary>
    public void Pop(string channel, object? val)
    {
        ArgumentNullException.ThrowIfNull(channel);
        string v = Text(val);
        m_channelContents.TryGetValue(channel, out string? trail);
        trail ??= string.Empty;
        string pushed = m_AddKeyWord + v;
        m_channelContents[channel] = pushed.Length > 0 && trail.EndsWith(pushed, StringComparison.Ordinal)
            ? trail[..^pushed.Length]
            : trail + m_SubKeyWord + v;
    }

    /// <summary>The channel the banner shows, or null when there is none.</summary>
    public string? CurrentChannel => m_channelContents.Count == 0 ? null : m_channelContents.GetAt(CurrentIndex()).Key;

    protected override void OnGUI()
    {
        int count = m_channelContents.Count;
        if (count == 0) return;
        int index = CurrentIndex();
        float y = Screen.Height - 24f;
        if (Gui.Button(new Rect(0f, y, 128f, 24f), m_channelContents.GetAt(index).Key)) index = (index + 1) % count;
        m_curIdx = index;
        if (m_bannerShow) Gui.TextField(new Rect(130f, y, Screen.Width - 24f, 24f), m_channelContents.GetAt(index).Value);
    }

    // The index can come from a scene file or outlive removed channels; keep it on the map.
    private int CurrentIndex()
    {
        int count = m_channelContents.Count;
        return ((m_curIdx % count) + count) % count;
    }

    private static string Text(object? val) => val switch
    {
        null => string.Empty,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => val.ToString() ?? string.Empty,
    };
}
