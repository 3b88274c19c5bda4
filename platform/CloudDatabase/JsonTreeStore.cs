/*
 * Stores a JSON tree as rows of leaf values and rebuilds the nesting on reading. Set and Update
 * both go through Write, which flattens the values, replaces the affected rows in one transaction
 * under _writeGate, and raises Changed once the lock is released. Get selects the rows at and
 * below a path; Build nests them again and ToArrays restores arrays. Query sorts and cuts children
 * with DbOrder, reading either the whole parent or only the ordered leaves through an index.
 * Callers must pass normalised paths, because the row ranges are built from them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Brindlow.Platform.CloudDatabase;

/// <summary>
/// A JSON tree kept in one SQLite file, one row per leaf value (path, parent, name, literal), in write-ahead
/// log mode with full synchronisation: a call that returned has its write on disk, and a killed process
/// loses nothing it acknowledged. Paths are normalised (<see cref="DbPath"/>); keys the database forbids are
/// refused. Readers run in parallel; writers are serialised.
/// </summary>
public sealed class JsonTreeStore : IDisposable
{
    private readonly string _connectionString;
    /// <summary>
    /// Held for a whole write transaction and for changes to _disposed, so disposal waits for a
    /// write in progress.
    /// </summary>
    private readonly object _writeGate = new();
    private bool _disposed;

    public JsonTreeStore(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File = Path.GetFullPath(file);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = File,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        using SqliteConnection c = Open();
        // The journal mode is kept in the database file, so setting it once here is enough, unlike
        // the synchronous setting in Open.
        Exec(c, "PRAGMA journal_mode=WAL;");
        Exec(c, "CREATE TABLE IF NOT EXISTS leaf(path TEXT NOT NULL PRIMARY KEY, parent TEXT NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
        // Serves IndexedOrder, which looks up one leaf name across a range of parents.
        Exec(c, "CREATE INDEX IF NOT EXISTS leaf_by_name ON leaf(name, parent);");
    }

    /// <summary>The database file.</summary>
    public string File { get; }

    /// <summary>Raised after a write committed, with the normalised path written (on the writer's thread).</summary>
    public event Action<string>? Changed;

    /// <summary>The value at a normalised path, or null when nothing is stored there.</summary>
    public JsonNode? Get(string path)
    {
        using SqliteConnection c = Open();
        using SqliteCommand cmd = c.CreateCommand();
        if (path.Length == 0)
        {
            cmd.CommandText = "SELECT path, value FROM leaf";
        }
        else
        {
            // '0' is the character right after '/', so the range from path + "/" up to path + "0"
            // holds exactly the descendants. For "a/b" it takes "a/b/c" and leaves out "a/bc" and
            // "a/b-x". The lookup stays a range search on the primary key and needs no escaping of
            // wildcards.
            cmd.CommandText = "SELECT path, value FROM leaf WHERE path = $p OR (path >= $lo AND path < $hi)";
            cmd.Parameters.AddWithValue("$p", path);
            cmd.Parameters.AddWithValue("$lo", path + "/");
            cmd.Parameters.AddWithValue("$hi", path + "0");
        }
        return Build(cmd, path);
    }

    /// <summary>Replaces the value at a normalised path (null or an empty container deletes it).</summary>
    public void Set(string path, JsonNode? value) => Write(path, [(path, value)]);

    /// <summary>Replaces the named children of a normalised path; a name may itself be a path below it.</summary>
    public void Update(string path, JsonObject children)
    {
        var writes = new List<(string, JsonNode?)>();
        foreach (KeyValuePair<string, JsonNode?> child in children)
        {
            // A name such as "x/y" is split by normalisation and lands two levels down. One that
            // normalises to nothing is refused, since it would replace the base path itself.
            if (!DbPath.TryNormalize(child.Key, out string sub, out string error) || sub.Length == 0)
                throw new ArgumentException(error.Length > 0 ? error : "empty child path");
            writes.Add((DbPath.Join(path, sub), child.Value));
        }
        Write(path, writes);
    }

    /// <summary>The children of a normalised path that the query selects, as one object in query order.</summary>
    public JsonObject? Query(string path, DbQuery query)
    {
        // Stays null both without a start and for the literal "null"; either way no lower bound
        // applies, as null is the lowest value.
        JsonNode? startAt = null;
        if (query.StartAt is not null && !DbJson.TryParse(query.StartAt, out startAt, out string error)) throw new ArgumentException("startAt " + error);
        // Non-null only when the index can be used. Without a start value, children lacking the
        // ordered child must appear too, and the index has no rows for them, so the whole parent
        // is read instead.
        List<(string key, JsonNode? value)>? ordered = query.OrderByChild is { } child && DbPath.IsValidKey(child) && startAt is not null
            ? IndexedOrder(path, child)
            : null;
        JsonObject? whole = null;
        if (ordered is null)
        {
            JsonNode? value = Get(path);
            whole = value as JsonObject ?? (value is JsonArray a ? ArrayAsObject(a) : null);
            if (whole is null) return null;
            // When ordering by key, OrderValue gives null for each child, so all values tie and
            // DbOrder.Compare falls back to the keys.
            ordered = whole.Select(kv => (kv.Key, OrderValue(kv.Value, query.OrderByChild))).ToList();
        }
        ordered.Sort(DbOrder.Compare);
        IEnumerable<(string key, JsonNode? value)> selected = ordered;
        if (startAt is not null)
            selected = query.OrderByChild is null
                ? selected.Where(e => DbOrder.CompareKeys(e.key, startAt.GetValueKind() == System.Text.Json.JsonValueKind.String ? startAt.GetValue<string>() : startAt.ToJsonString(DbJson.WriteOptions)) >= 0)
                : selected.Where(e => DbOrder.CompareValues(e.value, startAt) >= 0);
        List<(string key, JsonNode? value)> list = selected.ToList();
        // The two limits apply in turn: with first 5 and last 2, the fourth and fifth children
        // remain. A negative limit counts as zero and leads to a null result.
        if (query.LimitToFirst is int first && list.Count > first) list = list.GetRange(0, Math.Max(0, first));
        if (query.LimitToLast is int last && list.Count > last) list = list.GetRange(list.Count - Math.Max(0, last), Math.Max(0, last));
        if (list.Count == 0) return null;
        var result = new JsonObject();
        if (whole is not null)
        {
            // A JsonNode can have only one parent, so values still attached to the tree are cloned
            // before they go into the result.
            foreach ((string key, _) in list) result[key] = whole[key]?.DeepClone();
            return result;
        }
        // Each Get opens a connection and runs its own command, so above this count a single read
        // of the parent replaces one read per child.
        if (list.Count > 64)
        {
            whole = Get(path) as JsonObject;
            if (whole is null) return null;
            foreach ((string key, _) in list) result[key] = whole[key]?.DeepClone();
            return result;
        }
        // Get returns a freshly built node with no parent, so no clone is needed here.
        foreach ((string key, _) in list) result[key] = Get(DbPath.Join(path, key));
        return result;
    }

    // Children that have the ordered child as a leaf, read through the index. Children without it order first
    // and never pass a start value, so with one the index alone answers.
    private List<(string key, JsonNode? value)> IndexedOrder(string path, string child)
    {
        using SqliteConnection c = Open();
        using SqliteCommand cmd = c.CreateCommand();
        // With path "scores" and child "points", the leaf "scores/ann/points" has the parent
        // "scores/ann"; cutting off "scores/" leaves the key "ann".
        string prefix = path.Length == 0 ? string.Empty : path + "/";
        if (path.Length == 0)
        {
            cmd.CommandText = "SELECT parent, value FROM leaf WHERE name = $n";
        }
        else
        {
            cmd.CommandText = "SELECT parent, value FROM leaf WHERE name = $n AND parent >= $lo AND parent < $hi";
            cmd.Parameters.AddWithValue("$lo", prefix);
            cmd.Parameters.AddWithValue("$hi", path + "0");
        }
        cmd.Parameters.AddWithValue("$n", child);
        var list = new List<(string, JsonNode?)>();
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read())
        {
            string parent = r.GetString(0);
            // Drops a leaf lying directly in the root, whose parent is empty and which therefore
            // belongs to no child.
            if (parent.Length <= prefix.Length) continue;
            string key = parent[prefix.Length..];
            // The range also covers deeper levels: "ann/old" is a grandchild, not a child of the
            // queried path.
            if (key.Contains('/')) continue;
            list.Add((key, JsonNode.Parse(r.GetString(1))));
        }
        return list;
    }

    private static JsonNode? OrderValue(JsonNode? child, string? orderBy)
    {
        // Null also stands for a child that is no object or lacks the name; such children sort
        // first.
        if (orderBy is null) return null;
        return child is JsonObject o && o.TryGetPropertyValue(orderBy, out JsonNode? v) ? v : null;
    }

    private void Write(string basePath, List<(string path, JsonNode? value)> writes)
    {
        var leaves = new List<(string path, string literal)>();
        // Flattening comes before the lock and the transaction, so a forbidden key or too deep a
        // document throws with nothing changed.
        foreach ((string path, JsonNode? value) in writes) Flatten(path, value, leaves, 0);
        lock (_writeGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using SqliteConnection c = Open();
            using SqliteTransaction tx = c.BeginTransaction(deferred: false);
            // All deletions come before any insertion, so that clearing one path of an update
            // cannot remove leaves just inserted for another.
            foreach ((string path, _) in writes)
            {
                using (SqliteCommand del = c.CreateCommand())
                {
                    del.Transaction = tx;
                    if (path.Length == 0)
                    {
                        del.CommandText = "DELETE FROM leaf";
                    }
                    else
                    {
                        del.CommandText = "DELETE FROM leaf WHERE path = $p OR (path >= $lo AND path < $hi)";
                        del.Parameters.AddWithValue("$p", path);
                        del.Parameters.AddWithValue("$lo", path + "/");
                        del.Parameters.AddWithValue("$hi", path + "0");
                    }
                    del.ExecuteNonQuery();
                }
                // A value written below a leaf turns that leaf into a container.
                using SqliteCommand up = c.CreateCommand();
                up.Transaction = tx;
                up.CommandText = "DELETE FROM leaf WHERE path = $a";
                SqliteParameter a = up.Parameters.Add("$a", SqliteType.Text);
                // The root may itself hold a plain value, stored under the empty path; it has to
                // go as well.
                a.Value = string.Empty;
                up.ExecuteNonQuery();
                // Visits each proper ancestor: for "a/b/c" it deletes the leaves "a" and "a/b".
                // Build relies on no leaf having rows below it.
                for (int i = path.IndexOf('/'); i >= 0; i = path.IndexOf('/', i + 1))
                {
                    a.Value = path[..i];
                    up.ExecuteNonQuery();
                }
            }
            using (SqliteCommand ins = c.CreateCommand())
            {
                ins.Transaction = tx;
                ins.CommandText = "INSERT OR REPLACE INTO leaf(path, parent, name, value) VALUES ($p, $parent, $name, $v)";
                SqliteParameter p = ins.Parameters.Add("$p", SqliteType.Text);
                SqliteParameter parent = ins.Parameters.Add("$parent", SqliteType.Text);
                SqliteParameter name = ins.Parameters.Add("$name", SqliteType.Text);
                SqliteParameter v = ins.Parameters.Add("$v", SqliteType.Text);
                foreach ((string path, string literal) in leaves)
                {
                    int slash = path.LastIndexOf('/');
                    p.Value = path;
                    // A top-level path has an empty parent and is its own name; "a/b/c" splits
                    // into "a/b" and "c".
                    parent.Value = slash < 0 ? string.Empty : path[..slash];
                    name.Value = slash < 0 ? path : path[(slash + 1)..];
                    v.Value = literal;
                    ins.ExecuteNonQuery();
                }
            }
            tx.Commit();
        }
        Action<string>? changed = Changed;
        if (changed is null) return;
        // Runs outside the lock, so a slow listener does not hold up other writers. Calling the
        // delegates one by one lets the rest run when one throws. An update raises a single event
        // with its base path, not one per child.
        foreach (Delegate d in changed.GetInvocationList())
        {
            try { ((Action<string>)d)(basePath); }
            catch (Exception) { /* a listener's fault is its own */ }
        }
    }

    private static void Flatten(string path, JsonNode? node, List<(string, string)> leaves, int depth)
    {
        // Limits the recursion for nodes built in code, which have not passed through the parser's
        // own depth cap.
        if (depth > DbJson.MaxDepth) throw new ArgumentException("document nested deeper than " + DbJson.MaxDepth);
        switch (node)
        {
            case null:
                // Nulls and empty containers yield no leaf, so writing one amounts to the deletion
                // that Write has already done.
                return;
            case JsonObject o:
                foreach (KeyValuePair<string, JsonNode?> kv in o)
                {
                    if (!DbPath.IsValidKey(kv.Key))
                        throw new ArgumentException("key " + DbPath.Quote(kv.Key) + " holds a character the database forbids (. $ # [ ] / or a control character)");
                    Flatten(DbPath.Join(path, kv.Key), kv.Value, leaves, depth + 1);
                }
                return;
            case JsonArray a:
                // Elements are stored under their index and nulls leave gaps: [7,null,9] becomes
                // the leaves "0" and "2".
                for (int i = 0; i < a.Count; i++) Flatten(DbPath.Join(path, i.ToString(CultureInfo.InvariantCulture)), a[i], leaves, depth + 1);
                return;
            default:
                if (node.GetValueKind() == System.Text.Json.JsonValueKind.Null) return;
                leaves.Add((path, node.ToJsonString(DbJson.WriteOptions)));
                return;
        }
    }

    /// <summary>
    /// Turns rows of (path, value) into one tree relative to basePath; no rows give null.
    /// </summary>
    private static JsonNode? Build(SqliteCommand cmd, string basePath)
    {
        JsonNode? root = null;
        // Also skips the slash after the base path; the root has none.
        int skip = basePath.Length == 0 ? 0 : basePath.Length + 1;
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read())
        {
            string path = r.GetString(0);
            JsonNode? leaf = JsonNode.Parse(r.GetString(1));
            // The commands select only the base path and its descendants, so equal length means
            // the row is the base path itself.
            if (path.Length == basePath.Length)
            {
                root = leaf;
                continue;
            }
            if (root is not JsonObject) root = new JsonObject();
            var node = (JsonObject)root;
            string[] parts = path[skip..].Split('/');
            for (int i = 0; i < parts.Length - 1; i++)
            {
                if (node[parts[i]] is not JsonObject next)
                {
                    next = new JsonObject();
                    node[parts[i]] = next;
                }
                node = next;
            }
            node[parts[^1]] = leaf;
        }
        return ToArrays(root);
    }

    // Containers whose keys are 0..n-1 with few gaps read back as arrays, as they were written.
    private static JsonNode? ToArrays(JsonNode? node)
    {
        if (node is not JsonObject o) return node;
        // The keys are copied first because the loop changes the object, which would break a
        // running enumeration.
        foreach (string key in o.Select(kv => kv.Key).ToList())
        {
            JsonNode? child = o[key];
            JsonNode? converted = ToArrays(child);
            if (!ReferenceEquals(child, converted))
            {
                // Removing and adding again moves a converted child to the end of the key order.
                o.Remove(key);
                o[key] = converted;
            }
        }
        if (o.Count == 0) return o;
        int max = -1;
        foreach (KeyValuePair<string, JsonNode?> kv in o)
        {
            // The round trip through text accepts only canonical indices: a key such as "01" keeps
            // the container an object.
            if (!int.TryParse(kv.Key, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i.ToString(CultureInfo.InvariantCulture) != kv.Key) return o;
            max = Math.Max(max, i);
        }
        // Keys 0 and 3 give max 3 against a bound of 4, so they become an array of four with nulls
        // at 1 and 2. Keys 0 and 4 reach the bound and stay an object. An object written with such
        // dense numeric keys also reads back as an array.
        if (max >= 2 * o.Count) return o;
        var array = new JsonArray();
        for (int i = 0; i <= max; i++)
        {
            string k = i.ToString(CultureInfo.InvariantCulture);
            JsonNode? v = o[k];
            // Detaches the value from the object first, since adding a node that still has a
            // parent throws.
            o.Remove(k);
            array.Add(v);
        }
        return array;
    }

    /// <summary>
    /// Gives array elements the index keys they are stored under, so that Query can treat them as
    /// children. Nulls are left out, as they are not stored.
    /// </summary>
    private static JsonObject ArrayAsObject(JsonArray a)
    {
        var o = new JsonObject();
        for (int i = 0; i < a.Count; i++)
            if (a[i] is not null) o[i.ToString(CultureInfo.InvariantCulture)] = a[i]!.DeepClone();
        return o;
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // This setting belongs to the connection and not to the file, so it is applied at each
        // opening.
        Exec(c, "PRAGMA synchronous=FULL;");
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_writeGate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        // Closes the idle pooled connections that would otherwise keep the file open. The new
        // connection is never opened; its connection string only identifies the pool.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}
