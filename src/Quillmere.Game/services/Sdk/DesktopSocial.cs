using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The social service on the desktop: it starts at once and never covers the game by itself;
/// <see cref="SetGameHidden"/> acts as if it did.
/// </summary>
public sealed class DesktopSocial : ISocialSdk
{
    private Action<bool>? onHideGame;

    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        this.onHideGame = onHideGame;
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp()
    {
        Activations++;
        if (Activations == 1) Log.Info("Social app activation reported");
    }

    /// <summary>Covers (true) or uncovers (false) the game, as the service's own overlay would.</summary>
    public void SetGameHidden(bool hidden) => onHideGame?.Invoke(!hidden);
}
