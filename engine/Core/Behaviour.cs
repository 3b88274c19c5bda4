/*
 * Drives a component through its life cycle: waking once, pairing enable with disable, queuing the
 * start call and tearing down. Activation of the owning object arrives through OnAttachedActive
 * and OnHierarchyActiveChanged, and these, like the Enabled setter, lead into DoEnable and
 * DoDisable. Those two share _enableCalled, so a repeated signal does not run OnEnable or
 * OnDisable twice in a row. Exceptions from callbacks end in Report, so a failing behaviour does
 * not stop the steps that follow it.
 */
using System.Collections;

namespace Brindlow.Engine;

/// <summary>
/// A component with life-cycle callbacks: Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate,
/// OnGUI, OnDisable, OnDestroy and the application events. An exception in a callback is logged and the
/// frame goes on.
/// </summary>
public class Behaviour : Component
{
    private bool _enabled = true;
    private bool _awoken;
    /// <summary>
    /// True between a call to OnEnable and the matching OnDisable; it can differ from _enabled, for
    /// instance while the owning object is inactive.
    /// </summary>
    private bool _enableCalled;

    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal BehaviourCallbacks Callbacks { get; }

    public Behaviour() => Callbacks = BehaviourCallbacks.For(GetType());

    /// <summary>Enabled behaviours receive updates; disabling calls OnDisable (routines keep running).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Before waking, only the flag is stored; OnAttachedActive reads it once Awake has
            // returned.
            if (!_awoken || IsDestroyed) return;
            if (value) DoEnable(); else DoDisable();
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _enableCalled && !IsDestroyed;

    internal bool IsAwake => _awoken;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine; it runs to its first yield at once.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{Name}' is inactive!");
            return null;
        }
        return Engine.Current.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) Engine.Current.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Engine.CurrentOrNull?.Routines.StopAll(this);

    internal override void OnAttachedActive()
    {
        if (_awoken) return;
        // Set before Awake runs, so an activation triggered from inside Awake cannot wake the
        // behaviour twice.
        _awoken = true;
        Engine.Current.Register(this);
        Invoke(Awake, "Awake");
        // Awake may have destroyed or deactivated the object; after a deactivation, OnEnable waits
        // for the next OnHierarchyActiveChanged(true).
        if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        if (_enabled) DoEnable();
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active)
        {
            if (!_awoken) OnAttachedActive();
            else if (_enabled) DoEnable();
        }
        else
        {
            DoDisable();
            // Deactivating the object ends its routines, whereas setting Enabled to false leaves
            // them running.
            Engine.CurrentOrNull?.Routines.StopAll(this);
        }
    }

    private void DoEnable()
    {
        if (_enableCalled || IsDestroyed) return;
        _enableCalled = true;
        Invoke(OnEnable, "OnEnable");
        // OnEnable may have disabled this behaviour, which clears _enableCalled and leaves Start
        // to a later enable. Started and StartQueued keep a disable and enable cycle from queuing
        // it again.
        if (!Started && !StartQueued && _enableCalled) Engine.Current.QueueStart(this);
    }

    private void DoDisable()
    {
        if (!_enableCalled) return;
        _enableCalled = false;
        Invoke(OnDisable, "OnDisable");
    }

    internal override void OnTeardown()
    {
        // OnDisable comes before OnDestroy, and a behaviour that never woke gets neither.
        // DestroyNow sets IsDestroyed only after this method returns, so both callbacks still see
        // it as false there.
        DoDisable();
        Engine? engine = Engine.CurrentOrNull;
        engine?.Routines.StopAll(this);
        if (_awoken) Invoke(OnDestroy, "OnDestroy");
        engine?.Unregister(this);
    }

    /// <summary>
    /// Started is set first, so a Start that throws still counts as run and DoEnable will not queue
    /// it again.
    /// </summary>
    internal void CallStart() { Started = true; Invoke(Start, "Start"); }
    // The per-frame callbacks are called directly: a method group passed as an Action is a new delegate per call.
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { Report(e, "FixedUpdate"); } }
    internal void CallUpdate() { try { Update(); } catch (Exception e) { Report(e, "Update"); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { Report(e, "LateUpdate"); } }
    internal void CallOnGUI() { try { OnGUI(); } catch (Exception e) { Report(e, "OnGUI"); } }
    internal void CallPause(bool paused) { try { OnApplicationPause(paused); } catch (Exception e) { Report(e, "OnApplicationPause"); } }
    internal void CallFocus(bool focused) { try { OnApplicationFocus(focused); } catch (Exception e) { Report(e, "OnApplicationFocus"); } }
    internal void CallQuit() => Invoke(OnApplicationQuit, "OnApplicationQuit");

    private void Invoke(Action callback, string what)
    {
        try { callback(); }
        catch (Exception e) { Report(e, what); }
    }

    /// <summary>
    /// AttachedTo gives null for an unattached component, where the GameObject property would throw
    /// while the error is being reported.
    /// </summary>
    private void Report(Exception e, string what) =>
        Debug.LogException(new CallbackException($"{GetType().Name}.{what} on '{AttachedTo?.Name}' failed: {e.Message}", e));
}
