using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brindlow.Engine;

/// <summary>
/// JSON for plain records: public and [SerializeField] fields by name, in declaration order, nested records,
/// arrays and lists; enums are numbers. Missing members keep their defaults and unknown members are ignored.
/// Null texts are written as "" and null lists as [], so every member is always present.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonReaderOptions s_readerOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = JsonRecordWriter.MaxDepth * 2,
    };

    /// <summary>The record's JSON text; "" for null. Pretty output is indented by four spaces.</summary>
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        if (obj == null) return string.Empty;
        JsonTypeModel model = RecordModel(obj.GetType());
        var buffer = new ArrayBufferWriter<byte>();
        var options = new JsonWriterOptions
        {
            Indented = prettyPrint,
            IndentSize = 4,
            // Keep non-ASCII text readable; quotes and control characters are still escaped.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            SkipValidation = true,
        };
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            new JsonRecordWriter(writer).WriteRecord(obj, model, 0);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A new record read from JSON; default for empty text or "null".</summary>
    public static T? FromJson<T>(string json) => (T?)FromJson(json, typeof(T));

    /// <summary>A new record of the given type read from JSON; null for empty text or "null".</summary>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        JsonTypeModel model = RecordModel(type);
        if (string.IsNullOrWhiteSpace(json)) return null;
        object? result = null;
        Parse(json, type, (ref Utf8JsonReader r) =>
        {
            result = JsonRecordReader.CreateInstance(type);
            JsonRecordReader.Populate(ref r, result, model);
        });
        return result;
    }

    /// <summary>Overwrites the fields of an existing record with the members present in the JSON.</summary>
    public static void FromJsonOverwrite(string json, object objectToOverwrite)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(objectToOverwrite);
        JsonTypeModel model = RecordModel(objectToOverwrite.GetType());
        if (string.IsNullOrWhiteSpace(json)) return;
        Parse(json, model.Type, (ref Utf8JsonReader r) => JsonRecordReader.Populate(ref r, objectToOverwrite, model));
    }

    private delegate void ObjectBody(ref Utf8JsonReader reader);

    private static void Parse(string json, Type type, ObjectBody body)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(utf8, s_readerOptions);
        try
        {
            if (!reader.Read()) return;
            if (reader.TokenType == JsonTokenType.Null) { ExpectEnd(ref reader); return; }
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new ArgumentException($"JSON for {type} must be an object, found {reader.TokenType}.", nameof(json));
            body(ref reader);
            ExpectEnd(ref reader);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"Invalid JSON for {type} (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", nameof(json), e);
        }
    }

    private static void ExpectEnd(ref Utf8JsonReader reader)
    {
        if (reader.Read()) throw new ArgumentException($"Unexpected content after the JSON value at byte {reader.TokenStartIndex}.", "json");
    }

    private static JsonTypeModel RecordModel(Type type)
    {
        JsonTypeModel model = JsonTypeModel.For(type);
        if (model.Kind != JsonKind.Object)
            throw new ArgumentException($"JsonUtility works on plain classes and structs with a parameterless constructor; {type} is not one.");
        return model;
    }
}
