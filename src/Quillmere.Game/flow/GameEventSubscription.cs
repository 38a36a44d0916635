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
    private bool subscribed;

    public GameEventSubscription(GameController.Callback onStart, GameController.Callback onRestart,
        GameController.Callback onGameOver, GameController.Callback onGameComplete)
    {
        this.onStart = onStart;
        this.onRestart = onRestart;
        this.onGameOver = onGameOver;
        this.onGameComplete = onGameComplete;
    }

    /// <summary>Subscribes to <paramref name="gc"/>'s onStart, onRestart, onGameOver and onGameComplete, in that order.</summary>
    public void Subscribe(GameController gc)
    {
        gc.onStart.Add(onStart);
        gc.onRestart.Add(onRestart);
        gc.onGameOver.Add(onGameOver);
        gc.onGameComplete.Add(onGameComplete);
        subscribed = true;
    }

    /// <summary>Removes the four subscriptions, if they were made and the game controller still exists.</summary>
    public void Unsubscribe()
    {
        var gc = GameController.instance;
        if (!subscribed || Quillmere.Engine.Component.IsNullOrDestroyed(gc)) return;
        subscribed = false;
        gc!.onStart.Remove(onStart);
        gc.onRestart.Remove(onRestart);
        gc.onGameOver.Remove(onGameOver);
        gc.onGameComplete.Remove(onGameComplete);
    }
}
