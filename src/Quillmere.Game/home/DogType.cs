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
    /// <summary>The dog's size against a labrador's (1): its bark is lower the bigger it is.</summary>
    public float size = 1f;

    public bool dogUnlocked { get; private set; }

    protected override void OnEnable()
    {
        if (!GameData.init) CheckDog();
    }

    public GameData.DogType GetDogType() => dogType;

    public int GetDogId() => dogId;

    public void CheckDog()
    {
        if (Purchases.DogGoods(dogType) is not { } goods)
        {
            Log.Error("Dog type not found");
            dogUnlocked = false;
            return;
        }
        // an id the list does not hold counts as not owned rather than throwing
        dogUnlocked = Purchases.Owns(goods, dogId);
    }

    /// <summary>Unlocks this dog as a reward already paid for (an advert, a level); saved when it is new.</summary>
    public void UnlockDog() => UnlockDog(0, Purchases.KeepChosenDog);

    /// <summary>
    /// Buys this dog for <paramref name="price"/> coins through the purchases unit, making it the chosen dog
    /// <paramref name="chosenDog"/>; true when it was bought (and saved).
    /// </summary>
    public bool UnlockDog(int price, int chosenDog)
    {
        if (Purchases.DogGoods(dogType) is not { } goods)
        {
            Log.Error("Dog type not found");
            dogUnlocked = false;
            return false;
        }
        if (!Purchases.InRange(goods, dogId))
        {
            Log.Error($"Dog id {dogId} is outside the {dogType} dogs");
            dogUnlocked = false;
            return false;
        }
        if (Purchases.Owns(goods, dogId))
        {
            Log.Error("Dog already unlocked");
            dogUnlocked = true;
            return false;
        }
        bool bought = Purchases.TryBuy(goods, dogId, price, chosenDog);
        dogUnlocked = Purchases.Owns(goods, dogId);
        return bought;
    }
}
