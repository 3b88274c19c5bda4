using System.Collections;
using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.DebugGui;
using Brindlow.Engine.UI;

namespace Corrane;

/// <summary>
/// Frame-rate overlay: a small window at the top of the screen with the rate sampled every
/// <see cref="frequency"/> seconds and the world point under the pointer.
/// </summary>
public class FPSCounter : Behaviour
{
    internal const int WindowId = 0;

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

    /// <summary>The label's style, made from the debug GUI's label style on the first draw.</summary>
    [NonSerialized] public GuiStyle? style;

    /// <summary>The last place a ray through the pointer met a collider; kept while later rays meet nothing.</summary>
    [NonSerialized] public RaycastHit hit;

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
        coord = string.Empty;
        Camera? camera = Camera.Main;
        if (camera == null) return;
        Vector3 pointer = Input.MousePosition;
        if (!camera!.PixelRect.Contains(new Vector2(pointer.x, pointer.y))) return;
        if (Physics.Raycast(camera.ScreenPointToRay(pointer), out RaycastHit found)) hit = found;
        Vector3 point = hit.Point;
        coord = string.Format(CultureInfo.InvariantCulture, "\n{0:N1}:{1:N1}:{2:N1}", point.x, point.y, point.z);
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
            style ??= new GuiStyle(Gui.LabelStyle) { FontSize = fontSize, TextColor = Color.White, Alignment = TextAnchor.MiddleCenter };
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
        // The window's area below its (empty) title bar.
        float areaHeight = clientRc.height - Gui.FontSize * 1.3f;
        Gui.Label(new Rect(0f, 0f, clientRc.width, areaHeight), DisplayText, style!);
    }

    private static float HalfScreenWidth() => Engine.CurrentOrNull is null ? 0f : Screen.Width / 2f;
}
