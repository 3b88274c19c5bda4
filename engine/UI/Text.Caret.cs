using Brindlow.Engine.TextRendering;

namespace Brindlow.Engine.UI;

/// <summary>Where a caret goes in a text, for text fields: one slot before each character and one after the last.</summary>
public partial class Text
{
    /// <summary>
    /// Fills, in this rect's local space, the caret x before each character (and after the last) with its line
    /// index, and each line's top and bottom. False without a font.
    /// </summary>
    internal bool BuildCaretMap(List<float> caretX, List<int> caretLine, List<Vector2> lineTopBottom)
    {
        caretX.Clear();
        caretLine.Clear();
        lineTopBottom.Clear();
        Font? font = Font;
        if (font is null) return false;
        float scale = PixelScale();
        float inv = 1f / scale;
        Rect rect = RectTransform.Rect;
        TextLayoutSettings settings = Settings(rect.width * scale, rect.height * scale, scale);
        FontMetrics metrics = font.Family.GetMetrics(settings.PixelSize);
        float ascent = metrics.Ascent * inv, descent = metrics.Descent * inv;
        float lineAdvance = metrics.LineHeight * _lineSpacing * inv;
        string text = _text;
        if (text.Length > 0) _layout.Layout(text, font.Family, settings);
        ReadOnlySpan<TextLine> lines = text.Length > 0 ? _layout.Lines : ReadOnlySpan<TextLine>.Empty;
        if (lines.Length == 0)
        {
            AddEmptyLine(rect, ascent, descent, caretX, caretLine, lineTopBottom);
            for (int i = 1; i <= text.Length; i++) { caretX.Add(caretX[0]); caretLine.Add(0); }
            return true;
        }
        ReadOnlySpan<float> advances = _layout.Advances;
        float lastX = rect.XMin;
        int lastLine = 0;
        for (int l = 0; l < lines.Length; l++)
        {
            TextLine line = lines[l];
            float baseline = rect.YMax - line.Baseline * inv;
            lineTopBottom.Add(new Vector2(baseline + ascent, baseline + descent));
            // Characters a wrap skipped (spaces at a break) sit at the end of the line before.
            while (caretX.Count < line.Start) { caretX.Add(lastX); caretLine.Add(lastLine); }
            float x = rect.XMin + line.X * inv;
            for (int i = line.Start; i < line.Start + line.Length && i < text.Length; i++)
            {
                caretX.Add(x);
                caretLine.Add(l);
                if (text[i] != '\n') x += advances[i] * inv;
            }
            lastX = x;
            lastLine = l;
        }
        while (caretX.Count < text.Length) { caretX.Add(lastX); caretLine.Add(lastLine); }
        if (text[^1] == '\n')
        {
            // After a final newline the caret starts a new, empty line.
            Vector2 prev = lineTopBottom[^1];
            lineTopBottom.Add(new Vector2(prev.x - lineAdvance, prev.y - lineAdvance));
            caretX.Add(AlignedX(rect));
            caretLine.Add(lineTopBottom.Count - 1);
        }
        else
        {
            caretX.Add(lastX);
            caretLine.Add(lastLine);
        }
        return true;
    }

    private void AddEmptyLine(Rect rect, float ascent, float descent, List<float> caretX, List<int> caretLine, List<Vector2> lines)
    {
        float height = ascent - descent;
        int v = (int)_alignment / 3;
        float top = v switch
        {
            0 => rect.YMax,
            1 => rect.Center.y + height / 2f,
            _ => rect.YMin + height,
        };
        lines.Add(new Vector2(top, top - height));
        caretX.Add(AlignedX(rect));
        caretLine.Add(0);
    }

    private float AlignedX(Rect rect) => ((int)_alignment % 3) switch
    {
        0 => rect.XMin,
        1 => rect.Center.x,
        _ => rect.XMax,
    };
}
