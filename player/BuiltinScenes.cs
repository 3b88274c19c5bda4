using Brindlow.Engine;

namespace Brindlow.Player;

/// <summary>The scenes the player can start with.</summary>
public static class BuiltinScenes
{
    public static readonly string[] Names = { "root", "gallery" };

    public static void Register()
    {
        SceneManager.Register("root", RootScene.Build);
        SceneManager.Register("gallery", GalleryScene.Build);
    }
}
