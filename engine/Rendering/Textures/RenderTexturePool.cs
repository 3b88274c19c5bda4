namespace Brindlow.Engine.Rendering;

/// <summary>
/// Temporary render textures by size, depth and format. Released ones wait for reuse and are freed after
/// a few frames unused, so a size that is no longer asked for does not hold device memory.
/// </summary>
internal sealed class RenderTexturePool
{
    /// <summary>Frames a released temporary stays pooled before its surface is freed.</summary>
    public const int KeepFrames = 15;

    // The format goes into the key as a number: hashing an enum inside a tuple boxes it.
    private readonly Dictionary<(int w, int h, int depth, int format), Stack<RenderTexture>> _free = new();
    private readonly List<RenderTexture> _all = new();
    private int _frame;

    /// <summary>Temporaries handed out and not yet released.</summary>
    public int InUse { get; private set; }

    /// <summary>Temporaries made since the start (reuse keeps this flat).</summary>
    public int Created { get; private set; }

    public int Pooled => _all.Count - InUse;

    public RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
    {
        var key = (Math.Max(1, width), Math.Max(1, height), depth > 0 ? 24 : 0, (int)format);
        RenderTexture rt;
        if (_free.TryGetValue(key, out Stack<RenderTexture>? stack) && stack.Count > 0)
        {
            rt = stack.Pop();
        }
        else
        {
            rt = new RenderTexture(key.Item1, key.Item2, key.Item3, format) { FromPool = true, Name = $"TempBuffer {key.Item1}x{key.Item2}" };
            _all.Add(rt);
            Created++;
        }
        rt.IsTemporaryInUse = true;
        InUse++;
        return rt;
    }

    public void Release(RenderTexture rt)
    {
        if (!rt.FromPool)
        {
            Debug.LogWarning($"{rt.Name} was not taken from the temporary pool; it is not released.");
            return;
        }
        if (!rt.IsTemporaryInUse) return; // released twice: keep one pooled entry
        rt.IsTemporaryInUse = false;
        rt.ReleasedFrame = _frame;
        InUse--;
        var key = (rt.Width, rt.Height, rt.Depth, (int)rt.Format);
        if (!_free.TryGetValue(key, out Stack<RenderTexture>? stack)) _free[key] = stack = new Stack<RenderTexture>();
        stack.Push(rt);
    }

    /// <summary>Counts a frame and frees surfaces that stayed unused for <see cref="KeepFrames"/> frames.</summary>
    public void EndFrame()
    {
        _frame++;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            RenderTexture rt = _all[i];
            if (rt.IsTemporaryInUse || _frame - rt.ReleasedFrame < KeepFrames) continue;
            Forget(rt);
            _all.RemoveAt(i);
            rt.Release();
        }
    }

    // Kept apart from the frame loop: a lambda capturing the loop's variable would allocate on every pass.
    private void Forget(RenderTexture rt)
    {
        var key = (rt.Width, rt.Height, rt.Depth, (int)rt.Format);
        if (!_free.TryGetValue(key, out Stack<RenderTexture>? stack) || !stack.Contains(rt)) return;
        RenderTexture[] keep = stack.Where(x => !ReferenceEquals(x, rt)).Reverse().ToArray();
        stack.Clear();
        foreach (RenderTexture k in keep) stack.Push(k);
    }

    public void Clear()
    {
        foreach (RenderTexture rt in _all) rt.Release();
        _all.Clear();
        _free.Clear();
        InUse = 0;
    }
}
