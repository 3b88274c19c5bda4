using Brindlow.Engine;
using Brindlow.Engine.Tweens;
using Brindlow.Engine.UI;
using Corrane;
using Corrane.LuaType;

namespace Tavisk;

/// <summary>
/// Spells a text as one flying object per character: each character is a copy of the fly template whose tween
/// animations are set to fly in from <see cref="offset"/>, one after the other; the line is centred and scaled
/// down to fit 920 units.
/// </summary>
public class UITextFlyAnimation : Behaviour
{
    public const float MaxLineWidth = 920f;

    public GameObject? template;
    public string TextValue = "";
    public int wordSpace;
    public float delay;
    public float singleCharactDelay = 0.05f;
    public Vector2 offset = new(200f, -100f);
    /// <summary>The width of a space.</summary>
    public const float blankW = 20f;
    [NonSerialized] public List<GameObject> childText = new();

    /// <summary>Stores the text, loads the fly template and spells the text once it is there.</summary>
    public void setText(string? text)
    {
        TextValue = text ?? "";
        var names = new StringList { UIAssets.FlyTemplateAsset };
        AssetLoaderUtil.LoadAssets(names, null, _ => OnTemplateLoaded(), null);
    }

    /// <summary>Takes the template from the asset cache and spells the text; a missing template is logged and nothing is made.</summary>
    internal void OnTemplateLoaded()
    {
        if (!this) return;
        GameObject? loaded = AssetLoaderUtil.HasAsset(UIAssets.FlyTemplateAsset) ? AssetLoaderUtil.GetAsset(UIAssets.FlyTemplateAsset) as GameObject : null;
        if (loaded is null)
        {
            XDebug.LogError("UITextFlyAnimation: the fly template " + UIAssets.FlyTemplateAsset + " is not loaded; \"" + TextValue + "\" is not shown", XDebug.CHANNEL_COMMON);
            return;
        }
        template = loaded;
        generate();
    }

    /// <summary>Makes one object per character, lined up by their widths, each flying in after the one before.</summary>
    public void generate()
    {
        if (TextValue is null) return;
        if (template is null)
        {
            XDebug.LogError("UITextFlyAnimation.generate: no template", XDebug.CHANNEL_COMMON);
            return;
        }
        float sum = 0f, total = 0f, previousWidth = 0f;
        for (int i = 0; i < TextValue.Length; i++)
        {
            string ch = TextValue[i].ToString();
            GameObject copy = EngineObject.Instantiate(template);
            copy.SetActive(false);
            copy.Name = ch;
            Text? text = copy.GetComponent<Text>() ?? copy.GetComponentInChildren<Text>(true);
            if (text is not null) text.TextValue = ch;
            RectTransform? rt = copy.GetComponent<RectTransform>();
            float width = CharacterWidth(ch, text, rt);
            copy.Transform.SetParent(Transform, true);
            childText.Add(copy);
            if (i > 0)
            {
                sum += (previousWidth + width + wordSpace) * 0.5f;
                total += width;
            }
            previousWidth = width;
            copy.Transform.LocalPosition = new Vector3(sum, 0f, 0f);
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.Transform.LocalScale = Vector3.One;
            foreach (TweenAnimation anim in copy.GetComponents<TweenAnimation>())
            {
                if (anim.animationType == TweenAnimationType.Move)
                {
                    Vector3 place = rt is not null ? (Vector3)rt.AnchoredPosition : copy.Transform.Position;
                    anim.isFrom = true;
                    anim.endValueV3 = place + new Vector3(offset.x, offset.y, 0f);
                }
                anim.delay = singleCharactDelay * i + delay;
            }
            copy.SetActive(true);
        }
        float s = total > MaxLineWidth ? MaxLineWidth / total : 1f;
        Transform.LocalScale = new Vector3(s, s, s);
        Vector3 lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(total * s * -0.5f, lp.y, lp.z);
    }

    /// <summary>Destroys every character object at once.</summary>
    public void clearChildren()
    {
        foreach (GameObject child in childText) if (child) EngineObject.DestroyImmediate(child);
        childText.Clear();
        Vector3 lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(0f, lp.y, lp.z);
    }

    private static float CharacterWidth(string ch, Text? text, RectTransform? rt)
    {
        float height = rt is not null ? rt.SizeDelta.y : 0f;
        float width;
        if (ch == " ") width = blankW;
        else
        {
            width = text is not null ? text.PreferredWidth : 0f;
            if (text is not null) height = text.PreferredHeight;
        }
        if (rt is not null) rt.SizeDelta = new Vector2(width, height);
        return width;
    }
}
