using Brindlow.Engine.Rendering;

namespace Brindlow.Engine.UI;

/// <summary>
/// The enabled canvases and safe-area fitters of one engine, and the back-to-front order the sorting
/// canvases draw (and are raycast) in: camera canvases before overlays, then sorting layer, then sorting order,
/// ties in the order they were enabled.
/// </summary>
internal sealed class CanvasRegistry
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<SafeAreaFitter> _safeAreaFitters = new();

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public IReadOnlyList<SafeAreaFitter> SafeAreaFitters => _safeAreaFitters;

    public void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    public void Remove(Canvas canvas) => _canvases.Remove(canvas);

    public void Add(SafeAreaFitter fitter)
    {
        if (!_safeAreaFitters.Contains(fitter)) _safeAreaFitters.Add(fitter);
    }

    public void Remove(SafeAreaFitter fitter) => _safeAreaFitters.Remove(fitter);

    /// <summary>Fills <paramref name="list"/> with the sorting canvases the overlay pass draws (those no camera draws), back to front.</summary>
    public void CollectOverlayOrder(List<Canvas> list) => Collect(list, static c => !c.RootCanvas.IsDrawnByCameras);

    /// <summary>Fills <paramref name="list"/> with the screen-space sorting canvases (overlay and camera), back to front.</summary>
    public void CollectScreenOrder(List<Canvas> list) => Collect(list, static c => c.RootCanvas.RenderMode != RenderMode.WorldSpace);

    private void Collect(List<Canvas> list, Func<Canvas, bool> include)
    {
        list.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsSortingCanvas || !include(c)) continue;
            // Stable insertion: canvases that tie keep the order in which they were enabled.
            int k = list.Count;
            list.Add(c);
            while (k > 0 && DrawsAfter(list[k - 1], c))
            {
                list[k] = list[k - 1];
                k--;
            }
            list[k] = c;
        }
    }

    /// <summary>Fills <paramref name="list"/> with the enabled canvases inside <paramref name="root"/> that sort on their own, by sorting order.</summary>
    public void CollectNested(Canvas root, List<Canvas> list)
    {
        list.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!ReferenceEquals(c, root) && c.IsActiveAndEnabled && c.OverrideSorting && ReferenceEquals(c.RootCanvas, root)) list.Add(c);
        }
        list.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    }

    /// <summary>Back-to-front order: camera canvases before overlays, then sorting layer, then sorting order.</summary>
    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        int ma = a.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        int mb = b.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        if (ma != mb) return ma > mb;
        int la = SortingLayer.GetLayerValueFromName(a.SortingLayerName), lb = SortingLayer.GetLayerValueFromName(b.SortingLayerName);
        if (la != lb) return la > lb;
        return a.SortingOrder > b.SortingOrder;
    }

    public void Clear()
    {
        _canvases.Clear();
        _safeAreaFitters.Clear();
    }
}
