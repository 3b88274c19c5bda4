using Brindlow.Engine;
using Brindlow.Engine.Animations;
using Brindlow.Engine.EventSystems;
using Brindlow.Engine.Tweens;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>A button with a grey look while not interactable and a highlight while pressed, both through the "UI/Button" shader.</summary>
public class ButtonComponent : Button
{
    public const string GrayProperty = "_Gray";
    public const string HighLightProperty = "_HighLight";

    public Material? material;
    [NonSerialized] public Graphic[]? graphics;
    public Color highLightColor = new(0.08f, 0.08f, 0.08f, 1f);
    [NonSerialized] public Animator? mAnimator;

    /// <summary>The button's interactable flag; writing it also greys or restores the graphics.</summary>
    public new bool Interactable
    {
        get => base.Interactable;
        set
        {
            base.Interactable = value;
            SetButtonGray(value);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    /// <summary>Makes the button material, gives it to the graphics that use the default one, adds the animator and shows the grey state.</summary>
    public void Init()
    {
        if (material is null) material = new Material(UIAssets.ButtonShader);
        if (graphics is null)
        {
            graphics = GameObject.GetComponentsInChildren<Graphic>(true);
            for (int i = 0; i < graphics.Length; i++)
                if (graphics[i].Material is null) graphics[i].Material = material;
            mAnimator = UIAssets.TakeOrAddButtonAnimator(GameObject);
            TransitionMode = Transition.Animation;
        }
        SetButtonGray(base.Interactable);
    }

    /// <summary>"_Gray" 0 on every graphic's material while interactable, 1 otherwise.</summary>
    public void SetButtonGray(bool interactable)
    {
        if (graphics is null) Init();
        float gray = interactable ? 0f : 1f;
        foreach (Graphic g in graphics!)
        {
            Material? m = g ? g.MaterialForRendering : null;
            if (m is not null) m.SetFloat(GrayProperty, gray);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (base.Interactable) SetHighLight(highLightColor);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (base.Interactable) SetHighLight(Color.Black);
    }

    private void SetHighLight(Color color)
    {
        if (graphics is null) return;
        foreach (Graphic g in graphics)
        {
            Material? m = g ? g.MaterialForRendering : null;
            if (m is not null) m.DoColor(color, HighLightProperty, 0f);
        }
    }
}
