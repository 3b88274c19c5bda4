/*
 * Runs an immediate-mode GUI once per frame: Run resets the frame state, lets the engine's OnGUI
 * pass call the controls, then hands the recorded commands to the painter. Each control call reads
 * the input, updates the state and appends its commands at once, so call order is also list order.
 * Ids restart each frame, so press, focus and scroll state follow a control only while the
 * id-taking calls keep their order. Groups, windows and scroll views share one stack of offset and
 * clip, so each begin needs its matching end.
 */
namespace Brindlow.Engine.DebugGui;

/// <summary>
/// State of the immediate-mode debug GUI for one engine: controls are identified by call order,
/// drawn after the scene, and hit-tested against the pointer (top-left origin, y down).
/// </summary>
public sealed class DebugGuiContext : IFrameSystem
{
    private readonly Engine _engine;
    /// <summary>
    /// One list reused by all frames and exposed through Commands; a reader that needs its contents
    /// after the next BeginFrame must copy them.
    /// </summary>
    private readonly List<GuiCommand> _commands = new();
    private readonly Stack<(Vector2 offset, Rect clip)> _groups = new();
    private readonly Dictionary<int, Rect> _windowRects = new();
    private readonly Dictionary<int, Vector2> _scroll = new();
    private int _controlCounter;
    private int _hot;
    private int _active;
    private int _focused;
    /// <summary>
    /// Nullable because window ids come from the caller, so 0 can be a real window here, unlike in
    /// _active and _focused, where 0 means none.
    /// </summary>
    private int? _draggingWindow;
    private Vector2 _dragOffset;
    private Vector2 _offset;
    private Rect _clip;

    internal DebugGuiContext(Engine engine) => _engine = engine;

    public IGuiPainter? Painter { get; set; }

    /// <summary>The debug GUI phase, after rendering: the behaviours' OnGUI calls record controls, then the painter draws them.</summary>
    public FramePhase Phase => FramePhase.DebugGui;

    public int Order => 0;

    void IFrameSystem.Run(Engine engine)
    {
        BeginFrame();
        engine.RunOnGui();
        EndFrame();
    }

    public Color Color { get; set; } = Color.White;
    public Color BackgroundColor { get; set; } = new(0.15f, 0.15f, 0.18f, 0.92f);
    public float FontSize { get; set; } = 28f;

    /// <summary>Commands recorded in the last frame (tests read them).</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>The pointer in GUI coordinates (top-left origin).</summary>
    public Vector2 Pointer
    {
        get
        {
            Vector2 p = _engine.Input.MousePosition;
            return new Vector2(p.x, _engine.Screen.Height - p.y);
        }
    }

    internal void BeginFrame()
    {
        _commands.Clear();
        _controlCounter = 0;
        _offset = Vector2.Zero;
        _clip = new Rect(0, 0, _engine.Screen.Width, _engine.Screen.Height);
        _groups.Clear();
        // The drag ends before any window is called, so on the release frame Window already uses
        // the rectangle its caller passes.
        if (_engine.Input.GetMouseButtonUp(0)) { _draggingWindow = null; }
    }

    internal void EndFrame()
    {
        // Cleared only after the controls have run: on the release frame Button must still find
        // its id here to report the click.
        if (!_engine.Input.GetMouseButton(0)) _active = 0;
        if (_commands.Count > 0) Painter?.Paint(_commands);
    }

    /// <summary>
    /// Without a painter the size is estimated from the character count: four characters at size 28
    /// give 61.6 by 33.6.
    /// </summary>
    public Vector2 MeasureText(string text, float size) =>
        Painter?.MeasureText(text, size) ?? new Vector2(text.Length * size * 0.55f, size * 1.2f);

    /// <summary>
    /// Counts from 1, which keeps 0 free for "no control". Buttons, text fields and scroll views
    /// take an id; labels, rectangles and windows don't, so adding one of those shifts nothing.
    /// </summary>
    private int NextId() => ++_controlCounter;

    private Rect ToScreen(Rect r) => new(r.x + _offset.x, r.y + _offset.y, r.width, r.height);

    private bool Hover(Rect screenRect)
    {
        Vector2 p = Pointer;
        // Both rectangles are in screen space; testing the clip too keeps a control that is
        // scrolled or cut out of its group from reacting.
        return _clip.Contains(p) && screenRect.Contains(p);
    }

    public void DrawRect(Rect r, Color c) => _commands.Add(new GuiCommand(GuiCommandKind.Rect, ToScreen(r), c, null, 0, _clip));

    public void Label(Rect r, string text) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Text, ToScreen(r), Color, text ?? string.Empty, FontSize, _clip));

    /// <summary>A label drawn with <paramref name="style"/>: its size, its colour tinted by <see cref="Color"/>, placed by its alignment.</summary>
    public void Label(Rect r, string text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        text ??= string.Empty;
        float size = style.FontSize > 0f ? style.FontSize : FontSize;
        Vector2 measured = MeasureText(text, size);
        // The alignment value is read as a 3 by 3 grid, column from the remainder and row from the
        // quotient: 5 gives column 2 (right) and row 1 (middle).
        int anchor = (int)style.Alignment;
        float x = (anchor % 3) switch { 0 => r.x, 1 => r.x + (r.width - measured.x) / 2f, _ => r.x + r.width - measured.x };
        float y = (anchor / 3) switch { 0 => r.y, 1 => r.y + (r.height - measured.y) / 2f, _ => r.y + r.height - measured.y };
        Color c = style.TextColor * Color;
        _commands.Add(new GuiCommand(GuiCommandKind.Text, ToScreen(new Rect(x, y, measured.x, measured.y)), c, text, size, _clip));
    }

    /// <summary>A push button; true on the frame it is clicked.</summary>
    public bool Button(Rect r, string text)
    {
        int id = NextId();
        Rect s = ToScreen(r);
        bool hover = Hover(s);
        if (hover) _hot = id;
        if (hover && _engine.Input.GetMouseButtonDown(0)) _active = id;
        // A click needs press and release over the same button: _active holds the id from the
        // press, so releasing elsewhere, or dragging in from outside, doesn't count.
        bool clicked = hover && _active == id && _engine.Input.GetMouseButtonUp(0);
        Color bg = _active == id && hover ? new Color(0.45f, 0.45f, 0.5f, 1f) : hover ? new Color(0.35f, 0.35f, 0.4f, 1f) : new Color(0.25f, 0.25f, 0.3f, 1f);
        _commands.Add(new GuiCommand(GuiCommandKind.Rect, s, bg * BackgroundTint, null, 0, _clip));
        Vector2 size = MeasureText(text, FontSize);
        var tr = new Rect(s.x + (s.width - size.x) / 2f, s.y + (s.height - size.y) / 2f, size.x, size.y);
        _commands.Add(new GuiCommand(GuiCommandKind.Text, tr, Color, text, FontSize, _clip));
        return clicked;
    }

    /// <summary>
    /// Passes on only the alpha of BackgroundColor, so buttons share the windows' transparency but
    /// keep their own greys.
    /// </summary>
    private Color BackgroundTint => new(1f, 1f, 1f, BackgroundColor.a);

    /// <summary>A one-line text field; click to focus, type to edit, Return or a click elsewhere ends editing.</summary>
    public string TextField(Rect r, string text) => EditText(r, text ?? string.Empty, multiline: false);

    public string TextArea(Rect r, string text) => EditText(r, text ?? string.Empty, multiline: true);

    private string EditText(Rect r, string text, bool multiline)
    {
        int id = NextId();
        Rect s = ToScreen(r);
        bool hover = Hover(s);
        // A field gives up focus only if it holds it. With field 3 focused, a click on field 5
        // sets 0 in the first call and 5 in the second; in the opposite direction field 5 leaves
        // the new 3 alone.
        if (_engine.Input.GetMouseButtonDown(0)) _focused = hover ? id : _focused == id ? 0 : _focused;
        if (_focused == id)
        {
            string typed = _engine.Input.InputString;
            foreach (char ch in typed)
            {
                if (ch == '\b') { if (text.Length > 0) text = text[..^1]; }
                else if (ch == '\n' || ch == '\r') { if (multiline) text += "\n"; else _focused = 0; }
                else if (!char.IsControl(ch)) text += ch;
            }
            // Key presses count only when the typed string didn't already carry the character, or
            // one press would act twice.
            if (_engine.Input.GetKeyDown(KeyCode.Backspace) && typed.IndexOf('\b') < 0 && text.Length > 0) text = text[..^1];
            if (_engine.Input.GetKeyDown(KeyCode.Return) && typed.IndexOf('\n') < 0 && typed.IndexOf('\r') < 0)
            {
                if (multiline) text += "\n"; else _focused = 0;
            }
        }
        _commands.Add(new GuiCommand(GuiCommandKind.Rect, s, _focused == id ? new Color(0.1f, 0.1f, 0.12f, 1f) : new Color(0.05f, 0.05f, 0.07f, 1f), null, 0, _clip));
        // The caret is added to the drawn text only, never to the returned one, and the clip is
        // narrowed to the box so long text can't spill out.
        _commands.Add(new GuiCommand(GuiCommandKind.Text, new Rect(s.x + 4, s.y + 2, s.width - 8, s.height - 4), Color, _focused == id ? text + "|" : text, FontSize, Intersect(_clip, s)));
        return text;
    }

    /// <summary>
    /// A draggable window: <paramref name="contents"/> draws its controls relative to the window. The window's
    /// rectangle after dragging is returned, as the common immediate-mode call does.
    /// </summary>
    public Rect Window(int windowId, Rect rect, Action<int> contents, string title)
    {
        // The kept rectangle wins only during a drag. Callers must store the returned one and pass
        // it next frame, or the window jumps back on release.
        if (_windowRects.TryGetValue(windowId, out Rect kept) && _draggingWindow == windowId) rect = kept;
        var titleBar = new Rect(rect.x, rect.y, rect.width, FontSize * 1.3f);
        Vector2 p = Pointer;
        // The null test gives a press on overlapping title bars to the window called first.
        if (_engine.Input.GetMouseButtonDown(0) && titleBar.Contains(p) && _draggingWindow is null)
        {
            _draggingWindow = windowId;
            // Keeps the grabbed point under the pointer: pressing at (110, 55) on a window at
            // (100, 50) stores (10, 5), so moving to (210, 155) puts the window at (200, 150).
            _dragOffset = p - rect.Position;
        }
        if (_draggingWindow == windowId && _engine.Input.GetMouseButton(0))
        {
            rect.Position = p - _dragOffset;
            titleBar = new Rect(rect.x, rect.y, rect.width, FontSize * 1.3f);
        }
        _windowRects[windowId] = rect;
        _commands.Add(new GuiCommand(GuiCommandKind.Rect, rect, BackgroundColor, null, 0, _clip));
        _commands.Add(new GuiCommand(GuiCommandKind.Rect, titleBar, new Color(0.3f, 0.3f, 0.4f, BackgroundColor.a), null, 0, _clip));
        _commands.Add(new GuiCommand(GuiCommandKind.Text, new Rect(rect.x + 6, rect.y + 2, rect.width - 12, titleBar.height), Color, title ?? string.Empty, FontSize, _clip));
        BeginGroup(new Rect(rect.x, rect.y + titleBar.height, rect.width, rect.height - titleBar.height));
        // An exception in the contents is logged and the group still closed, so later controls
        // keep their offset and clip.
        try { contents(windowId); }
        catch (Exception e) { Debug.LogException(e); }
        finally { EndGroup(); }
        return rect;
    }

    public void BeginGroup(Rect r)
    {
        // Saved before the change, and ToScreen still uses the outer offset, so nested groups add
        // up.
        _groups.Push((_offset, _clip));
        Rect s = ToScreen(r);
        _offset = s.Position;
        _clip = Intersect(_clip, s);
    }

    public void EndGroup()
    {
        if (_groups.Count == 0) return;
        (_offset, _clip) = _groups.Pop();
    }

    /// <summary>Starts a scrolling area showing <paramref name="view"/> inside <paramref name="position"/>; the wheel scrolls it.</summary>
    public Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect view)
    {
        int id = NextId();
        Rect s = ToScreen(position);
        // Once this id has a stored offset, it replaces the caller's argument.
        if (_scroll.TryGetValue(id, out Vector2 kept)) scroll = kept;
        if (Hover(s))
        {
            Vector2 wheel = _engine.Input.MouseScrollDelta;
            scroll.y -= wheel.y * FontSize * 2f;
            scroll.x -= wheel.x * FontSize * 2f;
        }
        // A 300-high area over a 1000-high view scrolls from 0 to 700; a view smaller than its
        // area stays at 0.
        scroll.x = Mathf.Clamp(scroll.x, 0f, MathF.Max(0f, view.width - position.width));
        scroll.y = Mathf.Clamp(scroll.y, 0f, MathF.Max(0f, view.height - position.height));
        _scroll[id] = scroll;
        _groups.Push((_offset, _clip));
        _clip = Intersect(_clip, s);
        // Content moves against the scroll: in an area at y 100 scrolled by 50, content y 50 lands
        // on the top edge.
        _offset = new Vector2(s.x - scroll.x, s.y - scroll.y);
        return scroll;
    }

    public void EndScrollView() => EndGroup();

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Rectangles that don't overlap give a zero size instead of a negative one.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
