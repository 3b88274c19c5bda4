/*
 * Turns the UTF-8 JSON of a skeleton into a SkeletonData through a fresh Reader for each document.
 * ReadRoot takes the sections in a fixed order (atlas, bones, slots, attachments, events,
 * animations), because later ones look names up in the tables that earlier ones filled. Small
 * helpers fetch and check single values, and the Reader carries the source name for messages and a
 * running key count for the whole document. Faults travel as SkeletonDataException, which TryRead
 * turns into a null result and a message.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brindlow.Engine.Skeletal;

/// <summary>
/// Reads skeleton data in the Brindlow skeleton format (docs/skeleton-format.md). The text is untrusted: size,
/// nesting and every count are capped, every reference is checked, and any fault is one
/// <see cref="SkeletonDataException"/> naming where it is.
/// </summary>
public static class SkeletonJson
{
    public const string FormatName = "brindlow-skeleton";
    public const int FormatVersion = 1;

    public const int MaxBytes = 4 * 1024 * 1024;
    /// <summary>
    /// The deepest path the reader follows is eight levels: root, animations, one animation, bones,
    /// one bone, a timeline's list, a key and its curve list. Deeper nesting than this limit fails
    /// in the parser as a JsonException, before a Reader exists.
    /// </summary>
    public const int MaxDepth = 16;
    public const int MaxBones = 512;
    public const int MaxSlots = 512;
    public const int MaxAttachments = 2048;
    public const int MaxRegions = 2048;
    public const int MaxAnimations = 256;
    public const int MaxEvents = 256;
    public const int MaxKeysPerTimeline = 4096;
    /// <summary>
    /// Summed over the timelines of all animations in the document; it is reached by 64 timelines
    /// of 4096 keys each.
    /// </summary>
    public const int MaxTotalKeys = 262_144;
    /// <summary>
    /// Counted per mesh attachment, so its uvs list holds at most 8192 numbers.
    /// </summary>
    public const int MaxMeshVertices = 4096;
    public const int MaxMeshTriangles = 8192;
    public const int MaxWeightsPerVertex = 8;
    public const int MaxNameLength = 128;
    public const int MaxAtlasSize = 8192;

    /// <summary>Reads <paramref name="bytes"/> (UTF-8 JSON); <paramref name="source"/> names the file in messages.</summary>
    public static SkeletonData Read(ReadOnlySpan<byte> bytes, string source = "skeleton")
    {
        // Checked before the bytes are copied and parsed, so an oversized input costs neither.
        if (bytes.Length > MaxBytes) throw new SkeletonDataException($"{source}: {bytes.Length} bytes is over the {MaxBytes}-byte limit for skeleton data.");
        JsonDocument doc;
        try
        {
            // Parse takes memory rather than a span, and the document goes on reading from that
            // buffer, hence the copy.
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = MaxDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            // A JsonException message goes on with path, line and byte position after its first
            // sentence; only the text before the first full stop is kept.
            throw new SkeletonDataException($"{source}: not valid JSON ({e.Message.Split('.')[0]}).");
        }
        // The elements are views into the document and die with it, so ReadRoot must copy all it
        // needs into its own objects before returning. A JsonElement or an unfinished TimelinesOf
        // sequence must not be kept in the result.
        using (doc)
        {
            try
            {
                // A Reader counts keys across its whole run, so it serves one document only;
                // reusing it would charge a second document for the first one's keys.
                return new Reader(source).ReadRoot(doc.RootElement);
            }
            catch (SkeletonDataException) { throw; }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException or KeyNotFoundException)
            {
                // Library calls can still throw on odd content, for example GetString on an
                // escaped lone surrogate, which is an InvalidOperationException. The listed types
                // are rewrapped here so that callers, TryRead among them, need to catch one type;
                // other types pass through unchanged.
                throw new SkeletonDataException($"{source}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Null is read as no text, which the parser refuses, so it ends as a SkeletonDataException
    /// like other bad input. The size limit applies to the encoded bytes, not to the characters.
    /// </summary>
    public static SkeletonData Read(string text, string source = "skeleton") => Read(Encoding.UTF8.GetBytes(text ?? string.Empty), source);

    /// <summary>Reads without throwing: the data, or null with the reason in <paramref name="error"/>.</summary>
    public static SkeletonData? TryRead(ReadOnlySpan<byte> bytes, string source, out string? error)
    {
        try
        {
            // Set before reading, so a null error goes with a successful result and a message goes
            // with a null one.
            error = null;
            return Read(bytes, source);
        }
        catch (SkeletonDataException e)
        {
            // Only SkeletonDataException becomes a message; this relies on Read having rewrapped
            // the faults it expects.
            error = e.Message;
            return null;
        }
    }

    private sealed class Reader
    {
        private readonly string _source;
        /// <summary>
        /// Raised only by KeyList, which every timeline passes through, and never reset.
        /// </summary>
        private int _totalKeys;

        public Reader(string source) => _source = source;

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)"
        /// after ?? and in switch arms, and the compiler knows that the path ends there.
        /// </summary>
        private SkeletonDataException Fail(string where, string why) => new($"{_source}: {where}: {why}");

        /// <summary>
        /// Builds the whole result in one pass and returns it only when every section has passed; a
        /// fault in any of them leaves no partial data behind.
        /// </summary>
        public SkeletonData ReadRoot(JsonElement root)
        {
            // Comes first because TryGetProperty, used by all the lookups below, throws on
            // anything but an object.
            if (root.ValueKind != JsonValueKind.Object) throw Fail("root", "must be an object");
            string format = Str(root, "format", "root") ?? throw Fail("root", $"missing \"format\" (expected \"{FormatName}\")");
            if (format != FormatName) throw Fail("format", $"\"{format}\" is not \"{FormatName}\"");
            // A missing version reads as 0, which the next line refuses, so the field is in effect
            // required.
            int version = (int)Num(root, "version", "root", 0);
            if (version != FormatVersion) throw Fail("version", $"{version} is not supported (expected {FormatVersion})");
            string name = Str(root, "name", "root") ?? "skeleton";

            // Read before the attachments, which resolve their regions against it.
            SkeletonAtlas atlas = ReadAtlas(Req(root, "atlas", "root", JsonValueKind.Object));

            JsonElement bonesEl = Req(root, "bones", "root", JsonValueKind.Array);
            int boneCount = bonesEl.GetArrayLength();
            if (boneCount == 0) throw Fail("bones", "a skeleton needs at least one bone");
            if (boneCount > MaxBones) throw Fail("bones", $"{boneCount} bones is over the limit of {MaxBones}");
            var bones = new BoneData[boneCount];
            // Maps a bone's name to its place in the array. The comparison is ordinal, so "Arm"
            // and "arm" are two bones.
            var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            int i = 0;
            foreach (JsonElement b in bonesEl.EnumerateArray())
            {
                string where = $"bones[{i}]";
                Obj(b, where);
                string bn = Name(b, "name", where);
                if (boneIndex.ContainsKey(bn)) throw Fail(where, $"bone \"{bn}\" is defined twice");
                BoneData? parent = null;
                if (Str(b, "parent", where) is string pn)
                {
                    // Only bones already read are in the table, so a parent's index is lower than
                    // its child's and neither a cycle nor a bone that is its own parent can occur.
                    // The list root, arm (parent root), hand (parent arm) gives indices 0, 1, 2;
                    // listing hand before arm fails.
                    if (!boneIndex.TryGetValue(pn, out int pi)) throw Fail(where, $"parent \"{pn}\" is not a bone defined before it");
                    parent = bones[pi];
                }
                else if (i > 0) throw Fail(where, "only the first bone may be without a parent");
                // Fields left out take the neutral pose: no offset, rotation or shear, and a scale
                // of 1.
                bones[i] = new BoneData(i, bn, parent)
                {
                    X = Num(b, "x", where, 0), Y = Num(b, "y", where, 0), Rotation = Num(b, "rotation", where, 0),
                    ScaleX = Num(b, "scaleX", where, 1), ScaleY = Num(b, "scaleY", where, 1),
                    ShearX = Num(b, "shearX", where, 0), ShearY = Num(b, "shearY", where, 0), Length = Num(b, "length", where, 0),
                };
                // Registered only after the bone is built, which is what keeps it from finding
                // itself as parent.
                boneIndex[bn] = i++;
            }

            JsonElement slotsEl = Opt(root, "slots", "root", JsonValueKind.Array);
            // An absent or null section comes back from Opt as a default element, which is not an
            // array, and counts as no slots.
            int slotCount = slotsEl.ValueKind == JsonValueKind.Array ? slotsEl.GetArrayLength() : 0;
            if (slotCount > MaxSlots) throw Fail("slots", $"{slotCount} slots is over the limit of {MaxSlots}");
            var slots = new SlotData[slotCount];
            var slotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            i = 0;
            // The guard is needed: enumerating the default element of an absent section would
            // throw.
            if (slotCount > 0)
                foreach (JsonElement s in slotsEl.EnumerateArray())
                {
                    string where = $"slots[{i}]";
                    Obj(s, where);
                    string sn = Name(s, "name", where);
                    if (slotIndex.ContainsKey(sn)) throw Fail(where, $"slot \"{sn}\" is defined twice");
                    string bn = Name(s, "bone", where);
                    if (!boneIndex.TryGetValue(bn, out int bi)) throw Fail(where, $"bone \"{bn}\" does not exist");
                    string blend = Str(s, "blend", where) ?? "normal";
                    if (blend is not ("normal" or "additive")) throw Fail(where, $"blend \"{blend}\" is not \"normal\" or \"additive\"");
                    // The setup attachment is stored here by name only; it can be checked once the
                    // attachments have been read, further down.
                    slots[i] = new SlotData(i, sn, bones[bi])
                    {
                        Color = ColorOf(s, "color", where, Color.White),
                        AttachmentName = Str(s, "attachment", where),
                        Additive = blend == "additive",
                    };
                    slotIndex[sn] = i++;
                }

            var attachments = new Dictionary<string, Attachment>[slotCount];
            // Each slot gets a dictionary, even when it has no attachments, so later lookups by
            // slot index meet an empty table and not null.
            for (int k = 0; k < slotCount; k++) attachments[k] = new Dictionary<string, Attachment>(StringComparer.Ordinal);
            JsonElement attEl = Opt(root, "attachments", "root", JsonValueKind.Object);
            int attCount = 0;
            if (attEl.ValueKind == JsonValueKind.Object)
                foreach (JsonProperty slotProp in attEl.EnumerateObject())
                {
                    if (!slotIndex.TryGetValue(slotProp.Name, out int si)) throw Fail($"attachments.{slotProp.Name}", "no slot of that name");
                    Obj(slotProp.Value, $"attachments.{slotProp.Name}");
                    foreach (JsonProperty a in slotProp.Value.EnumerateObject())
                    {
                        // Counted across all slots, and before the attachment is read, so the one
                        // that passes the limit is never built.
                        if (++attCount > MaxAttachments) throw Fail("attachments", $"more than {MaxAttachments} attachments");
                        string where = $"attachments.{slotProp.Name}.{a.Name}";
                        CheckName(a.Name, where);
                        attachments[si][a.Name] = ReadAttachment(a.Name, a.Value, where, atlas, boneIndex);
                    }
                }
            // Runs after the attachments are loaded because slots come first in the reading order.
            // A slot without a setup attachment name is left alone; a named one must be found in
            // that slot's own table, not in another slot's.
            for (int k = 0; k < slotCount; k++)
                if (slots[k].AttachmentName is string an && !attachments[k].ContainsKey(an))
                    throw Fail($"slots[{k}]", $"setup attachment \"{an}\" is not an attachment of slot \"{slots[k].Name}\"");

            var events = new Dictionary<string, EventData>(StringComparer.Ordinal);
            JsonElement evEl = Opt(root, "events", "root", JsonValueKind.Object);
            if (evEl.ValueKind == JsonValueKind.Object)
                foreach (JsonProperty e in evEl.EnumerateObject())
                {
                    // Tested before adding, so exactly MaxEvents entries are accepted and the next
                    // one fails.
                    if (events.Count >= MaxEvents) throw Fail("events", $"more than {MaxEvents} events");
                    string where = $"events.{e.Name}";
                    CheckName(e.Name, where);
                    Obj(e.Value, where);
                    // These are the defaults that an animation's event keys fall back on. The
                    // integer is cut toward zero, so 2.7 is stored as 2.
                    events[e.Name] = new EventData(e.Name) { Int = (int)Num(e.Value, "int", where, 0), Float = Num(e.Value, "float", where, 0), String = Str(e.Value, "string", where) ?? string.Empty };
                }

            var animations = new Dictionary<string, Animation>(StringComparer.Ordinal);
            JsonElement animEl = Opt(root, "animations", "root", JsonValueKind.Object);
            if (animEl.ValueKind == JsonValueKind.Object)
                foreach (JsonProperty a in animEl.EnumerateObject())
                {
                    if (animations.Count >= MaxAnimations) throw Fail("animations", $"more than {MaxAnimations} animations");
                    string where = $"animations.{a.Name}";
                    CheckName(a.Name, where);
                    // A JSON object may repeat a property name and the enumeration yields both, so
                    // repeats have to be looked for here.
                    if (animations.ContainsKey(a.Name)) throw Fail(where, "defined twice");
                    // Animations come last because their timelines refer to bones, slots,
                    // attachments and events, all of which must be complete by now.
                    animations[a.Name] = ReadAnimation(a.Name, a.Value, where, boneIndex, slotIndex, slots, attachments, events);
                }

            return new SkeletonData(name, bones, slots, attachments, events, animations, atlas);
        }

        /// <summary>
        /// Reads the page size first, since each region's rectangle is checked against it. No image
        /// is opened here; its name is only stored.
        /// </summary>
        private SkeletonAtlas ReadAtlas(JsonElement el)
        {
            const string where = "atlas";
            string image = Name(el, "image", where);
            // The name must not lead to another folder. The test for two dots is a plain substring
            // search, so a name such as "a..b.png" is refused too.
            if (image.Contains('/') || image.Contains('\\') || image.Contains("..") || Path.IsPathRooted(image))
                throw Fail(where, $"image \"{image}\" must be a plain file name beside the skeleton");
            int w = (int)Num(el, "width", where, 0), h = (int)Num(el, "height", where, 0);
            // A missing width or height reads as 0 and is refused here.
            if (w < 1 || h < 1 || w > MaxAtlasSize || h > MaxAtlasSize) throw Fail(where, $"size {w}x{h} is outside 1..{MaxAtlasSize}");
            var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
            JsonElement rs = Req(el, "regions", where, JsonValueKind.Object);
            foreach (JsonProperty r in rs.EnumerateObject())
            {
                string rw = $"atlas.regions.{r.Name}";
                if (regions.Count >= MaxRegions) throw Fail(where, $"more than {MaxRegions} regions");
                CheckName(r.Name, rw);
                // The four numbers are x, y, width and height, in that order.
                float[] v = Floats(r.Value, rw, 4, 4);
                int x = (int)v[0], y = (int)v[1], rwid = (int)v[2], rh = (int)v[3];
                // Floats caps each number at 10^7, so the sums cannot overflow an int. In a 64x64
                // atlas the rectangle 32,0 32x32 fits, since 32 + 32 is 64; starting at x = 33 it
                // fails.
                if (x < 0 || y < 0 || rwid < 1 || rh < 1 || x + rwid > w || y + rh > h)
                    throw Fail(rw, $"rectangle {x},{y} {rwid}x{rh} does not fit the {w}x{h} atlas");
                regions[r.Name] = new AtlasRegion(r.Name, x, y, rwid, rh);
            }
            return new SkeletonAtlas(image, w, h, regions);
        }

        /// <summary>
        /// Builds a region attachment or one of two kinds of mesh. Both types need an atlas region,
        /// so that is resolved before the type is looked at.
        /// </summary>
        private Attachment ReadAttachment(string name, JsonElement el, string where, SkeletonAtlas atlas, Dictionary<string, int> boneIndex)
        {
            Obj(el, where);
            string type = Str(el, "type", where) ?? "region";
            // Without a "region" field the attachment's own name is used as the region's name.
            string rn = Str(el, "region", where) ?? name;
            AtlasRegion region = atlas.Find(rn) ?? throw Fail(where, $"region \"{rn}\" is not in the atlas");
            Color color = ColorOf(el, "color", where, Color.White);
            // Width and height default to the region's size in pixels, so an unscaled region is
            // one skeleton unit per pixel.
            if (type == "region")
                return new RegionAttachment(name, region, Num(el, "x", where, 0), Num(el, "y", where, 0), Num(el, "rotation", where, 0),
                    Num(el, "scaleX", where, 1), Num(el, "scaleY", where, 1), Num(el, "width", where, region.Width), Num(el, "height", where, region.Height)) { Color = color };
            if (type != "mesh") throw Fail(where, $"type \"{type}\" is not \"region\" or \"mesh\"");

            // The uvs decide the vertex count that triangles, vertices and weights are then
            // checked against, so they are read first. Six numbers, or three vertices, is the
            // least a mesh may have.
            float[] uvs = Floats(Req(el, "uvs", where, JsonValueKind.Array), where + ".uvs", 6, MaxMeshVertices * 2);
            if (uvs.Length % 2 != 0) throw Fail(where + ".uvs", "needs an even number of values (u, v per vertex)");
            int n = uvs.Length / 2;
            float[] triF = Floats(Req(el, "triangles", where, JsonValueKind.Array), where + ".triangles", 3, MaxMeshTriangles * 3);
            if (triF.Length % 3 != 0) throw Fail(where + ".triangles", "needs three indices a triangle");
            var tris = new int[triF.Length];
            for (int i = 0; i < triF.Length; i++)
            {
                // Indices arrive as floats, so besides the range they must equal their own floor:
                // with 8 uv numbers there are 4 vertices, 3 passes, and both 4 and 1.5 fail. The
                // cast below is then exact.
                if (triF[i] < 0 || triF[i] >= n || triF[i] != MathF.Floor(triF[i])) throw Fail(where + ".triangles", $"index {triF[i]} is not a vertex (0..{n - 1})");
                tris[i] = (int)triF[i];
            }
            JsonElement verts = Opt(el, "vertices", where, JsonValueKind.Array);
            JsonElement weights = Opt(el, "weights", where, JsonValueKind.Array);
            // The two tests are equal when both lists are present and when neither is, so one
            // comparison refuses both cases.
            if ((verts.ValueKind == JsonValueKind.Array) == (weights.ValueKind == JsonValueKind.Array))
                throw Fail(where, "a mesh has either \"vertices\" or \"weights\"");
            if (verts.ValueKind == JsonValueKind.Array)
            {
                // Exactly one x, y pair per vertex. This kind of mesh passes null for the three
                // weight arrays, while the weighted kind below passes null for the positions.
                float[] v = Floats(verts, where + ".vertices", n * 2, n * 2);
                return new MeshAttachment(name, region, uvs, tris, v, null, null, null) { Color = color };
            }
            if (weights.GetArrayLength() != n) throw Fail(where + ".weights", $"{weights.GetArrayLength()} vertices, but the uvs give {n}");
            // The influences of vertex v are entries starts[v] up to, but not including, starts[v
            // + 1], which is why there is one element more than there are vertices. Vertices with
            // 2, 1 and 3 influences give 0, 2, 3, 6.
            var starts = new int[n + 1];
            var wb = new List<int>();
            // Holds three floats per influence, x, y and weight, in step with the bone list:
            // influence i has its bone at wb[i] and its numbers from wd[3 * i].
            var wd = new List<float>();
            int vi = 0;
            foreach (JsonElement vertex in weights.EnumerateArray())
            {
                string vw = $"{where}.weights[{vi}]";
                if (vertex.ValueKind != JsonValueKind.Array || vertex.GetArrayLength() < 1 || vertex.GetArrayLength() > MaxWeightsPerVertex)
                    throw Fail(vw, $"must be a list of 1 to {MaxWeightsPerVertex} bone influences");
                starts[vi] = wb.Count;
                float sum = 0f;
                foreach (JsonElement inf in vertex.EnumerateArray())
                {
                    Obj(inf, vw);
                    string bn = Name(inf, "bone", vw);
                    if (!boneIndex.TryGetValue(bn, out int bi)) throw Fail(vw, $"bone \"{bn}\" does not exist");
                    // A missing weight counts as 1, so a vertex bound to a single bone can leave
                    // it out.
                    float wgt = Num(inf, "w", vw, 1);
                    if (wgt < 0f) throw Fail(vw, "weights cannot be negative");
                    sum += wgt;
                    wb.Add(bi);
                    wd.Add(Num(inf, "x", vw, 0));
                    wd.Add(Num(inf, "y", vw, 0));
                    wd.Add(wgt);
                }
                // The tolerance lets rounded weights through: three of 0.333 add up to 0.999 and
                // pass, three of 0.3 add up to 0.9 and fail. Weights are stored as written, not
                // normalised.
                if (MathF.Abs(sum - 1f) > 0.01f) throw Fail(vw, $"weights add up to {sum.ToString(CultureInfo.InvariantCulture)}, not 1");
                vi++;
            }
            // Closes the last vertex's range, so that readers need no special case for it.
            starts[n] = wb.Count;
            return new MeshAttachment(name, region, uvs, tris, null, starts, wb.ToArray(), wd.ToArray()) { Color = color };
        }

        /// <summary>
        /// Collects the timelines in a fixed order: bones, slots, draw order, events. Each key read
        /// on the way raises the running duration, which therefore ends at the time of the last key
        /// of any timeline.
        /// </summary>
        private Animation ReadAnimation(string name, JsonElement el, string where, Dictionary<string, int> boneIndex, Dictionary<string, int> slotIndex,
            SlotData[] slots, Dictionary<string, Attachment>[] attachments, Dictionary<string, EventData> events)
        {
            Obj(el, where);
            var timelines = new List<Timeline>();
            float duration = 0f;
            foreach ((int bi, _, JsonProperty t, string tw) in TimelinesOf(el, where, "bones", boneIndex, "bone"))
            {
                (BoneProperty prop, string[] fields, float dflt) = t.Name switch
                {
                    "rotate" => (BoneProperty.Rotate, new[] { "value" }, 0f),
                    "translate" => (BoneProperty.Translate, new[] { "x", "y" }, 0f),
                    "scale" => (BoneProperty.Scale, new[] { "x", "y" }, 1f),
                    "shear" => (BoneProperty.Shear, new[] { "x", "y" }, 0f),
                    _ => throw Fail(tw, "bone timelines are \"rotate\", \"translate\", \"scale\" and \"shear\""),
                };
                // The number of fields sets the values per key: one for rotate, two for the
                // others. A field left out of a key takes the property's default, so a scale key
                // with only x = 2 reads as 2, 1.
                KeyTable keys = ReadKeys(t.Value, tw, fields, dflt, ref duration);
                timelines.Add(new BoneTimeline(bi, prop, keys));
            }
            foreach ((int si, string slotName, JsonProperty t, string tw) in TimelinesOf(el, where, "slots", slotIndex, "slot"))
            {
                if (t.Name == "color") timelines.Add(new SlotColorTimeline(si, ReadColorKeys(t.Value, tw, ref duration)));
                else if (t.Name == "attachment")
                {
                    List<JsonElement> keys = KeyList(t.Value, tw);
                    var times = new float[keys.Count];
                    var values = new Attachment?[keys.Count];
                    for (int k = 0; k < keys.Count; k++)
                    {
                        string kw = $"{tw}[{k}]";
                        // The first key passes -1 to say that nothing comes before it; 0 would not
                        // do, as a key at time 0 would then be refused.
                        times[k] = Time(keys[k], kw, k == 0 ? -1f : times[k - 1]);
                        duration = MathF.Max(duration, times[k]);
                        string? an = Str(keys[k], "name", kw);
                        // A key without a name stores null, meaning no attachment from that time
                        // on. A name is looked up among this slot's own attachments only.
                        values[k] = an is null ? null : attachments[si].TryGetValue(an, out Attachment? a) ? a : throw Fail(kw, $"\"{an}\" is not an attachment of slot \"{slotName}\"");
                    }
                    timelines.Add(new AttachmentTimeline(si, times, values));
                }
                else throw Fail(tw, "slot timelines are \"color\" and \"attachment\"");
            }
            JsonElement dro = Opt(el, "drawOrder", where, JsonValueKind.Array);
            if (dro.ValueKind == JsonValueKind.Array)
            {
                string dw = $"{where}.drawOrder";
                List<JsonElement> keys = KeyList(dro, dw);
                var times = new float[keys.Count];
                var orders = new int[keys.Count][];
                for (int k = 0; k < keys.Count; k++)
                {
                    string kw = $"{dw}[{k}]";
                    times[k] = Time(keys[k], kw, k == 0 ? -1f : times[k - 1]);
                    duration = MathF.Max(duration, times[k]);
                    JsonElement order = Req(keys[k], "order", kw, JsonValueKind.Array);
                    // Equal length here and no repeats below together prove that each slot is
                    // named exactly once, so no separate search for missing slots is needed.
                    if (order.GetArrayLength() != slots.Length) throw Fail(kw, $"the order names {order.GetArrayLength()} slots; the skeleton has {slots.Length}");
                    var seen = new bool[slots.Length];
                    var o = new int[slots.Length];
                    int j = 0;
                    foreach (JsonElement sn in order.EnumerateArray())
                    {
                        // The kind is tested before GetString, which throws on a number or an
                        // object.
                        if (sn.ValueKind != JsonValueKind.String || !slotIndex.TryGetValue(sn.GetString()!, out int si)) throw Fail(kw, $"\"{sn}\" is not a slot");
                        if (seen[si]) throw Fail(kw, $"slot \"{sn.GetString()}\" appears twice");
                        seen[si] = true;
                        // Position j in the list receives the index of the slot named there: with
                        // slots a, b, c, the order "c", "a", "b" becomes 2, 0, 1.
                        o[j++] = si;
                    }
                    orders[k] = o;
                }
                timelines.Add(new DrawOrderTimeline(times, orders));
            }
            JsonElement evs = Opt(el, "events", where, JsonValueKind.Array);
            if (evs.ValueKind == JsonValueKind.Array)
            {
                string ew = $"{where}.events";
                List<JsonElement> keys = KeyList(evs, ew);
                var times = new float[keys.Count];
                var fired = new SkeletonEvent[keys.Count];
                for (int k = 0; k < keys.Count; k++)
                {
                    string kw = $"{ew}[{k}]";
                    // Unlike other timelines, events may share a time, so several can fire at
                    // once; they stay in the order of the file.
                    times[k] = Time(keys[k], kw, k == 0 ? -1f : times[k - 1], allowEqual: true);
                    duration = MathF.Max(duration, times[k]);
                    string en = Name(keys[k], "name", kw);
                    if (!events.TryGetValue(en, out EventData? ed)) throw Fail(kw, $"event \"{en}\" is not defined under \"events\"");
                    // Each value the key leaves out comes from the event's definition. Passing the
                    // default integer through a float loses nothing, as it is at most 10^7 in
                    // size.
                    fired[k] = new SkeletonEvent(ed, times[k], (int)Num(keys[k], "int", kw, ed.Int), Num(keys[k], "float", kw, ed.Float), Str(keys[k], "string", kw) ?? ed.String);
                }
                timelines.Add(new EventTimeline(times, fired));
            }
            // The duration may be stretched past the last key but not cut short: with the last key
            // at 1.5, a duration of 2 passes and 1 fails. With neither keys nor a duration it is
            // 0.
            float explicitDuration = Num(el, "duration", where, duration);
            if (explicitDuration < duration) throw Fail(where, $"duration {explicitDuration} is shorter than its last key at {duration}");
            return new Animation(name, explicitDuration, timelines.ToArray());
        }

        /// <summary>
        /// Reads keys with plain number fields into flat arrays shared by one index k, and raises
        /// the caller's duration as it goes.
        /// </summary>
        private KeyTable ReadKeys(JsonElement el, string where, string[] fields, float dflt, ref float duration)
        {
            List<JsonElement> keys = KeyList(el, where);
            int stride = fields.Length;
            var times = new float[keys.Count];
            // Field f of key k sits at k * stride + f; the y of key 2 in a translate timeline is
            // at 2 * 2 + 1 = 5.
            var values = new float[keys.Count * stride];
            var curves = new CurveType[keys.Count];
            // Four places are kept for each key, whatever its curve, so a key's controls can be
            // found from its index alone. Only Bézier keys fill theirs.
            var controls = new float[keys.Count * 4];
            for (int k = 0; k < keys.Count; k++)
            {
                string kw = $"{where}[{k}]";
                times[k] = Time(keys[k], kw, k == 0 ? -1f : times[k - 1]);
                duration = MathF.Max(duration, times[k]);
                for (int f = 0; f < stride; f++) values[k * stride + f] = Num(keys[k], fields[f], kw, dflt);
                curves[k] = Curve(keys[k], kw, controls, k);
            }
            return new KeyTable(times, values, stride, curves, controls);
        }

        private KeyTable ReadColorKeys(JsonElement el, string where, ref float duration)
        {
            List<JsonElement> keys = KeyList(el, where);
            var times = new float[keys.Count];
            var values = new float[keys.Count * 4];
            var curves = new CurveType[keys.Count];
            var controls = new float[keys.Count * 4];
            for (int k = 0; k < keys.Count; k++)
            {
                string kw = $"{where}[{k}]";
                times[k] = Time(keys[k], kw, k == 0 ? -1f : times[k - 1]);
                duration = MathF.Max(duration, times[k]);
                Color c = ColorOf(keys[k], "color", kw, Color.White);
                // Red, green, blue and alpha lie side by side, so the alpha of key 1 is at 4 * 1 +
                // 3 = 7.
                values[4 * k] = c.r; values[4 * k + 1] = c.g; values[4 * k + 2] = c.b; values[4 * k + 3] = c.a;
                curves[k] = Curve(keys[k], kw, controls, k);
            }
            return new KeyTable(times, values, 4, curves, controls);
        }

        /// <summary>
        /// Returns the key's curve type and, for a Bézier only, also writes its four numbers into
        /// the caller's controls array.
        /// </summary>
        private CurveType Curve(JsonElement key, string where, float[] controls, int k)
        {
            if (!key.TryGetProperty("curve", out JsonElement c) || c.ValueKind == JsonValueKind.Null) return CurveType.Linear;
            if (c.ValueKind == JsonValueKind.String)
                return c.GetString() switch
                {
                    "linear" => CurveType.Linear,
                    "stepped" => CurveType.Stepped,
                    var s => throw Fail(where, $"curve \"{s}\" is not \"linear\", \"stepped\" or four Bézier numbers"),
                };
            float[] v = Floats(c, where + ".curve", 4, 4);
            // Only the first and third numbers, the times, are held to 0..1. The second and fourth
            // are left free, so a curve may go past its end values.
            if (v[0] < 0f || v[0] > 1f || v[2] < 0f || v[2] > 1f) throw Fail(where + ".curve", "the control points' times must lie in 0..1");
            // Key k owns places 4k to 4k + 3, so key 2 writes 8 to 11.
            Array.Copy(v, 0, controls, 4 * k, 4);
            return CurveType.Bezier;
        }

        /// <summary>
        /// The timelines of an animation's "bones" or "slots" object, owner by owner: each owner named under
        /// <paramref name="key"/> must exist in <paramref name="index"/> and hold an object of timelines.
        /// </summary>
        private IEnumerable<(int Index, string Owner, JsonProperty Timeline, string Where)> TimelinesOf(JsonElement el, string where, string key,
            Dictionary<string, int> index, string kind)
        {
            // As an iterator this runs only while the caller loops, so a fault in the second owner
            // shows up after the first owner's timelines have been read.
            JsonElement owners = Opt(el, key, where, JsonValueKind.Object);
            if (owners.ValueKind != JsonValueKind.Object) yield break;
            foreach (JsonProperty o in owners.EnumerateObject())
            {
                string ow = $"{where}.{key}.{o.Name}";
                // The table passed in decides what an owner may be: bone names for "bones", slot
                // names for "slots".
                if (!index.TryGetValue(o.Name, out int i)) throw Fail(ow, $"no {kind} of that name");
                Obj(o.Value, ow);
                foreach (JsonProperty t in o.Value.EnumerateObject()) yield return (i, o.Name, t, $"{ow}.{t.Name}");
            }
        }

        /// <summary>
        /// The common entry for every kind of timeline. It guarantees its callers at least one key
        /// and that each key is an object.
        /// </summary>
        private List<JsonElement> KeyList(JsonElement el, string where)
        {
            if (el.ValueKind != JsonValueKind.Array) throw Fail(where, "must be a list of keys");
            int n = el.GetArrayLength();
            if (n == 0) throw Fail(where, "has no keys");
            if (n > MaxKeysPerTimeline) throw Fail(where, $"{n} keys is over the limit of {MaxKeysPerTimeline}");
            // Added before the test, so the timeline that takes the document over the total is
            // refused before its list is allocated.
            _totalKeys += n;
            if (_totalKeys > MaxTotalKeys) throw Fail(where, $"more than {MaxTotalKeys} keys in all");
            var list = new List<JsonElement>(n);
            foreach (JsonElement k in el.EnumerateArray()) { Obj(k, where); list.Add(k); }
            return list;
        }

        /// <summary>
        /// Keeps the keys of a timeline in time order: strictly rising, or with allowEqual never
        /// falling. A missing time reads as 0, which suits a first key; later keys without one
        /// normally fail the order test.
        /// </summary>
        private float Time(JsonElement key, string where, float previous, bool allowEqual = false)
        {
            float t = Num(key, "time", where, 0);
            if (t < 0f || t > 3600f) throw Fail(where, $"time {t} is outside 0..3600 seconds");
            if (previous >= 0f && (allowEqual ? t < previous : t <= previous)) throw Fail(where, $"time {t} does not come after the previous key's {previous}");
            return t;
        }

        private void Obj(JsonElement el, string where)
        {
            if (el.ValueKind != JsonValueKind.Object) throw Fail(where, "must be an object");
        }

        /// <summary>
        /// For required lists and objects. An explicit null is refused as the wrong kind, where Opt
        /// would take it as absent.
        /// </summary>
        private JsonElement Req(JsonElement el, string name, string where, JsonValueKind kind)
        {
            if (!el.TryGetProperty(name, out JsonElement v)) throw Fail(where, $"missing \"{name}\"");
            if (v.ValueKind != kind) throw Fail($"{where}.{name}", $"must be {(kind == JsonValueKind.Array ? "a list" : "an object")}");
            return v;
        }

        private JsonElement Opt(JsonElement el, string name, string where, JsonValueKind kind)
        {
            // The default element has the kind Undefined, and most calls on it throw, so callers
            // must test ValueKind before they enumerate the result.
            if (!el.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return default;
            if (v.ValueKind != kind) throw Fail($"{where}.{name}", $"must be {(kind == JsonValueKind.Array ? "a list" : "an object")}");
            return v;
        }

        /// <summary>
        /// Absent and null both give null, which lets callers supply a default with ?? or treat it
        /// as missing. Any other kind but a string is a fault, not a default.
        /// </summary>
        private string? Str(JsonElement el, string name, string where)
        {
            if (!el.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw Fail($"{where}.{name}", "must be a string");
            string s = v.GetString()!;
            if (s.Length > 4096) throw Fail($"{where}.{name}", "is too long");
            return s;
        }

        private string Name(JsonElement el, string name, string where)
        {
            string s = Str(el, name, where) ?? throw Fail(where, $"missing \"{name}\"");
            CheckName(s, $"{where}.{name}");
            return s;
        }

        /// <summary>
        /// Also called directly for names that are property keys, such as regions and attachments,
        /// since those never pass through Name.
        /// </summary>
        private void CheckName(string s, string where)
        {
            if (s.Length == 0 || s.Length > MaxNameLength) throw Fail(where, $"names are 1 to {MaxNameLength} characters");
        }

        private float Num(JsonElement el, string name, string where, float dflt)
        {
            // Only an absent field takes the default; an explicit null falls through to the kind
            // test and fails.
            if (!el.TryGetProperty(name, out JsonElement v)) return dflt;
            // The bound keeps later casts to int in range. It also lies below 2^24, so whole
            // numbers stay exact when they are narrowed to float. The finite test is there because
            // a literal like 1e999 may parse as infinity.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e7)
                throw Fail($"{where}.{name}", "must be a number of at most 10^7");
            return (float)d;
        }

        private float[] Floats(JsonElement el, string where, int min, int max)
        {
            if (el.ValueKind != JsonValueKind.Array) throw Fail(where, "must be a list of numbers");
            int n = el.GetArrayLength();
            // The length is tested before the array is allocated. Passing the same min and max
            // asks for an exact count and changes the wording of the message.
            if (n < min || n > max) throw Fail(where, min == max ? $"needs {min} numbers, has {n}" : $"needs {min} to {max} numbers, has {n}");
            var r = new float[n];
            int i = 0;
            foreach (JsonElement v in el.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e7)
                    throw Fail(where, $"item {i} must be a number of at most 10^7");
                r[i++] = (float)d;
            }
            return r;
        }

        private Color ColorOf(JsonElement el, string name, string where, Color dflt)
        {
            string? s = Str(el, name, where);
            if (s is null) return dflt;
            // The length is tested separately because the parser would also accept fewer digits.
            if (s.Length != 8 || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
                throw Fail($"{where}.{name}", $"\"{s}\" is not a colour of eight hex digits (RRGGBBAA)");
            // Each byte is shifted down, masked and scaled to 0..1: FF8000FF gives red 1, green
            // 128 / 255 or about 0.502, blue 0 and alpha 1.
            return new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        }
    }
}
