using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>Turns every graphic below it grey while enabled; each graphic gets its own material back when disabled.</summary>
public class UIGray : Behaviour
{
    [NonSerialized] public Graphic[]? grapihcArr;
    public Material? grayMaterial;

    [NonSerialized] private Material?[] m_OwnMaterials = Array.Empty<Material?>();

    protected override void Start()
    {
        grapihcArr = GameObject.GetComponentsInChildren<Graphic>(true);
        m_OwnMaterials = new Material?[grapihcArr.Length];
        for (int i = 0; i < grapihcArr.Length; i++) m_OwnMaterials[i] = grapihcArr[i].Material;
        if (grayMaterial is null) grayMaterial = new Material(UIAssets.GrayShader);
        SetGray(true);
    }

    protected override void OnEnable()
    {
        if (grapihcArr is not null) SetGray(true);
    }

    protected override void OnDisable() => SetGray(false);

    /// <summary>Every collected graphic gets the grey material (true) or the material it had before (false).</summary>
    public void SetGray(bool isGray)
    {
        if (grapihcArr is null) return;
        for (int i = 0; i < grapihcArr.Length; i++)
        {
            Graphic g = grapihcArr[i];
            if (!g) continue;
            // A graphic that was grey already when collected has nothing of its own to return to.
            Material? own = i < m_OwnMaterials.Length && !ReferenceEquals(m_OwnMaterials[i], grayMaterial) ? m_OwnMaterials[i] : null;
            g.Material = isGray ? grayMaterial : own;
        }
    }
}
