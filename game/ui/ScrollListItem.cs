using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>
/// One reusable item object of a <see cref="ScrollListRenderer"/>. It is created for one entry (its key) and then
/// shows whichever entry its current slot holds; without a slot it is parked far outside any view.
/// </summary>
public class ScrollListItem : Behaviour
{
    /// <summary>The entry currently shown, -1 when none (for inspection; refreshed every frame).</summary>
    public int tempIndex = -1;
    public RectTransform? rectTransform;
    [NonSerialized] public ScrollListItemRect? itemRect;
    /// <summary>The entry this item object was created for; never changes.</summary>
    public int key;
    [NonSerialized] public ListTwoDelegate? onUpdateDataHandler;
    public Vector2 hidePosition = new(1000000f, 1000000f);

    /// <summary>The slot shown; setting null parks the item at <see cref="hidePosition"/>.</summary>
    public ScrollListItemRect? ItemRect
    {
        get => itemRect;
        set
        {
            itemRect = value;
            if (value is null) Transform.Position = new Vector3(hidePosition.x, hidePosition.y, Transform.Position.z);
        }
    }

    public virtual void Init(int key, Transform? parent, int layer, ListTwoDelegate? onUpdateDataHandler)
    {
        rectTransform = GameObject.GetComponent<RectTransform>();
        GameObject.Layer = layer;
        Transform.SetParent(parent, false);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        this.onUpdateDataHandler = onUpdateDataHandler;
        this.key = key;
    }

    /// <summary>Asks the fill callback to show entry <paramref name="index"/>.</summary>
    public virtual void UpdateInfo(int index) => onUpdateDataHandler?.Invoke(key, index);

    /// <summary>Destroys the item's scene object at the end of the frame.</summary>
    public virtual void Destroy() => EngineObject.Destroy(GameObject);

    protected override void Update() => tempIndex = itemRect is null ? -1 : itemRect.index;
}
