using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brindlow.Platform.CloudDatabase;

/// <summary>
/// The database's order of values and keys: null, false, true, numbers ascending, strings by code unit, then
/// objects; keys that are 32-bit integers come first in numeric order, the others by code unit.
/// </summary>
public static class DbOrder
{
    public static int CompareValues(JsonNode? a, JsonNode? b)
    {
        int ra = Rank(a), rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        return ra switch
        {
            3 => Number(a!).CompareTo(Number(b!)),
            4 => string.CompareOrdinal(a!.GetValue<string>(), b!.GetValue<string>()),
            _ => 0,
        };
    }

    public static int CompareKeys(string a, string b)
    {
        bool ia = int.TryParse(a, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int na) && na.ToString(CultureInfo.InvariantCulture) == a;
        bool ib = int.TryParse(b, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int nb) && nb.ToString(CultureInfo.InvariantCulture) == b;
        if (ia && ib) return na.CompareTo(nb);
        if (ia != ib) return ia ? -1 : 1;
        return string.CompareOrdinal(a, b);
    }

    /// <summary>Orders (key, value-of-the-ordered-child) pairs by value, then key.</summary>
    public static int Compare((string key, JsonNode? value) x, (string key, JsonNode? value) y)
    {
        int c = CompareValues(x.value, y.value);
        return c != 0 ? c : CompareKeys(x.key, y.key);
    }

    private static int Rank(JsonNode? n)
    {
        if (n is null) return 0;
        if (n is JsonObject or JsonArray) return 5;
        JsonValueKind kind = n.GetValueKind();
        return kind switch
        {
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            JsonValueKind.Null => 0,
            _ => 5,
        };
    }

    private static double Number(JsonNode n) =>
        double.TryParse(n.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;
}
