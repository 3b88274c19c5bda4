using Brindlow.Engine;

namespace Corrane;

/// <summary>Registered sprite collections by name; a collection not yet registered is instantiated from its asset.</summary>
public class SpriteCollectionManager : SingletonNotMono<SpriteCollectionManager>
{
    public List<SpriteCollection> AllCollections = new();

    /// <summary>
    /// Instantiates a scene object from an asset name (no parent, world placement kept); the game installs its
    /// own utility at start-up, the framework's bridge is used until then.
    /// </summary>
    public static Func<string, GameObject?> InstantiateHook { get; set; } =
        name => Bridge.Resource.InstantiateFromAssetName(name, (Transform?)null, true);

    public SpriteCollection? GetCollection(string collectionName)
    {
        foreach (SpriteCollection collection in AllCollections)
            if (collection && collection.collectionName == collectionName) return collection;
        GameObject? go = InstantiateHook(collectionName);
        SpriteCollection? created = go ? go!.GetComponent<SpriteCollection>() : null;
        if (!created) return null;
        SetCollection(collectionName, created);
        return created;
    }

    public void SetCollection(string collectionName, SpriteCollection? spriteCollection)
    {
        if (!spriteCollection) return;
        spriteCollection!.collectionName = collectionName;
        AllCollections.Add(spriteCollection);
    }

    /// <summary>Forgets the first collection of that name; the object is not destroyed.</summary>
    public void DestroyCollection(string collectionName)
    {
        int index = AllCollections.FindIndex(c => c is not null && c.collectionName == collectionName);
        if (index >= 0) AllCollections.RemoveAt(index);
    }
}
