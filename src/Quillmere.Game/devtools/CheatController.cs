using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The developer overrides a level or menu reads when it builds itself. They live in memory only and are
/// written only by the hidden cheat menu, which is the other half of this class.
/// </summary>
public sealed partial class CheatController : Behaviour
{
    public bool cheatDogActive { get; private set; }
    public int cheatDog { get; private set; }
    public bool cheatCollarActive { get; private set; }
    public int cheatCollar { get; private set; }
    public int cheatTheme { get; private set; }
    public bool cheatShowGameplayGUI { get; private set; } = true;

    protected override void Awake()
    {
        // the collar override keeps its initial values; only these four are set at creation
        cheatDogActive = false;
        cheatDog = 0;
        cheatTheme = 0;
        cheatShowGameplayGUI = true;
        OnMenuCreated();
    }

    /// <summary>The cheat menu's own creation steps (its panels, the pending level change).</summary>
    partial void OnMenuCreated();
}
