using Brindlow.Engine;
using Brindlow.Engine.Animations;
using Corrane;

namespace Tavisk;

/// <summary>The shell's own UI assets: where the button controller and the grey shaders are found.</summary>
public static class UIAssets
{
    /// <summary>The button animator controller in the asset cache (loaded with the built-in prefab bundle).</summary>
    public const string ButtonControllerAsset = "Prefab/Buildin/Animator/Button.controller";
    /// <summary>The same controller among the built-in resources, for when the bundle is not loaded (yet).</summary>
    public const string ButtonControllerResource = "Prefab/Buildin/Animator/Button";
    public const string ButtonShader = "UI/Button";
    public const string GrayShader = "Brindlow/Default-UI-Gray";
    /// <summary>The shader that reads a packed sprite's place in its atlas ("_AtlasPosition", "_Packed").</summary>
    public const string AtlasPositionShader = "Brindlow/Sprite-AtlasPosition";
    public const string FlyTemplateAsset = "Prefab/UI/Reward/FlyTemplate.prefab";

    /// <summary>The button controller from the asset cache, else from the built-in resources; null (with an error) when neither has it.</summary>
    public static RuntimeAnimatorController? ButtonController()
    {
        if (AssetLoaderUtil.HasAsset(ButtonControllerAsset) && AssetLoaderUtil.GetAsset(ButtonControllerAsset) is RuntimeAnimatorController cached)
            return cached;
        RuntimeAnimatorController? builtIn = Resources.Load<RuntimeAnimatorController>(ButtonControllerResource);
        if (builtIn is not null) return builtIn;
        XDebug.LogError("Button animator controller not loaded!", XDebug.CHANNEL_COMMON);
        return null;
    }

    /// <summary>The animator on <paramref name="go"/>, or a new one with the button controller.</summary>
    internal static Animator TakeOrAddButtonAnimator(GameObject go)
    {
        Animator? animator = go.GetComponent<Animator>();
        if (animator is not null) return animator;
        animator = go.AddComponent<Animator>();
        RuntimeAnimatorController? controller = ButtonController();
        if (controller is not null) animator.RuntimeAnimatorController = controller;
        return animator;
    }
}
