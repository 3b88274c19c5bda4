using System.Globalization;

namespace Corrane;

/// <summary>
/// A three-part content version. Instances are interned by value, so two texts naming the same numbers
/// (also " 1.02.3" and "1.2.3") give the same instance and reference identity is value identity.
/// </summary>
public sealed class Version
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Version> s_interned = new(StringComparer.Ordinal);

    /// <summary>The version 0.0.0, which stands for the absence of a version.</summary>
    public static readonly Version Empty = FromString(EngineConfig.Empty_Version)!;

    private readonly int m_MajorVersion;
    private readonly int m_MidVersion;
    private readonly int m_MinVersion;

    private Version(int major, int mid, int min)
    {
        m_MajorVersion = major;
        m_MidVersion = mid;
        m_MinVersion = min;
    }

    public int MajorVersion => m_MajorVersion;
    public int MidVersion => m_MidVersion;

    /// <summary>The third number, the only one the update server speaks about.</summary>
    public int MinVersion => m_MinVersion;

    /// <summary>Whether the text is three non-negative decimal integers separated by '.'.</summary>
    public static bool IsVersion(string? text, out int major, out int mid, out int min)
    {
        major = mid = min = 0;
        if (string.IsNullOrEmpty(text)) return false;
        string[] pieces = text.Split('.');
        if (pieces.Length != 3) return false;
        if (!TryParsePart(pieces[0], out int a) || !TryParsePart(pieces[1], out int b) || !TryParsePart(pieces[2], out int c))
            return false;
        major = a;
        mid = b;
        min = c;
        return true;
    }

    /// <summary>The shared instance for the text, or null when the text is not a version.</summary>
    public static Version? FromString(string? text)
    {
        if (!IsVersion(text, out int major, out int mid, out int min)) return null;
        string key = ToString(major, mid, min);
        lock (s_lock)
        {
            if (!s_interned.TryGetValue(key, out Version? version))
            {
                version = new Version(major, mid, min);
                s_interned.Add(key, version);
            }
            return version;
        }
    }

    public static Version? FromInt(int major, int mid, int min) => FromString(ToString(major, mid, min));

    public static string ToString(int major, int mid, int min) =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", major, mid, min);

    public override string ToString() => ToString(m_MajorVersion, m_MidVersion, m_MinVersion);

    public static bool IsNullOrEmpty(Version? v) => v is null || ReferenceEquals(v, Empty);

    /// <summary>The newer of the two; on a tie the downloaded content wins.</summary>
    public static Version? DecideCurrentLocalVersion(Version? appBundleVer, Version? dynamicUpdateVer) =>
        appBundleVer > dynamicUpdateVer ? appBundleVer : dynamicUpdateVer;

    // A missing version orders like the empty one, so comparisons never throw.
    public static bool operator <(Version? a, Version? b) => Compare(a, b) < 0;
    public static bool operator >(Version? a, Version? b) => Compare(a, b) > 0;
    public static bool operator <=(Version? a, Version? b) => !(a > b);
    public static bool operator >=(Version? a, Version? b) => !(a < b);

    private static int Compare(Version? a, Version? b)
    {
        a ??= Empty;
        b ??= Empty;
        if (a.m_MajorVersion != b.m_MajorVersion) return a.m_MajorVersion.CompareTo(b.m_MajorVersion);
        if (a.m_MidVersion != b.m_MidVersion) return a.m_MidVersion.CompareTo(b.m_MidVersion);
        return a.m_MinVersion.CompareTo(b.m_MinVersion);
    }

    private static bool TryParsePart(string piece, out int value) =>
        int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= 0;
}
