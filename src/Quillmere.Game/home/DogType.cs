using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Sits on one dog model of the home rig: the dog's family, its id in that family's ownership list, and
/// whether the player owns it (copied from the list each time the model is shown).
/// </summary>
public sealed class DogType : Behaviour
{
    public GameData.DogType dogType;
    public int dogId;

    public bool dogUnlocked { get; private set; }

    protected override void OnEnable()
    {
        if (!GameData.init) CheckDog();
    }

    public GameData.DogType GetDogType() => dogType;

    public int GetDogId() => dogId;

    public void CheckDog()
    {
        var list = OwnershipList();
        if (list == null)
        {
            Log.Error("Dog type not found");
            dogUnlocked = false;
            return;
        }
        // an id the list does not hold counts as not owned rather than throwing
        dogUnlocked = dogId >= 0 && dogId < list.Length && list[dogId];
    }

    public void UnlockDog()
    {
        var list = OwnershipList();
        if (list == null)
        {
            Log.Error("Dog type not found");
            dogUnlocked = false;
            return;
        }
        if (dogId < 0 || dogId >= list.Length)
        {
            Log.Error($"Dog id {dogId} is outside the {dogType} dogs");
            dogUnlocked = false;
            return;
        }
        if (list[dogId])
        {
            Log.Error("Dog already unlocked");
            return;
        }
        list[dogId] = true;
        dogUnlocked = true;
    }

    private bool[]? OwnershipList() => dogType switch
    {
        GameData.DogType.common => GameData.dogsCommon,
        GameData.DogType.rare => GameData.dogsRare,
        GameData.DogType.epic => GameData.dogsEpic,
        _ => null,
    };
}
