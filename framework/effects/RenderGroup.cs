using Brindlow.Engine;

namespace Corrane;

/// <summary>Fades the sprites below it as one: each keeps its own alpha times the group's factor.</summary>
public sealed class RenderGroup : Behaviour
{
    public bool initialized;
    public SpriteRenderer[] sprites = [];
    public float[] alphas = [];
    public float _alpha = 1f;
    /// <summary>The wanted factor (animations may drive it); applied on the next frame.</summary>
    public float alpha = 1f;

    /// <summary>The factor applied now; setting clamps to 0..1 and applies a changed value at once.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            Initialize();
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _alpha) return;
            _alpha = v;
            Apply();
        }
    }

    protected override void Awake() => Initialize();

    private void Initialize()
    {
        if (initialized) return;
        initialized = true;
        _alpha = 1f;
        sprites = GetComponentsInChildren<SpriteRenderer>(true);
        alphas = sprites.Select(s => s.Color.a).ToArray();
    }

    protected override void Update()
    {
        if (_alpha != alpha) Alpha = alpha;
    }

    private void Apply()
    {
        for (int i = 0; i < sprites.Length; i++)
        {
            SpriteRenderer s = sprites[i];
            if (!s) continue;
            Color c = s.Color;
            s.Color = new Color(c.r, c.g, c.b, alphas[i] * _alpha);
        }
    }
}
