using System.Collections;
using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.DebugGui;

namespace Corrane;

/// <summary>Frame-rate overlay: a small window at the top of the screen, sampled every <see cref="frequency"/> seconds.</summary>
public class FPSCounter : Behaviour
{
    // The debug GUI keeps 0 as its "no window" marker, so window 0 would follow every drag; any other id will do.
    internal const int WindowId = 0x4650;

    public Rect startRC = new(HalfScreenWidth(), 0f, 136f, 48f);
    public bool updateColor = true;
    public bool allowDrag = true;
    public float frequency = 0.5f;
    public int fontSize = 18;
    public int nbDecimal = 1;
    public float accum;
    public int frames;
    public Color color = Color.White;
    public string sFPS = string.Empty;
    public string UserData = string.Empty;
    public string coord = string.Empty;
    public Rect clientRc;

    [NonSerialized] private bool _dragging;
    [NonSerialized] private Vector2 _dragOffset;

    /// <summary>The text the window shows: user data, the sampled rate, the target rate and the pointer's world point.</summary>
    public string DisplayText =>
        UserData + " " + sFPS + "/" + Application.TargetFrameRate.ToString(CultureInfo.InvariantCulture) + coord;

    protected override void Start()
    {
        clientRc = new Rect((Screen.Width - startRC.width) / 2f, 0f, startRC.width, startRC.height);
        StartCoroutine(Sample());
    }

    protected override void Update()
    {
        // time scale / scaled delta is 1 / unscaled delta, except that it is 0/0 while the game is paused;
        // a frame of no length (the first one) says nothing about the rate.
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            accum += 1f / dt;
            frames++;
        }
        // The engine has no camera or physics ray yet, so there is no world point under the pointer to show.
        coord = string.Empty;
    }

    private IEnumerator Sample()
    {
        while (true)
        {
            // Real time, so the counter keeps sampling while the game's time scale is 0.
            yield return new WaitForSecondsRealtime(frequency);
            TakeSample();
        }
    }

    /// <summary>Turns the frames counted since the last sample into <see cref="sFPS"/> and <see cref="color"/>.</summary>
    internal void TakeSample()
    {
        if (frames > 0)
        {
            float fps = accum / frames;
            sFPS = fps.ToString("F" + Math.Clamp(nbDecimal, 0, 10).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            color = fps >= 30f ? Color.Green : fps > 10f ? Color.Yellow : Color.Red;
        }
        accum = 0f;
        frames = 0;
    }

    protected override void OnGUI()
    {
        Color oldColor = Gui.Color;
        float oldSize = Gui.FontSize;
        try
        {
            Gui.Color = updateColor ? color : Color.White;
            Gui.FontSize = fontSize;
            if (allowDrag) Drag();
            clientRc = Gui.Window(WindowId, clientRc, DrawContents, string.Empty);
        }
        finally
        {
            Gui.Color = oldColor;
            Gui.FontSize = oldSize;
        }
    }

    // The whole window is the drag handle, not just its title bar.
    private void Drag()
    {
        Vector2 pointer = Engine.Current.Gui.Pointer;
        if (Input.GetMouseButtonDown(0) && clientRc.Contains(pointer))
        {
            _dragging = true;
            _dragOffset = pointer - clientRc.Position;
        }
        if (!_dragging) return;
        if (Input.GetMouseButton(0)) clientRc.Position = pointer - _dragOffset;
        else _dragging = false;
    }

    private void DrawContents(int id)
    {
        string text = DisplayText;
        float areaHeight = clientRc.height - Gui.FontSize * 1.3f;
        Vector2 size = Gui.MeasureText(text);
        Gui.Label(new Rect((clientRc.width - size.x) / 2f, (areaHeight - size.y) / 2f, size.x, size.y), text);
    }

    private static float HalfScreenWidth() => Engine.CurrentOrNull is null ? 0f : Screen.Width / 2f;
}
