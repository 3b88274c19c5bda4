using Brindlow.Engine;
using Brindlow.Engine.Animations;

namespace Corrane;

/// <summary>
/// Script helpers over animator state machines. A target is a scene object or any component (its object); the
/// trigger helpers look for the first animator in the object or its children, the setters use the object's own.
/// </summary>
public static class AnimatorExtension
{
    /// <summary>Seconds an animator switched from cull-completely stays on always-animate after a trigger.</summary>
    public const float CullRestoreSeconds = 10f;

    /// <summary>Seconds a triggered wait goes on without seeing the state tagged with the trigger's name.</summary>
    public const float TriggerWatchdogSeconds = 5f;

    public const string NoAnimatorMessage = "no Animator component attached to object:";

    /// <summary>Resets <paramref name="resetTrigger"/> (when given) and sets trigger <paramref name="name"/>; a culled animator animates for the next 10 seconds.</summary>
    public static void SetTrigger(object? target, string? name, string? resetTrigger)
    {
        GameObject? go = GetGameObject(target);
        if (go is null) return;
        Animator? animator = go.GetComponentInChildren<Animator>();
        if (animator == null)
        {
            XDebug.LogError(NoAnimatorMessage + go.Name, XDebug.CHANNEL_COMMON);
            return;
        }
        if (!string.IsNullOrEmpty(resetTrigger)) animator.ResetTrigger(resetTrigger);
        if (!string.IsNullOrEmpty(name)) animator.SetTrigger(name);
        if (animator.CullingMode != AnimatorCullingMode.CullCompletely) return;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        RunLater(() =>
        {
            if (animator) animator.CullingMode = AnimatorCullingMode.CullCompletely;
        }, CullRestoreSeconds);
    }

    /// <summary>
    /// Fires trigger <paramref name="name"/> and calls <paramref name="callback"/> once the state tagged
    /// <paramref name="name"/> has played through (see <see cref="Trigger"/>); with <paramref name="recursively"/>, on
    /// every animator of the object and its children, calling back once after the last of them. Whatever goes
    /// wrong, the callback is still called, so a script waiting on it goes on.
    /// </summary>
    public static void CallbackTrigger(object? target, string? name, ACTION? callback, bool recursively)
    {
        GameObject? go = GetGameObject(target);
        if (go is null)
        {
            XDebug.LogError("target is NULL!", XDebug.CHANNEL_COMMON);
            callback?.Invoke();
            return;
        }
        if (string.IsNullOrEmpty(name))
        {
            XDebug.LogError("trigger name can not be NULL or Empty, " + go.Name, XDebug.CHANNEL_COMMON);
            callback?.Invoke();
            return;
        }
        if (!recursively)
        {
            Trigger(go.GetComponentInChildren<Animator>(), name, callback, go.Name);
            return;
        }
        Animator[] all = go.GetComponentsInChildren<Animator>();
        if (all.Length == 0)
        {
            // No animator would ever count the callback down.
            XDebug.LogError(NoAnimatorMessage + go.Name, XDebug.CHANNEL_COMMON);
            callback?.Invoke();
            return;
        }
        int left = all.Length;
        foreach (Animator a in all)
            Trigger(a, name, () =>
            {
                if (--left == 0) callback?.Invoke();
            });
    }

    /// <summary>
    /// Sets trigger <paramref name="name"/> on <paramref name="animator"/> and calls <paramref name="callback"/> when
    /// the state tagged <paramref name="name"/> on layer 0 reaches its end (a state that does not loop also
    /// disables the animator), or 5 seconds after that state was last seen. Without such a trigger parameter the
    /// callback comes at once. An animator destroyed meanwhile still gets its callback, with a warning.
    /// </summary>
    public static void Trigger(Animator? animator, string? name, ACTION? callback) => Trigger(animator, name, callback, null);

    private static void Trigger(Animator? animator, string? name, ACTION? callback, string? objectName)
    {
        if (animator is null || !animator)
        {
            XDebug.LogError(NoAnimatorMessage + objectName, XDebug.CHANNEL_COMMON);
            callback?.Invoke();
            return;
        }
        if (string.IsNullOrEmpty(name) || !animator.HasParameter(name, AnimatorControllerParameterType.Trigger))
        {
            callback?.Invoke();
            return;
        }
        string who = animator.GameObject.Name;
        animator.Enabled = true;
        AnimatorCullingMode culling = animator.CullingMode;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        animator.SetTrigger(name);
        float watchdog = TriggerWatchdogSeconds;
        bool timedOut = false;
        bool Finished()
        {
            watchdog -= Time.DeltaTime;
            if (!animator) return true;
            if (watchdog < 0f) { timedOut = true; return true; }
            AnimatorStateInfo state = animator.GetCurrentAnimatorStateInfo(0);
            if (!state.IsTag(name)) return false;
            watchdog = TriggerWatchdogSeconds;
            if (state.NormalizedTime < 1f) return false;
            if (!state.Loop) animator.Enabled = false;
            return true;
        }
        void Done()
        {
            if (animator)
            {
                animator.CullingMode = culling;
                if (timedOut) XDebug.LogWarning($"Trigger \"{name}\" on {who}: no state tagged \"{name}\" for {TriggerWatchdogSeconds} s, calling back", XDebug.CHANNEL_COMMON);
            }
            else XDebug.LogWarning($"Trigger \"{name}\": the animator of {who} is gone, calling back", XDebug.CHANNEL_COMMON);
            callback?.Invoke();
        }
        DelayToInvoke.Instance.StartWaitUntill(Done, Finished);
    }

    /// <summary>Length in seconds of the clip named <paramref name="clip"/> in the controller of the first animator in the object or its children; 0 when anything is missing.</summary>
    public static float GetClipLength(object? target, string? clip)
    {
        GameObject? go = GetGameObject(target);
        if (go is null || string.IsNullOrEmpty(clip)) return 0f;
        Animator? animator = go.GetComponentInChildren<Animator>();
        if (animator is null || animator.RuntimeAnimatorController is not RuntimeAnimatorController controller) return 0f;
        return controller.FindClip(clip) is AnimationClip c ? c.Length : 0f;
    }

    public static void SetInt(object? target, string? name, int value)
    {
        if (OwnAnimator(target, name) is Animator a) a.SetInteger(name!, value);
    }

    public static void SetFloat(object? target, string? name, float value)
    {
        if (OwnAnimator(target, name) is Animator a) a.SetFloat(name!, value);
    }

    public static void SetBoolean(object? target, string? name, bool value)
    {
        if (OwnAnimator(target, name) is Animator a) a.SetBool(name!, value);
    }

    /// <summary>The scene object of a scene object or component; null for anything else (or a destroyed one).</summary>
    public static GameObject? GetGameObject(object? target) => target switch
    {
        GameObject go when go => go,
        Component c when c => c.GameObject,
        _ => null,
    };

    /// <summary>The animator on the object itself; a missing one is a warning (the parameter is not set).</summary>
    private static Animator? OwnAnimator(object? target, string? name)
    {
        GameObject? go = GetGameObject(target);
        if (go is null || string.IsNullOrEmpty(name)) return null;
        Animator? a = go.GetComponent<Animator>();
        if (a == null) XDebug.LogWarning($"{NoAnimatorMessage}{go.Name} (parameter \"{name}\" not set)", XDebug.CHANNEL_COMMON);
        return a;
    }

    /// <summary>A deferred call on the framework root's routine host, or on the delayed-call component when there is no root.</summary>
    private static void RunLater(Action action, float seconds)
    {
        Behaviour? host = EngineSystem.Instance?.Delay;
        if (host is not null && host && host.GameObject.ActiveInHierarchy) host.StartCoroutine(DelayToInvoke.DelayToInvokeDo(action, seconds));
        else DelayToInvoke.Instance.StartWait(action, seconds);
    }
}
