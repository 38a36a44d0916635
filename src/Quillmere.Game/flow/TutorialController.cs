using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Runs a pee or poop tutorial panel. The panel opens with game time frozen; lifting the finger lets time run
/// and drops the background, and the panel closes after two seconds of real time either way.
/// </summary>
public sealed class TutorialController : Behaviour
{
    public const float DisplaySeconds = 2f;

    public GameObject? background;
    public bool active;
    public float timer;

    protected override void OnEnable()
    {
        background?.SetActive(true);
        active = false;
        timer = DisplaySeconds;
    }

    protected override void Update()
    {
        if (active)
        {
            GameController.instance?.HideTutorial();
            return;
        }
        if (background is { ActiveSelf: true } && !Input.PointerHeld)
        {
            Time.TimeScale = 1f;
            background.SetActive(false);
        }
        if (timer > 0f) timer -= Time.UnscaledDeltaTime;
        else active = true;
    }
}
