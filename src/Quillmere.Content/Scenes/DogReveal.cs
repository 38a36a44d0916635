using System.Numerics;
using Quillmere.Content.Models;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// Getting a dog is a moment: a dog bought, unlocked by an advert or claimed after a level is named on a
/// ribbon, hops and turns for joy in a shower of confetti and barks. It does not stop the player: a press
/// anywhere, or a few seconds, ends it. Bought cages and furniture pop into the room (<see cref="RoomDressing"/>);
/// every purchase sounds here.
/// </summary>
public sealed class DogReveal : Behaviour
{
    public const string Heading = "NEW DOG!";
    public const float Seconds = 4f;
    public const float HopSeconds = 1.2f;
    // a claim is revealed once the room is up and the camera has settled on it
    private const float ClaimDelay = 0.6f;

    public GameObject? panel;
    public UiText? nameText;

    private readonly Action<Goods, int> onBought;
    private int pendingClaim = -1;
    private double startedAt, shownAt = double.NegativeInfinity;
    private Transform? hopping;
    private Vector3 hopRest;
    private Quaternion turnRest;

    public DogReveal() => onBought = OnBought;

    public bool Showing => panel is { ActiveSelf: true };

    /// <summary>The dog number of the reveal showing (or last shown); -1 before any.</summary>
    public int RevealedDog { get; private set; } = -1;

    private static double Now => World.Current.Time.UnscaledTime;

    protected override void OnEnable()
    {
        Purchases.Bought += onBought;
        // read before the rig's start takes the flag: the dog claimed on the level's claim screen
        var gc = GameController.instance;
        if (gc != null && gc.dogUnlockedViaRV && DogCatalog.Find(GameData.DogType.epic, gc.unlockedDogViaRVId) is { } claimed)
            pendingClaim = claimed.Number;
        startedAt = Now;
    }

    protected override void OnDisable()
    {
        Purchases.Bought -= onBought;
        EndHop();
    }

    private void OnBought(Goods goods, int id)
    {
        Sound.Play(SoundEffect.Purchase);
        var family = goods switch
        {
            Goods.commonDog => GameData.DogType.common,
            Goods.rareDog => GameData.DogType.rare,
            Goods.epicDog => GameData.DogType.epic,
            _ => (GameData.DogType?)null,
        };
        if (family != null && DogCatalog.Find(family.Value, id) is { } dog) Show(dog.Number);
    }

    /// <summary>Reveals the dog of this number.</summary>
    public void Show(int number)
    {
        if (number < 0 || number >= DogCatalog.All.Length) return;
        RevealedDog = number;
        shownAt = Now;
        if (nameText != null) nameText.Text = GameData.ReturnDogName(number);
        panel?.SetActive(true);
        Sound.Play(SoundEffect.ClaimReveal);

        EndHop();
        var rig = MainSceneController.instance?.dogComp;
        if (rig == null || IsNullOrDestroyed(rig)) return;
        GameController.instance?.CreateConfettiFX(rig.Transform.Position);
        // the shown model hops, unless the player browsed on while an advert ran
        if (rig.currentDog != number || number >= rig.dogs.Count) return;
        var model = rig.dogs[number];
        Sound.Bark(model.GetComponent<DogType>()?.size ?? 1f);
        // the models' holder, with the collar on it: the model itself is posed every frame
        hopping = model.Transform.Parent;
        if (hopping == null) return;
        hopRest = hopping.LocalPosition;
        turnRest = hopping.LocalRotation;
    }

    public void Close()
    {
        panel?.SetActive(false);
        shownAt = double.NegativeInfinity;
        EndHop();
    }

    protected override void Update()
    {
        if (pendingClaim >= 0 && Now - startedAt >= ClaimDelay)
        {
            int number = pendingClaim;
            pendingClaim = -1;
            Show(number);
        }
        if (!Showing) return;
        double t = Now - shownAt;
        if (t >= Seconds || (t > 0.1 && Input.PointerWentDown))
        {
            Close();
            return;
        }
        if (hopping == null) return;
        if (t >= HopSeconds)
        {
            EndHop();
            return;
        }
        // two hops and a full turn on the spot
        float k = (float)(t / HopSeconds);
        float hop = MathF.Abs(MathF.Sin(k * MathF.PI * 2f)) * 0.9f * (1f - 0.4f * k);
        hopping.LocalPosition = hopRest + new Vector3(0f, hop, 0f);
        hopping.LocalRotation = turnRest * MathQ.Euler(0f, 360f * Smooth(k));
    }

    private static float Smooth(float k) => k * k * (3f - 2f * k);

    private void EndHop()
    {
        if (hopping == null) return;
        if (!hopping.GameObject.IsDestroyed)
        {
            hopping.LocalPosition = hopRest;
            hopping.LocalRotation = turnRest;
        }
        hopping = null;
    }
}
