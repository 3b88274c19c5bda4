namespace Brindlow.Platform.Java;

/// <summary>
/// Keeps the latest calls that crossed the bridge, for tests and the debug console. Values pass through
/// <see cref="SecretRedactor"/> before they are stored, so a recorded call never holds a key.
/// </summary>
public sealed class JavaCallRecorder
{
    /// <summary>Calls kept; older ones are dropped.</summary>
    public const int Capacity = 2000;

    private readonly object _gate = new();
    private readonly Queue<JavaCall> _calls = new();

    public IReadOnlyList<JavaCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    /// <summary>The recorded calls of one method, oldest first.</summary>
    public IReadOnlyList<JavaCall> Of(string method)
    {
        lock (_gate) return _calls.Where(c => c.Method == method).ToArray();
    }

    public void Clear()
    {
        lock (_gate) _calls.Clear();
    }

    internal void Record(JavaCallKind kind, string cls, string method, object?[] args)
    {
        var types = new string[args.Length];
        var texts = new string[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            types[i] = JavaTypes.Of(args[i]) ?? "null";
            texts[i] = SecretRedactor.Redact(JavaTypes.Show(args[i]));
        }
        var call = new JavaCall(kind, cls, method, types, texts);
        lock (_gate)
        {
            if (_calls.Count >= Capacity) _calls.Dequeue();
            _calls.Enqueue(call);
        }
    }
}
