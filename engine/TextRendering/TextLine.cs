namespace Brindlow.Engine.TextRendering;

/// <summary>
/// One laid-out line: its UTF-16 range in the text (including a terminating newline), its width without
/// trailing spaces, its left edge after alignment and its baseline from the box top (y-down).
/// </summary>
public readonly record struct TextLine(int Start, int Length, float Width, float X, float Baseline, bool Visible);
