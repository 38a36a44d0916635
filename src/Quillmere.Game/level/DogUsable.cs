using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// A level object the dog uses once: fresh (its active look shown) from the level's start until
/// <see cref="DogHasInteracted"/>, then used (its inactive look shown). Targets and hazards differ only in
/// the kind they store.
/// </summary>
public abstract class DogUsable<TKind> : Behaviour where TKind : struct, Enum
{
    public TKind targetType;
    public GameObject? activeObject;
    public GameObject? inactiveObject;
    public bool active { get; private set; }

    protected override void Start()
    {
        active = true;
        activeObject?.SetActive(true);
        inactiveObject?.SetActive(false);
    }

    public void DogHasInteracted()
    {
        if (!active) return;
        active = false;
        activeObject?.SetActive(false);
        inactiveObject?.SetActive(true);
    }

    public TKind GetTargetType() => targetType;
}
