namespace Brindlow.Engine.TextRendering;

/// <summary>Character classes that line breaking needs: CJK characters, and punctuation that must not start or end a line.</summary>
internal static class TextBreaking
{
    // Closing punctuation and marks that would look orphaned at the start of a line.
    private const string NoBreakBefore = ",.;:!?)]}%'\"\u00BB\u2019\u201D\u2026\u3001\u3002\u3009\u300B\u300D\u300F\u3011\u3015\u3017\u30FB\u30FC\uFF01\uFF09\uFF0C\uFF0E\uFF1A\uFF1B\uFF1F\uFF3D\uFF5D";

    // Opening punctuation that would look orphaned at the end of a line.
    private const string NoBreakAfter = "([{\u00AB\u2018\u201C\u3008\u300A\u300C\u300E\u3010\u3014\u3016\uFF08\uFF3B\uFF5B";

    /// <summary>Ideographs, kana, Hangul, CJK punctuation and full-width forms: a line may break on either side of these.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF
            or >= 0xAC00 and <= 0xD7AF
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFF;

    public static bool ForbidsBreakBefore(int cp) => cp <= 0xFFFF && NoBreakBefore.Contains((char)cp);

    public static bool ForbidsBreakAfter(int cp) => cp <= 0xFFFF && NoBreakAfter.Contains((char)cp);

    /// <summary>Breakable white space; the no-break spaces are excluded on purpose.</summary>
    public static bool IsBreakingSpace(int cp) =>
        cp is ' ' or '\t' or 0x1680 or >= 0x2000 and <= 0x2006 or >= 0x2008 and <= 0x200B or 0x205F or 0x3000;

    /// <summary>Characters that take no room and draw nothing.</summary>
    public static bool IsInvisible(int cp) =>
        cp < 0x20 || cp is >= 0x7F and <= 0x9F or 0x200C or 0x200D or 0x2060 or 0xFEFF or 0x00AD;
}
