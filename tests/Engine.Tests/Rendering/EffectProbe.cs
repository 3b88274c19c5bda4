/*
 * Lets tests see when a camera calls its render hooks and which textures it passes to an image
 * effect.
 */
namespace Brindlow.Engine.Tests.Render;

/// <summary>A camera component that logs its render hooks and blits its image through an optional material.</summary>
internal sealed class EffectProbe : Behaviour, IPreRenderHandler, IPostRenderHandler, IRenderImageHandler
{
    /// <summary>
    /// Settable so that several probes can write to one list, which shows their order relative to
    /// each other.
    /// </summary>
    public List<string> Log { get; set; } = new();
    public string Tag2 { get; set; } = "fx";
    public Material? Material { get; set; }
    public bool Throw { get; set; }
    public List<(RenderTexture source, RenderTexture? destination)> Calls { get; } = new();

    public void OnPreRender() => Log.Add(Tag2 + ":pre");
    public void OnPostRender() => Log.Add(Tag2 + ":post");

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Log.Add(Tag2 + ":image");
        Calls.Add((source, destination));
        // Logged and recorded before throwing, but nothing has reached the destination yet.
        if (Throw) throw new InvalidOperationException("effect broke");
        Graphics.Blit(source, destination, Material);
    }
}
