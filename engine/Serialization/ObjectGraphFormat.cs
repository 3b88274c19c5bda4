using System.Text;

namespace Brindlow.Engine;

/// <summary>
/// Prefab and scene files: JSON with an "objects" list; each object has a file-local id, a name, a parent id
/// (0 for none), active flag, tag, layer and components as <c>{"id", "type", "fields"}</c>. Field values are
/// plain JSON, vectors and colours as arrays or objects, enums by name or number, references as
/// <c>{"$ref": id}</c> (an object or component of the same file) or <c>{"$asset": path, "bundle": name}</c>
/// (resolved against the open bundles by logical name). Component types come only from the
/// <see cref="ComponentRegistry"/>. Unknown types and fields, bad values and unresolved references are skipped
/// (left null) with a warning; what loads are templates, so nothing wakes until it is instantiated.
/// </summary>
public static class ObjectGraphFormat
{
    /// <summary>
    /// Deepest hierarchy a file may describe (a root is level 1); deeper files are refused as a whole. The JSON
    /// text itself may nest at most <see cref="MaxJsonDepth"/> levels.
    /// </summary>
    public const int MaxHierarchyDepth = 256;

    /// <summary>Deepest nesting of JSON arrays and objects a file may have (field values included).</summary>
    public const int MaxJsonDepth = 128;

    /// <summary>Reads every object of a file as templates.</summary>
    /// <exception cref="FormatException">The text is not JSON, has no "objects" array or nests too deep.</exception>
    public static ObjectGraph Read(string json, string sourceName = "object graph", AssetBundle? ownerBundle = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Read(Encoding.UTF8.GetBytes(json), sourceName, ownerBundle);
    }

    /// <inheritdoc cref="Read(string, string, AssetBundle?)"/>
    public static ObjectGraph Read(byte[] utf8, string sourceName = "object graph", AssetBundle? ownerBundle = null)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        int start = utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF ? 3 : 0;
        // The JSON reader lets bad UTF-8 inside strings through until a value is read, and then throws
        // InvalidOperationException from deep inside the walk: refuse such a file as a whole, up front.
        if (!System.Text.Unicode.Utf8.IsValid(utf8.AsSpan(start)))
            throw new FormatException(sourceName + ": the file is not valid UTF-8");
        return new ObjectGraphReader(sourceName, ownerBundle).Read(utf8.AsMemory(start));
    }

    /// <summary>Reads a prefab: its single root as a template (further roots are dropped with a warning); null when it has none.</summary>
    /// <exception cref="FormatException">The text is not JSON or has no "objects" array.</exception>
    public static GameObject? ReadPrefab(byte[] utf8, string sourceName = "prefab", AssetBundle? ownerBundle = null)
    {
        ObjectGraph graph = Read(utf8, sourceName, ownerBundle);
        if (graph.Roots.Count == 0)
        {
            Debug.LogWarning($"{sourceName}: the prefab has no root object");
            return null;
        }
        for (int i = 1; i < graph.Roots.Count; i++)
        {
            Debug.LogWarning($"{sourceName}: a prefab has one root; '{graph.Roots[i].Name}' is dropped");
            EngineObject.DestroyImmediate(graph.Roots[i]);
        }
        return graph.Roots[0];
    }

    /// <summary>Writes one hierarchy.</summary>
    public static string Write(GameObject root) => Write([root]);

    /// <summary>Writes several hierarchies (a scene's roots) into one file.</summary>
    public static string Write(IEnumerable<GameObject> roots) => Write(roots, out _);

    /// <summary>Writes and reports what could not be written (unregistered components, runtime-made assets).</summary>
    public static string Write(IEnumerable<GameObject> roots, out IReadOnlyList<string> warnings)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var writer = new ObjectGraphWriter();
        string text = writer.Write(roots);
        warnings = writer.Warnings;
        return text;
    }

    /// <summary>Writes the root objects of a loaded scene.</summary>
    public static string WriteScene(Scene scene) => Write(scene.GetRootGameObjects());

    /// <summary>Reads a scene file into a scene being built: its roots move into the scene and wake with it.</summary>
    internal static void Populate(Scene scene, byte[] utf8, string sourceName)
    {
        ObjectGraph graph = Read(utf8, sourceName);
        foreach (GameObject root in graph.Roots) root.MoveToScene(scene);
    }
}
