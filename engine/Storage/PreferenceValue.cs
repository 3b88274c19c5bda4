namespace Brindlow.Engine;

internal enum PreferenceKind
{
    Int,
    Float,
    String,
}

/// <summary>One stored preference: its type and value.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String);
