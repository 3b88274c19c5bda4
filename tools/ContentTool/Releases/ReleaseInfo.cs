using System.Text.Json;
using System.Text.Json.Serialization;
using Corrane;

namespace Brindlow.ContentTool.Releases;

/// <summary>
/// The "release.json" of a release folder: which content version it is, the MD5 that names its file
/// index, and which clients it is offered to. The build writes it last, so a folder without it is a
/// release still being copied and is not served.
/// </summary>
public sealed class ReleaseInfo
{
    public const string FileName = "release.json";

    /// <summary>Stem of the release's index name; the file is the stem + "." + <see cref="IndexMd5"/>.</summary>
    public const string IndexStem = "Version/FileIndex";

    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Content version text, e.g. 1.4.12; equal to the release folder's name.</summary>
    [JsonPropertyName("version")]
    public string Version { get; set; } = "";

    /// <summary>MD5 of the index file as 32 upper-case hex digits.</summary>
    [JsonPropertyName("md5")]
    public string IndexMd5 { get; set; } = "";

    /// <summary>Platform names ("Android", "iOS", ...) the release is for; null or empty for every platform.</summary>
    [JsonPropertyName("platforms")]
    public List<string>? Platforms { get; set; }

    /// <summary>Channels ("trunk", "tag") the release is offered on; null or empty for every channel.</summary>
    [JsonPropertyName("env")]
    public List<string>? Environments { get; set; }

    [JsonIgnore]
    public string IndexFileName => IndexStem + "." + IndexMd5;

    public string ToJson() => JsonSerializer.Serialize(this, s_json) + "\n";

    /// <summary>Parses and checks a release.json; the error names what is wrong.</summary>
    public static bool TryParse(string json, out ReleaseInfo? info, out string error)
    {
        info = null;
        error = "";
        try
        {
            info = JsonSerializer.Deserialize<ReleaseInfo>(json, s_json);
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return false;
        }
        if (info is null)
        {
            error = "empty document";
            return false;
        }
        Corrane.Version? version = Corrane.Version.FromString(info.Version);
        if (version is null || version.ToString() != info.Version)
        {
            error = $"\"version\" '{info.Version}' is not a version such as 1.4.12";
            return false;
        }
        if (!IsMd5(info.IndexMd5))
        {
            error = $"\"md5\" '{info.IndexMd5}' is not 32 upper-case hex digits";
            return false;
        }
        return true;
    }

    /// <summary>Whether the text is an MD5 in the index's form: 32 upper-case hex digits.</summary>
    public static bool IsMd5(string? text) =>
        text is { Length: 32 } && text.All(c => c is (>= '0' and <= '9') or (>= 'A' and <= 'F'));

    internal static bool Lists(List<string>? list, string value) =>
        list is null || list.Count == 0 || list.Contains(value, StringComparer.Ordinal);

    internal bool HasSafeIndexName => FileUtil.IsSafeRelativePath(IndexFileName);
}
