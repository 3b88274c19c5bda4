/*
 * Turns hierarchies of GameObjects into indented JSON text with an "objects" list. Write first
 * numbers every object and component, then writes them in the same order, so a reference can name
 * the id of something written later. WriteFields and WriteValue call each other for nested
 * records, and WriteReference chooses between a file id, an asset path and null. The id table, the
 * warnings and the JSON writer are shared by the methods and the first two are not cleared, so an
 * instance serves one call of Write.
 */
using System.Buffers;
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brindlow.Engine;

/// <summary>
/// Writes objects, their components and saved fields as an object-graph file. Objects and components share one
/// id space numbered in depth-first order, so the same hierarchy always gives the same text.
/// </summary>
internal sealed class ObjectGraphWriter
{
    /// <summary>
    /// Ends the descent into records that contain themselves, which would otherwise not stop.
    /// Records and structs count as levels; lists and arrays do not.
    /// </summary>
    private const int MaxRecordDepth = 32;

    private readonly Dictionary<EngineObject, long> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _warnings = new();
    /// <summary>
    /// Set by Write before any of the writing methods run.
    /// </summary>
    private Utf8JsonWriter _w = null!;

    public IReadOnlyList<string> Warnings => _warnings;

    public string Write(IEnumerable<GameObject> roots)
    {
        var objects = new List<GameObject>();
        long next = 1;
        foreach (GameObject root in roots)
        {
            if (!root) continue;
            Number(root, objects, ref next);
        }
        var buffer = new ArrayBufferWriter<byte>();
        using (_w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            _w.WriteStartObject();
            _w.WriteStartArray("objects");
            foreach (GameObject go in objects) WriteObject(go);
            _w.WriteEndArray();
            _w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Numbers a tree depth first in sibling order, on a heap stack: trees can be deep.</summary>
    private void Number(GameObject root, List<GameObject> objects, ref long next)
    {
        var stack = new Stack<GameObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            GameObject go = stack.Pop();
            objects.Add(go);
            // An object takes its number just before its components. A root with two components
            // gets 1, the components 2 and 3, and its first child 4.
            _ids[go] = next++;
            foreach (Component c in go.Components)
                if (c) _ids[c] = next++;
            List<Transform> children = go.Transform.ChildrenInternal;
            // Pushed from last to first, because the stack hands back the latest entry: the first
            // child is then numbered, with its whole subtree, before the second.
            for (int i = children.Count - 1; i >= 0; i--)
                if (children[i]) stack.Push(children[i].GameObject);
        }
    }

    private void WriteObject(GameObject go)
    {
        _w.WriteStartObject();
        _w.WriteNumber("id", _ids[go]);
        _w.WriteString("name", go.Name);
        Transform? parent = go.Transform.Parent;
        // A parent that is not being written gives 0, so a subtree written by itself comes out as
        // a root.
        _w.WriteNumber("parent", parent is not null && _ids.TryGetValue(parent.GameObject, out long pid) ? pid : 0);
        _w.WriteBoolean("active", go.ActiveSelf);
        _w.WriteString("tag", go.Tag);
        _w.WriteNumber("layer", go.Layer);
        _w.WriteStartArray("components");
        foreach (Component c in go.Components)
        {
            // The same test as in Number, so the id lookup below finds an entry for each component
            // that passes.
            if (!c) continue;
            string? type = ComponentRegistry.NameOf(c.GetType());
            // The component already has its number, so leaving it out makes a gap in the ids and
            // does not shift the others.
            if (type is null)
            {
                Warn($"'{go.Name}': component {c.GetType().FullName} is not registered; not written");
                continue;
            }
            _w.WriteStartObject();
            _w.WriteNumber("id", _ids[c]);
            _w.WriteString("type", type);
            _w.WritePropertyName("fields");
            WriteFields(c, $"'{go.Name}'.{type}", 0);
            _w.WriteEndObject();
        }
        _w.WriteEndArray();
        _w.WriteEndObject();
    }

    private void WriteFields(object target, string where, int depth)
    {
        _w.WriteStartObject();
        // A class and its base can both have a field of one name. Only the first in the model is
        // written, which is also the one FindField picks by exact name when reading.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (FieldInfo f in FieldModel.Fields(target.GetType()))
        {
            if (!seen.Add(f.Name) || !IsSaved(f.FieldType)) continue;
            _w.WritePropertyName(f.Name);
            WriteValue(f.GetValue(target), f.FieldType, $"{where}.{f.Name}", depth);
        }
        _w.WriteEndObject();
    }

    /// <summary>
    /// Decides by the declared type, before the property name is written, since a name without a
    /// value would be invalid JSON. Lists and one-dimensional arrays are saved when their elements
    /// are, to any depth. The kinds accepted here have to match those that TryRead in the reader
    /// handles.
    /// </summary>
    private static bool IsSaved(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSaved(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsSaved(t.GetGenericArguments()[0]);
        if (t.IsValueType) return FieldModel.Fields(t).Count > 0;
        return FieldModel.IsPlainRecord(t);
    }

    /// <summary>
    /// Chooses by the runtime value. bool, char and ulong need their own cases ahead of the general
    /// primitive branch, which goes through Convert.ToInt64: that would write bool and char as
    /// numbers and overflow on a large ulong.
    /// </summary>
    private void WriteValue(object? v, Type declared, string where, int depth)
    {
        switch (v)
        {
            case null:
                _w.WriteNullValue();
                return;
            case EngineObject eo:
                WriteReference(eo, where);
                return;
            case string s:
                _w.WriteStringValue(s);
                return;
            case bool b:
                _w.WriteBooleanValue(b);
                return;
            case char ch:
                _w.WriteStringValue(ch.ToString());
                return;
            case float f:
                // JSON has no number for NaN or the infinities and WriteNumberValue throws on
                // them, so they become the three strings TryReadNumber accepts.
                if (float.IsFinite(f)) _w.WriteNumberValue(f);
                else _w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                return;
            case double d:
                if (double.IsFinite(d)) _w.WriteNumberValue(d);
                else _w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
                return;
            case decimal m:
                _w.WriteNumberValue(m);
                return;
            case ulong u:
                _w.WriteNumberValue(u);
                return;
            case Enum e:
                string name = e.ToString();
                // ToString gives digits when no name fits the value. These are written as a
                // number, because the reader refuses digits in a string; names and combinations
                // such as "A, B" stay strings.
                if (name.Length > 0 && (char.IsDigit(name[0]) || name[0] == '-')) _w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                else _w.WriteStringValue(name);
                return;
        }
        Type t = v.GetType();
        if (t.IsPrimitive)
        {
            _w.WriteNumberValue(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (v is IList list && (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))))
        {
            Type element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            _w.WriteStartArray();
            // The depth is passed on unchanged, so only the records inside a list use up levels.
            for (int i = 0; i < list.Count; i++) WriteValue(list[i], element, $"{where}[{i}]", depth);
            _w.WriteEndArray();
            return;
        }
        if (depth >= MaxRecordDepth)
        {
            Warn($"{where}: records nest deeper than {MaxRecordDepth}; written as null");
            _w.WriteNullValue();
            return;
        }
        // The values go out in the order of FieldModel.Fields, which is the order TryReadStruct
        // uses to assign them.
        if (t.IsValueType && IsCompactStruct(t))
        {
            _w.WriteStartArray();
            foreach (FieldInfo f in FieldModel.Fields(t)) WriteValue(f.GetValue(v), f.FieldType, where, depth + 1);
            _w.WriteEndArray();
            return;
        }
        WriteFields(v, where, depth + 1);
    }

    private static bool IsCompactStruct(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) ||
        t == typeof(Color) || t == typeof(Color32) || t == typeof(Vector2Int) || t == typeof(Rect);

    /// <summary>
    /// An object of this graph is written by id even if it also came from an asset, so the link
    /// stays inside the file.
    /// </summary>
    private void WriteReference(EngineObject eo, string where)
    {
        // A reference that is not null but fails the engine's own truth test is written as null,
        // without a warning.
        if (!eo) { _w.WriteNullValue(); return; }
        if (_ids.TryGetValue(eo, out long id))
        {
            _w.WriteStartObject();
            _w.WriteNumber("$ref", id);
            _w.WriteEndObject();
            return;
        }
        AssetOrigin? origin = AssetSystem.OriginOf(eo);
        if (origin is null)
        {
            Warn($"{where}: {eo.GetType().Name} '{eo.Name}' is neither in the graph nor a loaded asset; written as null");
            _w.WriteNullValue();
            return;
        }
        _w.WriteStartObject();
        _w.WriteString("$asset", origin.Path);
        if (origin.BundleName is not null) _w.WriteString("bundle", origin.BundleName);
        _w.WriteEndObject();
    }

    private void Warn(string message)
    {
        _warnings.Add(message);
        Debug.LogWarning(message);
    }
}
