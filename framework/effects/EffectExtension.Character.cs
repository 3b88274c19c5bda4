using Brindlow.Engine;
using Brindlow.Engine.Skeletal;

namespace Corrane;

// Character shaders. Characters here are skeletons (a SkeletonAnimation is the skinned, bone-driven mesh) and plain
// meshes; the character's "skinned" renderer is the first skeleton below the object.
public static partial class EffectExtension
{
    /// <summary>
    /// Puts shader <paramref name="shaderName"/> and <paramref name="renderQueue"/> on every material instance of the
    /// first skeleton renderer below <paramref name="go"/>; returns the shader names they had (to restore them) and
    /// gives out the materials (a script gets them as a second result:
    /// <c>local names, mats = EffectExtension.SetMaterialShaderForCharacter(go, "X", 3100)</c>). Without the shader, the renderer or a material: logs it, gives out and returns null.
    /// </summary>
    public static string[]? SetMaterialShaderForCharacter(GameObject? go, string? shaderName, int renderQueue, out Material[]? mat)
    {
        mat = null;
        Shader? shader = Shader.Find(shaderName);
        SkeletonAnimation? renderer = go is null || !go ? null : go.GetComponentInChildren<SkeletonAnimation>();
        Material?[] materials = renderer == null ? [] : renderer.Materials;
        if (shader is null || materials.Length == 0 || Array.Exists(materials, m => m is null))
        {
            XDebug.LogError(string.Format("No shader {0} or no material in GameObject {1}", shaderName, go is null || !go ? "null" : go.Name), XDebug.CHANNEL_COMMON);
            return null;
        }
        var names = new string[materials.Length];
        for (int i = 0; i < materials.Length; i++)
        {
            Material m = materials[i]!;
            names[i] = m.ShaderName;
            m.Shader = shader;
            m.RenderQueue = renderQueue;
        }
        mat = materials!;
        return names;
    }

    /// <summary>
    /// Restores the shaders <paramref name="shaderNames"/> returned: when the first skeleton renderer below
    /// <paramref name="go"/> has exactly that many materials, material i gets shader i (names that are no shader are
    /// skipped with a warning) and <paramref name="renderQueue"/>.
    /// </summary>
    public static void SetMaterialShaderForCharacter(GameObject? go, string[]? shaderNames, int renderQueue)
    {
        if (go is null || !go || shaderNames is null) return;
        SkeletonAnimation? renderer = go.GetComponentInChildren<SkeletonAnimation>();
        if (renderer == null) return;
        Material?[] materials = renderer.Materials;
        if (materials.Length != shaderNames.Length) return;
        for (int i = 0; i < materials.Length; i++)
        {
            if (materials[i] is not Material m) continue;
            if (Shader.Find(shaderNames[i]) is not Shader s)
            {
                XDebug.LogWarning($"SetMaterialShaderForCharacter: no shader {shaderNames[i]} for material {i} of {go.Name}", XDebug.CHANNEL_COMMON);
                continue;
            }
            m.Shader = s;
            m.RenderQueue = renderQueue;
        }
    }

    /// <summary>Sets colour parameter <paramref name="paramName"/> on every material given.</summary>
    public static void SetShaderParams(Material[]? mats, string? paramName, Color value)
    {
        if (mats is null || string.IsNullOrEmpty(paramName)) return;
        foreach (Material m in mats)
            if (m is not null && m) m.SetColor(paramName, value);
    }

    /// <summary>Sets float parameter <paramref name="paramName"/> on one material.</summary>
    public static void SetShaderParams(Material? mat, string? paramName, float value)
    {
        if (mat is null || !mat || string.IsNullOrEmpty(paramName)) return;
        mat.SetFloat(paramName, value);
    }

    /// <summary>The skeleton renderers, then the mesh renderers, of <paramref name="go"/> and its children, each once.</summary>
    public static List<Renderer> GetAllProperRenderers(GameObject? go)
    {
        var list = new List<Renderer>();
        if (go is null || !go) return list;
        list.AddRange(go.GetComponentsInChildren<SkeletonAnimation>());
        list.AddRange(go.GetComponentsInChildren<MeshRenderer>());
        return list;
    }

    /// <summary>Gets or adds <see cref="RenderAfterPostEffect"/> on <paramref name="go"/>.</summary>
    public static RenderAfterPostEffect? AddRenderAfterPostEffect(GameObject? go)
    {
        if (go is null || !go) return null;
        RenderAfterPostEffect? r = go.GetComponent<RenderAfterPostEffect>();
        return r == null ? go.AddComponent<RenderAfterPostEffect>() : r;
    }
}
