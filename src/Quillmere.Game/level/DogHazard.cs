using Quillmere.Engine;

namespace Quillmere;

/// <summary>A poop or mud patch that hurts the dog once; the kind is only stored.</summary>
public sealed class DogHazard : Behaviour
{
    public GameData.DogHazardType targetType;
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

    public GameData.DogHazardType GetTargetType() => targetType;
}
