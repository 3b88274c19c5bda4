/*
 * Ties the scene names to the builders that fill them. Register hands each name and its build
 * method to SceneManager, and nothing is built at that point. Benches go in through EveryFrame,
 * which wraps the builder so that continuous redrawing is switched on just before the scene is
 * built.
 */
using Brindlow.Engine;

namespace Brindlow.Player;

/// <summary>The scenes the player can start with.</summary>
public static class BuiltinScenes
{
    /// <summary>
    /// Nothing links this list to Register, so a scene added, renamed or removed there has to be
    /// changed here too.
    /// </summary>
    public static readonly string[] Names = { "root", "rendering", "gallery", "uibench", "uibench-raw", "motion", "services", "services-store", "services-login", "services-share", "services-support", "particles", "effectsbench", "effectsbench-off", ScreenEffectsBenchScene.Name, "media", "effects", "cartoon", VideoScene.Name };

    public static void Register()
    {
        SceneManager.Register("root", RootScene.Build);
        SceneManager.Register("rendering", EveryFrame(RenderingScene.Build));
        SceneManager.Register("gallery", GalleryScene.Build);
        SceneManager.Register("uibench", EveryFrame(UiBenchScene.Build));
        SceneManager.Register("uibench-raw", EveryFrame(UiBenchRawScene.Build));
        SceneManager.Register("motion", MotionScene.Build);
        SceneManager.Register("services", ServicesScene.Build);
        SceneManager.Register("services-store", StoreServicesScene.Build);
        SceneManager.Register("services-login", SocialServicesScene.BuildLogin);
        SceneManager.Register("services-share", SocialServicesScene.BuildShare);
        SceneManager.Register("services-support", SocialServicesScene.BuildSupport);
        SceneManager.Register("particles", ParticlesScene.Build);
        SceneManager.Register("effectsbench", EveryFrame(EffectsBenchScene.Build));
        // The run without effects gets the same wrapper as the full one, so the two frame times
        // compare like with like.
        SceneManager.Register("effectsbench-off", EveryFrame(EffectsBenchScene.BuildWithout));
        SceneManager.Register(ScreenEffectsBenchScene.Name, EveryFrame(ScreenEffectsBenchScene.Build));
        SceneManager.Register("media", MediaScene.Build);
        SceneManager.Register("effects", EffectsScene.Build);
        SceneManager.Register("cartoon", CartoonScene.Build);
        SceneManager.Register(VideoScene.Name, VideoScene.Build);
    }

    /// <summary>
    /// A bench scene times the drawing of every frame, so in the window it draws and presents every frame even
    /// when the picture stays the same (the player otherwise presents only frames that change).
    /// </summary>
    private static Action<Scene> EveryFrame(Action<Scene> build) => scene =>
    {
        // Runs when the scene is built, not when it is registered. With no current engine or
        // another graphics device the pattern doesn't match, and the scene is built with nothing
        // switched.
        if (Engine.Engine.CurrentOrNull?.Graphics is Engine.RaylibBackend.RaylibGraphicsDevice window) window.RedrawOnDemand = false;
        build(scene);
    };
}
