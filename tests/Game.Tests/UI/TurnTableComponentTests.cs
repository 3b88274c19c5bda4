/*
 * Drives a TurnTableComponent through whole spins on a headless host, checking its speed phases,
 * its landing position and its refusal of a bad result index. Wheel builds the window, strip and
 * card template by hand and hooks two callbacks to counters, and each test then calls Initialize,
 * StartMove and StopMove in that order. Time passes only when the fixture steps frames, so the
 * frame counts in the tests are exact.
 */
using Brindlow.Engine;
using Brindlow.Engine.UI;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.UI;

[Collection(GameHostCollection.Name)]
public sealed class TurnTableComponentTests : IDisposable
{
    private const int Labels = 6;
    private readonly UiFixture m_Ui = new();
    /// <summary>
    /// Raised by the wheel's callbacks. xUnit makes a new instance for each case, so both start at
    /// zero.
    /// </summary>
    private int m_Completed, m_MaxSpeed;

    public void Dispose() => m_Ui.Dispose();

    /// <summary>A window 600 wide over a strip of 120-wide cells (100 + 20 spacing), started at <paramref name="offset"/>.</summary>
    private TurnTableComponent Wheel(float offset = 0f)
    {
        RectTransform window = m_Ui.Rect("Wheel", 100, 500, 600, 140);
        RectTransform strip = m_Ui.Rect("Content", 0, 0, 2 * Labels * 120, 140, window);
        // With anchor and pivot at the top right, an offset of 0 lines up the right edges of strip
        // and window. Target relies on this and on the grid filling from the right.
        strip.AnchorMin = strip.AnchorMax = strip.Pivot = new Vector2(1f, 1f);
        strip.AnchoredPosition = new Vector2(offset, 0);
        GridLayoutGroup grid = strip.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 140);
        grid.Spacing = new Vector2(20, 0);
        grid.StartCorner = GridLayoutGroup.Corner.UpperRight;

        RectTransform card = m_Ui.Rect("Card", 0, 0, 100, 140);
        m_Ui.Rect("text_count", 0, 0, 100, 40, card).GameObject.AddComponent<Text>();
        m_Ui.Rect("img_diamond", 0, 40, 60, 60, card);
        m_Ui.Rect("img_diamond_copy", 0, 40, 60, 60, card);
        card.GameObject.SetActive(false);

        TurnTableComponent wheel = window.GameObject.AddComponent<TurnTableComponent>();
        wheel.itemPrefab = card.GameObject;
        wheel.SetCompletedCallback(() => m_Completed++);
        wheel.SetMaxSpeedCallback(() => m_MaxSpeed++);
        return wheel;
    }

    /// <summary>
    /// Labels are "0", "10" up to "50", so the text on a card tells its index.
    /// </summary>
    private static string[] Data() => Enumerable.Range(0, Labels).Select(i => (i * 10).ToString()).ToArray();

    /// <summary>
    /// The offset that centres a card: its middle lies 120 * card + 50 from the strip's right edge,
    /// and the window's middle is 300 from its own. Card 2 gives 240 + 50 - 300 = -10.
    /// </summary>
    private static float Target(int card) => 120f * card + 50f - 300f;

    [Fact]
    public void Speeds_up_to_full_speed_in_a_second_and_down_to_the_minimum_in_another()
    {
        TurnTableComponent wheel = Wheel();
        Assert.True(wheel.Initialize(Data(), 2));
        Assert.Equal(2 * Labels, wheel.items.Length);
        // The strip holds the labels twice, so item 6 + 2 repeats label 2, "20".
        Assert.Equal("20", wheel.items[Labels + 2].Transform.Find("text_count")!.GameObject.GetComponent<Text>()!.TextValue);
        Assert.Equal(Vector3.Zero, wheel.GetFinalItemPosition());
        wheel.StartMove();
        m_Ui.Step(59);
        Assert.Equal(0, m_MaxSpeed);
        m_Ui.Step(2);
        Assert.Equal(1, m_MaxSpeed);
        Assert.Equal(1500f, wheel.currentSpeed);
        Assert.True(wheel.items[0].Transform.Find("img_diamond_copy")!.GameObject.ActiveSelf);

        wheel.StopMove();
        // The repeated stop must not disturb the slowdown, which is still timed from here.
        wheel.StopMove();
        Assert.False(wheel.items[0].Transform.Find("img_diamond_copy")!.GameObject.ActiveSelf);
        m_Ui.Step(59);
        Assert.False(wheel.minSpeedFlg);
        m_Ui.Step(2);
        Assert.True(wheel.minSpeedFlg);
        Assert.Equal(250f, wheel.currentSpeed);
        Assert.Equal(1, m_MaxSpeed);
    }

    [Theory]
    [InlineData(0f, 0, 120)]
    [InlineData(37.5f, 3, 30)]
    [InlineData(333f, 5, 75)]
    [InlineData(700f, 1, 200)]
    [InlineData(-250f, 4, 10)]
    [InlineData(12f, 2, 0)]    // a stop asked for before the wheel is fast still ends on the card
    public void Stops_exactly_on_the_chosen_card_from_any_start(float start, int result, int framesBeforeStop)
    {
        TurnTableComponent wheel = Wheel(start);
        Assert.True(wheel.Initialize(Data(), result));
        wheel.StartMove();
        m_Ui.Step(framesBeforeStop);
        wheel.StopMove();
        Assert.True(m_Ui.Host.Test.StepUntil(() => m_Completed > 0, 60 * 30));
        float offset = wheel.rtfContent!.AnchoredPosition.x;
        // Either copy of the card may end in the middle. For result 2 that is -10 or 710. The
        // comparison is exact, so the wheel has to finish on the target itself, not near it.
        Assert.True(offset == Target(result) || offset == Target(result + Labels), $"stopped at {offset}");
        GameObject expected = offset == Target(result) ? wheel.items[result] : wheel.items[result + Labels];
        Assert.Same(expected, wheel.GetFinalItem());
        Assert.False(wheel.moveFlag);
        // Further frames must neither move the strip nor raise the completed callback again.
        m_Ui.Step(30);
        Assert.Equal(offset, wheel.rtfContent.AnchoredPosition.x);
        Assert.Equal(1, m_Completed);
    }

    /// <summary>
    /// Covers both sides of the valid range 0 to 5; Labels itself is the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(Labels)]
    public void A_result_outside_the_cards_is_refused(int result)
    {
        TurnTableComponent wheel = Wheel();
        Assert.False(wheel.Initialize(Data(), result));
        Assert.Empty(wheel.items);
        Assert.Contains(m_Ui.Host.Errors, e => e.Contains("outside the 6 labels"));
    }
}
