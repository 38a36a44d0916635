using Quillmere.Engine;

namespace Quillmere;

/// <summary>Destroys its object after <see cref="timer"/> seconds of game time (at once when not positive).</summary>
public sealed class DestroyTimer : Behaviour
{
    public float timer = 1f;

    protected override void RestoreSettings(Component fresh) => timer = ((DestroyTimer)fresh).timer;

    protected override void Start()
    {
        if (timer <= 0f) GameObject.Destroy(GameObject);
        else GameObject.Destroy(GameObject, timer);
    }
}
