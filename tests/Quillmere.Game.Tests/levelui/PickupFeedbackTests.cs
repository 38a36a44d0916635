/*
 * Plays short walks on a small street and checks what the player sees when the coins change: the
 * rising number at a pickup and the swelling coin counter. The walk tests share one street of
 * twelve coins and a mud patch and step along it with WalkUntilCoinsChange; the counter test
 * builds its own pill and number and writes GameData.coins directly.
 */
using System.Numerics;
using Quillmere.Content.LevelUi;
using Quillmere.Content.Ui;
using Quillmere.Engine;
using Quillmere.Game.Tests.Level;

namespace Quillmere.Game.Tests.LevelUi;

/// <summary>The pops and numbers a walk shows when coins change, on a small street played by a held finger.</summary>
public sealed class PickupFeedbackTests() : LevelTest(withScreens: true)
{
    private const string CoinsThenMud =
        """ "coins": [ { "x": 0, "z": 8, "count": 12, "spacing": 3 } ], "hazards": [ { "kind": "mud", "x": 0, "z": 60 } ] """;

    private PickupFeedback Feedback => World.Objects.First(o => o.GetComponent<PickupFeedback>() != null).GetComponent<PickupFeedback>()!;

    /// <summary>Walks with the finger held over the dog until the coins change; returns the change.</summary>
    private int WalkUntilCoinsChange(int maxFrames = 600)
    {
        // Stops at the first frame with a different total. After maxFrames it gives up and returns
        // 0, so a walk that reaches nothing ends in a failed assertion and not in an endless loop.
        int before = GameData.coins;
        for (int i = 0; i < maxFrames && GameData.coins == before; i++)
        {
            HoldOverDog();
            Tick();
        }
        return GameData.coins - before;
    }

    [Fact]
    public void A_coin_pops_sparkles_and_a_rising_gold_plus_five_and_mud_floats_a_red_minus_three()
    {
        GameData.coins = 100;
        Play(Street(CoinsThenMud));
        var feedback = Feedback;

        Assert.Equal(5, WalkUntilCoinsChange());
        var popup = feedback.LastPopup;
        Assert.Equal(("+5", Palette.Sun), (popup.Text, popup.Color));
        var start = popup.AnchoredPosition;
        // Without the finger the walk does not run on to the next coin, so the popup under test
        // stays the last one.
        Release();
        Tick(20);
        Assert.True(popup.AnchoredPosition.Y > start.Y + 50f, "the number rises");
        Tick(60);
        Assert.Equal(0, feedback.ActivePopups);

        // every coin of the row, then the mud
        int change;
        do change = WalkUntilCoinsChange();
        while (change > 0);
        Assert.Equal(-3, change);
        Assert.Equal(("\u22123", Palette.Loss), (feedback.LastPopup.Text, feedback.LastPopup.Color));
    }

    [Fact]
    public void A_coin_pickup_after_the_first_few_allocates_nothing()
    {
        Play(Street(CoinsThenMud));
        _ = Feedback;
        // the first pickups make the labels and settle every list the walk uses
        for (int i = 0; i < 3; i++) Assert.Equal(5, WalkUntilCoinsChange());
        Tick(2);

        int coinsBefore = GameData.coins;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // Nothing is asserted between the two byte readings, since an assertion's own allocations
        // on this thread would be counted too. With the three warm-up pickups this uses seven of
        // the twelve coins, so the mud plays no part.
        for (int i = 0; i < 4; i++) WalkUntilCoinsChange();
        Tick(10);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(coinsBefore + 20, GameData.coins);
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(50, 55)]
    [InlineData(50, 47)]
    public void The_coin_counter_swells_and_flashes_on_a_change_then_settles(int from, int to)
    {
        GameData.coins = from;
        var pill = new GameObject("Counter").AddComponent<UiImage>();
        pill.GameObject.AddComponent<Canvas>();
        pill.SizeDelta = new Vector2(300, 110);
        var number = new GameObject("Number", pill.Transform).AddComponent<UiText>();
        number.FontSize = 64f;
        var pulse = pill.GameObject.AddComponent<CounterPulse>();
        pulse.pill = pill;
        pulse.number = number;
        // The pulse has to see the starting total first, so that the later value counts as a
        // change.
        Tick(2);
        Assert.Equal(1f, pulse.Scale);

        GameData.coins = to;
        Tick(6);
        Assert.True(pulse.Scale > 1.05f);
        Assert.True(pill.SizeDelta.X > 300f && number.FontSize > 64f);
        var flash = to > from ? Palette.Sun : Palette.Coral;
        // Partway through the flash the colour is a blend, so the test asks which end it is nearer
        // to: the flash colour or the resting cream.
        Assert.True(Distance(number.Color, flash) < Distance(number.Color, Palette.Cream), $"the number flashes {flash}");

        Tick(30);
        Assert.Equal((1f, new Vector2(300, 110), 64f, Palette.Cream), (pulse.Scale, pill.SizeDelta, number.FontSize, number.Color));
    }

    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
