using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The walked dog: walks forward while the pointer is held, steers toward the finger outside a dead zone,
/// stays in the street band and within the leash of the handle, and stops at once when the finger lifts.
/// The trigger reactions and the pee/poop actions are the other half of this class.
/// </summary>
public sealed partial class DogController : Behaviour
{
    public const float StreetHalfWidth = 12f;

    public CharacterController? charControlComp;
    public Animator? animComp;
    public List<GameObject> dogs = new();
    public MeshRenderer? collarMesh;
    public List<Mesh> collars = new();
    public Transform? leashPos;
    public Prefab? dogPoop;
    public Prefab? dogPee;
    public DogTarget? dogTargetComp;
    public Transform? dogHazard;
    public DogHazard? dogHazardComp;
    public Vector3 moveDirection;
    public float moveSpeed = 9.5f;
    public int animHashWalking;
    public bool active;
    public bool dogHurt;
    public MeshRenderer? dogRenderer;
    public bool dogDoingAction;
    public const float fingerOffset = 50f;
    /// <summary>Screen width <see cref="fingerOffset"/> is measured on; narrower windows get a narrower dead zone.</summary>
    public const float FingerOffsetScreenWidth = 1080f;
    public Transform? dogLeash;
    public float leashLength = 5f;

    private readonly GameEventSubscription events;
    private readonly Action dogStopHit;

    public DogController()
    {
        // Built here because field initialisers cannot refer to instance methods.
        events = new GameEventSubscription(OnStartGame, OnRestartGame, OnGameOver, OnGameComplete);
        dogStopHit = DogStopHit;
    }

    protected override void OnEnable() => events.Subscribe(GameController.instance!);

    protected override void OnDisable()
    {
        CancelInvoke();
        events.Unsubscribe();
    }

    protected override void Start() => ResetDog();

    // the dog starts and stops by reading the controller's flags every frame
    public void OnStartGame() { }
    public void OnRestartGame() { }
    public void OnGameOver() { }

    public void OnGameComplete()
    {
        // Cleared first so that Update and the trigger reactions stop. Update then no longer
        // drives the hurt tint, which is why DogStopHit is called below to restore white.
        active = false;
        Transform.Rotation = MathQ.Euler(0f, 180f, 0f);
        animComp?.SetTrigger("dance");
        DogStopHit();
        GameController.instance!.CreateConfettiFX(Transform.Position);
        CameraController.instance?.UpdateCameraType(GameData.CameraType.dogRunnerComplete, Transform);
    }

    public void AssignDogLeash(Transform newLeash) => dogLeash = newLeash;

    public Vector3 GetLeashPos() => leashPos != null ? leashPos.Position : Transform.Position;

    private void ResetDog()
    {
        active = true;
        dogHurt = false;
        moveDirection = Vector3.Zero;
        moveSpeed = 9.5f;
        animHashWalking = Animator.StringToHash("isWalking");
        UpdateDog();
        animComp?.SetTrigger("reset");
        CameraController.instance?.UpdateCameraType(GameData.CameraType.dogRunner, Transform);
    }

    /// <summary>
    /// Shows exactly one model when the list is not empty, with a cheat choice taking precedence
    /// over the saved one. GameController.instance must be set by now, because the cheats are read
    /// through it.
    /// </summary>
    private void UpdateDog()
    {
        var cheats = GameController.instance!.GetCheatController();
        int chosen = cheats.cheatDogActive ? cheats.cheatDog : GameData.currentDog;
        if (dogs.Count > 0 && (chosen < 0 || chosen >= dogs.Count))
        {
            // a damaged save reaching a level directly: walk the dog every player owns rather than none
            int fallback = Math.Clamp(GameData.newPlayerDog, 0, dogs.Count - 1);
            Log.Warning($"Chosen dog {chosen} is not among the level's dogs; walking {GameData.ReturnDogName(fallback)}");
            chosen = fallback;
        }
        for (int i = 0; i < dogs.Count; i++)
        {
            bool shown = i == chosen;
            dogs[i].SetActive(shown);
            // The hurt flash colours this renderer, so it has to follow the model being shown.
            if (shown) dogRenderer = dogs[i].GetComponentInChildren<MeshRenderer>(includeInactive: true);
        }
        int collar = cheats.cheatCollarActive ? cheats.cheatCollar : GameData.currentCollar;
        if (collars.Count > 0 && (collar < 0 || collar >= collars.Count))
        {
            Log.Warning($"Chosen collar {collar} has no mesh; the dog wears collar 0");
            collar = 0;
        }
        if (collarMesh != null && collars.Count > 0) collarMesh.Mesh = collars[collar];
    }

    protected override void Update()
    {
        if (Time.TimeScale == 0f) return;
        var gc = GameController.instance;
        if (IsNullOrDestroyed(gc) || !gc!.gameStarted || gc.gameOver || !active) return;

        if (dogHurt && dogRenderer != null)
        {
            // A triangle wave with a half-second period: at 0.125 s m is 0.5 and the tint half
            // red, at 0.25 s fully red, at 0.375 s m is 1.5 and the tint half red again.
            float m = (4f * Time.SinceStart) % 2f;
            float factor = m <= 1f ? m : 2f - m;
            dogRenderer.Color = Color.Lerp(Color.White, Color.Red, factor);
        }

        // Comes after the tint so that a hurt dog keeps flashing while it stands still for an
        // action.
        if (dogDoingAction) return;

        CalculateMove();
        if (charControlComp != null) charControlComp.Move(moveDirection * Time.DeltaTime);
        else Transform.Position += moveDirection * Time.DeltaTime;

        var p = Transform.Position;
        p.X = MathQ.Clamp(p.X, -StreetHalfWidth, StreetHalfWidth);
        Transform.Position = p;

        ApplyLeashLength();
    }

    private void CalculateMove()
    {
        float x = 0f, z = 0f;
        if (Input.PointerHeld)
        {
            animComp?.SetBool(animHashWalking, true);
            float p = Input.PointerPosition.X;
            float deadZone = DeadZone(Input.ScreenWidth);
            var cam = CameraController.instance?.GetCamera();
            float d = cam != null ? cam.WorldToScreenPoint(Transform.Position).X : p;
            if (d > p + deadZone) x = -1f;
            else if (d < p - deadZone) x = 1f;

            if (dogHazard != null && !IsNullOrDestroyed(dogHazardComp) && dogHazardComp!.active)
            {
                var dogPos = Transform.Position;
                var handle = dogLeash != null ? dogLeash.Position : dogPos;
                float a = Vector3.Distance(dogPos, new Vector3(handle.X, dogPos.Y, handle.Z));
                var zone = dogHazard.Position;
                float b = Vector3.Distance(dogPos, zone);
                if (b < a)
                {
                    var toZone = zone - dogPos;
                    float len = toZone.Length();
                    x = len > 0f ? 0.35f * (toZone.X / len) : 0f;
                }
            }
            z = 1f;
        }
        else
        {
            animComp?.SetBool(animHashWalking, false);
        }
        moveDirection = new Vector3(x * moveSpeed, -10f, z * moveSpeed);
    }

    /// <summary>
    /// The sideways dead zone in pixels of a window this wide: the finger offset scales with the screen as the UI
    /// does, or a small window would leave the dog walking beside the row of coins the finger is on.
    /// </summary>
    public static float DeadZone(int screenWidth) => fingerOffset * Math.Max(1, screenWidth) / FingerOffsetScreenWidth;

    /// <summary>
    /// The pointer decides which end gives way, along x only. With length 5, handle at 8 and dog at
    /// 1, a held pointer moves the dog to 3, while a lifted one moves the handle to 6.
    /// </summary>
    private void ApplyLeashLength()
    {
        if (dogLeash == null) return;
        float L = leashLength;
        if (Input.PointerHeld)
        {
            var p = Transform.Position;
            float hx = dogLeash.Position.X;
            p.X = MathQ.Clamp(p.X, hx - L, hx + L);
            Transform.Position = p;
        }
        else
        {
            var h = dogLeash.Position;
            float dx = Transform.Position.X;
            h.X = MathQ.Clamp(h.X, dx - L, dx + L);
            dogLeash.Position = h;
        }
    }
}
