/*
 * Turns the UTF-8 JSON of a prefab or scene into template GameObjects and a list of warnings. Read
 * parses the text, makes the objects and their components while recording their ids, checks the
 * depth, links the parents, and only then fills the fields that ReadComponent put aside. Field
 * values go through TryRead, which picks a reader by the field's type and is called again for
 * elements, struct members and records. The id tables, pending fields and warnings are shared by
 * these steps and are not cleared, so an instance serves one call of Read.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Brindlow.Engine;

/// <summary>
/// Builds templates from an object-graph file. Two passes: objects, components and the hierarchy first, then
/// fields, so references may point forward. Faults inside the graph are skipped with a warning; only a file that is
/// not JSON or has no object list fails as a whole.
/// </summary>
internal sealed class ObjectGraphReader
{
    /// <summary>
    /// Nesting beyond MaxDepth makes the parser throw JsonException, which Read turns into
    /// FormatException. The same limit bounds the recursion of TryRead, since each nested list,
    /// struct or record takes one more level of JSON.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = ObjectGraphFormat.MaxJsonDepth,
    };

    private readonly string _source;
    /// <summary>
    /// When set, asset paths without a bundle name are looked for here before the other loaded
    /// bundles.
    /// </summary>
    private readonly AssetBundle? _owner;
    private readonly List<string> _warnings = new();
    /// <summary>
    /// Objects and components share one id space, so a new id is looked up in both tables before it
    /// is entered in either.
    /// </summary>
    private readonly Dictionary<long, GameObject> _objects = new();
    private readonly Dictionary<long, Component> _components = new();
    /// <summary>
    /// Filled while components are made and read once the hierarchy stands; Where is the place in
    /// the file that warnings name.
    /// </summary>
    private readonly List<(Component Component, JsonElement Fields, string Where)> _pendingFields = new();

    public ObjectGraphReader(string source, AssetBundle? owner)
    {
        _source = source;
        _owner = owner;
    }

    public ObjectGraph Read(ReadOnlyMemory<byte> utf8)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8, s_options); }
        catch (JsonException e) { throw new FormatException($"{_source}: not valid JSON: {e.Message}", e); }
        // Elements are views into the document's memory, so the walk over the list has to finish
        // before the document is disposed.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{_source}: expected an object with an \"objects\" array");

            var order = new List<(GameObject Go, long Parent, string Where)>();
            int index = 0;
            foreach (JsonElement o in list.EnumerateArray())
            {
                // The index counts skipped entries too, so objects[3] in a warning is the fourth
                // entry of the file's list.
                string where = $"objects[{index++}]";
                GameObject? go = ReadObject(o, where, out long parent);
                if (go is not null) order.Add((go, parent, where));
            }
            // Needs the complete _objects table, because a parent may stand later in the file than
            // its child.
            CheckDepth(order);
            var roots = new List<GameObject>();
            foreach ((GameObject go, long parent, string where) in order)
            {
                // Zero means no parent; ReadObject also gives zero when the parent is missing,
                // null or not an integer.
                if (parent == 0) { roots.Add(go); continue; }
                if (!_objects.TryGetValue(parent, out GameObject? p))
                {
                    Warn($"{where}: parent {parent} is not an object of this file; '{go.Name}' stays a root");
                    roots.Add(go);
                    continue;
                }
                // Links are made in file order, so the one that would close a loop is the one
                // dropped. If A names B as parent and B names A, A goes under B first; then B
                // finds its parent A below itself and stays a root.
                if (ReferenceEquals(p, go) || p.Transform.IsChildOf(go.Transform))
                {
                    Warn($"{where}: parent {parent} would make a cycle; '{go.Name}' stays a root");
                    roots.Add(go);
                    continue;
                }
                go.Transform.SetParent(p.Transform, false);
            }
            foreach ((Component c, JsonElement fields, string where) in _pendingFields) ReadFields(c, fields, where);
            var loaded = new List<Component>();
            // The components come from the objects and not from _components, which holds only
            // those with a usable id. This step follows the field pass, so every component has its
            // loaded values when FinishLoaded gets it.
            foreach (GameObject go in order.Select(x => x.Go)) loaded.AddRange(go.Components);
            Instantiator.FinishLoaded(loaded, (c, e) =>
                Warn($"{c.GetType().Name} on '{c.GameObject.Name}' failed after loading its fields: {e.Message}"));
            // Copied last, so that warnings raised through the FinishLoaded callback are included.
            return new ObjectGraph(roots, _warnings.ToArray());
        }
    }

    /// <summary>
    /// Refuses a file whose parent links nest deeper than <see cref="ObjectGraphFormat.MaxHierarchyDepth"/>, before
    /// any of it is attached. Each object's depth is counted once, up its chain of parent ids; a chain that comes
    /// back on itself counts as ending there (the link that closes it is dropped below).
    /// </summary>
    private void CheckDepth(List<(GameObject Go, long Parent, string Where)> order)
    {
        // An object whose parent is 0 or unknown gets no entry here and so ends the chain, just as
        // it becomes a root in Read.
        var parentOf = new Dictionary<GameObject, GameObject>(ReferenceEqualityComparer.Instance);
        foreach ((GameObject go, long parent, string _) in order)
            if (parent != 0 && _objects.TryGetValue(parent, out GameObject? p)) parentOf[go] = p;
        // Levels already worked out, with a root at 1. Keeping them spares climbing shared
        // ancestors again for each descendant.
        var depth = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        var path = new List<GameObject>();
        var onPath = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach ((GameObject go, long _, string where) in order)
        {
            path.Clear();
            onPath.Clear();
            GameObject? t = go;
            // The climb stops past a root (t is null), at an ancestor whose level is known, or
            // when the chain returns to an object already on this path.
            while (t is not null && !depth.ContainsKey(t) && onPath.Add(t))
            {
                path.Add(t);
                t = parentOf.GetValueOrDefault(t);
            }
            // Numbering starts from the known ancestor's level, or from 0. With C under B under A
            // and C first in the file, path is C, B, A and the loop gives A 1, B 2 and C 3. When
            // B's own turn comes its path is empty and it keeps 2.
            int d = t is not null && depth.TryGetValue(t, out int known) ? known : 0;
            for (int i = path.Count - 1; i >= 0; i--) depth[path[i]] = ++d;
            int level = depth[go];
            if (level > ObjectGraphFormat.MaxHierarchyDepth)
            {
                // No parent link is made yet, so each object has to be destroyed by itself before
                // the file is refused.
                foreach (GameObject made in _objects.Values) EngineObject.DestroyImmediate(made);
                throw new FormatException($"{_source}: {where} ('{go.Name}') is nested {level} levels deep; the limit is {ObjectGraphFormat.MaxHierarchyDepth}");
            }
        }
    }

    /// <summary>
    /// Returns null when the entry is skipped as a whole, which is decided before a GameObject is
    /// made. Later faults in the entry only give a warning and leave a default in place.
    /// </summary>
    private GameObject? ReadObject(JsonElement o, string where, out long parent)
    {
        parent = 0;
        if (o.ValueKind != JsonValueKind.Object) { Warn($"{where}: not an object; skipped"); return null; }
        // Id 0 is refused because a parent of 0 stands for none.
        if (!o.TryGetProperty("id", out JsonElement idEl) || !TryInt64(idEl, out long id) || id == 0)
        {
            Warn($"{where}: missing or invalid \"id\"; skipped");
            return null;
        }
        // The first user of an id keeps it. That may be a component of an earlier object, and this
        // entry is then dropped together with its components.
        if (_objects.ContainsKey(id) || _components.ContainsKey(id)) { Warn($"{where}: id {id} is used twice; skipped"); return null; }
        // A failed TryInt64 leaves parent at 0, which is what makes the object a root.
        if (o.TryGetProperty("parent", out JsonElement pEl) && pEl.ValueKind != JsonValueKind.Null && !TryInt64(pEl, out parent))
            Warn($"{where}: invalid \"parent\"; made a root");

        GameObject go = GameObject.CreateTemplate(StringOr(o, "name", "GameObject"));
        go.Tag = StringOr(o, "tag", "Untagged");
        if (o.TryGetProperty("layer", out JsonElement layer))
        {
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int l) && l is >= 0 and <= 31) go.Layer = l;
            else Warn($"{where}: layer must be 0 to 31; 0 used");
        }
        if (o.TryGetProperty("active", out JsonElement active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) go.SetActiveSelfSilently(active.GetBoolean());
            else Warn($"{where}: \"active\" must be true or false");
        }
        // Entered before the components are read, so a component that repeats its own object's id
        // is caught as a duplicate.
        _objects[id] = go;

        if (o.TryGetProperty("components", out JsonElement comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) Warn($"{where}: \"components\" must be an array");
            else
            {
                // Components already matched to an entry of this object. Without it, two entries
                // of the same type would both fill the first component instead of giving two.
                var claimed = new HashSet<Component>(ReferenceEqualityComparer.Instance);
                int i = 0;
                foreach (JsonElement c in comps.EnumerateArray()) ReadComponent(go, c, $"{where}.components[{i++}]", claimed);
            }
        }
        return go;
    }

    private void ReadComponent(GameObject go, JsonElement c, string where, HashSet<Component> claimed)
    {
        if (c.ValueKind != JsonValueKind.Object) { Warn($"{where}: not an object; skipped"); return; }
        string? typeName = c.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        Type? type = ComponentRegistry.Resolve(typeName);
        if (type is null) { Warn($"{where}: unknown component type '{typeName}' on '{go.Name}'; skipped"); return; }

        Component component;
        try
        {
            // An unclaimed component of exactly this type, such as the transform the object
            // already has, is filled rather than added again. A subclass does not count as a
            // match.
            Component? existing = go.Components.FirstOrDefault(x => x.GetType() == type && !claimed.Contains(x));
            if (existing is not null) component = existing;
            else if (typeof(Transform).IsAssignableFrom(type))
            {
                // Once an entry has claimed the object's transform, a further transform entry is
                // skipped instead of being passed to AddComponent.
                if (claimed.Contains(go.Transform)) { Warn($"{where}: '{go.Name}' already has a transform; skipped"); return; }
                component = go.AddComponent(type);
            }
            else component = go.AddComponent(type);
        }
        catch (Exception e)
        {
            Warn($"{where}: {type.Name} could not be added to '{go.Name}': {e.Message}");
            return;
        }
        claimed.Add(component);

        // A component with a bad or repeated id is kept and its fields still load; it is only left
        // out of the table that $ref looks in.
        if (c.TryGetProperty("id", out JsonElement idEl) && idEl.ValueKind != JsonValueKind.Null)
        {
            if (!TryInt64(idEl, out long id) || id == 0) Warn($"{where}: invalid \"id\"; the component cannot be referenced");
            else if (_objects.ContainsKey(id) || _components.ContainsKey(id)) Warn($"{where}: id {id} is used twice; the component cannot be referenced by it");
            else _components[id] = component;
        }
        if (c.TryGetProperty("fields", out JsonElement fields))
        {
            if (fields.ValueKind == JsonValueKind.Object) _pendingFields.Add((component, fields.Clone(), $"{where} ({type.Name})"));
            else if (fields.ValueKind != JsonValueKind.Null) Warn($"{where}: \"fields\" must be an object");
        }
    }

    /// <summary>
    /// Serves components and plain records alike. Fields the file does not name keep the value the
    /// target already has, and a name given twice is set twice, so the later readable value stays.
    /// </summary>
    private void ReadFields(object target, JsonElement fields, string where)
    {
        IReadOnlyList<FieldInfo> model = FieldModel.Fields(target.GetType());
        foreach (JsonProperty p in fields.EnumerateObject())
        {
            FieldInfo? f = FindField(model, p.Name);
            if (f is null) { Warn($"{where}: unknown field '{p.Name}'; skipped"); continue; }
            if (TryRead(p.Value, f.FieldType, $"{where}.{p.Name}", out object? value)) TrySet(f, target, value, $"{where}.{p.Name}");
        }
    }

    /// <summary>Exact field name first; then without a leading "_" or "m_" and ignoring case, so "sprite" finds "_sprite".</summary>
    internal static FieldInfo? FindField(IReadOnlyList<FieldInfo> model, string name)
    {
        // The whole model is searched for the exact name before any loose match, so with fields
        // "_size" and "size" the name "size" finds the second whatever their order.
        foreach (FieldInfo f in model) if (f.Name == name) return f;
        string key = Plain(name);
        foreach (FieldInfo f in model) if (string.Equals(Plain(f.Name), key, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }

    /// <summary>
    /// "m_Speed" gives "Speed" and "__speed" gives "speed". The "m_" is matched with its case and
    /// cut once, while leading underscores are all cut.
    /// </summary>
    private static string Plain(string n) => n.StartsWith("m_", StringComparison.Ordinal) ? n[2..] : n.TrimStart('_');

    /// <summary>
    /// True means value is to be stored, and it may then be null; false means a warning was given
    /// and the caller decides what stays. The order of the tests matters: bool is a primitive and
    /// would be refused by TryReadNumber, and enums, numbers and decimal are value types that must
    /// not reach TryReadStruct.
    /// </summary>
    private bool TryRead(JsonElement e, Type type, string where, out object? value)
    {
        value = null;
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and nullable value types; for a plain int or struct the
            // field keeps what it had.
            if (!type.IsValueType || nullable is not null) return true;
            return Fail(where, $"null is not a {type.Name}");
        }
        if (nullable is not null) type = nullable;
        if (typeof(EngineObject).IsAssignableFrom(type)) return TryReadReference(e, type, where, out value);
        if (type == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) return Fail(where, "expected a string");
            value = e.GetString();
            return true;
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(where, "expected true or false");
            value = e.GetBoolean();
            return true;
        }
        if (type.IsEnum) return TryReadEnum(e, type, where, out value);
        if (type.IsPrimitive || type == typeof(decimal)) return TryReadNumber(e, type, where, out value);
        if (type.IsArray && type.GetArrayRank() == 1) return TryReadSequence(e, type.GetElementType()!, where, true, out value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return TryReadSequence(e, type.GetGenericArguments()[0], where, false, out value);
        if (type.IsValueType) return TryReadStruct(e, type, where, out value);
        if (FieldModel.IsPlainRecord(type))
        {
            if (e.ValueKind != JsonValueKind.Object) return Fail(where, $"expected an object for {type.Name}");
            // The record starts from its parameterless constructor, public or not, so fields
            // missing from the file keep the defaults set there.
            object record = Activator.CreateInstance(type, nonPublic: true)!;
            ReadFields(record, e, where);
            value = record;
            return true;
        }
        return Fail(where, $"fields of type {type.Name} are not saved");
    }

    /// <summary>
    /// A malformed reference returns false and leaves the field alone. A well-formed one that finds
    /// nothing returns true with null, so the field is cleared. When both keys are present, "$ref"
    /// is used and "$asset" is not looked at.
    /// </summary>
    private bool TryReadReference(JsonElement e, Type type, string where, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object) return Fail(where, "expected {\"$ref\": id} or {\"$asset\": path}");
        if (e.TryGetProperty("$ref", out JsonElement r))
        {
            if (!TryInt64(r, out long id)) return Fail(where, "\"$ref\" must be a number");
            EngineObject? target = _objects.TryGetValue(id, out GameObject? go) ? go : _components.TryGetValue(id, out Component? c) ? c : null;
            if (target is null) { Warn($"{where}: $ref {id} is not in this file; left null"); return true; }
            EngineObject? fitted = Fit(target, type);
            if (fitted is null) Warn($"{where}: $ref {id} is a {target.GetType().Name}, not a {type.Name}; left null");
            value = fitted;
            return true;
        }
        if (e.TryGetProperty("$asset", out JsonElement a))
        {
            if (a.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(a.GetString())) return Fail(where, "\"$asset\" must be a non-empty string");
            string path = a.GetString()!;
            string? bundle = e.TryGetProperty("bundle", out JsonElement b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
            value = ResolveAsset(path, bundle, type);
            if (value is null) Warn($"{where}: asset '{path}'{(bundle is null ? "" : $" of bundle '{bundle}'")} is not available as {type.Name}; left null");
            return true;
        }
        return Fail(where, "expected {\"$ref\": id} or {\"$asset\": path}");
    }

    /// <summary>
    /// Bridges the two ways of pointing at an object: an id of a GameObject serves a component
    /// field through GetComponent, and an id of a component serves a GameObject field through its
    /// owner. A component of the wrong type is not swapped for a sibling; it gives null.
    /// </summary>
    private static EngineObject? Fit(EngineObject target, Type type)
    {
        if (type.IsInstanceOfType(target)) return target;
        if (target is GameObject go && typeof(Component).IsAssignableFrom(type)) return go.GetComponent(type);
        if (target is Component c && type == typeof(GameObject)) return c.GameObject;
        return null;
    }

    private EngineObject? ResolveAsset(string path, string? bundleName, Type type)
    {
        // A named bundle is the only place searched: when it is not loaded or lacks the asset, the
        // result is null and no other bundle is tried. The owner is compared first, ignoring case.
        if (bundleName is not null)
        {
            AssetBundle? named = _owner is not null && string.Equals(_owner.Name, bundleName, StringComparison.OrdinalIgnoreCase) && _owner
                ? _owner
                : AssetBundle.FindLoaded(bundleName);
            return named is null ? null : named.LoadAsset(path, type);
        }
        // Without a bundle name the search runs from the owner through the other loaded bundles to
        // Resources. A bundle that has the path but gives nothing of the wanted type does not end
        // it.
        if (_owner is not null && _owner && _owner.Contains(path))
        {
            EngineObject? own = _owner.LoadAsset(path, type);
            if (own is not null) return own;
        }
        foreach (AssetBundle b in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (ReferenceEquals(b, _owner) || !b.Contains(path)) continue;
            EngineObject? found = b.LoadAsset(path, type);
            if (found is not null) return found;
        }
        // Resources are asked only while an engine exists, so a graph can also be read without
        // one.
        return Engine.CurrentOrNull is null ? null : Resources.Load(path, type);
    }

    private bool TryReadEnum(JsonElement e, Type type, string where, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            // Enum.TryParse also accepts digits in a string, so those are refused first: "3" fails
            // while the JSON number 3 is taken below. Names combined with commas, such as "A, B",
            // are accepted and give the combined value.
            if (!long.TryParse(s, out _) && Enum.TryParse(type, s, ignoreCase: true, out object? parsed)) { value = parsed; return true; }
            return Fail(where, $"'{s}' is not a {type.Name}");
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
        {
            // Enum.ToObject does not check that the number has a name, so undefined values are
            // kept as they are.
            value = Enum.ToObject(type, n);
            return true;
        }
        return Fail(where, $"expected a {type.Name} name or number");
    }

    private bool TryReadNumber(JsonElement e, Type type, string where, out object? value)
    {
        value = null;
        if (type == typeof(char))
        {
            string? s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            if (s is null || s.Length != 1) return Fail(where, "expected a one-character string");
            value = s[0];
            return true;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            double d;
            if (e.ValueKind == JsonValueKind.Number) d = e.GetDouble();
            else if (e.ValueKind == JsonValueKind.String && e.GetString() is "NaN" or "Infinity" or "-Infinity") d = double.Parse(e.GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            else return Fail(where, "expected a number");
            // The cast to object keeps a float boxed as a float. Without it the conditional would
            // widen both branches to double, and SetValue refuses a double for a float field.
            value = type == typeof(float) ? (object)(float)d : d;
            return true;
        }
        if (e.ValueKind != JsonValueKind.Number) return Fail(where, "expected a number");
        try
        {
            // GetInt64 throws FormatException for 1.5, and ChangeType throws OverflowException for
            // 300 into a byte; both end as a warning below. ulong is read separately because its
            // upper half does not fit a long.
            value = type == typeof(decimal) ? e.GetDecimal()
                : type == typeof(ulong) ? e.GetUInt64()
                : Convert.ChangeType(e.GetInt64(), type, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException)
        {
            return Fail(where, $"{e.GetRawText()} is not a {type.Name}");
        }
    }

    /// <summary>
    /// Builds a List of the element type first and copies it to an array when the field is one.
    /// </summary>
    private bool TryReadSequence(JsonElement e, Type element, string where, bool array, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array) return Fail(where, "expected an array");
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            // A bad element keeps its slot with the default value, so later elements do not move:
            // [1, "x", 3] read as ints gives 1, 0, 3 and a warning for [1].
            list.Add(TryRead(item, element, $"{where}[{i}]", out object? v) ? v : element.IsValueType ? Activator.CreateInstance(element) : null);
            i++;
        }
        if (!array) { value = list; return true; }
        Array result = Array.CreateInstance(element, list.Count);
        list.CopyTo(result, 0);
        value = result;
        return true;
    }

    private bool TryReadStruct(JsonElement e, Type type, string where, out object? value)
    {
        value = null;
        IReadOnlyList<FieldInfo> fields = FieldModel.Fields(type);
        if (fields.Count == 0) return Fail(where, $"fields of type {type.Name} are not saved");
        // The struct stays in one box while its fields are set, because SetValue on an unboxed
        // struct would change a copy.
        object boxed = Activator.CreateInstance(type)!;
        if (type == typeof(Color) || type == typeof(Color32))
        {
            // Colours given without alpha are opaque.
            fields[3].SetValue(boxed, type == typeof(Color) ? 1f : (byte)255);
            if (e.ValueKind == JsonValueKind.String)
            {
                if (!Color32.TryParseHtml(e.GetString(), out Color32 c32)) return Fail(where, $"'{e.GetString()}' is not a colour");
                value = type == typeof(Color) ? (Color)c32 : c32;
                return true;
            }
        }
        if (e.ValueKind == JsonValueKind.Array)
        {
            // Values are matched to fields by position. Too many are refused, while too few leave
            // the remaining fields at their start value: [1, 2] for a struct of three fields sets
            // the first two.
            if (e.GetArrayLength() > fields.Count) return Fail(where, $"{type.Name} has {fields.Count} values, not {e.GetArrayLength()}");
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
            {
                FieldInfo f = fields[i++];
                // One bad value refuses the whole array form, whereas in the object form below
                // only the bad member is skipped.
                if (!TryRead(item, f.FieldType, $"{where}[{i - 1}]", out object? v) || !TrySet(f, boxed, v, where)) return false;
            }
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in e.EnumerateObject())
            {
                FieldInfo? f = FindField(fields, p.Name);
                if (f is null) { Warn($"{where}: unknown field '{p.Name}'; skipped"); continue; }
                if (TryRead(p.Value, f.FieldType, $"{where}.{p.Name}", out object? v)) TrySet(f, boxed, v, where);
            }
        }
        else return Fail(where, $"expected an array or object for {type.Name}");
        value = boxed;
        return true;
    }

    /// <summary>
    /// Turns a refused assignment, such as a value of the wrong type, into a warning, so that the
    /// remaining fields still load.
    /// </summary>
    private bool TrySet(FieldInfo f, object target, object? value, string where)
    {
        try
        {
            f.SetValue(target, value);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or FieldAccessException or TargetException)
        {
            Warn($"{where}: could not be set: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// A missing, non-string or empty value gives the fallback.
    /// </summary>
    private static string StringOr(JsonElement o, string name, string fallback) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString()) ? v.GetString()! : fallback;

    /// <summary>
    /// Always returns false, so a reader can warn and give up in one return statement.
    /// </summary>
    private bool Fail(string where, string message)
    {
        Warn($"{where}: {message}; skipped");
        return false;
    }

    private void Warn(string message)
    {
        string line = $"{_source}: {message}";
        _warnings.Add(line);
        Debug.LogWarning(line);
    }

    // TryGetInt64 throws on a value that is not a number at all; outside input may put anything there.
    private static bool TryInt64(JsonElement e, out long value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value);
    }
}
