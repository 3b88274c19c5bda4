using System.Globalization;

namespace Corrane;

/// <summary>
/// A screen-size variant key. Interned by the two numbers in the order they were written, so "1080.1920"
/// is an instance of its own even though it holds the same size as <see cref="Autofit"/>.
/// </summary>
public sealed class Resolution
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Resolution> s_interned = new(StringComparer.Ordinal);

    /// <summary>The resolution that asks for no special variant.</summary>
    public static readonly Resolution Autofit =
        FromInt(EngineConfig.Autofit_Resolution_Width, EngineConfig.Autofit_Resolution_Height)!;

    private readonly int m_Width;
    private readonly int m_Height;

    /// <summary>Keeps the larger number as width; a negative number gives 0 × 0.</summary>
    private Resolution(int a, int b)
    {
        if (a < 0 || b < 0) return;
        m_Width = Math.Max(a, b);
        m_Height = Math.Min(a, b);
    }

    public int Width => m_Width;
    public int Height => m_Height;

    /// <summary>Length of the diagonal in whole pixels.</summary>
    public int Diagonal => (int)MathF.Sqrt((float)m_Width * m_Width + (float)m_Height * m_Height);

    /// <summary>Aspect ratio width / height, or 1 for a zero height.</summary>
    public float Radio => m_Height == 0 ? 1f : (float)m_Width / m_Height;

    public static bool IsResolution(string? text) => IsResolution(text, out _, out _);

    /// <summary>Whether the text is two non-negative decimal integers separated by '.'.</summary>
    public static bool IsResolution(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrEmpty(text)) return false;
        string[] pieces = text.Split('.');
        if (pieces.Length != 2) return false;
        if (!TryParsePart(pieces[0], out int a) || !TryParsePart(pieces[1], out int b)) return false;
        width = a;
        height = b;
        return true;
    }

    /// <summary>The shared instance for the text, or null when the text is not a resolution.</summary>
    public static Resolution? FromString(string? text)
    {
        if (!IsResolution(text, out int a, out int b)) return null;
        string key = Format(a, b);
        lock (s_lock)
        {
            if (!s_interned.TryGetValue(key, out Resolution? resolution))
            {
                resolution = new Resolution(a, b);
                s_interned.Add(key, resolution);
            }
            return resolution;
        }
    }

    public static Resolution? FromInt(int width, int height) => FromString(Format(width, height));

    public override string ToString() => Format(m_Width, m_Height);

    public static bool IsAutofit(Resolution? r) => ReferenceEquals(r, Autofit);

    public static bool IsNullOrAutofit(Resolution? r) => r is null || IsAutofit(r);

    // A missing resolution orders like 0 × 0, so comparisons never throw.
    public static bool operator <(Resolution? a, Resolution? b) => Compare(a, b) < 0;
    public static bool operator >(Resolution? a, Resolution? b) => Compare(a, b) > 0;
    public static bool operator <=(Resolution? a, Resolution? b) => !(a > b);
    public static bool operator >=(Resolution? a, Resolution? b) => !(a < b);

    private static int Compare(Resolution? a, Resolution? b)
    {
        int aw = a?.m_Width ?? 0, ah = a?.m_Height ?? 0, bw = b?.m_Width ?? 0, bh = b?.m_Height ?? 0;
        return aw != bw ? aw.CompareTo(bw) : ah.CompareTo(bh);
    }

    private static string Format(int a, int b) => string.Format(CultureInfo.InvariantCulture, "{0}.{1}", a, b);

    private static bool TryParsePart(string piece, out int value) =>
        int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= 0;
}
