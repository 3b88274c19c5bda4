using System.Diagnostics.CodeAnalysis;

namespace Corrane;

/// <summary>Gives a content record its language and resolution variant and its version.</summary>
public class ReversionControl
{
    private Language m_Language = Language.Invariant;
    private Resolution m_Resolution = Resolution.Autofit;
    private Version m_Version = Version.Empty;

    /// <summary>Setting null keeps the current value.</summary>
    [AllowNull]
    public Language Language
    {
        get => m_Language;
        set { if (value is not null) m_Language = value; }
    }

    /// <summary>Setting null keeps the current value.</summary>
    [AllowNull]
    public Resolution Resolution
    {
        get => m_Resolution;
        set { if (value is not null) m_Resolution = value; }
    }

    /// <summary>Setting null keeps the current value.</summary>
    [AllowNull]
    public Version Version
    {
        get => m_Version;
        set { if (value is not null) m_Version = value; }
    }

    /// <summary>Language, resolution and version, separated by tabs (for dumps).</summary>
    public override string ToString() => m_Language.Name + "\t" + m_Resolution + "\t" + m_Version;
}
