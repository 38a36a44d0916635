using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The dog rig of the home room: all eighteen models, one shown at a time, browsed with wrap-around; the
/// chosen collar; the inside and outside spots; the petting animations of the dog and the hand; and the
/// unlock of the shown dog when it is bought.
/// </summary>
public sealed class DogMain : Behaviour
{
    public const float PettingSeconds = 1.25f;
    public const float DelayedResetSeconds = 1.5f;

    /// <summary>The triggers of the three scratches, by scratch number: a stroke of the head, of the back, a belly rub.</summary>
    public static readonly string[] ScratchTriggers = ["scratch1", "scratch2", "scratch3"];

    public Animator? animComp;
    public List<GameObject> dogs = new();
    public MeshRenderer? collarMesh;
    public List<Mesh> collars = new();
    public GameObject? hand;
    public Animator? handAnimComp;
    public Transform? dogPosInside;
    public Transform? dogPosOutside;
    public bool beingPetted;
    public int currentDog;

    private Action? stopPetting, delayedResetDog;

    protected override void Start()
    {
        MainSceneController.instance?.AssignDog(this);
        var inside = GameObject.FindWithTag(Tags.DogInside);
        if (inside != null) dogPosInside = inside.Transform;
        var outside = GameObject.FindWithTag(Tags.DogOutside);
        if (outside != null) dogPosOutside = outside.Transform;
        if (GameData.init)
        {
            Invoke(delayedResetDog ??= DelayedResetDog, DelayedResetSeconds);
        }
        else
        {
            currentDog = GameData.currentDog;
            ResetDog();
        }
        hand?.SetActive(false);
    }

    protected override void OnDisable() => CancelInvoke();

    /// <summary>The <see cref="DogType"/> of the shown model, or null when there is none.</summary>
    public DogType? ShownDogType() => currentDog >= 0 && currentDog < dogs.Count ? dogs[currentDog].GetComponent<DogType>() : null;

    private void ResetDog()
    {
        KeepChosenDogInRange();
        UpdateDog();
        UpdateDogCollar();
        SetDogInside();
    }

    private void DelayedResetDog()
    {
        CancelInvoke(nameof(DelayedResetDog));
        currentDog = GameData.currentDog;
        ResetDog();
    }

    /// <summary>
    /// A saved dog number the showroom does not hold (a damaged or edited file) would index past the models:
    /// the first owned dog is shown instead, and becomes the chosen one.
    /// </summary>
    private void KeepChosenDogInRange()
    {
        if (dogs.Count == 0 || (currentDog >= 0 && currentDog < dogs.Count)) return;
        int bad = currentDog;
        currentDog = 0;
        for (int i = 0; i < dogs.Count; i++)
        {
            var type = dogs[i].GetComponent<DogType>();
            if (type == null) continue;
            type.CheckDog();
            if (!type.dogUnlocked) continue;
            currentDog = i;
            break;
        }
        Log.Warning($"Saved dog {bad} is not in the showroom; showing {GameData.ReturnDogName(currentDog)} instead");
    }

    private void UpdateDog()
    {
        var gc = GameController.instance;
        if (gc != null && gc.dogUnlockedViaRV)
        {
            bool found = false;
            for (int i = 0; i < dogs.Count; i++)
            {
                var type = dogs[i].GetComponent<DogType>();
                if (type == null || type.dogType != GameData.DogType.epic || type.dogId != gc.unlockedDogViaRVId) continue;
                currentDog = i;
                gc.dogUnlockedViaRV = false;
                found = true;
                break;
            }
            if (!found) Log.Error("Dog unlocked via RV not found so it is not set by default");
        }
        if (currentDog < 0 || currentDog >= dogs.Count) return;
        // the others go first: two models up at once would only swell the renderer lists for a moment
        for (int i = 0; i < dogs.Count; i++)
            if (i != currentDog) dogs[i].SetActive(false);
        dogs[currentDog].SetActive(true);

        var home = MainSceneController.instance;
        home?.SetDogName(GameData.ReturnDogName(currentDog));
        var shown = dogs[currentDog].GetComponent<DogType>();
        if (shown == null) return;
        home?.UpdateMenu(shown.dogUnlocked, shown.dogType);
        if (shown.dogUnlocked) GameData.currentDog = currentDog;
    }

    public void NextDog()
    {
        currentDog++;
        if (currentDog > dogs.Count - 1) currentDog = 0;
        UpdateDog();
        BarkShown();
    }

    public void PreviousDog()
    {
        currentDog--;
        if (currentDog < 0) currentDog = dogs.Count - 1;
        UpdateDog();
        BarkShown();
    }

    // each dog browsed to says hello in its own voice
    private void BarkShown()
    {
        if (ShownDogType() is { } shown) Sound.Bark(shown.size);
    }

    public void NewCollar(int newCollar)
    {
        // the last mesh of the list is never taken here (the collar menu may still store it)
        if (newCollar < 0 || newCollar >= collars.Count - 1) return;
        GameData.currentCollar = newCollar;
        UpdateDogCollar();
    }

    private void UpdateDogCollar()
    {
        if (collars.Count == 0) return;
        if (GameData.currentCollar < 0 || GameData.currentCollar >= collars.Count)
        {
            Log.Warning($"Saved collar {GameData.currentCollar} has no mesh; the dog wears collar 0");
            GameData.currentCollar = 0;
        }
        if (collarMesh != null) collarMesh.Mesh = collars[GameData.currentCollar];
    }

    /// <summary>Unlocks the shown dog as a paid-for reward; it is saved even when there was nothing to unlock.</summary>
    public void UnlockCurrentDog()
    {
        if (BuyShownDog(0)) return;
        var shown = ShownDogType();
        if (shown != null && shown.dogUnlocked) GameData.currentDog = currentDog;
        GameData.SaveGameData();
    }

    /// <summary>
    /// Buys the shown dog for <paramref name="price"/> coins: owned, chosen and saved at once when it can be
    /// bought; the purchase panel follows either way.
    /// </summary>
    public bool BuyShownDog(int price)
    {
        var shown = ShownDogType();
        if (shown == null) return false;
        bool bought = shown.UnlockDog(price, currentDog);
        MainSceneController.instance?.UpdateMenu(shown.dogUnlocked, shown.dogType);
        return bought;
    }

    /// <summary>
    /// Unlocks the model at <paramref name="dogNumber"/>, shown or not: an advert that finishes after the player
    /// browsed on pays for the dog it was asked for.
    /// </summary>
    public void UnlockDog(int dogNumber)
    {
        if (dogNumber == currentDog)
        {
            UnlockCurrentDog();
            return;
        }
        if (dogNumber >= 0 && dogNumber < dogs.Count) dogs[dogNumber].GetComponent<DogType>()?.UnlockDog();
    }

    /// <summary>
    /// Back in the room after browsing, a dog the player does not own gives way to the chosen one: the room
    /// shows the dog that the levels walk.
    /// </summary>
    public void ShowChosenDog()
    {
        var shown = ShownDogType();
        if (GameData.init || shown == null || !shown.GameObject.ActiveSelf || shown.dogUnlocked) return;
        if (GameData.currentDog < 0 || GameData.currentDog >= dogs.Count) return;
        currentDog = GameData.currentDog;
        UpdateDog();
    }

    public void SetDogInside()
    {
        if (dogPosInside != null) Transform.SetPositionAndRotation(dogPosInside.Position, dogPosInside.Rotation);
        hand?.SetActive(false);
    }

    public void SetDogOutside()
    {
        if (dogPosOutside != null) Transform.SetPositionAndRotation(dogPosOutside.Position, dogPosOutside.Rotation);
    }

    public void PetDog(int newScratch)
    {
        if (beingPetted) return;
        if (newScratch < 0 || newScratch >= ScratchTriggers.Length)
        {
            Log.Error("Scratch not found");
            return;
        }
        var trigger = ScratchTriggers[newScratch];
        animComp?.SetTrigger(trigger);
        hand?.SetActive(true);
        handAnimComp?.SetTrigger(trigger);
        beingPetted = true;
        Invoke(stopPetting ??= StopPetting, PettingSeconds);
    }

    public void StopPetting()
    {
        CancelInvoke(nameof(StopPetting));
        beingPetted = false;
        animComp?.SetTrigger("reset");
        hand?.SetActive(false);
    }
}
