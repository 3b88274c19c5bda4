namespace Brindlow.Engine;

/// <summary>A component on a camera's object called just before that camera renders (it may still change the camera's target).</summary>
public interface IPreRenderHandler
{
    void OnPreRender();
}
