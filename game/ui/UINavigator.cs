using Brindlow.Engine;
using Brindlow.Engine.EventSystems;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>
/// Keyboard navigation among the selectables below this object (a menu or a panel): the arrow keys move the
/// selection to the nearest control in that direction, Tab and Shift+Tab step through them in reading order
/// (top to bottom, left to right), and Enter clicks the selected one. The first key press selects the first
/// control when nothing below this object is selected. A focused input field keeps its keys.
/// </summary>
public class UINavigator : Behaviour
{
    /// <summary>Whether Tab wraps from the last control to the first.</summary>
    public bool wrapTab = true;

    [NonSerialized] private readonly List<Selectable> m_Candidates = new();
    [NonSerialized] private readonly Vector3[] m_Corners = new Vector3[4];

    protected override void Update()
    {
        EventSystem? es = EventSystem.Current;
        if (es is null) return;
        GameObject? current = es.CurrentSelectedGameObject;
        Selectable? selected = current is not null && current.Transform.IsChildOf(Transform) ? current.GetComponent<Selectable>() : null;
        if (selected is InputField { IsFocused: true }) return;

        Vector2 dir = Input.GetKeyDown(KeyCode.UpArrow) ? Vector2.Up
            : Input.GetKeyDown(KeyCode.DownArrow) ? Vector2.Down
            : Input.GetKeyDown(KeyCode.LeftArrow) ? Vector2.Left
            : Input.GetKeyDown(KeyCode.RightArrow) ? Vector2.Right
            : Vector2.Zero;
        bool tab = Input.GetKeyDown(KeyCode.Tab);
        bool submit = Input.GetKeyDown(KeyCode.Return);
        if (dir == Vector2.Zero && !tab && !submit) return;

        Collect();
        if (m_Candidates.Count == 0) return;
        if (selected is null || !m_Candidates.Contains(selected))
        {
            if (!submit) Select(es, m_Candidates[0]);
            return;
        }
        if (submit) Submit(es, selected);
        else if (tab) Step(es, selected, Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? -1 : 1);
        else Move(es, selected, dir);
    }

    /// <summary>The selectable nearest to <paramref name="from"/> in <paramref name="dir"/>, preferring ones straight ahead; null when none lies that way.</summary>
    public Selectable? FindInDirection(Selectable from, Vector2 dir)
    {
        Collect();
        Vector2 origin = Centre(from);
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (Selectable s in m_Candidates)
        {
            if (ReferenceEquals(s, from)) continue;
            Vector2 d = Centre(s) - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 0.01f) continue;
            float across = MathF.Abs(d.x * dir.y - d.y * dir.x);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private void Move(EventSystem es, Selectable selected, Vector2 dir)
    {
        Selectable? next = FindInDirection(selected, dir);
        if (next is not null) Select(es, next);
    }

    private void Step(EventSystem es, Selectable selected, int delta)
    {
        int i = m_Candidates.IndexOf(selected) + delta;
        if (i < 0 || i >= m_Candidates.Count)
        {
            if (!wrapTab) return;
            i = (i + m_Candidates.Count) % m_Candidates.Count;
        }
        Select(es, m_Candidates[i]);
    }

    private static void Select(EventSystem es, Selectable s) => es.SetSelectedGameObject(s.GameObject);

    private static void Submit(EventSystem es, Selectable selected)
    {
        // A click from the keyboard: buttons, toggles and pointer listeners on the control all take it.
        var click = new PointerEventData(es) { Button = InputButton.Left };
        ExecuteEvents.Execute(selected.GameObject, click, ExecuteEvents.PointerClickHandler);
    }

    /// <summary>The interactable, active selectables below this object in reading order.</summary>
    private void Collect()
    {
        m_Candidates.Clear();
        foreach (Selectable s in GameObject.GetComponentsInChildren<Selectable>())
            if (s.IsActiveAndEnabled && s.IsInteractable() && s.GameObject.ActiveInHierarchy) m_Candidates.Add(s);
        m_Candidates.Sort((a, b) =>
        {
            Vector2 ca = Centre(a), cb = Centre(b);
            // Rows first (higher on screen comes first), then left to right; rows within a few units count as one.
            if (MathF.Abs(ca.y - cb.y) > 4f) return cb.y.CompareTo(ca.y);
            return ca.x.CompareTo(cb.x);
        });
    }

    private Vector2 Centre(Selectable s)
    {
        if (s.Transform is RectTransform rt)
        {
            rt.GetWorldCorners(m_Corners);
            return new Vector2((m_Corners[0].x + m_Corners[2].x) / 2f, (m_Corners[0].y + m_Corners[2].y) / 2f);
        }
        Vector3 p = s.Transform.Position;
        return new Vector2(p.x, p.y);
    }
}
