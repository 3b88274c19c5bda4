using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brindlow.Platform.CloudDatabase;

/// <summary>Parsing with the caps that outside documents get.</summary>
public static class DbJson
{
    /// <summary>Deepest document accepted.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = MaxDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>The document, or false with the reason; "null" parses to a null node.</summary>
    public static bool TryParse(string? text, out JsonNode? node, out string error)
    {
        node = null;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty document";
            return false;
        }
        try
        {
            node = JsonNode.Parse(text, documentOptions: s_options);
            return true;
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>Compact output that keeps non-ASCII text as it is (quotes and control characters are still escaped).</summary>
    public static readonly JsonSerializerOptions WriteOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = false };

    /// <summary>Compact text of a node ("null" for none).</summary>
    public static string ToText(JsonNode? node) => node is null ? "null" : node.ToJsonString(WriteOptions);
}
