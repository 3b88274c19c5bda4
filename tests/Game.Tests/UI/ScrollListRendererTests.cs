/*
 * Checks a scroll list that shows many entries with a few reused item objects: how many it
 * creates, which entries it fills, where it places them, and how it jumps, grows and shrinks. A
 * test builds the list with List, starts it with Init, then moves the container or calls the list
 * and steps frames, since entries are filled during a step. The callbacks passed by Init record
 * into m_Created, m_Fills and m_Removed, which the asserts read. List has to run before Init
 * because it stores the item size that Create uses.
 */
using Brindlow.Engine;
using Brindlow.Engine.UI;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.UI;

[Collection(GameHostCollection.Name)]
public sealed class ScrollListRendererTests : IDisposable
{
    private readonly UiFixture m_Ui = new();
    /// <summary>
    /// Key names the reused item object and Index the entry it was filled with, so one key can
    /// appear with several indexes. Tests clear the list to look at one phase alone.
    /// </summary>
    private readonly List<(int Key, int Index)> m_Fills = new();
    private readonly List<int> m_Removed = new();
    private int m_Created;

    public void Dispose() => m_Ui.Dispose();

    /// <summary>A list in a viewport of 720 × 500 whose items are 720 × <paramref name="itemHeight"/> (or 200 wide in a grid).</summary>
    private ScrollListRenderer List(bool vertical = true, int columns = 1, float itemHeight = 100f, float itemWidth = 720f)
    {
        // The view is 500 long along the scroll axis in both directions, so five items of 100 fit
        // either way.
        RectTransform view = m_Ui.Rect("Scroll", 100, 100, vertical ? 720 : 500, vertical ? 500 : 720);
        ScrollRect scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        ScrollListRenderer list = view.GameObject.AddComponent<ScrollListRenderer>();
        list.multipleCount = columns;
        m_ItemSize = new Vector2(itemWidth, itemHeight);
        return list;
    }

    /// <summary>
    /// Set by List and read by Create when the list asks for an item.
    /// </summary>
    private Vector2 m_ItemSize;

    private GameObject? Create(int key)
    {
        m_Created++;
        var go = new GameObject("Item" + key);
        RectTransform rt = go.AddComponent<RectTransform>();
        // Anchors and pivot sit at the top left, so an item's anchored position is the offset of
        // its top left corner from that of the content, with y going negative downwards.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = m_ItemSize;
        go.AddComponent<ScrollListItem>();
        return go;
    }

    /// <summary>
    /// Tests that leave target at -1 begin at the start of the list; one test passes a target and a
    /// duration so that a move is running from the beginning.
    /// </summary>
    private void Init(ScrollListRenderer list, int count, int target = -1, float duration = 0f) =>
        list.InitList(count, Create, (k, i) => m_Fills.Add((k, i)), k => m_Removed.Add(k), target, duration);

    /// <summary>
    /// Items without an ItemRect show no entry and are skipped. Sorting is needed because reuse
    /// puts the items out of entry order.
    /// </summary>
    private static int[] Shown(ScrollListRenderer list) =>
        list.itemList.Where(i => i.ItemRect is not null).Select(i => i.ItemRect!.index).OrderBy(i => i).ToArray();

    [Fact]
    public void A_long_list_makes_a_screenful_plus_one_line_and_fills_each_entry_as_it_scrolls_in()
    {
        ScrollListRenderer list = List();
        Init(list, 100);
        // 500 / 100 = 5 lines in view plus one spare; the content is 100 × 100 = 10000 high.
        Assert.Equal(6, list.itemList.Count);
        Assert.Equal(new Vector2(720, 10000), list.rectTransformContainer!.SizeDelta);
        m_Ui.Step();
        // Only the five visible entries are filled; the sixth item waits unused.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, m_Fills.Select(f => f.Index).ToArray());

        // One item height down: the item of entry 1 leaves and is the one that shows entry 6; nothing else is refilled.
        ScrollListItem first = list.itemList.Single(i => i.ItemRect?.index == 1);
        m_Fills.Clear();
        list.rectTransformContainer.AnchoredPosition = new Vector2(0, 100);
        m_Ui.Step();
        Assert.Equal(new[] { (first.key, 6) }, m_Fills.ToArray());
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, Shown(list));
        // Entry 6 starts (6 - 1) × 100 = 500 below the top.
        Assert.Equal(new Vector2(0, -500), first.rectTransform!.AnchoredPosition);

        // Flung down 20 rows over 10 frames: one fill per entry that came into view, never more items.
        m_Fills.Clear();
        for (int f = 1; f <= 10; f++)
        {
            list.rectTransformContainer.AnchoredPosition = new Vector2(0, 100 + 200 * f);
            m_Ui.Step();
        }
        // Each step moves two rows and so fills two entries, 7 to 26 in all. At the end 2100 / 100
        // = 21 rows lie above the view, which leaves 22 to 26 showing.
        Assert.Equal(Enumerable.Range(7, 20).ToArray(), m_Fills.Select(f => f.Index).ToArray());
        Assert.Equal(new[] { 22, 23, 24, 25, 26 }, Shown(list));
        Assert.Equal(6, m_Created);
        Assert.Empty(m_Ui.Host.Errors);
    }

    [Fact]
    public void A_grid_lays_out_lines_of_several_items_and_counts_the_last_partial_line()
    {
        ScrollListRenderer list = List(columns: 3, itemWidth: 200);
        Init(list, 10);
        // Ten items in three columns need four lines, the last holding one item: 4 × 100 = 400.
        Assert.Equal(400f, list.rectTransformContainer!.SizeDelta.y);
        // Slots are keyed by order from 0, while entry values count from 1, so slot 9 holds entry
        // 10.
        ScrollListItemRect slot9 = list.rendererRectDic[9];
        // A slot's y is its lower edge: the fourth line starts at -300 and ends at -400. Its x
        // includes the position of the scroll view, which is subtracted here.
        Assert.Equal((0f, -400f, 10, 9), (slot9.rect.x - list.scrollRectTransform!.AnchoredPosition.x, slot9.rect.y, slot9.index, slot9.order));
        Assert.Equal("index:1, x:100, y:-100, w:200, h:100, order:0", list.rendererRectDic[0].ToString());
        m_Ui.Step();
        Assert.Equal(Enumerable.Range(1, 10).ToArray(), Shown(list));
        ScrollListItem nine = list.itemList.Single(i => i.ItemRect!.index == 10);
        Assert.Equal(new Vector2(0, -300), nine.rectTransform!.AnchoredPosition);
    }

    [Fact]
    public void Removal_keeps_entry_values_and_addition_appends_after_the_last()
    {
        ScrollListRenderer list = List();
        Init(list, 10);
        m_Ui.Step();
        // There is no entry 42, so the removal callback does not run.
        list.RemoveItem(42);
        Assert.Empty(m_Removed);
        list.RemoveItem(5);
        Assert.Equal(new[] { 1, 2, 3, 4, 6, 7, 8, 9, 10 }, list.indexList.ToArray());
        Assert.Equal(new[] { 5 }, m_Removed.ToArray());
        Assert.Equal(900f, list.rectTransformContainer!.SizeDelta.y);
        m_Fills.Clear();
        m_Ui.Step();
        // After a removal the visible entries are all filled again, the unchanged ones too, and
        // entry 6 moves up into the fifth place.
        Assert.Equal(new[] { 1, 2, 3, 4, 6 }, m_Fills.Select(f => f.Index).ToArray());

        // New values continue from the last entry, 10, not from the count of 9, which would give a
        // second entry 10.
        list.AddItem(3);
        Assert.Equal(new[] { 1, 2, 3, 4, 6, 7, 8, 9, 10, 11, 12, 13 }, list.indexList.ToArray());
        Assert.Equal(1200f, list.rectTransformContainer.SizeDelta.y);
    }

    [Fact]
    public void An_empty_list_stays_inactive_and_a_later_addition_numbers_from_one_and_fills_its_items()
    {
        ScrollListRenderer list = List();
        Init(list, 0);
        Assert.False(list.enbleUpdate);
        Assert.Equal(0, m_Created);
        // With no last entry to continue from, numbering starts at 1, and the addition also
        // switches updating on.
        list.AddItem(3);
        Assert.Equal(new[] { 1, 2, 3 }, list.indexList.ToArray());
        Assert.True(list.enbleUpdate);
        m_Ui.Step();
        Assert.Equal(new[] { 1, 2, 3 }, m_Fills.Select(f => f.Index).ToArray());
    }

    [Fact]
    public void An_item_with_no_extent_along_the_scroll_axis_is_refused_with_an_error()
    {
        // Height is the extent along the scroll axis here; at 0, no finite number of items would
        // fill the view.
        ScrollListRenderer list = List(itemHeight: 0f);
        Init(list, 50);
        Assert.False(list.enbleUpdate);
        Assert.Empty(list.itemList);
        Assert.Contains(m_Ui.Host.Errors, e => e.Contains("must be above 0"));
        m_Ui.Step();
        Assert.Empty(m_Fills);
    }

    /// <summary>
    /// The offset is (entry - 1) × 100, at most 10000 - 500 = 9500. Entry 96 lands exactly on that
    /// limit, and entry 100 would need 9900 and is held at 9500.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(11, 1000f)]
    [InlineData(96, 9500f)]   // entries 96 to 100 make the last full page
    [InlineData(100, 9500f)]  // never past it
    public void A_jump_puts_the_entry_at_the_start_of_the_view_within_the_content(int entry, float expected)
    {
        ScrollListRenderer list = List();
        Init(list, 100);
        m_Ui.Step();
        list.MoveTargetItemByIndex(entry, 0f);
        m_Ui.Step();
        Assert.Equal(expected, list.rectTransformContainer!.AnchoredPosition.y);
        // A finished move clears its coroutine, even one with a duration of 0.
        Assert.Null(list.moveCoroutine);
    }

    [Fact]
    public void A_horizontal_list_scrolls_left_and_clamps_the_same_way()
    {
        ScrollListRenderer list = List(vertical: false, itemWidth: 100, itemHeight: 720);
        Init(list, 20);
        Assert.Equal(2000f, list.rectTransformContainer!.SizeDelta.x);
        list.MoveTargetItemByIndex(20, 0f);
        m_Ui.Step();
        // The content moves left, so offsets are negative: 19 × 100 = 1900 is limited to 2000 -
        // 500 = 1500.
        Assert.Equal(-1500f, list.rectTransformContainer.AnchoredPosition.x);
        m_Fills.Clear();
        m_Ui.Step();
        Assert.Equal(new[] { 16, 17, 18, 19, 20 }, Shown(list));
    }

    [Fact]
    public void A_new_move_stops_the_running_one_and_InitList_stops_any()
    {
        ScrollListRenderer list = List();
        Init(list, 100, target: 50, duration: 1f);
        m_Ui.Step(10);
        float midway = list.rectTransformContainer!.AnchoredPosition.y;
        Assert.InRange(midway, 1f, 4899f);
        list.MoveTargetItemByIndex(3, 0.25f);
        // 60 frames are 1 s, longer than the rest of the first move, which would otherwise pull
        // the list on towards 4900.
        m_Ui.Step(60);
        Assert.Equal(200f, list.rectTransformContainer.AnchoredPosition.y);

        list.MoveTargetItemByIndex(80, 1f);
        m_Ui.Step(5);
        // The move to entry 80 is still running here. The 90 frames that follow outlast it, so a
        // position of 0 shows that it was stopped.
        Init(list, 100);
        m_Ui.Step(90);
        Assert.Equal(0f, list.rectTransformContainer.AnchoredPosition.y);
    }

    [Fact]
    public void Destroy_empties_the_list_and_destroys_its_items()
    {
        ScrollListRenderer list = List();
        Init(list, 30);
        m_Ui.Step();
        // Taken before Destroy, because the list gives no access to its items afterwards.
        GameObject item = list.itemList[0].GameObject;
        list.Destroy();
        m_Ui.Step();
        Assert.False(item.IsAlive);
        Assert.Empty(list.itemList);
        // Destroy drops the create callback but keeps the remove callback.
        Assert.Null(list.createItemCallback);
        Assert.NotNull(list.removeCallback);
    }
}
