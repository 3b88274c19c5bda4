using Brindlow.Engine;
using Brindlow.Engine.UI;
using Corrane;

namespace Tavisk;

/// <summary>
/// A horizontal prize wheel: a strip of cards (two copies of the labels) scrolls sideways, speeds up to
/// <see cref="maxSpeed"/>, spins until <see cref="StopMove"/>, slows to <see cref="minSpeed"/> and comes to rest
/// with the winning card exactly centred in the window. The strip's anchored x is the scroll offset: it grows
/// toward higher card indices (the strip is laid out from its right edge).
/// </summary>
public class TurnTableComponent : Behaviour
{
    public GameObject? itemPrefab;
    [NonSerialized] public ACTION? onMaxSpeed;
    [NonSerialized] public ACTION? onCompleted;
    [NonSerialized] public string[] data = Array.Empty<string>();
    [NonSerialized] public int resultIndex;
    [NonSerialized] public GameObject[] items = Array.Empty<GameObject>();
    [NonSerialized] public RectTransform? rtfContent;
    [NonSerialized] public RectTransform? myRtf;
    [NonSerialized] public GridLayoutGroup? layout;
    public float maxSpeed = 1500f;
    public float minSpeed = 250f;
    [NonSerialized] public float currentSpeed;
    public float accelerateTime = 1f;
    [NonSerialized] public bool addSpeedFlag = true;
    [NonSerialized] public bool moveFlag;
    [NonSerialized] public bool stopFlag;
    [NonSerialized] public bool minSpeedFlg;
    [NonSerialized] public int childCount;
    [NonSerialized] public GameObject? finalItem;

    [NonSerialized] private bool m_Started;

    /// <summary>Takes the strip ("Content"), its grid layout and the window; runs once (the scripts may call it early).</summary>
    public new void Start()
    {
        if (m_Started) return;
        m_Started = true;
        Transform? content = Transform.Find("Content");
        rtfContent = content is null ? null : content.GameObject.GetComponent<RectTransform>();
        layout = content is null ? null : content.GameObject.GetComponent<GridLayoutGroup>();
        myRtf = GameObject.GetComponent<RectTransform>();
    }

    /// <summary>
    /// Stores the labels and the winning index and makes two cards per label. A winning index outside the labels is
    /// refused (the wheel could never stop): false, with an error, and nothing is made.
    /// </summary>
    public bool Initialize(string[]? _data, int _targetIndex)
    {
        Start();
        if (_data is null || _data.Length == 0)
        {
            XDebug.LogError("TurnTableComponent.Initialize: no labels", XDebug.CHANNEL_COMMON);
            return false;
        }
        if (_targetIndex < 0 || _targetIndex >= _data.Length)
        {
            XDebug.LogError("TurnTableComponent.Initialize: result index " + _targetIndex + " is outside the " + _data.Length + " labels", XDebug.CHANNEL_COMMON);
            return false;
        }
        if (itemPrefab is null || rtfContent is null)
        {
            XDebug.LogError("TurnTableComponent.Initialize: the card template or the strip \"Content\" is missing", XDebug.CHANNEL_COMMON);
            return false;
        }
        data = _data;
        resultIndex = _targetIndex;
        childCount = _data.Length;
        items = new GameObject[childCount * 2];
        for (int i = 0; i < items.Length; i++)
        {
            GameObject card = EngineObject.Instantiate(itemPrefab);
            card.Name = itemPrefab.Name + i;
            Transform? label = card.Transform.Find("text_count");
            Text? text = label is null ? null : label.GameObject.GetComponent<Text>();
            if (text is not null) text.TextValue = _data[i % childCount];
            card.Transform.SetParent(rtfContent, false);
            card.SetActive(true);
            items[i] = card;
        }
        return true;
    }

    public void SetCompletedCallback(ACTION? _complteCallback) => onCompleted = _complteCallback;
    public void SetMaxSpeedCallback(ACTION? _maxSpeedCallback) => onMaxSpeed = _maxSpeedCallback;
    public void SetMaxSpeed(float _speed) => maxSpeed = _speed;
    public void SetMinSpeed(float _speed) => minSpeed = _speed;
    public void StartMove() => moveFlag = true;

    /// <summary>Asks the wheel to slow down and stop on the winning card; a second call does nothing.</summary>
    public void StopMove()
    {
        if (stopFlag) return;
        stopFlag = true;
        addSpeedFlag = true;
        HideItemShadow();
    }

    public GameObject? GetFinalItem() => finalItem;

    public Vector3 GetFinalItemPosition()
    {
        if (finalItem is null) return Vector3.Zero;
        Transform? diamond = finalItem.Transform.Find("img_diamond");
        return diamond is null ? Vector3.Zero : diamond.Position;
    }

    public Vector2 GetItemPostion(int index) => new(GetItemWidth() * (index + childCount) - Offset, 0f);

    public float GetItemWidth() => layout is null ? 0f : layout.CellSize.x + layout.Spacing.x;

    public float GetTargetPosX() => GetItemWidth() * (resultIndex + childCount) + CellWidth / 2f - WindowWidth / 2f;

    public void ShowItemShadow() => SetShadows(true);
    public void HideItemShadow() => SetShadows(false);

    protected override void Update()
    {
        // The engine's first-frame call cannot reach a public Start, so the first Update does the set-up.
        if (!m_Started) Start();
        if (!moveFlag) return;
        float dt = Time.DeltaTime;
        if (addSpeedFlag)
        {
            if (stopFlag)
            {
                if (currentSpeed > minSpeed) currentSpeed -= (maxSpeed - minSpeed) * dt / accelerateTime;
                // A stop asked for at or below the minimum speed creeps at the minimum speed too, so it still ends.
                if (currentSpeed <= minSpeed)
                {
                    currentSpeed = minSpeed;
                    minSpeedFlg = true;
                }
            }
            else if (currentSpeed < maxSpeed)
            {
                currentSpeed += maxSpeed * dt / accelerateTime;
                if (currentSpeed >= maxSpeed)
                {
                    currentSpeed = maxSpeed;
                    addSpeedFlag = false;
                    ShowItemShadow();
                    onMaxSpeed?.Invoke();
                }
            }
        }
        MoveStrip(dt);
    }

    private void MoveStrip(float dt)
    {
        if (rtfContent is null) return;
        currentSpeed = Math.Clamp(currentSpeed, 0f, MathF.Max(0f, maxSpeed));
        Vector2 pos = rtfContent.AnchoredPosition;
        float x = pos.x + currentSpeed * dt;
        // The cards repeat, so stepping back one full set does not change the view.
        if (!(WindowWidth < StripWidth - x)) x -= childCount * GetItemWidth();
        if (minSpeedFlg && Arrive(x, minSpeed * dt, pos.y))
        {
            moveFlag = false;
            onCompleted?.Invoke();
            return;
        }
        rtfContent.AnchoredPosition = new Vector2(x, pos.y);
    }

    /// <summary>True when offset <paramref name="o"/> is within one frame's creep of a copy of the winning card; the strip is then placed on it exactly.</summary>
    private bool Arrive(float o, float tolerance, float y)
    {
        float h = WindowWidth / 2f, w = GetItemWidth(), c = CellWidth;
        int card = resultIndex;
        float t = w * resultIndex + c / 2f - h;
        if (MathF.Abs(t - o) > tolerance)
        {
            card = resultIndex + childCount;
            t = w * card + c / 2f - h;
            if (MathF.Abs(t - o) > tolerance) return false;
        }
        rtfContent!.AnchoredPosition = new Vector2(t, y);
        finalItem = card < items.Length ? items[card] : null;
        return true;
    }

    private void SetShadows(bool active)
    {
        for (int i = 0; i < items.Length; i++)
        {
            if (!items[i]) continue;
            Transform? shadow = items[i].Transform.Find("img_diamond_copy");
            if (shadow is not null) shadow.GameObject.SetActive(active);
        }
    }

    private float Offset => rtfContent is null ? 0f : rtfContent.AnchoredPosition.x;
    private float CellWidth => layout is null ? 0f : layout.CellSize.x;
    private float WindowWidth => myRtf is null ? 0f : myRtf.Rect.width;
    private float StripWidth => MathF.Max(rtfContent is null ? 0f : rtfContent.Rect.width, items.Length * GetItemWidth());
}
