/*
 * Maps locale keys to shared Language objects, so that callers can compare languages by reference.
 * Static initialisation fills a table with the known keys, then creates a few common languages
 * through the same FromString lookup that callers use. The other instances are made on first
 * request, under one lock, and stay in the table. The static fields depend on their textual order:
 * names, lock and table must come before the ready-made languages.
 */
namespace Corrane;

/// <summary>A locale variant key; only the known keys are languages, each with one shared instance.</summary>
public sealed class Language
{
    private static readonly string[] s_Names =
    [
        "Invariant", "en_US", "ar_AE", "ar_BH", "ar_DZ", "ar_EG", "ar_IQ", "ar_JO", "ar_KW", "ar_LB",
        "ar_LY", "ar_MA", "ar_OM", "ar_QA", "ar_SA", "ar_SD", "ar_SY", "ar_TN", "ar_YE", "be_BY",
        "bg_BG", "ca_ES", "cs_CZ", "da_DK", "de_AT", "de_CH", "de_DE", "de_LU", "el_GR", "en_AU",
        "en_CA", "en_GB", "en_IE", "en_NZ", "en_ZA", "es_BO", "es_AR", "es_CL", "es_CO", "es_CR",
        "es_DO", "es_EC", "es_ES", "es_GT", "es_HN", "es_MX", "es_NI", "es_PA", "es_PE", "es_PR",
        "es_PY", "es_SV", "es_UY", "es_VE", "et_EE", "fi_FI", "fr_BE", "fr_CA", "fr_CH", "fr_FR",
        "fr_LU", "hr_HR", "hu_HU", "is_IS", "it_CH", "it_IT", "iw_IL", "ja_JP", "ko_KR", "lt_LT",
        "lv_LV", "mk_MK", "nl_BE", "nl_NL", "no_NO", "pl_PL", "pt_BR", "pt_PT", "ro_RO", "ru_RU",
        "sh_YU", "sk_SK", "sl_SI", "sq_AL", "sr_YU", "sv_SE", "th_TH", "tr_TR", "uk_UA", "zh_CN",
        "zh_HK", "zh_TW", "zh_MO",
    ];

    private static readonly object s_lock = new();

    // Known key -> its instance, or null until first asked for.
    private static readonly Dictionary<string, Language?> s_AllLanguages = CreateTable();

    /// <summary>
    /// Create hides a null result, so this name has to be a key in s_Names; otherwise the field
    /// would silently be null and IsInvariant(null) would be true.
    /// </summary>
    private static readonly Language s_invariant = Create(EngineConfig.Invariant_Language_Name);
    private static readonly Language s_enUS = Create("en_US");
    private static readonly Language s_zhCN = Create("zh_CN");
    private static readonly Language s_zhTW = Create("zh_TW");
    private static readonly Language s_jaJP = Create("ja_JP");

    private readonly string m_Name;

    private Language(string name) => m_Name = name;

    /// <summary>The language that asks for no special variant.</summary>
    public static Language Invariant => s_invariant;
    public static Language en_US => s_enUS;
    public static Language zh_CN => s_zhCN;
    public static Language zh_TW => s_zhTW;
    public static Language ja_JP => s_jaJP;

    /// <summary>Every known locale key, in table order.</summary>
    public static IReadOnlyList<string> KnownNames => s_Names;

    public string Name => m_Name;

    /// <summary>The instance of a known key (made on first use), or null for any other name.</summary>
    public static Language? FromString(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_lock)
        {
            // The lookup has three outcomes: an unknown key returns null here, a known key with a
            // null value gets its instance below, and a filled one is returned as it is. The match
            // is ordinal, so "en_US" is found but "en_us" is not.
            if (!s_AllLanguages.TryGetValue(name, out Language? language)) return null;
            if (language is null)
            {
                language = new Language(name);
                s_AllLanguages[name] = language;
            }
            return language;
        }
    }

    /// <summary>
    /// Comparing references is enough because the private constructor runs only under the lock in
    /// FromString, once per key.
    /// </summary>
    public static bool IsInvariant(Language? l) => ReferenceEquals(l, s_invariant);

    public static bool IsNullOrInvariant(Language? l) => l is null || IsInvariant(l);

    public override string ToString() => m_Name;

    private static Dictionary<string, Language?> CreateTable()
    {
        var table = new Dictionary<string, Language?>(s_Names.Length, StringComparer.Ordinal);
        // Add throws on a repeated key, so a duplicate in s_Names would make the type's
        // initialisation fail.
        foreach (string name in s_Names) table.Add(name, null);
        return table;
    }

    private static Language Create(string name) => FromString(name)!;
}
