namespace Brindlow.Engine;

/// <summary>
/// Late binding of sprite atlases. A sprite packed into an atlas that is not registered draws transparent; the
/// first time such a sprite is drawn, <see cref="AtlasRequested"/> is raised once for its tag, and whoever loads
/// the atlas answers through the callback (or calls <see cref="RegisterAtlas"/>). Every waiting sprite of that tag
/// is then bound and the images showing it are rebuilt.
/// </summary>
public static class SpriteAtlasManager
{
    /// <summary>Raised with the atlas tag and the reply callback; at most once per tag until it is bound.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested
    {
        add => Registry.Requested += value;
        remove => Registry.Requested -= value;
    }

    /// <summary>Binds an atlas: waiting sprites of its tag take their pixels from it. False when it is null or was already bound.</summary>
    public static bool RegisterAtlas(SpriteAtlas atlas) => Registry.Register(atlas);

    /// <summary>True once an atlas of this tag is registered.</summary>
    public static bool IsBound(string tag) => Registry.Find(tag) is not null;

    /// <summary>The registered atlas of this tag, or null.</summary>
    public static SpriteAtlas? GetAtlas(string tag) => Registry.Find(tag);

    /// <summary>Tags requested and not yet bound.</summary>
    public static IReadOnlyCollection<string> PendingRequests => Registry.Pending;

    internal static void OnUnboundSpriteUsed(Sprite sprite)
    {
        if (Engine.CurrentOrNull is not null && MainThread.IsMainThread) Registry.Request(sprite);
    }

    private static SpriteAtlasRegistry Registry => AssetSystem.Current.Atlases;
}
