using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// Base of the full-screen effects on a camera: the shader found by name when enabled, a material made
/// from it on first use (never saved) (destroyed on disable) and the progress accumulator. Every frame an effect animates its
/// material; when the camera's picture is post-processed it draws the picture through that material.
/// </summary>
public abstract class PostEffectsBase : Behaviour
{
    public Shader? shader;
    protected Material? m_Material;
    public float m_TimeAcc;

    /// <summary>Name of the built-in shader the effect draws with.</summary>
    protected abstract string ShaderName { get; }

    /// <summary>The effect's material, made on first access (null while the shader is missing).</summary>
    public Material? material
    {
        get
        {
            if (m_Material is null || !m_Material)
            {
                shader ??= Shader.Find(ShaderName);
                if (shader is null) return null;
                m_Material = new Material(shader) { Name = GetType().Name };
            }
            return m_Material;
        }
    }

    protected override void OnEnable() => shader = Shader.Find(ShaderName);

    protected override void Start() => CheckResources();

    /// <summary>Disables the effect on a device without image effects or when its shader is missing or unsupported.</summary>
    protected bool CheckResources()
    {
        if (Graphics.SupportsImageEffects && shader is not null && shader.IsSupported) return true;
        Debug.LogWarning($"{GetType().Name} on '{GameObject.Name}' is switched off: shader \"{ShaderName}\" is not available.");
        Enabled = false;
        return false;
    }

    protected override void OnDisable()
    {
        if (m_Material is not null) DestroyImmediate(m_Material);
        m_Material = null;
    }

    /// <summary>Copies the picture to the destination through the material, all passes (effects that post-process declare <see cref="IRenderImageHandler"/>).</summary>
    public virtual void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Material? mat = material;
        if (mat is null) Graphics.Blit(source, destination);
        else Graphics.Blit(source, destination, mat);
    }

    /// <summary>A temporary of the picture's size shifted right by <paramref name="downSample"/> bits, no depth, in the picture's format.</summary>
    protected static RenderTexture Temporary(RenderTexture source, int downSample)
    {
        int shift = Math.Clamp(downSample, 0, 12);
        return RenderTexture.GetTemporary(Math.Max(1, source.Width >> shift), Math.Max(1, source.Height >> shift), 0, source.Format);
    }

    /// <summary>Two <see cref="Temporary"/> pictures for passes that go back and forth between them, released together when disposed.</summary>
    protected readonly struct TemporaryPair : IDisposable
    {
        public readonly RenderTexture A;
        public readonly RenderTexture B;

        public TemporaryPair(RenderTexture source, int downSample)
        {
            A = Temporary(source, downSample);
            B = Temporary(source, downSample);
        }

        public void Dispose()
        {
            RenderTexture.ReleaseTemporary(A);
            RenderTexture.ReleaseTemporary(B);
        }
    }

    /// <summary>A world point as a viewport fraction of the main camera (0..1 on each axis); the centre without a main camera.</summary>
    public static Vector2 ViewportOf(Vector3 world)
    {
        Camera? main = Camera.Main;
        if (main is null) return new Vector2(0.5f, 0.5f);
        Vector3 screen = main.WorldToScreenPoint(world);
        return new Vector2(screen.x / Math.Max(1, Screen.Width), screen.y / Math.Max(1, Screen.Height));
    }

    protected static float Dt => Time.DeltaTime;
}
