using Brindlow.Engine;

namespace Brindlow.Player;

/// <summary>Starts the gallery page's animations each time the page is shown (on the first frame it is seen, when all of it is active).</summary>
public sealed class GalleryPageStarter : Behaviour
{
    [NonSerialized] public readonly List<Action> Steps = new();
    private bool _pending;

    protected override void OnEnable() => _pending = true;

    protected override void Update()
    {
        if (!_pending) return;
        _pending = false;
        foreach (Action step in Steps) step();
    }
}
