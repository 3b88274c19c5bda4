using Brindlow.Engine.Rendering;
using Brindlow.Engine.TextRendering;

namespace Brindlow.Engine.UI;

/// <summary>
/// A graphic that draws a string with a font: size, alignment in the rect, wrapping, line spacing and colour.
/// Glyphs are rasterised at the canvas' pixel scale so text stays sharp on scaled canvases, and the mesh
/// is drawn as one run per atlas page.
/// </summary>
public partial class Text : Graphic
{
    [SerializeField] private Font? _font;
    [SerializeField] private string _text = string.Empty;
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private float _lineSpacing = 1f;

    private readonly TextLayout _layout = new();
    private readonly List<Run> _runs = new();
    private readonly List<int> _pagesSeen = new();
    private readonly VertexHelper _runMesh = new();
    private float _builtScale;

    /// <summary>The font drawn with; without one the host's default font.</summary>
    public Font? Font
    {
        get => _font is not null && !_font.IsDestroyed ? _font : Font.Default;
        set { if (!ReferenceEquals(_font, value)) { _font = value; SetVerticesDirty(); } }
    }

    /// <summary>The string shown.</summary>
    public string TextValue
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(_text, value, StringComparison.Ordinal)) { _text = value; SetVerticesDirty(); }
        }
    }

    /// <summary>Size in canvas units (pixels per em).</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            int v = Math.Clamp(value, 1, FontFace.MaxPixelSize);
            if (_fontSize != v) { _fontSize = v; SetVerticesDirty(); }
        }
    }

    /// <summary>Where the block of lines sits in the rect.</summary>
    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether lines wrap at the rect's width.</summary>
    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set { if (_horizontalOverflow != value) { _horizontalOverflow = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether lines below the rect are dropped.</summary>
    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set { if (_verticalOverflow != value) { _verticalOverflow = value; SetVerticesDirty(); } }
    }

    /// <summary>Multiplier on the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (!_lineSpacing.Equals(value)) { _lineSpacing = value; SetVerticesDirty(); } }
    }

    /// <summary>Width of the widest line when only newlines break lines, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            if (!Measure(float.PositiveInfinity, out float scale)) return 0f;
            return _layout.PreferredWidth / scale;
        }
    }

    /// <summary>Height of all lines wrapped at the current rect width, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            if (!Measure(RectTransform.Rect.width, out float scale)) return 0f;
            return _layout.PreferredHeight / scale;
        }
    }

    private bool Measure(float boxWidth, out float scale)
    {
        scale = PixelScale();
        Font? font = Font;
        if (font is null || _text.Length == 0) return false;
        TextLayoutSettings settings = Settings(float.IsInfinity(boxWidth) ? 0f : boxWidth * scale, 0f, scale);
        if (float.IsInfinity(boxWidth)) settings = settings with { HorizontalOverflow = TextHorizontalOverflow.Overflow };
        _layout.Layout(_text, font.Family, settings);
        return true;
    }

    private float PixelScale()
    {
        Canvas? canvas = Canvas;
        float s = canvas is null ? 1f : canvas.ScaleFactor;
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    private TextLayoutSettings Settings(float boxWidth, float boxHeight, float scale)
    {
        int a = (int)_alignment;
        return new TextLayoutSettings
        {
            PixelSize = Math.Clamp((int)MathF.Round(_fontSize * scale), 1, FontFace.MaxPixelSize),
            BoxWidth = boxWidth,
            BoxHeight = boxHeight,
            HorizontalAlignment = (a % 3) switch { 0 => TextHorizontalAlignment.Left, 1 => TextHorizontalAlignment.Center, _ => TextHorizontalAlignment.Right },
            VerticalAlignment = (a / 3) switch { 0 => TextVerticalAlignment.Top, 1 => TextVerticalAlignment.Middle, _ => TextVerticalAlignment.Bottom },
            LineSpacing = _lineSpacing,
            HorizontalOverflow = _horizontalOverflow == HorizontalWrapMode.Wrap ? TextHorizontalOverflow.Wrap : TextHorizontalOverflow.Overflow,
            VerticalOverflow = _verticalOverflow == VerticalWrapMode.Truncate ? TextVerticalOverflow.Truncate : TextVerticalOverflow.Overflow,
        };
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        _runs.Clear();
        float scale = PixelScale();
        _builtScale = scale;
        Font? font = Font;
        if (font is null || _text.Length == 0) return;
        Rect rect = RectTransform.Rect;
        _layout.Layout(_text, font.Family, Settings(rect.width * scale, rect.height * scale, scale), font.Atlas);
        ReadOnlySpan<GlyphQuad> quads = _layout.Quads;

        // One run per page, in the order pages first appear, so each run is one texture for the batcher.
        _pagesSeen.Clear();
        for (int i = 0; i < quads.Length; i++)
            if (!_pagesSeen.Contains(quads[i].Page)) _pagesSeen.Add(quads[i].Page);
        Color32 color = Color;
        float inv = 1f / scale;
        for (int p = 0; p < _pagesSeen.Count; p++)
        {
            int page = _pagesSeen[p];
            AtlasPage atlasPage = font.Atlas.Pages[page];
            float pw = atlasPage.Width, ph = atlasPage.Height;
            int vStart = vh.CurrentVertCount, iStart = vh.CurrentIndexCount;
            _runMesh.Clear();
            for (int i = 0; i < quads.Length; i++)
            {
                GlyphQuad q = quads[i];
                if (q.Page != page) continue;
                Rect d = q.Destination, s = q.Source;
                float x0 = rect.XMin + d.x * inv, x1 = x0 + d.width * inv;
                float y1 = rect.YMax - d.y * inv, y0 = y1 - d.height * inv;
                // Page rows run top-down; mesh v runs bottom-up.
                float u0 = s.x / pw, u1 = s.XMax / pw;
                float vTop = 1f - s.y / ph, vBottom = 1f - s.YMax / ph;
                int b = _runMesh.CurrentVertCount;
                _runMesh.AddVert(new Vector2(x0, y0), color, new Vector2(u0, vBottom));
                _runMesh.AddVert(new Vector2(x0, y1), color, new Vector2(u0, vTop));
                _runMesh.AddVert(new Vector2(x1, y1), color, new Vector2(u1, vTop));
                _runMesh.AddVert(new Vector2(x1, y0), color, new Vector2(u1, vBottom));
                _runMesh.AddTriangle(b, b + 1, b + 2);
                _runMesh.AddTriangle(b + 2, b + 3, b);
            }
            // Effects see one page's glyphs at a time, so their copies stay in the run of the same texture.
            ApplyMeshModifiers(_runMesh);
            // Indices count from the start of the run: each run is handed to the batcher on its own.
            foreach (UIVertex v in _runMesh.Vertices) vh.AddVert(v);
            ReadOnlySpan<int> runIndices = _runMesh.Indices;
            for (int i = 0; i < runIndices.Length; i += 3) vh.AddTriangle(runIndices[i], runIndices[i + 1], runIndices[i + 2]);
            _runs.Add(new Run(page, atlasPage.Width, atlasPage.Height, vStart, vh.CurrentVertCount - vStart, iStart, vh.CurrentIndexCount - iStart));
        }
    }

    private protected override bool ModifiesMeshPerRun => true;

    internal override void Emit(UIBatcher batcher, IGraphicsDevice device, in Matrix4x4 toScreen, Color tint)
    {
        Font? font = Font;
        if (font is null) return;
        if (IsStale(font)) Rebuild();
        ReadOnlySpan<UIVertex> vertices = Mesh.Vertices;
        ReadOnlySpan<int> indices = Mesh.Indices;
        Matrix4x4 placed = SnapToPixels(toScreen);
        for (int i = 0; i < _runs.Count; i++)
        {
            Run r = _runs[i];
            GpuTexture? texture = font.GetPageTexture(r.Page, device);
            if (texture is null) continue;
            batcher.AddMesh(texture, vertices.Slice(r.VertexStart, r.VertexCount), indices.Slice(r.IndexStart, r.IndexCount), placed, tint);
        }
    }

    /// <summary>
    /// Shifts an unrotated placement by under a pixel so the layout box's top-left corner lands on a whole
    /// screen pixel: glyph offsets are whole pixels already, so every glyph then samples its bitmap one texel
    /// per pixel instead of blurring across two.
    /// </summary>
    private Matrix4x4 SnapToPixels(in Matrix4x4 m)
    {
        if (m.m01 != 0f || m.m10 != 0f) return m;
        Rect rect = RectTransform.Rect;
        float x = m.m00 * rect.XMin + m.m03, y = m.m11 * rect.YMax + m.m13;
        Matrix4x4 snapped = m;
        snapped.m03 += MathF.Round(x) - x;
        snapped.m13 += MathF.Round(y) - y;
        return snapped;
    }

    /// <summary>True when a page grew since the mesh was built (its UVs moved) or the canvas scale changed.</summary>
    private bool IsStale(Font font)
    {
        if (!_builtScale.Equals(PixelScale())) return true;
        for (int i = 0; i < _runs.Count; i++)
        {
            Run r = _runs[i];
            if ((uint)r.Page >= (uint)font.Atlas.Pages.Count) return true;
            AtlasPage p = font.Atlas.Pages[r.Page];
            if (p.Width != r.PageWidth || p.Height != r.PageHeight) return true;
        }
        return false;
    }

    private readonly record struct Run(int Page, int PageWidth, int PageHeight, int VertexStart, int VertexCount, int IndexStart, int IndexCount);
}
