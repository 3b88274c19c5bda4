using Brindlow.Engine;

namespace Brindlow.Player;

/// <summary>Page Down shows the gallery's component page, Page Up the widget page.</summary>
public sealed class GalleryPageKeys : Behaviour
{
    public Action<bool>? Show;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.PageDown)) Show?.Invoke(true);
        else if (Input.GetKeyDown(KeyCode.PageUp)) Show?.Invoke(false);
    }
}
