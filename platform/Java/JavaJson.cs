using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brindlow.Platform.Java;

/// <summary>The state of an "org.json.JSONObject": a JSON object tree, parsed with a nesting cap.</summary>
public static class JavaJson
{
    public const int MaxDepth = 64;

    /// <summary>The object parsed from <paramref name="text"/>, or an org.json.JSONException as the Java class throws.</summary>
    public static JsonObject Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new AndroidJavaException(AndroidJavaException.JsonError, "End of input at character 0");
        try
        {
            JsonNode? node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = MaxDepth });
            if (node is JsonObject obj) return obj;
        }
        catch (JsonException e)
        {
            throw new AndroidJavaException(AndroidJavaException.JsonError, e.Message);
        }
        throw new AndroidJavaException(AndroidJavaException.JsonError, "Value is not a JSONObject");
    }

    /// <summary>The JSON text of a JSON object instance.</summary>
    public static string Text(JavaInstance obj) => (obj.State as JsonObject)?.ToJsonString() ?? "{}";
}
