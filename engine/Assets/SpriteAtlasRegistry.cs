using Brindlow.Engine.UI;

namespace Brindlow.Engine;

/// <summary>The running engine's registered atlases, requests sent and sprites waiting for their atlas.</summary>
internal sealed class SpriteAtlasRegistry
{
    private readonly Dictionary<string, SpriteAtlas> _atlases = new(StringComparer.Ordinal);
    private readonly HashSet<string> _requested = new(StringComparer.Ordinal);
    private readonly List<WeakReference<Sprite>> _waiting = new();
    private Texture2D? _placeholder;

    public event Action<string, Action<SpriteAtlas>>? Requested;

    public IReadOnlyCollection<string> Pending => _requested.Where(t => !_atlases.ContainsKey(t)).ToArray();

    /// <summary>One transparent pixel that unbound sprites show.</summary>
    public Texture2D Placeholder => _placeholder ??= new Texture2D(1, 1) { Name = "unbound-sprite" };

    public SpriteAtlas? Find(string tag) =>
        !string.IsNullOrEmpty(tag) && _atlases.TryGetValue(tag, out SpriteAtlas? a) && a ? a : null;

    /// <summary>Binds at once when the atlas is known, else remembers the sprite until it is.</summary>
    public void AddWaiting(Sprite sprite)
    {
        SpriteAtlas? atlas = Find(sprite.AtlasTag!);
        if (atlas is not null && TryBind(sprite, atlas)) return;
        _waiting.Add(new WeakReference<Sprite>(sprite));
    }

    public void Request(Sprite sprite)
    {
        string? tag = sprite.AtlasTag;
        if (tag is null || sprite.IsBound) return;
        SpriteAtlas? atlas = Find(tag);
        if (atlas is not null)
        {
            TryBind(sprite, atlas);
            return;
        }
        if (!_requested.Add(tag)) return;
        Action<string, Action<SpriteAtlas>>? handlers = Requested;
        if (handlers is null)
        {
            Debug.LogWarning($"Sprite '{sprite.Name}' needs the atlas '{tag}', but nothing answers atlas requests.");
            return;
        }
        foreach (Action<string, Action<SpriteAtlas>> h in handlers.GetInvocationList().Cast<Action<string, Action<SpriteAtlas>>>())
        {
            try { h(tag, reply => OnReply(tag, reply)); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void OnReply(string tag, SpriteAtlas? atlas)
    {
        // Replies may come from a load callback on any thread; binding touches engine objects.
        MainThread.Run(() =>
        {
            if (atlas is null || !atlas)
            {
                // The request stays sent: re-asking on every drawn frame would reload a failing bundle each time.
                Debug.LogWarning($"The atlas request for '{tag}' was answered without an atlas; its sprites stay transparent.");
                return;
            }
            if (atlas.Tag != tag) Debug.LogWarning($"The atlas request for '{tag}' was answered with the atlas '{atlas.Tag}'.");
            Register(atlas);
        });
    }

    public bool Register(SpriteAtlas? atlas)
    {
        if (atlas is null || !atlas) return false;
        if (Find(atlas.Tag) is { } existing && ReferenceEquals(existing, atlas)) return false;
        _atlases[atlas.Tag] = atlas;
        var bound = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            if (!_waiting[i].TryGetTarget(out Sprite? s) || !s || s.IsBound) { _waiting.RemoveAt(i); continue; }
            if (s.AtlasTag != atlas.Tag) continue;
            if (TryBind(s, atlas)) { bound.Add(s); _waiting.RemoveAt(i); }
        }
        if (bound.Count > 0) RefreshImages(bound);
        return true;
    }

    private static bool TryBind(Sprite sprite, SpriteAtlas atlas)
    {
        Sprite? packed = atlas.GetSprite(sprite.Name);
        if (packed is null)
        {
            Debug.LogWarning($"The atlas '{atlas.Tag}' has no sprite '{sprite.Name}'.");
            return false;
        }
        sprite.BindTo(packed);
        return true;
    }

    // Meshes of images showing a sprite were built from its placeholder; they need the atlas rect now.
    private static void RefreshImages(HashSet<Sprite> bound)
    {
        foreach (Image image in EngineObject.FindObjectsOfType<Image>(includeInactive: true))
        {
            Sprite? s = image.Sprite;
            if (s is not null && bound.Contains(s)) image.SetVerticesDirty();
        }
    }
}
