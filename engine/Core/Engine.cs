namespace Brindlow.Engine;

/// <summary>
/// The running engine: objects, scenes, time and the backends. A host creates one, installs it as
/// <see cref="Current"/> and calls <see cref="Step"/> once per frame. Only one engine runs in a process at
/// a time; a second one waits until the first is disposed.
/// </summary>
public sealed class Engine : IDisposable
{
    private static readonly SemaphoreSlim s_gate = new(1, 1);
    private static Engine? s_current;

    private readonly List<Behaviour> _behaviours = new();
    private Behaviour[] _frameBuffer = new Behaviour[64];
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<(EngineObject obj, double due)> _destroyQueue = new();
    private readonly List<IFrameSystem> _systems = new();
    private bool _disposed;
    private bool _quitSent;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (!s_gate.Wait(options.InstallTimeout))
            throw new InvalidOperationException("Another engine is still running in this process; dispose it first.");
        try
        {
            Clock = options.Clock ?? new StopwatchClock();
            Time = new TimeState(Clock);
            Scenes = new SceneRegistry();
            Routines = new RoutineScheduler(this);
            Graphics = options.Graphics ?? new Rendering.NullGraphicsDevice(options.ScreenWidth, options.ScreenHeight);
            Audio = options.Audio ?? new Audio.NullAudioDevice(Clock);
            InputSource = options.Input ?? new ScriptedInput();
            Input = new InputState();
            App = options.Application ?? new AppEnvironment();
            Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight) { SafeArea = options.SafeArea ?? new Rect(0, 0, options.ScreenWidth, options.ScreenHeight) };
            Gui = new DebugGui.DebugGuiContext(this);
            MainThread.BindToCurrentThread();
            MainThread.Reset();
            s_current = this;
        }
        catch
        {
            s_gate.Release();
            throw;
        }
    }

    /// <summary>The engine the static facades read; throws when no host is running.</summary>
    public static Engine Current => s_current ?? throw new InvalidOperationException("No engine is running: create a host (headless or window) first.");

    public static Engine? CurrentOrNull => s_current;

    public IClock Clock { get; }
    internal TimeState Time { get; }
    internal SceneRegistry Scenes { get; }
    internal RoutineScheduler Routines { get; }
    public Rendering.IGraphicsDevice Graphics { get; }
    public Audio.IAudioDevice Audio { get; }
    public IInputSource InputSource { get; }
    public InputState Input { get; }
    public AppEnvironment App { get; }
    public ScreenState Screen { get; }
    public DebugGui.DebugGuiContext Gui { get; }

    /// <summary>The phase the current frame is in.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    /// <summary>Number of live behaviours that received Awake.</summary>
    public int BehaviourCount => _behaviours.Count;

    /// <summary>Number of running routines.</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Set by <see cref="Application.Quit"/>; the host ends the loop.</summary>
    public bool QuitRequested { get; internal set; }

    public int QuitExitCode { get; internal set; }

    public void AddSystem(IFrameSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Phase != b.Phase ? a.Phase.CompareTo(b.Phase) : a.Order.CompareTo(b.Order));
    }

    public T? GetSystem<T>() where T : class, IFrameSystem => _systems.OfType<T>().FirstOrDefault();

    public bool RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(float deltaSeconds)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Engine));
        Phase = FramePhase.MainThreadQueue;
        MainThread.Drain();
        InputSource.Poll(Input, Screen);
        Time.BeginFrame(deltaSeconds);
        Scenes.Tick();

        Phase = FramePhase.Start;
        RunStarts();

        Phase = FramePhase.FixedUpdate;
        RunFixedSteps();

        Phase = FramePhase.Update;
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            Behaviour b = _frameBuffer[i];
            if (b.Callbacks.Update && b.Started && b.IsActiveAndEnabled) b.CallUpdate();
        }

        Phase = FramePhase.Routines;
        Routines.RunAfterUpdate();

        Phase = FramePhase.LateUpdate;
        n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            Behaviour b = _frameBuffer[i];
            if (b.Callbacks.LateUpdate && b.Started && b.IsActiveAndEnabled) b.CallLateUpdate();
        }

        Phase = FramePhase.Layout;
        RunSystems(FramePhase.Layout);

        Phase = FramePhase.Render;
        Graphics.BeginFrame(Screen);
        RunSystems(FramePhase.Render);

        Phase = FramePhase.DebugGui;
        Gui.BeginFrame();
        n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            Behaviour b = _frameBuffer[i];
            if (b.Callbacks.OnGUI && b.IsActiveAndEnabled) b.CallOnGUI();
        }
        Gui.EndFrame();
        Graphics.EndFrame();

        Phase = FramePhase.EndOfFrame;
        Routines.RunEndOfFrame();
        RunSystems(FramePhase.EndOfFrame);

        Phase = FramePhase.Destroy;
        RunDestroys();
        Array.Clear(_frameBuffer, 0, Math.Min(_frameBuffer.Length, _behaviours.Count + 1));
        Phase = FramePhase.Idle;
    }

    private void RunStarts()
    {
        // Starts can create objects whose Start must still run this frame; bounded against runaway loops.
        for (int round = 0; round < 16 && _startQueue.Count > 0; round++)
        {
            Behaviour[] batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (Behaviour b in batch)
            {
                b.StartQueued = false;
                if (b.IsDestroyed || b.Started) continue;
                if (!b.IsActiveAndEnabled) continue; // queued again when enabled
                b.CallStart();
            }
        }
    }

    private void RunFixedSteps()
    {
        float fixedDelta = Time.FixedDeltaTime;
        int steps = 0;
        int maxSteps = (int)MathF.Ceiling(TimeState.MaxDelta / fixedDelta) + 1;
        while (Time.FixedAccumulator >= fixedDelta - 1e-7 && steps < maxSteps)
        {
            Time.FixedAccumulator -= fixedDelta;
            Time.FixedTime += fixedDelta;
            Time.InFixedStep = true;
            int n = Snapshot();
            for (int i = 0; i < n; i++)
            {
                Behaviour b = _frameBuffer[i];
                if (b.Callbacks.FixedUpdate && b.Started && b.IsActiveAndEnabled) b.CallFixedUpdate();
            }
            Time.InFixedStep = false;
            steps++;
        }
        if (steps == maxSteps) Time.FixedAccumulator = 0;
    }

    private void RunSystems(FramePhase phase)
    {
        foreach (IFrameSystem s in _systems.ToArray())
        {
            if (s.Phase != phase) continue;
            try { s.Run(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void RunDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        double now = Time.GameTime;
        var due = new List<EngineObject>();
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            if (_destroyQueue[i].due <= now + 1e-9)
            {
                due.Add(_destroyQueue[i].obj);
                _destroyQueue.RemoveAt(i--);
            }
        }
        foreach (EngineObject o in due)
        {
            try { if (!o.IsDestroyed) o.DestroyNow(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private int Snapshot()
    {
        int n = _behaviours.Count;
        if (_frameBuffer.Length < n) _frameBuffer = new Behaviour[Math.Max(n, _frameBuffer.Length * 2)];
        _behaviours.CopyTo(_frameBuffer);
        return n;
    }

    internal void Register(Behaviour b) => _behaviours.Add(b);

    internal void Unregister(Behaviour b)
    {
        _behaviours.Remove(b);
        _startQueue.Remove(b);
    }

    internal void QueueStart(Behaviour b)
    {
        if (b.Callbacks.Start || b.Callbacks.Update || b.Callbacks.LateUpdate || b.Callbacks.FixedUpdate)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
        else
        {
            b.Started = true;
        }
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        foreach ((EngineObject o, double _) in _destroyQueue)
            if (ReferenceEquals(o, obj) && delay <= 0f) return;
        _destroyQueue.Add((obj, Time.GameTime + Math.Max(0f, delay)));
    }

    /// <summary>Tells every behaviour that the application was paused (minimised) or resumed.</summary>
    public void SendPause(bool paused)
    {
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            Behaviour b = _frameBuffer[i];
            if (b.Callbacks.Pause && !b.IsDestroyed) b.CallPause(paused);
        }
    }

    public void SendFocus(bool focused)
    {
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            Behaviour b = _frameBuffer[i];
            if (b.Callbacks.Focus && !b.IsDestroyed) b.CallFocus(focused);
        }
    }

    /// <summary>Tells every behaviour that the application quits; sent once.</summary>
    public void SendQuit()
    {
        if (_quitSent) return;
        _quitSent = true;
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            Behaviour b = _frameBuffer[i];
            if (b.Callbacks.Quit && !b.IsDestroyed) b.CallQuit();
        }
    }

    /// <summary>Destroys every object and releases the engine slot.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        try
        {
            Scenes.UnloadAllForShutdown();
            foreach (IFrameSystem s in _systems) (s as IDisposable)?.Dispose();
            Graphics.Dispose();
            Audio.Dispose();
        }
        catch (Exception e) { Debug.LogException(e); }
        finally
        {
            _disposed = true;
            if (ReferenceEquals(s_current, this)) s_current = null;
            MainThread.Reset();
            s_gate.Release();
        }
    }
}
