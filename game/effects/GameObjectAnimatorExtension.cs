using Brindlow.Engine;
using Brindlow.Engine.Animations;
using Corrane;
using Tavisk;

/// <summary>Animator helpers that scripts call on a scene object (<c>go:PlayAnim("Win", 0.1, false)</c>).</summary>
public static class GameObjectAnimatorExtension
{
    /// <summary>
    /// Cross-fades the first animator in the object or its children to state <paramref name="name"/> on layer 0 over
    /// <paramref name="crossFadeInTime"/> seconds, unless that state is already between 5% and 95% through its
    /// current play and <paramref name="force"/> is false. A missing animator or state is logged.
    /// </summary>
    public static void PlayAnim(this GameObject? go, string? name, float crossFadeInTime, bool force)
    {
        if (go is null || !go) return;
        Animator? animator = go.GetComponentInChildren<Animator>();
        if (animator == null)
        {
            XDebug.LogError(string.Format("Component:Animator is not exist while PlayAnim:{0}!!!!!!! ", go.Name), XDebug.CHANNEL_COMMON);
            return;
        }
        name ??= string.Empty;
        AnimatorStateInfo current = animator.GetCurrentAnimatorStateInfo(0);
        float fraction = current.NormalizedTime - MathF.Floor(current.NormalizedTime);
        if (current.IsName(name) && fraction > 0.05f && fraction < 0.95f && !force) return;
        if (name.Length > 0 && animator.HasState(0, name))
        {
            animator.CrossFadeInFixedTime(name, float.IsFinite(crossFadeInTime) ? crossFadeInTime : 0f, 0);
            return;
        }
        string message = string.Format("No Animator State:[{0}] Found In GameObject:{1}", name, go.Name);
        if (GameConst.GetEnv() != 0) XDebug.LogWarning(message, XDebug.CHANNEL_COMMON);
        else XDebug.LogError(message, XDebug.CHANNEL_COMMON);
    }

    /// <summary>
    /// Seconds of the state layer 0 of the first animator in the object or its children plays now, plus those of the
    /// state it is blending to; 0 without an animator or controller or for an empty <paramref name="clip"/>.
    /// </summary>
    public static float GetAnimLength(this GameObject? go, string? clip)
    {
        if (go is null || !go || string.IsNullOrEmpty(clip)) return 0f;
        Animator? animator = go.GetComponentInChildren<Animator>();
        if (animator == null || !animator.HasController) return 0f;
        float length = animator.GetCurrentAnimatorStateInfo(0).Length;
        if (animator.IsInTransition(0)) length += animator.GetNextAnimatorStateInfo(0).Length;
        return length;
    }

    public static void SetTrigger(this GameObject? go, string? name)
    {
        if (Own(go, name) is Animator a) a.SetTrigger(name!);
    }

    public static void SetInt(this GameObject? go, string? name, int value)
    {
        if (Own(go, name) is Animator a) a.SetInteger(name!, value);
    }

    public static void SetFloat(this GameObject? go, string? name, float val)
    {
        if (Own(go, name) is Animator a) a.SetFloat(name!, val);
    }

    public static void SetBool(this GameObject? go, string? name, bool value)
    {
        if (Own(go, name) is Animator a) a.SetBool(name!, value);
    }

    /// <summary>The object's own animator; a missing one is a warning (nothing is set).</summary>
    private static Animator? Own(GameObject? go, string? name)
    {
        if (go is null || !go || string.IsNullOrEmpty(name)) return null;
        Animator? a = go.GetComponent<Animator>();
        if (a == null) XDebug.LogWarning($"{AnimatorExtension.NoAnimatorMessage}{go.Name} (parameter \"{name}\" not set)", XDebug.CHANNEL_COMMON);
        return a;
    }
}
