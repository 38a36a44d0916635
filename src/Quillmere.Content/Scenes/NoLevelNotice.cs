using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// The home screen's word to the player when WALK found no level at all (every level file missing or
/// broken): the message shows in place of the usual hint, so the button does not just seem dead.
/// </summary>
public sealed class NoLevelNotice : Behaviour
{
    public const string Message = "No walk today: the levels are missing.";

    /// <summary>Shown once the controller found no level to load.</summary>
    public GameObject? message;
    /// <summary>Hidden while the message shows (the usual hint in the same place).</summary>
    public GameObject? replaces;

    protected override void Update()
    {
        var controller = GameController.instance;
        bool show = controller != null && controller.NoLevelToWalk;
        if (message != null && message.ActiveSelf != show) message.SetActive(show);
        if (replaces != null && replaces.ActiveSelf == show) replaces.SetActive(!show);
    }
}
