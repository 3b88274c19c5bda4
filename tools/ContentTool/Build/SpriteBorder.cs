using System.Globalization;
using System.Text.Json;

namespace Brindlow.ContentTool.Build;

/// <summary>A nine-slice border in whole pixels, in the engine's order: left, bottom, right, top.</summary>
public readonly record struct SpriteBorder(int Left, int Bottom, int Right, int Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;

    /// <summary>
    /// Reads a border: four numbers "left bottom right top" separated by blanks or commas, a JSON array of four,
    /// or a JSON object with "left", "bottom", "right", "top" (missing members are 0). Null with a reason when the
    /// text is none of these or a value is not a whole number from 0 up.
    /// </summary>
    public static SpriteBorder? Parse(string text, out string? problem)
    {
        problem = null;
        string trimmed = text.Trim().TrimStart('\uFEFF');
        if (trimmed.StartsWith('[') || trimmed.StartsWith('{'))
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(trimmed);
                return FromJson(doc.RootElement, out problem);
            }
            catch (JsonException e)
            {
                problem = "is not valid JSON: " + e.Message;
                return null;
            }
        }
        string[] parts = trimmed.Split([' ', '\t', ',', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4)
        {
            problem = "needs four numbers: left bottom right top";
            return null;
        }
        var values = new int[4];
        for (int i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
            {
                problem = $"has '{parts[i]}', which is not a whole number from 0 up";
                return null;
            }
        }
        return new SpriteBorder(values[0], values[1], values[2], values[3]);
    }

    /// <summary>A border from a JSON array [left, bottom, right, top] or an object with those members.</summary>
    public static SpriteBorder? FromJson(JsonElement element, out string? problem)
    {
        problem = null;
        var values = new int[4];
        if (element.ValueKind == JsonValueKind.Array)
        {
            if (element.GetArrayLength() != 4)
            {
                problem = "needs four numbers: [left, bottom, right, top]";
                return null;
            }
            int i = 0;
            foreach (JsonElement item in element.EnumerateArray())
            {
                if (!Whole(item, out values[i++]))
                {
                    problem = $"has {item.GetRawText()}, which is not a whole number from 0 up";
                    return null;
                }
            }
        }
        else if (element.ValueKind == JsonValueKind.Object)
        {
            string[] names = ["left", "bottom", "right", "top"];
            foreach (JsonProperty p in element.EnumerateObject())
            {
                int i = Array.IndexOf(names, p.Name);
                if (i < 0)
                {
                    problem = $"has the unknown key '{p.Name}' (known: {string.Join(", ", names)})";
                    return null;
                }
                if (!Whole(p.Value, out values[i]))
                {
                    problem = $"has {p.Name} {p.Value.GetRawText()}, which is not a whole number from 0 up";
                    return null;
                }
            }
        }
        else
        {
            problem = "must be [left, bottom, right, top] or an object with those keys";
            return null;
        }
        return new SpriteBorder(values[0], values[1], values[2], values[3]);
    }

    private static bool Whole(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value) && value >= 0;
    }
}
