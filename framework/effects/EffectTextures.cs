namespace Corrane;

/// <summary>Built-in resource paths of the textures the screen effects read.</summary>
public static class EffectTextures
{
    public const string Distort = "Core/Effect/Distort";
    public const string DreamMask = "Core/Effect/dream_mask";
    public const string Dissolve = "Core/Effect/dissolve";
    public const string Label = "Core/Effect/somelater";
}
