using System.Diagnostics;
using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.DebugGui;

/// <summary>
/// Records checkpoint times and shows them in a debug window. Times are taken from a monotonic clock
/// anchored at the time of day of the first frame, so intervals stay right across midnight or a clock change.
/// </summary>
public sealed class ElapsedTimer : Behaviour
{
    public const int WindowId = 10010;
    public const string WindowTitle = "ElapsedTimer";

    private const float TitleHeight = 22f;
    private const float ButtonHeight = 32f;
    private const float LineHeight = 22f;
    private const float MinListHeight = 512f;
    private const float LineFontSize = 21f;

    /// <summary>Milliseconds since local midnight when the timer started.</summary>
    public double m_fBeg;

    /// <summary>The most recent checkpoint, on the same scale as <see cref="m_fBeg"/>.</summary>
    public double m_mru;

    public List<string>? m_Contents;
    public bool disableGUI = true;
    public Vector2 scroll = Vector2.Zero;
    public Rect rcWnd = new(0, 100, 512, 0);
    public float height;

    // Monotonic reading taken at the start; every later time is m_fBeg plus the time elapsed since.
    private double m_StartElapsed;

    /// <summary>Milliseconds elapsed on a monotonic clock; replaceable by tests.</summary>
    internal Func<double> ElapsedMilliseconds { get; set; } = DefaultElapsed();

    /// <summary>The local time of day used only to anchor the start; replaceable by tests.</summary>
    internal Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    protected override void Awake()
    {
        rcWnd = new Rect(0, 100, 512, Screen.Height);
    }

    protected override void Start()
    {
        // A checkpoint taken before the first frame already started the timer; keep its lines.
        if (m_Contents is null) Begin();
    }

    private void Begin()
    {
        m_fBeg = LocalNow().TimeOfDay.TotalMilliseconds;
        m_StartElapsed = ElapsedMilliseconds();
        m_mru = m_fBeg;
        m_Contents = new List<string> { "StartAt:" + m_fBeg.ToString(CultureInfo.InvariantCulture) };
    }

    /// <summary>Adds a line with the milliseconds since the previous checkpoint and since the start.</summary>
    public void Check(string channel)
    {
        if (m_Contents is null) Begin();
        double now = Now();
        m_Contents!.Add(string.Format(CultureInfo.InvariantCulture, "{0}: {1:F3} / {2:F3}", channel, now - m_mru, now - m_fBeg));
        m_mru = now;
    }

    protected override void OnGUI()
    {
        rcWnd = Gui.Window(WindowId, rcWnd, DrawWindow, WindowTitle);
        // `height` counts a 22-pixel title bar; the debug GUI's own title bar is 1.3 font sizes tall and its
        // window contents start below it, so the window is sized to show exactly the rows drawn.
        rcWnd.height = height - TitleHeight + Gui.FontSize * 1.3f;
    }

    private void DrawWindow(int windowId)
    {
        if (Gui.Button(new Rect(0, 0, rcWnd.width, ButtonHeight), disableGUI ? "Enable OnGUI" : "Disable OnGUI"))
            disableGUI = !disableGUI;
        if (disableGUI)
        {
            height = TitleHeight + ButtonHeight;
            return;
        }
        List<string> lines = m_Contents ?? new List<string>();
        float listHeight = MathF.Max(MinListHeight, lines.Count * LineHeight);
        height = TitleHeight + ButtonHeight + listHeight;
        scroll = Gui.BeginScrollView(new Rect(0, ButtonHeight, rcWnd.width, listHeight), scroll, new Rect(0, 0, rcWnd.width, lines.Count * LineHeight));
        Color oldColor = Gui.Color;
        float oldSize = Gui.FontSize;
        Gui.Color = Color.Yellow;
        Gui.FontSize = LineFontSize;
        try
        {
            for (int i = 0; i < lines.Count; i++) Gui.TextArea(new Rect(0, i * LineHeight, rcWnd.width, LineHeight), lines[i]);
        }
        finally
        {
            Gui.Color = oldColor;
            Gui.FontSize = oldSize;
            Gui.EndScrollView();
        }
    }

    private double Now() => m_fBeg + (ElapsedMilliseconds() - m_StartElapsed);

    private static Func<double> DefaultElapsed()
    {
        Stopwatch watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalMilliseconds;
    }
}
