using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>Root of a confetti effect: removes the whole burst once its pieces are gone.</summary>
public sealed class ConfettiBurst : Behaviour
{
    public float lifetime = 3f;

    protected override void RestoreSettings(Component fresh) => lifetime = ((ConfettiBurst)fresh).lifetime;

    protected override void Start() => GameObject.Destroy(GameObject, lifetime);
}
