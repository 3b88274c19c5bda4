using Brindlow.Engine.NullBackend;

namespace Brindlow.Engine.Tests.UI;

/// <summary>Drives the scripted mouse and keyboard of a <see cref="UIFixture"/> one frame per event, like a person would.</summary>
internal sealed class PointerDriver
{
    private readonly UIFixture _f;

    public PointerDriver(UIFixture f) => _f = f;

    public ScriptedInput Input => (ScriptedInput)_f.Engine.InputSource;

    public void Move(float x, float y)
    {
        Input.MouseMove(new Vector2(x, y)).NextFrame();
        _f.Step();
    }

    public void Down()
    {
        Input.MouseButton(0, true).NextFrame();
        _f.Step();
    }

    public void Up()
    {
        Input.MouseButton(0, false).NextFrame();
        _f.Step();
    }

    public void Click(float x, float y)
    {
        Move(x, y);
        Down();
        Up();
    }

    /// <summary>Press at the start, move in <paramref name="steps"/> frames to the end, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6, bool release = true)
    {
        Move(from.x, from.y);
        Down();
        for (int i = 1; i <= steps; i++)
        {
            Vector2 p = Vector2.Lerp(from, to, i / (float)steps);
            Move(p.x, p.y);
        }
        if (release) Up();
    }

    public void Scroll(float x, float y, float notches)
    {
        Input.MouseMove(new Vector2(x, y)).Scroll(new Vector2(0, notches)).NextFrame();
        _f.Step();
    }

    public void Type(string text)
    {
        Input.Type(text).NextFrame();
        _f.Step();
    }

    /// <summary>Presses and releases a key (with modifiers held around it).</summary>
    public void Key(KeyCode key, params KeyCode[] modifiers)
    {
        foreach (KeyCode m in modifiers) Input.Key(m, true);
        Input.Key(key, true).NextFrame();
        _f.Step();
        Input.Key(key, false);
        foreach (KeyCode m in modifiers) Input.Key(m, false);
        Input.NextFrame();
        _f.Step();
    }
}
