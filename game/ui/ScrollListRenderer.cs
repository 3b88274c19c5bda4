using System.Collections;
using Brindlow.Engine;
using Brindlow.Engine.UI;
using Corrane;

namespace Tavisk;

/// <summary>
/// Turns a scroll view into a long list or grid shown by a small fixed set of item objects: every entry has a
/// slot on a virtual grid, only the visible lines plus one get item objects, and after every frame the items
/// that scrolled out are handed to the slots that came into view (the scripts fill them).
/// </summary>
public class ScrollListRenderer : Behaviour
{
    public const string ContainerName = "List";

    /// <summary>Gap after each item: x between columns, y between rows.</summary>
    public Vector2 spacingSize;
    /// <summary>Items per line: columns of a vertical list, rows of a horizontal one.</summary>
    public int multipleCount = 1;
    [NonSerialized] public ScrollRect? scrollRect;
    [NonSerialized] public RectTransform? scrollRectTransform;
    [NonSerialized] public RectTransform? rectTransformContainer;
    [NonSerialized] public int itemCount;
    [NonSerialized] public List<int> indexList = new();
    [NonSerialized] public List<ScrollListItem> itemList = new();
    [NonSerialized] public Dictionary<int, ScrollListItemRect> rendererRectDic = new();
    [NonSerialized] public List<ScrollListItemRect> inOverlapsList = new();
    [NonSerialized] public Rect maskRect;
    [NonSerialized] public Vector2 itemDefaultDelta;
    [NonSerialized] public int rendererItemMaxNum = 1;
    [NonSerialized] public bool enbleUpdate;
    [NonSerialized] public Vector2 originalPosition;
    [NonSerialized] public ListReturnDelegate? createItemCallback;
    [NonSerialized] public ListTwoDelegate? updateInfoCallback;
    [NonSerialized] public ListOneDelegate? removeCallback;
    [NonSerialized] public Coroutine? moveCoroutine;
    [NonSerialized] public WaitForEndOfFrame waitForEndOfFrame = new();

    [NonSerialized] private bool m_Initialized;
    [NonSerialized] private readonly List<float> m_LineSizes = new();

    private int Multiple => multipleCount < 1 ? 1 : multipleCount;
    private bool IsVertical => scrollRect is null || scrollRect.Vertical;
    private Vector2 ViewportSize => scrollRectTransform is null ? Vector2.Zero : scrollRectTransform.Rect.Size;

    protected override void Awake() => Initialize();

    protected override void OnDestroy() => Destroy();

    /// <summary>Finds or makes the content container and hooks it to the scroll view; runs once.</summary>
    public void Initialize()
    {
        if (m_Initialized) return;
        m_Initialized = true;
        scrollRectTransform = GameObject.GetComponent<RectTransform>();
        Transform? list = Transform.Find(ContainerName);
        RectTransform? container = list is null ? null : list.GameObject.GetComponent<RectTransform>();
        if (container is null)
        {
            var go = new GameObject(ContainerName);
            go.Transform.SetParent(Transform, false);
            container = go.AddComponent<RectTransform>();
            container.AnchorMin = new Vector2(0f, 1f);
            container.AnchorMax = new Vector2(0f, 1f);
            container.Pivot = new Vector2(0f, 1f);
            container.AnchoredPosition = Vector2.Zero;
        }
        rectTransformContainer = container;
        originalPosition = container.AnchoredPosition;
        scrollRect = GameObject.GetComponent<ScrollRect>();
        if (scrollRect is not null) scrollRect.Content = container;
    }

    /// <summary>(Re)builds the list with entries 1 to <paramref name="itemCount"/> and scrolls to <paramref name="targetIndex"/> when it exists.</summary>
    public virtual void InitList(int itemCount, ListReturnDelegate? createCallback, ListTwoDelegate? updateInfoCallback,
        ListOneDelegate? removeCallback, int targetIndex, float moveDuration)
    {
        this.itemCount = itemCount;
        Initialize();
        Destroy();
        createItemCallback = createCallback;
        this.updateInfoCallback = updateInfoCallback;
        this.removeCallback = removeCallback;
        if (rectTransformContainer is not null) rectTransformContainer.AnchoredPosition = originalPosition;
        if (itemCount <= 0) return;
        for (int i = 1; i <= itemCount; i++) indexList.Add(i);
        if (!Rebuild(0)) return;
        if (indexList.Contains(targetIndex)) MoveTargetItemByIndex(targetIndex, moveDuration);
    }

    /// <summary>Appends <paramref name="addCount"/> entries after the last one (from 1 on an empty list).</summary>
    public virtual void AddItem(int addCount)
    {
        if (!enbleUpdate) Debug.Log("Need to initialize the scroll list first!");
        if (addCount <= 0) return;
        if (createItemCallback is null)
        {
            XDebug.LogError("ScrollListRenderer.AddItem: the list has no create callback; call InitList first", XDebug.CHANNEL_COMMON);
            return;
        }
        Initialize();
        int first = indexList.Count > 0 ? indexList[^1] + 1 : 1;
        for (int i = 0; i < addCount; i++) indexList.Add(first + i);
        if (Rebuild(itemList.Count)) OnRestList();
    }

    /// <summary>Removes entry <paramref name="index"/> (an entry value, not a position).</summary>
    public virtual void RemoveItem(int index)
    {
        if (!indexList.Contains(index)) return;
        Debug.Log(" Remove scrollRect list item, the index = " + index);
        indexList.Remove(index);
        for (int i = 0; i < itemList.Count; i++)
        {
            ScrollListItem item = itemList[i];
            if (item.ItemRect is null || item.ItemRect.index != index) continue;
            if (rendererRectDic.Count == itemList.Count)
            {
                item.Destroy();
                itemList.RemoveAt(i);
            }
            break;
        }
        OnUpdateRendererList(indexList.Count);
        OnUpdateContainerSize();
        OnRestList();
        removeCallback?.Invoke(index);
    }

    /// <summary>Every item loses its slot, so the visible slots are all filled again after this frame.</summary>
    public virtual void OnRestList()
    {
        for (int i = 0; i < itemList.Count; i++) itemList[i].ItemRect = null;
    }

    /// <summary>Creates item objects for positions from <paramref name="startIndex"/> while below the item limit; false when an item was refused.</summary>
    public virtual bool OnShowListItem(int count, int startIndex)
    {
        int m = Multiple;
        for (int p = startIndex; p < count; p++)
        {
            if (p >= rendererItemMaxNum) break;
            int key = indexList[p];
            GameObject? go = createItemCallback?.Invoke(key);
            ScrollListItem? item = go is null ? null : go.GetComponent<ScrollListItem>();
            if (item is null)
            {
                XDebug.LogError("ScrollListRenderer: the create callback gave no object with a ScrollListItem for entry " + key, XDebug.CHANNEL_COMMON);
                return false;
            }
            item.Init(key, rectTransformContainer, GameObject.Layer, updateInfoCallback);
            Vector2 size = SizeOf(item);
            bool vertical = IsVertical;
            float step = vertical ? size.y + spacingSize.y : size.x + spacingSize.x;
            if (!(step > 0f))
            {
                // Nothing can be laid out along the scroll axis: refuse rather than divide by it.
                XDebug.LogError("ScrollListRenderer: item size plus spacing along the scroll axis must be above 0, got " + step, XDebug.CHANNEL_COMMON);
                item.Destroy();
                return false;
            }
            UpdateChildTransformPosition(item, p);
            itemDefaultDelta = size;
            float viewport = vertical ? ViewportSize.y : ViewportSize.x;
            int n = (int)MathF.Ceiling(viewport / step);
            rendererItemMaxNum = Math.Max(rendererItemMaxNum, m * (n + 1));
            itemList.Add(item);
        }
        return true;
    }

    /// <summary>Builds one slot per entry.</summary>
    public virtual void OnUpdateRendererList(int count)
    {
        rendererRectDic.Clear();
        int m = Multiple;
        Vector2 p = scrollRectTransform is null ? Vector2.Zero : scrollRectTransform.AnchoredPosition;
        bool vertical = IsVertical;
        for (int k = 0; k < count; k++)
        {
            Vector2 size = k < itemList.Count ? SizeOf(itemList[k]) : itemDefaultDelta;
            float w = size.x + spacingSize.x, h = size.y + spacingSize.y;
            int col = k % m, line = k / m;
            float x, y;
            if (vertical) { x = p.x + w * col; y = -h * line - itemDefaultDelta.y; }
            else { x = -w * line - itemDefaultDelta.x; y = p.y + h * col; }
            rendererRectDic[k] = new ScrollListItemRect(x, y, w, h, indexList[k], k);
        }
    }

    /// <summary>Sizes the content to hold every line, and the mask to the visible area.</summary>
    public virtual void OnUpdateContainerSize()
    {
        float a = 0f, b = 0f;
        int m = Multiple;
        bool vertical = IsVertical;
        m_LineSizes.Clear();
        foreach (ScrollListItemRect slot in rendererRectDic.Values)
        {
            if (vertical) { a = MathF.Max(a, slot.rect.width * m); m_LineSizes.Add(slot.rect.height); }
            else { b = MathF.Max(b, slot.rect.height * m); m_LineSizes.Add(slot.rect.width); }
        }
        int lines = (rendererRectDic.Count + m - 1) / m;
        for (int i = 0; i < lines; i++)
        {
            if (vertical) b += m_LineSizes[i * m];
            else a += m_LineSizes[i * m];
        }
        if (rectTransformContainer is not null) rectTransformContainer.SizeDelta = new Vector2(a, b);
        Vector2 p = scrollRectTransform is null ? Vector2.Zero : scrollRectTransform.AnchoredPosition;
        Vector2 view = ViewportSize;
        maskRect = vertical ? new Rect(p.x, p.y, a, view.y) : new Rect(p.x, p.y, view.x, b);
    }

    /// <summary>Places an item object in slot <paramref name="order"/>.</summary>
    public void UpdateChildTransformPosition(ScrollListItem item, int order)
    {
        RectTransform? rt = item.rectTransform;
        if (rt is null) return;
        Vector2 size = rt.SizeDelta;
        int m = Multiple, col = order % m, line = order / m;
        rt.AnchoredPosition3D = Vector3.Zero;
        rt.AnchoredPosition = IsVertical
            ? new Vector2((size.x + spacingSize.x) * col, -(size.y + spacingSize.y) * line)
            : new Vector2((size.x + spacingSize.x) * line, -(size.y + spacingSize.y) * col);
    }

    /// <summary>
    /// Scrolls so that entry <paramref name="index"/> starts the view, or as near as the content allows: the view
    /// never goes past a full last page nor before the first line. A running move is stopped first.
    /// </summary>
    public virtual void MoveTargetItemByIndex(int index, float duration)
    {
        StopMove();
        int k = indexList.IndexOf(index);
        if (k < 0 || rectTransformContainer is null) return;
        bool vertical = IsVertical;
        float s = rendererRectDic.TryGetValue(k, out ScrollListItemRect? slot) ? (vertical ? slot.rect.height : slot.rect.width) : 0f;
        Vector2 content = rectTransformContainer.SizeDelta;
        Vector2 view = ViewportSize;
        float limit = MathF.Max(0f, vertical ? content.y - view.y : content.x - view.x);
        float offset = Math.Clamp(s * (k / Multiple), 0f, limit);
        Vector2 from = rectTransformContainer.AnchoredPosition;
        Vector2 to = vertical ? new Vector2(from.x, offset) : new Vector2(-offset, from.y);
        // An inactive list cannot run the move: it starts at its destination instead.
        if (!GameObject.ActiveInHierarchy)
        {
            rectTransformContainer.AnchoredPosition = to;
            return;
        }
        moveCoroutine = StartCoroutine(TweenMoveToPosition(from, to, duration));
    }

    /// <summary>Moves the container linearly from <paramref name="pos"/> to <paramref name="v2Pos"/> over <paramref name="delay"/> seconds, stepping at the end of each frame.</summary>
    public IEnumerator TweenMoveToPosition(Vector2 pos, Vector2 v2Pos, float delay)
    {
        float elapsed = 0f;
        yield return waitForEndOfFrame;
        while (true)
        {
            elapsed += Time.DeltaTime;
            RectTransform? container = rectTransformContainer;
            if (container is null) yield break;
            if (delay <= elapsed)
            {
                container.AnchoredPosition = v2Pos;
                moveCoroutine = null;
                yield break;
            }
            container.AnchoredPosition = Vector2.Lerp(pos, v2Pos, elapsed / delay);
            yield return waitForEndOfFrame;
        }
    }

    /// <summary>Empties the list, destroys every item object and forgets the create and fill callbacks.</summary>
    public virtual void Destroy()
    {
        StopMove();
        enbleUpdate = false;
        indexList.Clear();
        for (int i = 0; i < itemList.Count; i++) if (itemList[i]) itemList[i].Destroy();
        itemList.Clear();
        rendererRectDic.Clear();
        inOverlapsList.Clear();
        createItemCallback = null;
        updateInfoCallback = null;
    }

    protected override void LateUpdate()
    {
        if (enbleUpdate) UpdateRender();
    }

    /// <summary>Hands free items to the visible slots that have none; items keep their data while their entry stays visible.</summary>
    public virtual void UpdateRender()
    {
        RectTransform? container = rectTransformContainer;
        if (container is null) return;
        Vector2 view = ViewportSize;
        if (IsVertical) maskRect.y = -view.y - container.AnchoredPosition.y;
        else maskRect.x = container.AnchoredPosition.x - view.x;

        inOverlapsList.Clear();
        foreach (ScrollListItemRect slot in rendererRectDic.Values)
            if (slot.Overlaps(maskRect)) inOverlapsList.Add(slot);

        for (int i = 0; i < itemList.Count; i++)
        {
            ScrollListItem item = itemList[i];
            if (item.ItemRect is not null && !inOverlapsList.Contains(item.ItemRect)) item.ItemRect = null;
        }
        for (int i = 0; i < inOverlapsList.Count; i++)
        {
            ScrollListItemRect slot = inOverlapsList[i];
            if (GetListItem(slot) is not null) continue;
            ScrollListItem? free = GetRectIsNullItem();
            if (free is null)
            {
                Debug.LogError("The number of initialized render items is too small");
                continue;
            }
            free.ItemRect = slot;
            free.UpdateInfo(slot.index);
            UpdateChildTransformPosition(free, slot.order);
        }
    }

    /// <summary>The item that already shows the slot's entry, or null.</summary>
    public ScrollListItem? GetListItem(ScrollListItemRect itemRect)
    {
        for (int i = 0; i < itemList.Count; i++)
        {
            ScrollListItemRect? shown = itemList[i].ItemRect;
            if (shown is not null && shown.index == itemRect.index) return itemList[i];
        }
        return null;
    }

    /// <summary>The first item with no slot, or null.</summary>
    public ScrollListItem? GetRectIsNullItem()
    {
        for (int i = 0; i < itemList.Count; i++) if (itemList[i].ItemRect is null) return itemList[i];
        return null;
    }

    private bool Rebuild(int firstNewItem)
    {
        if (!OnShowListItem(indexList.Count, firstNewItem))
        {
            enbleUpdate = false;
            return false;
        }
        OnUpdateRendererList(indexList.Count);
        OnUpdateContainerSize();
        enbleUpdate = true;
        return true;
    }

    private void StopMove()
    {
        if (moveCoroutine is not null) StopCoroutine(moveCoroutine);
        moveCoroutine = null;
    }

    private static Vector2 SizeOf(ScrollListItem item) =>
        item.rectTransform is null ? Vector2.Zero : item.rectTransform.SizeDelta;
}
