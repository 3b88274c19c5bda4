namespace Brindlow.Engine.NullBackend;

/// <summary>Input for headless runs: tests queue events, each applied at the start of the next frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly object _gate = new();
    private readonly Queue<List<Action<InputState>>> _frames = new();
    private List<Action<InputState>> _next = new();

    /// <summary>Queues a key press or release for the next frame.</summary>
    public ScriptedInput Key(KeyCode key, bool pressed) => Add(s => s.SetKey(key, pressed));

    public ScriptedInput MouseMove(Vector2 position) => Add(s => s.SetMousePosition(position));

    public ScriptedInput MouseButton(int button, bool pressed) => Add(s => s.SetMouseButton(button, pressed));

    public ScriptedInput Scroll(Vector2 delta) => Add(s => s.AddScroll(delta));

    public ScriptedInput Type(string text) => Add(s => s.AddText(text));

    /// <summary>Ends the events of one frame; later events apply a frame after.</summary>
    public ScriptedInput NextFrame()
    {
        lock (_gate)
        {
            _frames.Enqueue(_next);
            _next = new List<Action<InputState>>();
        }
        return this;
    }

    public void Poll(InputState state, ScreenState screen)
    {
        state.BeginFrame();
        List<Action<InputState>>? batch = null;
        lock (_gate)
        {
            if (_frames.Count > 0) batch = _frames.Dequeue();
            else if (_next.Count > 0) { batch = _next; _next = new List<Action<InputState>>(); }
        }
        if (batch is null) return;
        foreach (Action<InputState> a in batch) a(state);
    }

    private ScriptedInput Add(Action<InputState> a)
    {
        lock (_gate) _next.Add(a);
        return this;
    }
}
