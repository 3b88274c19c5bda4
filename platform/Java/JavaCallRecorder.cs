namespace Brindlow.Platform.Java;

/// <summary>
/// Keeps the latest calls that crossed the bridge, for tests and the debug console. Values pass through
/// <see cref="SecretRedactor"/> whenever they are read, so a recorded call never shows a key, even one that
/// was registered only by the call that carried it.
/// </summary>
public sealed class JavaCallRecorder
{
    /// <summary>Calls kept; older ones are dropped.</summary>
    public const int Capacity = 2000;

    private readonly object _gate = new();
    private readonly Queue<JavaCall> _calls = new();

    public IReadOnlyList<JavaCall> Calls
    {
        get { lock (_gate) return _calls.Select(Masked).ToArray(); }
    }

    /// <summary>The recorded calls of one method, oldest first.</summary>
    public IReadOnlyList<JavaCall> Of(string method)
    {
        lock (_gate) return _calls.Where(c => c.Method == method).Select(Masked).ToArray();
    }

    public void Clear()
    {
        lock (_gate) _calls.Clear();
    }

    private static JavaCall Masked(JavaCall c) => c with { Args = c.Args.Select(SecretRedactor.Redact).ToArray() };

    internal void Record(JavaCallKind kind, string cls, string method, object?[] args)
    {
        var types = new string[args.Length];
        var texts = new string[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            types[i] = JavaTypes.Of(args[i]) ?? "null";
            texts[i] = JavaTypes.Show(args[i]);
        }
        var call = new JavaCall(kind, cls, method, types, texts);
        lock (_gate)
        {
            if (_calls.Count >= Capacity) _calls.Dequeue();
            _calls.Enqueue(call);
        }
    }
}
