namespace Quillmere;

/// <summary>
/// The four play-event handlers of one level behaviour, bound once so that subscribing on enable and
/// unsubscribing on disable find the same delegates and allocate nothing.
/// </summary>
public sealed class GameEventSubscription
{
    private readonly GameController.Callback onStart;
    private readonly GameController.Callback onRestart;
    private readonly GameController.Callback onGameOver;
    private readonly GameController.Callback onGameComplete;
    // the controller may leave GameController.instance (a new boot, a second copy) while still holding these
    private GameController? subscribedTo;

    public GameEventSubscription(GameController.Callback onStart, GameController.Callback onRestart,
        GameController.Callback onGameOver, GameController.Callback onGameComplete)
    {
        this.onStart = onStart;
        this.onRestart = onRestart;
        this.onGameOver = onGameOver;
        this.onGameComplete = onGameComplete;
    }

    /// <summary>
    /// Subscribes to <paramref name="gc"/>'s onStart, onRestart, onGameOver and onGameComplete, in that order;
    /// subscriptions to an earlier controller are removed first.
    /// </summary>
    public void Subscribe(GameController gc)
    {
        Unsubscribe();
        gc.onStart.Add(onStart);
        gc.onRestart.Add(onRestart);
        gc.onGameOver.Add(onGameOver);
        gc.onGameComplete.Add(onGameComplete);
        subscribedTo = gc;
    }

    /// <summary>Removes the four subscriptions from the controller they were made on, if any.</summary>
    public void Unsubscribe()
    {
        var gc = subscribedTo;
        if (gc == null) return;
        subscribedTo = null;
        gc.onStart.Remove(onStart);
        gc.onRestart.Remove(onRestart);
        gc.onGameOver.Remove(onGameOver);
        gc.onGameComplete.Remove(onGameComplete);
    }
}
