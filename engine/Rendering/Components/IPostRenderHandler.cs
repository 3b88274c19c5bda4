namespace Brindlow.Engine;

/// <summary>A component on a camera's object called once the camera has drawn its scene, before its image effects.</summary>
public interface IPostRenderHandler
{
    void OnPostRender();
}
