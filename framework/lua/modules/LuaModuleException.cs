namespace Corrane.LuaModules;

/// <summary>A failure inside a module function that becomes a Lua error (or nil plus message) for the script.</summary>
internal sealed class LuaModuleException : Exception
{
    private readonly List<string> _path = [];

    public LuaModuleException(string message) : base(message)
    {
    }

    /// <summary>Records the key under which the failing value sat, innermost first.</summary>
    public void AddPathSegment(string segment) => _path.Add(segment);

    /// <summary>The message with the location of the failing value, like "a.b[2]".</summary>
    public string Describe()
    {
        if (_path.Count == 0)
            return Message;
        var sb = new System.Text.StringBuilder();
        for (int i = _path.Count - 1; i >= 0; i--)
        {
            // Very deep paths keep their two ends; the middle says nothing more.
            if (_path.Count > 24 && i == _path.Count - 11)
            {
                sb.Append("...");
                i = 11;
            }
            string seg = _path[i];
            if (seg.StartsWith('[') || sb.Length == 0)
                sb.Append(seg);
            else
                sb.Append('.').Append(seg);
        }
        return $"{Message} (at {sb})";
    }
}
