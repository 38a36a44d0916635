using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Escape (the phone's Back) in a walking level: a small panel that freezes the game until the player resumes
/// or goes home. Only on the start screen and while walking; the result screens have their own buttons.
/// </summary>
public sealed class LevelPause : Behaviour
{
    public GameObject? panel;
    public DogWalkingLevelController? level;

    private float scaleBefore = 1f;

    public bool Paused => panel is { ActiveSelf: true };

    protected override void Update()
    {
        if (World.Current.Ui.BackUnclaimed && !Paused && CanPause()) Pause();
    }

    private bool CanPause()
    {
        // a tutorial holds time itself and gives it back when it closes, which would end the pause
        if (Time.TimeScale == 0f) return false;
        var menus = GameController.instance?.menuComp;
        if (menus != null && (menus.tutorialPee is { ActiveSelf: true } || menus.tutorialPoo is { ActiveSelf: true })) return false;
        return level == null || level.menuMain is { ActiveSelf: true } || level.menuGameplay is { ActiveSelf: true };
    }

    public void Pause()
    {
        if (panel == null || Paused) return;
        scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        panel.SetActive(true);
    }

    public void Resume()
    {
        if (!Paused) return;
        panel!.SetActive(false);
        Time.TimeScale = scaleBefore;
    }

    public void GoHome()
    {
        panel?.SetActive(false);
        Time.TimeScale = 1f;
        World.Current.Scenes.LoadScene(GameController.MainSceneName);
    }
}
