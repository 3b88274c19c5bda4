using System.Globalization;

namespace Brindlow.Platform.Java;

/// <summary>The Java types of values on the bridge, and how values are shown in records and errors.</summary>
public static class JavaTypes
{
    public const string Object = "java.lang.Object";
    public const string String = "java.lang.String";
    public const string Class = "java.lang.Class";
    public const string StringArray = "java.lang.String[]";
    public const string JsonObject = "org.json.JSONObject";
    public const string Activity = "android.app.Activity";

    private static readonly HashSet<string> s_primitives = new(StringComparer.Ordinal)
    {
        "boolean", "byte", "char", "short", "int", "long", "float", "double",
    };

    public static bool IsPrimitive(string type) => s_primitives.Contains(type);

    /// <summary>The Java type of a bridge value (null for a null reference).</summary>
    public static string? Of(object? value) => value switch
    {
        null => null,
        string => String,
        bool => "boolean",
        int => "int",
        long => "long",
        float => "float",
        double => "double",
        short => "short",
        byte => "byte",
        char => "char",
        JavaInstance j => j.Class.Name,
        AndroidJavaProxy p => p.JavaInterface,
        _ => throw new ArgumentException($"A {value.GetType().Name} cannot cross the Java bridge."),
    };

    /// <summary>A value as text for records: strings quoted (shortened past 300 characters), arrays with their elements.</summary>
    public static string Show(object? value)
    {
        switch (value)
        {
            case null: return "null";
            case string s:
                return "\"" + (s.Length > 300 ? s[..300] + "…" : s) + "\"";
            case bool b: return b ? "true" : "false";
            case IFormattable f: return f.ToString(null, CultureInfo.InvariantCulture);
            case JavaInstance { State: object?[] items }:
                return "[" + string.Join(", ", items.Select(Show)) + "]";
            case JavaInstance { State: string text }:
                return Show(text);
            case JavaInstance j when j.Class.Name == JsonObject:
                return JavaJson.Text(j);
            case AndroidJavaProxy p: return "proxy " + p.JavaInterface;
            default: return value.ToString() ?? "";
        }
    }
}
