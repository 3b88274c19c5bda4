namespace Brindlow.Engine;

/// <summary>
/// An image effect on a camera's object: receives what the camera rendered and must draw the result into
/// <paramref name="destination"/> (null: the camera's part of the screen), usually with <see cref="Graphics.Blit(Texture, RenderTexture, Material, int)"/>.
/// Several effects on one camera run in component order, each feeding the next.
/// </summary>
public interface IRenderImageHandler
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
