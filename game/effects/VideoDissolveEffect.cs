using System.Collections;
using Brindlow.Engine;
using Brindlow.Engine.UI;
using Corrane;

namespace Tavisk;

/// <summary>
/// Dissolves a UI image in or out in the order of the built-in dissolve texture: "_Threshold" of the
/// "UI/Dissolve" material moves by 0.02 a frame, so a full dissolve takes 50 frames. While attached it draws
/// the image with its own material and gives the image's own one back when destroyed.
/// </summary>
public class VideoDissolveEffect : Behaviour
{
    public const string ShaderName = "UI/Dissolve";
    public const string ThresholdProperty = "_Threshold";
    public const string MaskProperty = "_MaskTex";

    /// <summary>Change of the threshold per frame.</summary>
    public const float Step = 0.02f;

    /// <summary>The image's material before the effect took it over.</summary>
    [NonSerialized] public Material? oringinalMaterial;

    [NonSerialized] public Material? effectMaterial;

    /// <summary>True while dissolving in (threshold 1 to 0), false while dissolving out.</summary>
    [NonSerialized] public bool direction = true;

    [NonSerialized] public ACTION? finishCallback;

    /// <summary>The image the effect works on.</summary>
    [NonSerialized] public Graphic? cgImage;

    private Coroutine? m_Fade;

    protected override void Awake() => Mat();

    // Made on first use: an effect added to an object that is not active yet is given its image before it wakes.
    private Material Mat()
    {
        if (effectMaterial is not null && effectMaterial) return effectMaterial;
        effectMaterial = new Material(ShaderName) { Name = "VideoDissolve" };
        effectMaterial.SetTexture(MaskProperty, Resources.Load<Texture2D>(EffectTextures.Dissolve));
        return effectMaterial;
    }

    /// <summary>Takes over <paramref name="image"/>'s material (remembering its own); an image taken before gets its material back.</summary>
    public void SetImage(Graphic? image)
    {
        if (cgImage is not null && cgImage) cgImage.Material = oringinalMaterial;
        cgImage = image;
        oringinalMaterial = null;
        if (image is null || !image) return;
        oringinalMaterial = image.Material;
        image.Material = Mat();
    }

    /// <summary>
    /// Dissolves in (<paramref name="dir"/> above 0: threshold from 1 to 0) or out (from 0 to 1), then calls
    /// <paramref name="callback"/>; a dissolve already running is dropped.
    /// </summary>
    public void Play(int dir, ACTION? callback)
    {
        direction = dir > 0;
        Mat().SetFloat(ThresholdProperty, direction ? 1f : 0f);
        finishCallback = callback;
        if (m_Fade is not null) StopCoroutine(m_Fade);
        m_Fade = StartCoroutine(Fade());
    }

    /// <summary>True while a dissolve runs.</summary>
    public bool IsPlaying => m_Fade is not null;

    private IEnumerator Fade()
    {
        Material? mat = effectMaterial;
        if (mat is null) yield break;
        // Counted in double so that a full dissolve takes exactly 1 / Step frames.
        double value = mat.GetFloat(ThresholdProperty);
        const double end = 1e-6;
        if (value > 0)
        {
            while (value > end)
            {
                mat.SetFloat(ThresholdProperty, (float)value);
                value -= Step;
                yield return null;
            }
            mat.SetFloat(ThresholdProperty, 0f);
        }
        else
        {
            while (value < 1 - end)
            {
                mat.SetFloat(ThresholdProperty, (float)value);
                value += Step;
                yield return null;
            }
            mat.SetFloat(ThresholdProperty, 1f);
        }
        m_Fade = null;
        ACTION? done = finishCallback;
        if (done is null) yield break;
        try { done(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    protected override void OnDestroy()
    {
        if (cgImage is not null && cgImage) cgImage.Material = oringinalMaterial;
        if (effectMaterial is not null) Destroy(effectMaterial);
        effectMaterial = null;
    }
}
