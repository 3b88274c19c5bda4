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

    // Behaviours in registration order, the order every callback walks them. Unregistering leaves a gap (null)
    // found through the index, so destroying many behaviours costs no search and no shifting; the gaps are closed
    // in one pass at the end of the frame, or earlier once they outnumber the live entries.
    private readonly List<Behaviour?> _behaviours = new();
    private readonly Dictionary<Behaviour, int> _behaviourIndex = new(ReferenceEqualityComparer.Instance);
    private int _behaviourGaps;
    private Behaviour?[] _frameBuffer = new Behaviour?[64];
    private int _frameBufferUsed;
    // Behaviours waiting for Start; one unregistered meanwhile stays until the queue is next walked or compacted.
    private readonly List<Behaviour> _startQueue = new();
    private int _startQueueGaps;
    private readonly List<(EngineObject obj, double due)> _destroyQueue = new();
    private readonly Dictionary<EngineObject, int> _destroyQueued = new(ReferenceEqualityComparer.Instance);
    private const int MinGapsToCompact = 64;
    private PreferenceStore? _preferences;
    private DeviceIdentity _device = null!;
    private IClipboard _clipboard = null!;
    private DeviceCapabilities _reported;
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
            Graphics = options.Graphics ?? new NullBackend.NullGraphicsDevice(options.ScreenWidth, options.ScreenHeight);
            Audio = options.Audio ?? new NullBackend.NullAudioDevice(Clock);
            if (!string.IsNullOrEmpty(options.AudioCapturePath)) Audio = new Audio.CaptureAudioDevice(Audio, options.AudioCapturePath);
            InputSource = options.Input ?? new NullBackend.ScriptedInput();
            Input = new InputState();
            App = options.Application ?? new AppEnvironment();
            Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight) { SafeArea = options.SafeArea ?? new Rect(0, 0, options.ScreenWidth, options.ScreenHeight) };
            Preferences = options.Preferences;
            Device = options.Device ?? DeviceInfo.Fallback;
            Clipboard = options.Clipboard ?? new NullBackend.LocalClipboard();
            DefaultFont = options.DefaultFont;
            Rendering = new Rendering.RenderingState();
            Systems = new FrameSystems(this);
            RegisterBuiltInSystems();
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

    /// <summary>
    /// The engine's own systems, in the order of docs/engine.md. Within a phase, lower orders run first; the
    /// gaps leave room for systems added later (a tween runner in Update, a mixer at the end of the frame).
    /// </summary>
    private void RegisterBuiltInSystems()
    {
        Systems.Add(new MainThreadQueueSystem());                   // MainThreadQueue   0
        Messages = Systems.Add(new ObjectMessageQueue());           // MainThreadQueue  50
        Systems.Add(new InputPollSystem());                         // MainThreadQueue 100
        Time = Systems.Add(new TimeState(Clock));                   // MainThreadQueue 200
        Scenes = Systems.Add(new SceneRegistry());                  // MainThreadQueue 300
        Systems.Add(new StartCallbacks());                          // Start             0
        Systems.Add(new FixedUpdateCallbacks());                    // FixedUpdate       0
        Systems.Add(new UpdateCallbacks());                         // Update            0
        Systems.Add(new Tweens.TweenManager());                     // Update          100
        Systems.Add(new Animations.AnimatorSystem());               // Update          200
        Routines = Systems.Add(new RoutineScheduler(this));         // Routines          0
        Systems.Add(new LateUpdateCallbacks());                     // LateUpdate        0
        Systems.Add(new Skeletal.SkeletonFrameSystem());            // LateUpdate      100
        Systems.Add(new Particles.ParticleFrameSystem());           // LateUpdate      200
        Systems.Add(new VideoSystem());                             // LateUpdate      300
        Systems.Add(new EventSystems.EventSystem(this));         // Layout            0
        var canvases = new UI.CanvasRenderSystem(this);
        Systems.Add(canvases.Layout);                               // Layout          100
        Systems.Add(new Rendering.CameraRenderSystem(Rendering));   // Render            0
        Systems.Add(canvases);                                      // Render          100
        Gui = Systems.Add(new DebugGui.DebugGuiContext(this));      // DebugGui          0
        Gui.Painter = canvases;
        Systems.Add(new RoutineScheduler.EndOfFrame(Routines));     // EndOfFrame        0
        Systems.Add(new AssetSystem(this));                  // EndOfFrame      100
        Mixer = Systems.Add(new Audio.AudioMixer());                // EndOfFrame      200
        Systems.Add(new DestroyQueue());                            // Destroy           0
    }

    /// <summary>The engine the static facades read; throws when no host is running.</summary>
    public static Engine Current => Volatile.Read(ref s_current) ?? throw new InvalidOperationException("No engine is running: create a host (headless or window) first.");

    public static Engine? CurrentOrNull => Volatile.Read(ref s_current);

    public IClock Clock { get; }

    /// <summary>The frame systems: the engine's own and any added later; <see cref="Step"/> runs them phase by phase.</summary>
    public FrameSystems Systems { get; }

    internal TimeState Time { get; private set; } = null!;

    /// <summary>Messages to named objects, posted from any thread (<see cref="ObjectMessages"/>).</summary>
    public ObjectMessageQueue Messages { get; private set; } = null!;
    internal SceneRegistry Scenes { get; private set; } = null!;
    internal RoutineScheduler Routines { get; private set; } = null!;
    internal Rendering.RenderingState Rendering { get; }
    public Rendering.IGraphicsDevice Graphics { get; }
    public Audio.IAudioDevice Audio { get; }

    /// <summary>The engine's mixer: every sound playing, summed for the audio device.</summary>
    public Audio.AudioMixer Mixer { get; private set; } = null!;
    public IInputSource InputSource { get; }
    public InputState Input { get; }
    public AppEnvironment App { get; }
    public ScreenState Screen { get; }
    public DebugGui.DebugGuiContext Gui { get; private set; } = null!;

    /// <summary>The preference store <see cref="Brindlow.Engine.Preferences"/>'s static members use; null until the host opens one.</summary>
    public PreferenceStore? Preferences
    {
        get => Volatile.Read(ref _preferences);
        set => Volatile.Write(ref _preferences, value);
    }

    /// <summary>The device identity <see cref="DeviceInfo"/> reports.</summary>
    public DeviceIdentity Device
    {
        get => Volatile.Read(ref _device);
        set => Volatile.Write(ref _device, value ?? DeviceInfo.Fallback);
    }

    /// <summary>The clipboard text fields copy to and paste from: process-local unless the host gives the system's.</summary>
    public IClipboard Clipboard
    {
        get => _clipboard;
        set => _clipboard = value ?? new NullBackend.LocalClipboard();
    }

    /// <summary>The font texts use when none is set (the host installs the faces it ships).</summary>
    public Font? DefaultFont { get; set; }

    /// <summary>What the backends can do: the graphics and audio devices' capabilities and the clipboard's.</summary>
    public DeviceCapabilities Capabilities =>
        Graphics.Capabilities | Audio.Capabilities | (Clipboard.IsSystemClipboard ? DeviceCapabilities.SystemClipboard : DeviceCapabilities.None);

    /// <summary>True when the backends have every capability in <paramref name="capabilities"/>.</summary>
    public bool Supports(DeviceCapabilities capabilities) => (Capabilities & capabilities) == capabilities;

    /// <summary>
    /// True when the backends have <paramref name="capability"/>; otherwise false, after a warning (once per
    /// capability and engine) that says what is lost, <paramref name="consequence"/>.
    /// </summary>
    public bool RequireCapability(DeviceCapabilities capability, string consequence)
    {
        if (Supports(capability)) return true;
        DeviceCapabilities missing = capability & ~Capabilities;
        if ((_reported & missing) != missing)
        {
            _reported |= missing;
            Debug.LogWarning($"The {BackendOf(missing)} backend has no {missing}: {consequence}.");
        }
        return false;
    }

    /// <summary>Capabilities found missing and reported so far.</summary>
    public DeviceCapabilities ReportedMissing => _reported;

    private string BackendOf(DeviceCapabilities c) =>
        (c & DeviceCapabilities.AudioStreams) != 0 ? $"audio (\"{Audio.Name}\")"
        : (c & DeviceCapabilities.SystemClipboard) != 0 ? "clipboard"
        : $"graphics (\"{Graphics.Name}\")";

    /// <summary>The phase the current frame is in.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    /// <summary>Number of live behaviours that received Awake.</summary>
    public int BehaviourCount => _behaviourIndex.Count;

    /// <summary>Number of running routines.</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Set by <see cref="Application.Quit"/>; the host ends the loop.</summary>
    public bool QuitRequested { get; internal set; }

    public int QuitExitCode { get; internal set; }

    /// <summary>The real seconds the host passed to the running <see cref="Step"/>.</summary>
    internal float StepDelta { get; private set; }

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> real seconds: every phase of <see cref="FramePhase"/>
    /// in order, each running its systems. The device frame opens before Render and closes after DebugGui.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Engine));
        StepDelta = deltaSeconds;
        for (FramePhase phase = FramePhase.MainThreadQueue; phase <= FramePhase.Destroy; phase++)
        {
            Phase = phase;
            if (phase == FramePhase.Render) Graphics.BeginFrame(Screen);
            Systems.Run(phase);
            if (phase == FramePhase.DebugGui) Graphics.EndFrame();
        }
        Array.Clear(_frameBuffer, 0, _frameBufferUsed);
        _frameBufferUsed = 0;
        if (_behaviourGaps > 0) CompactBehaviours();
        Phase = FramePhase.Idle;
    }

    private void RunStarts()
    {
        // Starts can create objects whose Start must still run this frame; bounded against runaway loops.
        for (int round = 0; round < 16 && _startQueue.Count > 0; round++)
        {
            Behaviour[] batch = _startQueue.ToArray();
            _startQueue.Clear();
            _startQueueGaps = 0;
            foreach (Behaviour b in batch)
            {
                b.StartQueued = false;
                if (b.IsDestroyed || b.Started || !_behaviourIndex.ContainsKey(b)) continue;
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
            Broadcast(Callback.FixedUpdate);
            Time.InFixedStep = false;
            steps++;
        }
        if (steps == maxSteps) Time.FixedAccumulator = 0;
    }

    private void RunDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        double now = Time.GameTime;
        var due = new List<EngineObject>();
        // One pass that keeps the order of both the due objects and the waiting ones; the queue is settled
        // before any object is destroyed, so an OnDestroy that schedules more adds to the waiting ones.
        int kept = 0;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            (EngineObject obj, double at) = _destroyQueue[i];
            if (at <= now + 1e-9)
            {
                due.Add(obj);
                if (--_destroyQueued[obj] == 0) _destroyQueued.Remove(obj);
            }
            else _destroyQueue[kept++] = _destroyQueue[i];
        }
        _destroyQueue.RemoveRange(kept, _destroyQueue.Count - kept);
        foreach (EngineObject o in due)
        {
            try { if (!o.IsDestroyed) o.DestroyNow(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private enum Callback { FixedUpdate, Update, LateUpdate, OnGUI, Pause, Focus, Quit }

    /// <summary>
    /// Calls one callback on every behaviour that has it, over a snapshot of the list taken first, so
    /// behaviours created or destroyed by a callback do not disturb the walk (new ones wait for the next call).
    /// </summary>
    private void Broadcast(Callback callback, bool flag = false)
    {
        int n = _behaviours.Count;
        if (_frameBuffer.Length < n) _frameBuffer = new Behaviour?[Math.Max(n, _frameBuffer.Length * 2)];
        _behaviours.CopyTo(_frameBuffer);
        _frameBufferUsed = Math.Max(_frameBufferUsed, n);
        for (int i = 0; i < n; i++)
        {
            Behaviour? b = _frameBuffer[i];
            if (b is null) continue;
            BehaviourCallbacks has = b.Callbacks;
            switch (callback)
            {
                case Callback.FixedUpdate: if (has.FixedUpdate && b.Started && b.IsActiveAndEnabled) b.CallFixedUpdate(); break;
                case Callback.Update: if (has.Update && b.Started && b.IsActiveAndEnabled) b.CallUpdate(); break;
                case Callback.LateUpdate: if (has.LateUpdate && b.Started && b.IsActiveAndEnabled) b.CallLateUpdate(); break;
                case Callback.OnGUI: if (has.OnGUI && b.IsActiveAndEnabled) b.CallOnGUI(); break;
                case Callback.Pause: if (has.Pause && !b.IsDestroyed) b.CallPause(flag); break;
                case Callback.Focus: if (has.Focus && !b.IsDestroyed) b.CallFocus(flag); break;
                case Callback.Quit: if (has.Quit && !b.IsDestroyed) b.CallQuit(); break;
            }
        }
    }

    /// <summary>Runs the behaviours' OnGUI callbacks (the debug GUI's part of its phase).</summary>
    internal void RunOnGui() => Broadcast(Callback.OnGUI);

    internal void Register(Behaviour b)
    {
        if (!_behaviourIndex.TryAdd(b, _behaviours.Count)) return;
        _behaviours.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (!_behaviourIndex.Remove(b, out int at)) return;
        _behaviours[at] = null;
        _behaviourGaps++;
        // A snapshot being walked is not affected: callbacks walk a copy of the list.
        if (_behaviourGaps >= MinGapsToCompact && _behaviourGaps > _behaviourIndex.Count) CompactBehaviours();
        if (b.StartQueued)
        {
            _startQueueGaps++;
            if (_startQueueGaps >= MinGapsToCompact && _startQueueGaps > _startQueue.Count / 2)
            {
                _startQueue.RemoveAll(q => !_behaviourIndex.ContainsKey(q));
                _startQueueGaps = 0;
            }
        }
    }

    /// <summary>Closes the gaps unregistering left, keeping the order, and renumbers the index.</summary>
    private void CompactBehaviours()
    {
        int kept = 0;
        for (int i = 0; i < _behaviours.Count; i++)
        {
            Behaviour? b = _behaviours[i];
            if (b is null) continue;
            if (kept != i)
            {
                _behaviours[kept] = b;
                _behaviourIndex[b] = kept;
            }
            kept++;
        }
        _behaviours.RemoveRange(kept, _behaviours.Count - kept);
        _behaviourGaps = 0;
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
        // Once queued, a destroy without delay adds nothing: the object goes at its first due time.
        _destroyQueued.TryGetValue(obj, out int queued);
        if (queued > 0 && delay <= 0f) return;
        _destroyQueued[obj] = queued + 1;
        _destroyQueue.Add((obj, Time.GameTime + Math.Max(0f, delay)));
    }

    /// <summary>Tells every behaviour that the application was paused (minimised) or resumed.</summary>
    public void SendPause(bool paused) => Broadcast(Callback.Pause, paused);

    public void SendFocus(bool focused) => Broadcast(Callback.Focus, focused);

    /// <summary>Tells every behaviour that the application quits; sent once.</summary>
    public void SendQuit()
    {
        if (_quitSent) return;
        _quitSent = true;
        Broadcast(Callback.Quit);
    }

    /// <summary>Destroys every object and releases the engine slot.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        try
        {
            Scenes.UnloadAllForShutdown();
            Systems.DisposeAll();
            Mixer.StopAll();
            Graphics.Dispose();
            Audio.Dispose();
        }
        catch (Exception e) { Debug.LogException(e); }
        finally
        {
            _disposed = true;
            Interlocked.CompareExchange(ref s_current, null, this);
            MainThread.Reset();
            s_gate.Release();
        }
    }

    // The engine's own steps, each a frame system so that the registry alone decides what a frame runs.

    private sealed class MainThreadQueueSystem : IFrameSystem
    {
        public FramePhase Phase => FramePhase.MainThreadQueue;
        public int Order => 0;
        public void Run(Engine engine) => MainThread.Drain();
    }

    private sealed class InputPollSystem : IFrameSystem
    {
        public FramePhase Phase => FramePhase.MainThreadQueue;
        public int Order => 100;
        public void Run(Engine engine) => engine.InputSource.Poll(engine.Input, engine.Screen);
    }

    private sealed class StartCallbacks : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Start;
        public int Order => 0;
        public void Run(Engine engine) => engine.RunStarts();
    }

    private sealed class FixedUpdateCallbacks : IFrameSystem
    {
        public FramePhase Phase => FramePhase.FixedUpdate;
        public int Order => 0;
        public void Run(Engine engine) => engine.RunFixedSteps();
    }

    private sealed class UpdateCallbacks : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Update;
        public int Order => 0;
        public void Run(Engine engine) => engine.Broadcast(Callback.Update);
    }

    private sealed class LateUpdateCallbacks : IFrameSystem
    {
        public FramePhase Phase => FramePhase.LateUpdate;
        public int Order => 0;
        public void Run(Engine engine) => engine.Broadcast(Callback.LateUpdate);
    }

    private sealed class DestroyQueue : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Destroy;
        public int Order => 0;
        public void Run(Engine engine) => engine.RunDestroys();
    }
}
