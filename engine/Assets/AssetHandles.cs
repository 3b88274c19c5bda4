namespace Brindlow.Engine;

/// <summary>Which assets can hold device handles (textures on the graphics device, sounds on the audio device).</summary>
internal static class AssetHandles
{
    public static bool MayHold(EngineObject asset) => asset is AudioClip or Texture2D or Font;

    public static bool HoldsGpu(EngineObject asset) => asset is Texture2D { HasGpuTexture: true } or Font { HasDeviceTextures: true };

    public static bool HoldsAudio(EngineObject asset) => asset is AudioClip { IsAudioDataLoaded: true };

    /// <summary>Frees the asset's device handles; the CPU data stays, so the next use creates them again.</summary>
    public static bool Release(EngineObject asset)
    {
        bool freed = false;
        if (asset is AudioClip clip && clip.IsAudioDataLoaded)
        {
            clip.UnloadAudioData();
            freed = true;
        }
        if (asset is Texture2D texture && texture.HasGpuTexture)
        {
            texture.ReleaseGpuTexture();
            freed = true;
        }
        if (asset is Font font && font.HasDeviceTextures)
        {
            font.ReleaseDeviceTextures();
            freed = true;
        }
        return freed;
    }
}
