namespace Brindlow.Engine.Tests.Assets;

/// <summary>A component that shows assets through saved fields.</summary>
public class Look : Behaviour
{
    public Sprite? sprite;
    public Material? material;
    public List<Texture2D> textures = new();
}
