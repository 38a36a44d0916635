/*
 * Checks that a GameEventSubscription holds on to the controller it was attached to. Each handler
 * adds one letter to a shared list, the tests fire the events by hand, and the letters show who
 * was still subscribed.
 */
namespace Quillmere.Game.Tests.Flow;

public sealed class GameEventSubscriptionTests : FlowTest
{
    private readonly List<string> fired = new();

    private GameEventSubscription Events() =>
        new(() => fired.Add("S"), () => fired.Add("R"), () => fired.Add("O"), () => fired.Add("C"));

    private static void FireAll(GameController gc)
    {
        gc.onStart.Invoke();
        gc.onRestart.Invoke();
        gc.onGameOver.Invoke();
        gc.onGameComplete.Invoke();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unsubscribing_leaves_the_controller_subscribed_to_though_the_instance_has_moved_on(bool anotherController)
    {
        BuildController("Init");
        var events = Events();
        events.Subscribe(Controller);

        // A subscription that looked its controller up through instance would now miss the right
        // one and leave letters behind.
        GameController.instance = anotherController ? new GameController() : null;
        events.Unsubscribe();
        FireAll(Controller);

        Assert.Empty(fired);
    }

    [Fact]
    public void Subscribing_again_moves_the_handlers_instead_of_doubling_them()
    {
        BuildController("Init");
        var events = Events();
        var other = new GameController();
        events.Subscribe(other);

        events.Subscribe(Controller);
        // Repeated on purpose: four letters are expected, not eight, and firing the other
        // controller adds none.
        events.Subscribe(Controller);
        FireAll(other);
        FireAll(Controller);

        Assert.Equal(["S", "R", "O", "C"], fired);
    }
}
