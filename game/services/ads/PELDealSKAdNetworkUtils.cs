using System.Xml;
using Brindlow.Engine;

namespace com.pelads.sdk.ios;

/// <summary>The ad networks whose SKAdNetwork identifier lists an iOS build collects.</summary>
public enum SKAdNetWorkPlatform
{
    Facebook = 0,
    Admob = 1,
    AppLovin = 2,
    Ironsource = 3,
    Vosk = 4,
    Chartboos = 5,
    Tapjoy = 6,
    Vungle = 7,
    Adcolony = 8,
    Mopub = 9,
    Pangle = 10,
    Arlington = 11,
}

/// <summary>
/// Reads an ad network's SKAdNetwork identifiers from its property-list file below the app's data folder.
/// The files are read as plain XML: document type definitions are skipped, never fetched or expanded, and
/// the size and nesting are capped.
/// </summary>
public static class PELDealSKAdNetworkUtils
{
    public const string MissingPlatform = "[PEL AD] 严重错误，检查SKAdNetwork相关文件是否存在";
    public const string ParseFailure = "[PEL AD] 严重错误：解析SKAdNetwork失败";

    /// <summary>Largest file read, characters.</summary>
    public const long MaxCharacters = 1 << 20;

    private static readonly string[] s_files =
    [
        "Facebook", "Admob", "AppLovin", "Ironsource", "Vosk", "Chartboost", "Tapjoy", "Vungle", "Adcolony", "Mopub", "Pangle", "Arlington",
    ];

    /// <summary>The file of a platform, below the data folder ("/PELADS/Base/Ios/Facebookskadnetworks.plist.xml").</summary>
    public static string? FileOf(SKAdNetWorkPlatform platform) =>
        (int)platform >= 0 && (int)platform < s_files.Length ? "/PELADS/Base/Ios/" + s_files[(int)platform] + "skadnetworks.plist.xml" : null;

    /// <summary>Adds the platform's identifiers, lower-cased, to the set.</summary>
    public static void loadSKAdNetWorkFormXml(HashSet<string> collectInsertNetworkIds, SKAdNetWorkPlatform platform) =>
        loadSKAdNetWorkFormXml(collectInsertNetworkIds, platform, Application.DataPath);

    internal static void loadSKAdNetWorkFormXml(HashSet<string> collectInsertNetworkIds, SKAdNetWorkPlatform platform, string dataFolder)
    {
        string? file = FileOf(platform);
        if (file is null)
        {
            Debug.LogError(MissingPlatform);
            return;
        }
        string path = dataFolder + file;
        if (!File.Exists(path))
        {
            Debug.LogError(ParseFailure);
            return;
        }
        var doc = new XmlDocument { XmlResolver = null };
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Ignore,
            XmlResolver = null,
            MaxCharactersInDocument = MaxCharacters,
            MaxCharactersFromEntities = 0,
        };
        try
        {
            using XmlReader reader = XmlReader.Create(path, settings);
            doc.Load(reader);
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError(ParseFailure + " (" + e.Message + ")");
            return;
        }
        XmlNode? plist = doc.SelectSingleNode("plist");
        if (plist is null || !plist.HasChildNodes)
        {
            Debug.LogError(ParseFailure);
            return;
        }
        foreach (XmlElement array in Children(plist, "array"))
        foreach (XmlElement dict in Children(array, "dict"))
        foreach (XmlElement s in Children(dict, "string"))
        {
            string id = s.InnerText;
            if (!string.IsNullOrEmpty(id)) collectInsertNetworkIds.Add(id.ToLowerInvariant());
        }
    }

    private static IEnumerable<XmlElement> Children(XmlNode node, string name) =>
        node.ChildNodes.OfType<XmlElement>().Where(e => e.Name == name);
}
