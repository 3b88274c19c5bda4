namespace Brindlow.Engine;

/// <summary>Decodes a prefab file into a template; its asset references resolve against the owning bundle first.</summary>
internal static class PrefabDecoder
{
    public static EngineObject? Decode(AssetDecodeContext c) => ObjectGraphFormat.ReadPrefab(c.Bytes, c.Path, c.Bundle);
}
