using Quillmere.Engine;

namespace Quillmere;

/// <summary>Something the dog pees or poops on (grass means poop); fresh until the dog has used it once.</summary>
public sealed class DogTarget : Behaviour
{
    public GameData.DogTargetType targetType;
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

    public GameData.DogTargetType GetTargetType() => targetType;
}
